using System.CommandLine;

namespace Keyfall.Cli;

/// <summary>Every subcommand, in the order --help lists them.</summary>
internal static class CliCommands
{
    public static IEnumerable<Command> All()
    {
        yield return ChartCommand.Create();
        yield return ProfileCommand.Create();
        yield return MySongsCommand.Create();
        yield return MidiDevicesCommand.Create();
        yield return ThemesCommand.Create();
        yield return GalleryCommand.Create();
        yield return PlayCommand.Create();
        yield return ReplayCommand.Create();
        yield return EditorCommand.Create();
        yield break;
    }
}
