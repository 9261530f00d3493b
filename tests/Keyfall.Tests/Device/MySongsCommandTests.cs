/*
 * Runs the mysongs command in process and checks its exit code, its lines on standard output and
 * its messages on standard error. Files are written under the test's own folder and passed with
 * --dir, while --data-dir points into the same place, so the cache starts empty for each test and
 * carries over between two runs within one. Good and refused files alike are reported on standard
 * output, with a summary as the last line.
 */
using Keyfall.Cli;
using Keyfall.Device;

namespace Keyfall.Tests.Device;

public sealed class MySongsCommandTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Empty pieces are dropped when the output is split, so a run that prints nothing gives an
    /// array of length 0 and the final newline adds no entry. The error text stays whole so that it
    /// can be compared exactly.
    /// </summary>
    private (int Code, string[] Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = KeyfallCli.Build().Parse(["--data-dir", dir.Path("data"), "mysongs", .. args]).Invoke(new() { Output = stdout, Error = stderr });
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString());
    }

    [Fact]
    public void ListsEveryFileWithItsTileCountOrWhyItCannotBePlayed()
    {
        dir.Write("music/a.mid", DeviceTestFolder.Song(9));
        dir.Write("music/b.mid", "not midi"u8.ToArray());
        dir.Write("music/c.kar", []);
        dir.Write("music/d.mid", DeviceTestFolder.Song(1));
        dir.Write("music/sub/e.MIDI", DeviceTestFolder.Song(2));
        dir.Write("music/sub/readme.txt", "hello"u8.ToArray());
        dir.Write("more/f.mid", DeviceTestFolder.Song(30));
        var m = dir.Path("music");
        // The order is part of the check: folders as given on the command line, and within music
        // its own files before those in sub. The extension is matched without regard to case, and
        // readme.txt is neither listed nor counted.
        string[] expected =
        [
            $"{m}/a.mid: ok, 8 tiles",
            $"{m}/b.mid: not a MIDI file: it does not begin with an MThd chunk",
            $"{m}/c.kar: not a MIDI file: the file is empty",
            $"{m}/d.mid: ok, 1 tile from the melody",
            $"{m}/sub/e.MIDI: ok, 1 tile",
            $"{dir.Path("more")}/f.mid: ok, 29 tiles",
            "6 files: 4 play, 0 mended, 2 refused",
        ];

        var (code, lines, err) = Run("--dir", m, "--dir", dir.Path("more"));
        // Refused files are a normal result, so the exit code stays 0 and nothing goes to standard
        // error.
        Assert.Equal((0, ""), (code, err));
        Assert.Equal(expected, lines);
        var cached = Directory.GetFiles(dir.Path("data", MySongCache.FolderName)).Select(File.GetLastWriteTimeUtc).ToArray();
        // Two files for each of the four songs that play; the two refused ones leave nothing.
        Assert.Equal(8, cached.Length);

        // A second run reads the cache and says the same.
        (code, lines, err) = Run("--dir", m, "--dir", dir.Path("more"));
        Assert.Equal((0, ""), (code, err));
        Assert.Equal(expected, lines);
        // Unchanged write times show that the second run took its answers from the cache instead
        // of converting again.
        Assert.Equal(cached, Directory.GetFiles(dir.Path("data", MySongCache.FolderName)).Select(File.GetLastWriteTimeUtc).ToArray());
    }

    [Fact]
    public void AMissingFolderIsReportedAndTheOthersAreStillListed()
    {
        dir.Write("music/a.mid", DeviceTestFolder.Song(3));
        var (code, lines, err) = Run("--dir", dir.Path("nowhere"), "--dir", dir.Path("music"));
        // The missing folder comes first on the command line, so listing a.mid shows that the run
        // went on past it. The exit code still tells of the problem.
        Assert.Equal(MySongsCommand.MissingFolder, code);
        Assert.Equal([$"{dir.Path("music")}/a.mid: ok, 2 tiles", "1 file: 1 play, 0 mended, 0 refused"], lines);
        Assert.Equal($"{dir.Path("nowhere")}: no such folder\n", err.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void SaysSoWhenThereIsNothingToList()
    {
        dir.Folder("empty");
        var (code, lines, err) = Run("--dir", dir.Path("empty"));
        Assert.Equal((0, 0), (code, lines.Length));
        // With no files there is not even a summary line; the message goes to standard error and
        // the code remains 0.
        Assert.Contains("no MIDI files in " + dir.Path("empty"), err);
    }

    [Fact]
    public void TheFixturesOfFilesWritersGetWrongAllPlayAndSayWhatWasMended()
    {
        var fixtures = Path.Combine(Keyfall.Tests.Song.SongTestFiles.RepoRoot, "tests", "fixtures", "midi-mended");
        // Takes in every .mid of the fixture folder, so a fixture added later is covered too and
        // has to play with more than one tile.
        foreach (var file in Directory.GetFiles(fixtures, "*.mid")) dir.Write("own/" + Path.GetFileName(file), File.ReadAllBytes(file));

        var (code, lines, err) = Run("--dir", dir.Path("own"));

        Assert.Equal((0, ""), (code, err));
        // The last line is the summary; the rest are one per file.
        var files = lines[..^1];
        Assert.All(files, line => Assert.Matches(": ok, [0-9]+ tiles( from the melody)?(; mended: .+)?$", line));
        Assert.Contains(files, l => l.EndsWith("/smpte-2997fps.mid: ok, 29 tiles; mended: SMPTE 29.97 fps", StringComparison.Ordinal));
        Assert.Contains(files, l => l.EndsWith("/drums-only.mid: ok, 192 tiles from the melody", StringComparison.Ordinal));
        // Counted from the lines themselves, so the summary is checked against what the command
        // printed and not against a fixed number.
        var mended = files.Count(l => l.Contains("; mended: ", StringComparison.Ordinal));
        Assert.Equal($"{files.Length} files: {files.Length} play, {mended} mended, 0 refused", lines[^1]);
    }
}
