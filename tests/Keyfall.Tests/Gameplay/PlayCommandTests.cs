/*
 * Runs the play command through the real command line, headless, and checks its exit code, its
 * JSON report and what it leaves in the data folder. Play is the way in for these tests: it adds
 * the folder and report options and hands back the code with the parsed report, or null if none
 * was written. Calls within one test share a data folder, so a later call sees what an earlier one
 * saved. Some tests rely on that order, for the profile and for the remembered tile choice. One
 * theory skips the command and checks only how PlayReport writes its input.
 */
using System.Text.Json;
using Keyfall.Rules;
using Keyfall.Cli;
using Keyfall.Gameplay;
using Keyfall.Song;

namespace Keyfall.Tests.Gameplay;

public sealed class PlayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each its own folder and no
    /// saved profile carries over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "keyfall-play-cli-" + Guid.NewGuid().ToString("N"));

    public PlayCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private (int Code, JsonElement? Report) Play(params string[] args)
    {
        var report = Path.Combine(folder, "report.json");
        // Without this, a refused second call in the same test would return the report of the
        // first. Deleting a file that is not there does nothing.
        File.Delete(report);
        // The data folder is an option of the root command and so stands before "play"; the test's
        // own arguments go between the command and the headless options.
        var code = KeyfallCli.Build().Parse(["--data-dir", Path.Combine(folder, "data"), "play", .. args, "--headless", "--report", report]).Invoke();
        if (!File.Exists(report)) return (code, null);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The clone outlives the document, which is disposed on return.
        return (code, doc.RootElement.Clone());
    }

    [Fact]
    public void AStartOnlyRunIsLostAndReportsEveryFigure()
    {
        var (code, report) = Play("twinkle_twinkle", "--autoplay", "start-only", "--seed", "5");
        Assert.Equal(0, code);
        var r = report!.Value;
        string[] keys = ["storeID", "outcome", "score", "stars", "coins", "coinsEarned", "experienceEarned", "tilesPressed",
            "tilesTotal", "input", "gameTime", "frames", "frameMsMedian", "frameMsMax", "allocatedBytes", "difficulty", "timing", "processCpuMs", "startupMs"];
        // Compares names and order, so a property added, dropped or moved in the report must be
        // changed here too.
        Assert.Equal(keys, r.EnumerateObject().Select(p => p.Name));
        // Nothing but the source: no MIDI keyboard was there, so no mode and no wrong notes.
        Assert.Equal("""{"source":"autoplay"}""", r.GetProperty("input").GetRawText());
        // The process is this test's, so only the order of things can be checked: it started before the run did.
        Assert.True(r.GetProperty("processCpuMs").GetDouble() > 0);
        Assert.True(r.GetProperty("startupMs").GetDouble() > 0);
        Assert.Equal("twinkle_twinkle", r.GetProperty("storeID").GetString());
        Assert.Equal("lose", r.GetProperty("outcome").GetString());
        var tiles = Charts.BuiltIn("twinkle_twinkle").tileTrack.notes.Count;
        // The one tile pressed is the start tile. It earns no score and is not part of tilesTotal,
        // which equals the chart's note count.
        Assert.Equal((0, 1, tiles), (r.GetProperty("score").GetInt32(), r.GetProperty("tilesPressed").GetInt32(), r.GetProperty("tilesTotal").GetInt32()));
        Assert.True(r.GetProperty("frames").GetInt64() > 60);
        var difficulty = r.GetProperty("difficulty");
        Assert.Equal(["level", "name", "peakTilesPerSecond", "tilesPerSecond", "laneChanges", "longTiles"], difficulty.EnumerateObject().Select(p => p.Name));
        // The expected rating is worked out from the same notes, so the test checks the reporting
        // and does not pin the level.
        var expected = ChartDifficulty.Of(Charts.BuiltIn("twinkle_twinkle").tileTrack.notes);
        Assert.Equal((expected.Level, expected.LevelName, expected.LongTiles),
            (difficulty.GetProperty("level").GetInt32(), difficulty.GetProperty("name").GetString(), difficulty.GetProperty("longTiles").GetInt32()));
    }

    [Fact]
    public void A_run_read_from_a_MIDI_stream_names_it_in_the_report()
    {
        var take = Path.Combine(folder, "take.raw");
        // Raw MIDI bytes with no file header: key 60 struck, then released.
        File.WriteAllBytes(take, [0x90, 60, 100, 0x80, 60, 0]);
        var (code, report) = Play("twinkle_twinkle", "--autoplay", "start-only", "--midi-in", take);
        Assert.Equal(0, code);
        var input = report!.Value.GetProperty("input");
        // The source stays "autoplay" because that played the run; the stream is still listed as a
        // device.
        Assert.Equal("autoplay", input.GetProperty("source").GetString());
        Assert.Equal([take], input.GetProperty("midiDevices").EnumerateArray().Select(d => d.GetString()));
    }

    /// <summary>
    /// The text must match exactly. An empty device list, a null mode and a null count are left out
    /// of the JSON, not written as empty or null.
    /// </summary>
    [Theory]
    [InlineData("autoplay", false, null, null, """{"source":"autoplay"}""")]
    [InlineData("keyboard and mouse", true, null, null, """{"source":"keyboard and mouse","midiDevices":["Keystation 49 (24:0)"]}""")]
    [InlineData("midi", true, MidiPlayMode.Piano, 4, """{"source":"midi","midiDevices":["Keystation 49 (24:0)"],"midiMode":"piano","wrongNotes":4}""")]
    [InlineData("midi", true, MidiPlayMode.Lanes, null, """{"source":"midi","midiDevices":["Keystation 49 (24:0)"],"midiMode":"lanes"}""")]
    public void The_report_says_what_the_run_was_played_with(string source, bool keyboard, MidiPlayMode? mode, int? wrong, string json)
    {
        var input = new PlayInput(source, keyboard ? ["Keystation 49 (24:0)"] : [], mode, wrong);
        using var doc = JsonDocument.Parse(new Keyfall.Gameplay.PlayReport { Input = input }.ToJson());
        Assert.Equal(json, doc.RootElement.GetProperty("input").GetRawText());
    }

    [Fact]
    public void APerfectRunStillGoingWhenTheTimeIsUpIsRunning()
    {
        // Twelve seconds end before the song does, so the run is neither won nor lost. The Neon
        // theme is there for the check of the saved file below.
        var (code, report) = Play("ode_to_joy", "--autoplay", "perfect", "--seconds", "12", "--theme", "Neon", "--instrument", "0");
        Assert.Equal(0, code);
        var r = report!.Value;
        Assert.Equal("running", r.GetProperty("outcome").GetString());
        Assert.Equal(12.0, r.GetProperty("gameTime").GetDouble(), 1);
        Assert.True(r.GetProperty("score").GetInt32() > 10);
        Assert.True(r.GetProperty("allocatedBytes").GetInt64() >= 0);
        // The run's theme is not kept as the player's choice.
        var saved = File.ReadAllText(Path.Combine(folder, "data", "user.dat"));
        Assert.Contains("\"themeId\":1", saved);
    }

    [Fact]
    public void AWonRunReportsWhatTheResultGaveAndTheProfileShowsItAfterwards()
    {
        // Jingle Bells has a backing track, so a perfect run ends in a win 2.5 s after its first pass (107 s).
        var (code, report) = Play("jingle_bells", "--autoplay", "perfect", "--seconds", "130");
        Assert.Equal(0, code);
        var r = report!.Value;
        Assert.Equal("win", r.GetProperty("outcome").GetString());
        var score = r.GetProperty("score").GetInt32();
        var experience = r.GetProperty("experienceEarned").GetInt32();
        // Experience is 65% of the score, rounded down: a score of 101 gives 65.65, so 65.
        Assert.Equal((int)Math.Floor(score * 0.65), experience);
        // Coins earned are a quarter of the score plus the coins of the run, then rounded down:
        // 101 with 7 coins gives 32.25, so 32.
        Assert.Equal((int)Math.Floor(score * 0.25 + r.GetProperty("coins").GetInt32()), r.GetProperty("coinsEarned").GetInt32());

        var output = new StringWriter();
        var stdout = Console.Out;
        // Console output is shared by the whole process, so the old writer is put back in the
        // finally block even if the command throws.
        Console.SetOut(output);
        // The same data folder is given, so the figures shown are those the run saved.
        try { KeyfallCli.Build().Parse(["--data-dir", Path.Combine(folder, "data"), "profile"]).Invoke(); }
        finally { Console.SetOut(stdout); }
        Assert.Contains($"experience: {experience}", output.ToString());
        Assert.Contains("stars jingle_bells: 3", output.ToString());
    }

    [Fact]
    public void ARunReportsItsTimingAndDrawsTheResultGraphs()
    {
        var graph = Path.Combine(folder, "graphs.png");
        var (code, report) = Play("ode_to_joy", "--autoplay", "perfect", "--seconds", "20", "--seed", "2", "--graph", graph);
        Assert.Equal(0, code);
        var timing = report!.Value.GetProperty("timing");
        // This run is not lost, so lostAt is absent here; it appears only in the lost run below.
        Assert.Equal(["presses", "meanMs", "spreadMs", "perfect", "good", "early", "late"], timing.EnumerateObject().Select(p => p.Name));
        // Every tile pressed but the start tile is judged, and automatic play is perfect.
        var presses = timing.GetProperty("presses").GetInt32();
        Assert.Equal(report.Value.GetProperty("tilesPressed").GetInt32() - 1, presses);
        Assert.Equal(presses, timing.GetProperty("perfect").GetInt32());
        Assert.InRange(timing.GetProperty("meanMs").GetDouble(), -1, 1);
        var picture = Engine.Imaging.PngCodec.Read(graph);
        Assert.Equal((Keyfall.Practice.ResultGraphs.PictureWidth, Keyfall.Practice.ResultGraphs.PictureHeight), (picture.Width, picture.Height));

        // A lost run says where it was lost.
        var (_, lost) = Play("twinkle_twinkle", "--autoplay", "start-only", "--seed", "5");
        Assert.True(lost!.Value.GetProperty("timing").GetProperty("lostAt").GetDouble() >= 0);
        // A graph path ending in .txt is refused with code 2.
        Assert.Equal(2, Play("twinkle_twinkle", "--graph", Path.Combine(folder, "graphs.txt")).Code);
    }

    [Fact]
    public void AMidiFileIsConvertedAndPlayed()
    {
        // A path to a MIDI file takes the place of a song's store ID.
        var midi = Path.Combine(Keyfall.Tests.Song.SongTestFiles.FixtureFolder, "two-track-format1.mid");
        var (code, report) = Play(midi, "--autoplay", "start-only");
        Assert.Equal(0, code);
        Assert.Equal("lose", report!.Value.GetProperty("outcome").GetString());
        Assert.True(report.Value.GetProperty("tilesTotal").GetInt32() > 0);
    }

    [Fact]
    public void TheTilesOfAMidiFileComeFromTheTrackAskedForAndLaterPlaysKeepThatChoice()
    {
        var midi = Path.Combine(folder, "band.mid");
        File.WriteAllBytes(midi, Keyfall.Tests.Device.DeviceTestFolder.Band());
        // Also checks the exit code, so the calls that ignore the count still prove that the play
        // was accepted.
        int Tiles((int Code, JsonElement? Report) run)
        {
            Assert.Equal(0, run.Code);
            return run.Report!.Value.GetProperty("tilesTotal").GetInt32();
        }

        var leftHand = Tiles(Play(midi, "--tiles", "track:2", "--autoplay", "start-only"));
        Assert.Equal(8, leftHand);
        // No --tiles here: the count matches only if the choice of track 2 was kept from the play
        // before.
        Assert.Equal(leftHand, Tiles(Play(midi, "--autoplay", "start-only")));
        // Choices are looked up by the full path of the MIDI file. The cache is opened on the
        // folder the command writes to and asked again after later plays.
        var cache = new Keyfall.Device.MySongCache(new Keyfall.Engine.Storage.DataFolder(Path.Combine(folder, "data")));
        Assert.Equal(TileSource.OfTrack(2), cache.StoredChoice(Path.GetFullPath(midi)));

        Assert.Equal(16, Tiles(Play(midi, "--tiles", "channel:10", "--autoplay", "start-only")));
        Assert.Equal(TileSource.OfChannel(10), cache.StoredChoice(Path.GetFullPath(midi)));
        // "auto" is stored like the other choices and replaces channel 10.
        Tiles(Play(midi, "--tiles", "auto", "--autoplay", "start-only"));
        Assert.Equal(TileSource.Auto, cache.StoredChoice(Path.GetFullPath(midi)));

        // A track without notes cannot give tiles: refused, and the choice kept stays as it was.
        Assert.Equal((2, (JsonElement?)null), Play(midi, "--tiles", "track:0"));
        Assert.Equal(TileSource.Auto, cache.StoredChoice(Path.GetFullPath(midi)));
    }

    [Theory]
    // Each of these played absurdly: lost at 1.5 s whatever the player did, or a field that never moved.
    [InlineData("{\"timePerTile\":0.25,\"playTrack\":{\"notes\":[{\"time\":1,\"key\":60}]},\"tileTrack\":{\"notes\":[{\"time\":-1000},{\"time\":-999}]}}", "tileTrack: a note's time is -1000")]
    [InlineData("{\"timePerTile\":1e-30,\"playTrack\":{\"notes\":[{\"time\":1,\"key\":60}]},\"tileTrack\":{\"notes\":[{\"time\":1},{\"time\":2}]}}", "timePerTile 1E-30 is outside")]
    [InlineData("{\"timePerTile\":0.25,\"playTrack\":{\"notes\":[{\"time\":3e38,\"key\":60}]},\"tileTrack\":{\"notes\":[{\"time\":1},{\"time\":2}]}}", "the song is too long")]
    public void ASongFileWithAbsurdValuesIsRefusedAndNothingPlays(string songFile, string field)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // A file named after the store ID in the data folder is read for that song. Once it is
        // refused, the built-in song is not played in its place.
        File.WriteAllText(Path.Combine(data, "ode_to_joy.bytes"), songFile);

        var (code, report) = Play("ode_to_joy", "--autoplay", "perfect", "--seconds", "5");

        Assert.Equal((2, null), (code, report));
        var log = File.ReadAllText(Path.Combine(data, "keyfall.log"));
        // The log must name the full path and the value at fault, so that a player can find the
        // file to mend.
        Assert.Contains($"song file {Path.Combine(data, "ode_to_joy.bytes")} is refused: {field}", log);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {fixture} stands for the MIDI path and is filled
    /// in at run time. The last three rows give a track without a number, a channel above MIDI's 16
    /// and an unknown word.
    /// </summary>
    [Theory]
    [InlineData("no_such_song")]
    [InlineData("twinkle_twinkle", "--theme", "Plaid")]
    [InlineData("twinkle_twinkle", "--seconds", "-3")]
    [InlineData("twinkle_twinkle", "--tiles", "melody")]
    [InlineData("{fixture}", "--tiles", "track:")]
    [InlineData("{fixture}", "--tiles", "channel:17")]
    [InlineData("{fixture}", "--tiles", "drums")]
    public void BadSongsAndOptionsAreRefused(params string[] args)
    {
        var fixture = Path.Combine(Keyfall.Tests.Song.SongTestFiles.FixtureFolder, "two-track-format1.mid");
        var (code, report) = Play(args.Select(a => a.Replace("{fixture}", fixture)).ToArray());
        Assert.Equal(2, code);
        // A refusal comes before anything is played, so no report is written.
        Assert.Null(report);
    }
}
