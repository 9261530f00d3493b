using System.Globalization;
using Keyfall.Cli;
using Keyfall.Song;
using static Keyfall.Tests.Song.MidiBytes;

namespace Keyfall.Tests.Song;

public sealed class ChartCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "keyfall-chart-cli-" + Guid.NewGuid().ToString("N"));

    public ChartCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private (int Code, string Out, string Err) Run(byte[]? bytes, params string[] options)
    {
        var path = Path.Combine(folder, "My Song.mid");
        if (bytes != null) File.WriteAllBytes(path, bytes);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var root = KeyfallCli.Build();
        var code = root.Parse(["chart", path, .. options]).Invoke(new() { Output = stdout, Error = stderr });
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static (int Code, string Out, string Err) RunDirect(string path, bool auto = false, bool fix = false, bool fixFull = false, bool fit = false)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ChartCommand.Run(new FileInfo(path), auto, null, null, fix, fixFull, fit, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void PrintsTheChartTextOfATwoTrackFile()
    {
        var path = Path.Combine(SongTestFiles.FixtureFolder, "two-track-format1.mid");
        var (code, stdout, stderr) = RunDirect(path, fix: true, fit: true);
        Assert.Equal((0, ""), (code, stderr));
        var chart = ChartText.Read(stdout);
        Assert.Equal(("two-track-format1", "", "two-track-format1", 1f), (chart.name, chart.author, chart.storeID, chart.speedModifier));
        Assert.Equal(0.2f * 60f * 1000f / (100f * 480), chart.timePerTile);
        Assert.NotEmpty(chart.tileTrack.notes);
    }

    [Fact]
    public void AutomaticConversionWorksOnAOneTrackFile()
    {
        var (code, stdout, _) = RunDirect(Path.Combine(SongTestFiles.FixtureFolder, "format0-drums.mid"), auto: true);
        Assert.Equal(0, code);
        Assert.NotEmpty(ChartText.Read(stdout).tileTrack.notes);
    }

    [Fact]
    public void TheOptionsReachTheCommand()
    {
        var source = Path.Combine(SongTestFiles.FixtureFolder, "two-track-format1.mid");
        var (code, _, _) = Run(File.ReadAllBytes(source), "--time-per-tile", "0.4", "--fix", "--fit");
        Assert.Equal(0, code);
        Assert.Equal(ChartCommand.Refused, Run(null, "--fix", "--fix-full").Code);
        Assert.Equal(ChartCommand.Refused, Run(null, "--auto", "--time-per-tile", "0.4").Code);
    }

    [Fact]
    public void NumbersAreReadTheSameInEveryLocale()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var source = Path.Combine(SongTestFiles.FixtureFolder, "two-track-format1.mid");
            var (code, stdout, _) = Run(File.ReadAllBytes(source), "--time-per-tile", "0.4");
            Assert.Equal(0, code);
            Assert.Equal(0.4f * 60f * 1000f / (100f * 480), ChartText.Read(stdout).timePerTile);
            Assert.NotEqual(0, Run(null, "--time-per-tile", "0,4").Code);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    public static TheoryData<string, byte[], string> Refusals() => new()
    {
        { "one track", Smf(0, 480, Track(Note(0, 60, 480), End())), "Midi must have 2 tracks. Track 0 for playback, track 1 for tiles." },
        { "empty", [], "the file is empty" },
        { "truncated", Smf(1, 480, Track(Note(0, 60, 480), End()))[..20], "truncated MIDI file" },
        { "no tracks", Smf(1, 480), "the file has no tracks" },
        { "SMPTE", Smf(1, 0xE728, Track(End())), "SMPTE time division" },
        { "text", "hello, world"u8.ToArray(), "not a MIDI file" },
        // Charts the game would refuse to load are not written either.
        {
            "a note days after the start",
            Smf(1, 96, Track(Tempo(0, 500_000), Note(0x0FFFFFFF, 60, 96), End()), Track(Note(0, 62, 96), End())),
            "the song is too long: a note of playTrack ends at 1.3981E+06 s, the limit is 14400 s"
        },
        {
            "a tempo that makes tiles of microseconds",
            Smf(1, 480, Track(Tempo(0, 1), Note(0, 60, 480), End()), Track(Note(0, 62, 480), End())),
            "timePerTile 4.16667E-07 is outside 0.01 to 60 s"
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedFileGivesOneLineOnStderrAndExit2(string why, byte[] bytes, string reason)
    {
        var path = Path.Combine(folder, why + ".mid");
        File.WriteAllBytes(path, bytes);
        var (code, stdout, stderr) = RunDirect(path);
        Assert.Equal(ChartCommand.Refused, code);
        Assert.Equal("", stdout);
        Assert.Contains(reason, stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void FixAndFitNeverWriteATileBeforeTheStart()
    {
        // The melody starts a second before the accompaniment: fitting the accompaniment to 0.01 s would put the
        // first tiles a second before the song.
        var bytes = Smf(1, 480,
            Track(Tempo(0, 500_000), Note(1440, 48, 480), Note(0, 50, 480), Note(0, 52, 480), End()),
            Track(Note(480, 60, 240), Note(0, 62, 240), Note(0, 64, 240), Note(0, 65, 240), Note(0, 67, 240), End()));
        var (code, stdout, stderr) = Run(bytes, "--fix", "--fit");
        Assert.Equal((0, ""), (code, stderr));
        var chart = ChartText.Read(stdout);
        var times = chart.playTrack.notes.Concat(chart.tileTrack.notes).Select(n => n.time).ToList();
        Assert.Equal(0.01f, times.Min(), 5);
        // Everything moved alike: the accompaniment still starts a second after the first tile.
        Assert.Equal(1f, chart.playTrack.notes.Min(n => n.time) - chart.tileTrack.notes.Min(n => n.time), 5);
    }

    [Fact]
    public void AFileOfMoreNotesThanAChartMayHoldIsRefusedBeforeItsNotesAreMade()
    {
        // Every note-on of the two-track conversion is a note, the velocity-0 ends among them: six bytes two notes.
        var tiles = new MemoryStream();
        tiles.Write([0, 0x90, 60, 100, 1, 60, 0]);
        for (var i = 1; i < ChartLimits.MaxNotes / 2 + 1; i++) tiles.Write([0, 60, 100, 1, 60, 0]);
        tiles.Write([0, 0xFF, 0x2F, 0]);
        var bytes = Smf(1, 480, Track(Note(0, 48, 480), End()), Chunk("MTrk", tiles.ToArray()));

        var (code, stdout, stderr) = Run(bytes);

        Assert.Equal((ChartCommand.Refused, ""), (code, stdout));
        Assert.Equal($"My Song.mid: too many tiles: {ChartLimits.MaxNotes + 2}, the limit is {ChartLimits.MaxNotes}", stderr.Trim());
    }

    [Fact]
    public void FilesOver16MiBAreRefusedWithoutReadingThem()
    {
        var path = Path.Combine(folder, "big.mid");
        using (var file = File.Create(path)) file.SetLength(16 * 1024 * 1024 + 1);
        var (code, stdout, stderr) = RunDirect(path);
        Assert.Equal((ChartCommand.Refused, ""), (code, stdout));
        Assert.Contains("file too large", stderr);
        Assert.Equal(ChartCommand.Refused, RunDirect(Path.Combine(folder, "missing.mid")).Code);
    }

    public static TheoryData<string, byte[], int, string> TolerantCases() => new()
    {
        { "a file the strict reading takes", Smf(0, 480, Track(Tempo(0, 500_000), Note(0, 60, 480), Note(0, 62, 480), Note(0, 64, 480), End())), 0, "" },
        { "unended notes", Smf(0, 480, Track(Tempo(0, 500_000), On(0, 0, 60), On(480, 0, 62), On(480, 0, 64), End(480))), 0, "My Song.mid: mended: 3 unended notes" },
        { "notes too short for the automatic tiles", Smf(0, 480, Track(Note(0, 60, 48), Note(200, 62, 48), Note(200, 64, 48), End())), 0, "My Song.mid: tiles from the melody" },
        { "not MIDI", "hello"u8.ToArray(), 2, "My Song.mid: not a MIDI file: it does not begin with an MThd chunk" },
    };

    [Theory]
    [MemberData(nameof(TolerantCases))]
    public void TolerantReadsAsTheGameReadsOwnSongsAndSaysWhatItMended(string why, byte[] bytes, int exit, string line)
    {
        var (code, stdout, stderr) = Run(bytes, "--tolerant");
        Assert.True(exit == code, $"{why}: exit {code}, {stderr}");
        Assert.Equal(line, stderr.Trim());
        if (code != 0) return;
        var chart = ChartText.Read(stdout.Trim());
        Assert.NotEmpty(chart.tileTrack.notes);
        Assert.Equal("My_Song", chart.storeID);
        // Without --tolerant the same file is what the strict path makes of it.
        var strict = Run(bytes, "--auto");
        if (line.Length == 0) Assert.Equal(stdout, strict.Out);
        else Assert.Equal(2, strict.Code);
    }

    [Fact]
    public void DifficultyPrintsOneLineInsteadOfTheChart()
    {
        var path = Path.Combine(SongTestFiles.AssetsFolder, "midi", "twinkle_twinkle.mid");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = KeyfallCli.Build().Parse(["chart", path, "--time-per-tile", "0.2", "--fix", "--fit", "--difficulty"])
            .Invoke(new() { Output = stdout, Error = stderr });
        Assert.Equal((0, ""), (code, stderr.ToString()));
        Assert.Matches(@"^level [1-5] of 5 \((easy|normal|hard|expert|master)\): [0-9.]+ tiles a second at the densest 10 s, [0-9.]+ overall, [0-9]+ quick lane changes, [0-9]+ long tiles$", stdout.ToString().Trim());
    }
}
