using Keyfall.Tests.Window;

namespace Keyfall.Tests.Release;

/// <summary>
/// A data folder the game cannot make: the game says which folder it tried, plays keeping nothing and exits 2 (a
/// look at the profile or the own songs still answers), and it writes nowhere else instead (once, a home that did
/// not exist sent the data into the folder the game was started from). The folder stands under a plain file, which
/// no user, root included, can make a folder in. A read-only folder needs a user other than root; the package check
/// runs the installed game so.
/// </summary>
public sealed class DataFolderRefusalTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("keyfall-refusal-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("HOME", "{file}/home", "{file}/home/.local/share/keyfall", "play ode_to_joy --headless --seconds 1", 2)]
    [InlineData("XDG_DATA_HOME", "{file}/data", "{file}/data/keyfall", "play ode_to_joy --headless --seconds 1", 2)]
    [InlineData("XDG_DATA_HOME", "{file}/data", "{file}/data/keyfall", "mysongs", 0)]
    public void AFolderThatCannotBeMadeIsNamedAndNothingIsWrittenElsewhere(string variable, string value, string tried, string command, int exit)
    {
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "");
        var start = Path.Combine(folder, "started-here");
        Directory.CreateDirectory(start);
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(folder, "home"),
            ["XDG_DATA_HOME"] = null,
            [variable] = value.Replace("{file}", file),
        };
        var r = KeyfallProcess.Run(command.Split(' '), env, workingDirectory: start);
        Assert.True(exit == r.ExitCode, r.Stderr);
        Assert.StartsWith($"cannot write {tried.Replace("{file}", file)}: ", r.Stderr);
        Assert.Empty(Directory.GetFileSystemEntries(start));
        Assert.False(Directory.Exists(Path.Combine(folder, "home", ".local")));
    }
}
