using System.CommandLine;
using System.Globalization;
using System.Text;
using Keyfall.Device;

namespace Keyfall.Cli;

/// <summary>
/// keyfall mysongs [--dir DIR]...: lists the MIDI files the game would offer as the player's own songs (the music
/// folders and added files, or only the folders given), one line each: "PATH: ok, N tiles" (with " from the
/// melody" and "; mended: ..." when they apply) or "PATH: REASON", then "N files: N play, N mended, N refused".
/// Each file is converted and cached in the data folder as the game does, so a later run or a play reads the
/// cache. Exit 0; 2 when a folder given with --dir does not exist (the others are still listed) or another copy
/// of the game is using the data folder.
/// </summary>
internal static class MySongsCommand
{
    public const int MissingFolder = 2;

    public static Command Create()
    {
        var dirs = new Option<DirectoryInfo[]>("--dir")
        {
            Description = "Look in this folder instead of the music folders (may be given more than once)",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        var command = new Command("mysongs", "List the MIDI files found for My songs, converting and caching each");
        command.Options.Add(dirs);
        command.SetAction(parseResult => Run(
            parseResult.GetValue(KeyfallCli.DataDir),
            parseResult.GetValue(dirs) ?? [],
            parseResult.InvocationConfiguration.Output,
            parseResult.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(DirectoryInfo? dataDir, IReadOnlyList<DirectoryInfo> dirs, TextWriter stdout, TextWriter stderr)
    {
        using var host = GameHostFactory.Create(dataDir, DataUse.Play, headless: true, stderr);
        if (host == null) return WindowRun.Refused;
        var exit = 0;
        IReadOnlyList<string> roots;
        if (dirs.Count > 0)
        {
            var given = new List<string>();
            foreach (var dir in dirs)
            {
                if (Directory.Exists(dir.FullName)) given.Add(dir.FullName);
                else
                {
                    stderr.WriteLine($"{OneLine(dir.FullName)}: no such folder");
                    exit = MissingFolder;
                }
            }
            roots = given;
        }
        else
        {
            roots = MusicFolders.ScanRoots(host.Settings);
        }

        var cache = new MySongCache(host.DataFolder);
        var walker = new MidiFileWalker();
        int files = 0, play = 0, mended = 0;
        foreach (var file in walker.Walk(roots))
        {
            var result = MySongLoader.Load(cache, file.Path, file.Title);
            files++;
            if (result.Ok) play++;
            if (result.Ok && result.IsMended) mended++;
            stdout.WriteLine($"{OneLine(file.Path)}: {OneLine(result.Describe())}");
            if (result.CacheError != null) stderr.WriteLine($"{OneLine(file.Path)}: not cached: {OneLine(result.CacheError)}");
        }
        if (walker.FilesFound == 0)
            stderr.WriteLine(roots.Count == 0 ? "no folders to look in" : "no MIDI files in " + string.Join(", ", roots.Select(OneLine)));
        else
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{files} {(files == 1 ? "file" : "files")}: {play} play, {mended} mended, {files - play} refused"));
        return exit;
    }

    /// <summary>One file, one line: control characters in names and messages are shown as '?'.</summary>
    private static string OneLine(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var b = new StringBuilder(text.Length);
        foreach (var c in text) b.Append(char.IsControl(c) ? '?' : c);
        return b.ToString();
    }
}
