using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Resources;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Song;
using Keyfall.Tests.Gameplay;

namespace Keyfall.Tests.Practice;

/// <summary>
/// Runs of the built-in songs recorded at the input source, written to a replay file, read back and played again
/// on a fresh host: the second run must end exactly like the first.
/// </summary>
public sealed class ReplayRunTests
{
    private const int Seed = 3;

    /// <summary>Longest a run is played: endless songs are cut here, songs with a backing track end before.</summary>
    private const int MaxFrames = 60 * 200;

    private readonly record struct Ending(string Outcome, int Score, int Stars, int Coins, int Tiles, long Frames);

    public static TheoryData<string> Songs()
    {
        var data = new TheoryData<string>();
        foreach (var song in SongCatalog.Load(ReadResource, SongCatalog.FallbackLanguage).SongList) data.Add(song.storeID);
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_perfect_run_played_back_from_its_replay_ends_the_same(string storeID) =>
        RecordAndReplay(storeID, (host, _) => new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource), playFrames: 60 * 45);

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_sloppy_run_played_back_from_its_replay_ends_the_same(string storeID)
    {
        // The perfect run's presses, each moved by up to 50 ms either way, and the 30th left out: hits early and
        // late, then a miss that loses the run.
        var perfect = Record(storeID, (host, _) => new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource), 60 * 45).Replay;
        var random = new Random(storeID.Length);
        var sloppy = new ScriptedInput();
        var shifts = new double?[4];
        var presses = 0;
        foreach (var e in perfect.Events)
        {
            var key = LaneKeys.Defaults[e.Lane];
            switch (e.Kind)
            {
                case ReplayEventKind.LaneDown:
                    shifts[e.Lane] = ++presses == 30 ? null : (random.NextDouble() - 0.5) * 0.1;
                    if (shifts[e.Lane] is { } down) sloppy.Add(InputEvent.KeyPress(e.Seconds + down, key));
                    break;
                case ReplayEventKind.LaneUp:
                    if (shifts[e.Lane] is { } up) sloppy.Add(InputEvent.KeyRelease(e.Seconds + up, key));
                    break;
                default:
                    sloppy.Add(new InputEvent(e.Kind switch
                    {
                        ReplayEventKind.PointerDown => InputEventKind.PointerDown,
                        ReplayEventKind.PointerMove => InputEventKind.PointerMove,
                        _ => InputEventKind.PointerUp,
                    }, e.Seconds, e.PointerId, new System.Numerics.Vector2(e.X, e.Y)));
                    break;
            }
        }
        var (first, replay) = Record(storeID, (_, _) => sloppy, MaxFrames);
        Assert.Equal("lose", first.Outcome);
        // Lost near the dropped press, not at the start (a shifted hit can cost a long tile's score).
        Assert.InRange(first.Score, 5, 29);
        Assert.Equal(first, Replayed(storeID, replay, MaxFrames));
    }

    [Fact]
    public void A_replay_missing_one_press_does_not_end_the_same()
    {
        var (first, replay) = Record("ode_to_joy", (host, _) => new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource), 60 * 45);
        var tenth = replay.Events.Where(e => e.Kind == ReplayEventKind.LaneDown).ElementAt(9);
        var release = replay.Events.First(e => e.Kind == ReplayEventKind.LaneUp && e.Lane == tenth.Lane && e.Frame >= tenth.Frame);
        var cut = replay with { Events = replay.Events.Where(e => e != tenth && e != release).ToArray() };
        var again = Replayed("ode_to_joy", cut, 60 * 45);
        Assert.Equal(("running", "lose"), (first.Outcome, again.Outcome));
        Assert.InRange(again.Score, 1, 9);
    }

    [Fact]
    public void A_run_on_uneven_frames_is_played_back_on_the_same_frames()
    {
        // Frames that follow a window's clock: steps of 1/60 s give or take 3 ms, in whole microseconds.
        var random = new Random(8);
        float Jitter() => (float)ReplayTime.Quantize(1.0 / 60 + (random.NextDouble() - 0.5) * 0.006);
        var storeID = "ode_to_joy";
        RecordingInput? recording = null;
        var first = Play(storeID, host =>
        {
            recording = new RecordingInput(new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource), host.Clock, LaneKeys.Defaults, 0, keepFrameSteps: true);
            host.InputSource = recording;
            host.Clock.FixedDeltaTime = Jitter();
        }, 60 * 30, host => host.Clock.FixedDeltaTime = Jitter());
        var replay = Reread(recording!.Recorder.Finish(Identity(storeID)));
        Assert.Equal(0, replay.FixedStepSeconds);
        Assert.Equal(first.Frames, replay.FrameCount);

        ReplayInput? input = null;
        var again = Play(storeID, host =>
        {
            input = new ReplayInput(replay, LaneKeys.Defaults, 0);
            host.InputSource = input;
            host.Clock.FixedDeltaTime = input.StepOf(0);
        }, 60 * 30, host => host.Clock.FixedDeltaTime = input!.StepOf(input.Frames));
        Assert.Equal(first, again);
    }

    private static void RecordAndReplay(string storeID, Func<EngineHost, Random, IInputSource> player, int playFrames)
    {
        var (first, replay) = Record(storeID, player, playFrames);
        Assert.NotEmpty(replay.Events);
        Assert.True(first.Score > 0);
        Assert.Equal(first, Replayed(storeID, replay, playFrames));
    }

    /// <summary>A run with <paramref name="player"/> recorded at the input source, and its replay as read back from the file.</summary>
    private static (Ending Ending, Replay Replay) Record(string storeID, Func<EngineHost, Random, IInputSource> player, int playFrames)
    {
        RecordingInput? recording = null;
        var ending = Play(storeID, host =>
        {
            recording = new RecordingInput(player(host, new Random(storeID.Length)), host.Clock, LaneKeys.Defaults, 0);
            host.InputSource = recording;
        }, playFrames);
        return (ending, Reread(recording!.Recorder.Finish(Identity(storeID))));
    }

    private static Ending Replayed(string storeID, Replay replay, int playFrames) =>
        Play(storeID, host => host.InputSource = new ReplayInput(replay, LaneKeys.Defaults, 0), playFrames);

    /// <summary>One run from the host's first frame, for <paramref name="playFrames"/> frames after the field is ready or until it ends.</summary>
    private static Ending Play(string storeID, Action<EngineHost> install, int playFrames, Action<EngineHost>? beforeEachFrame = null)
    {
        var song = SongCatalog.Load(ReadResource, SongCatalog.FallbackLanguage).SongList.Single(s => s.storeID == storeID);
        using var world = new PlayWorld(Charts.BuiltIn(storeID), song, seed: Seed, beforeStart: install);
        for (var f = 0; f < playFrames && !world.Session.Finished; f++)
        {
            beforeEachFrame?.Invoke(world.Host);
            world.Step();
        }
        var g = world.Session.Game!;
        return new Ending(world.Session.Outcome, g.Score, (int)g.Stars, g.CoinsEraned, world.Session.TilesPressed, world.Host.Clock.FrameCount);
    }

    private static Replay Identity(string storeID) => new()
    {
        StoreID = storeID,
        ChartHash = ChartHash.Of(Charts.BuiltIn(storeID)),
        Seed = Seed,
        RecordedAt = DateTimeOffset.UnixEpoch,
    };

    /// <summary>Through the file and back, as a replay reaches the player.</summary>
    private static Replay Reread(Replay replay)
    {
        var read = ReplayFile.Read(ReplayFile.Write(replay), "run.kfr");
        Assert.True(read.Ok, read.Problem);
        return read.Replay!;
    }

    private static string? ReadResource(string path)
    {
        var file = Path.Combine(AssetLocator.Find()!, path);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }
}
