using Keyfall.Engine.Input;
using Keyfall.Engine.Input.Midi;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Song;
using Keyfall.Tests.Gameplay;

namespace Keyfall.Tests.Practice;

/// <summary>
/// Every run records itself: the replay the game kept of a run of each built-in song, played perfectly by the
/// automatic player and sloppily by a script, played again as the player watches it, ends exactly as the run did;
/// so does a run played on a MIDI keyboard or a gamepad, watched by a player whose keyboard and pad are set up otherwise.
/// </summary>
public sealed class RecordedRunsReplayTests
{
    private const int PerfectFrames = 60 * 40;
    private const int MaxFrames = 60 * 200;

    private readonly record struct Ending(string Outcome, int Score, int Stars, int Coins, int Tiles);

    public static TheoryData<string> Songs() => ReplayRunTests.Songs();

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_kept_replay_of_a_perfect_run_ends_as_the_run_did(string storeID)
    {
        var (first, replay) = PlayAndKeep(storeID, host => new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource), PerfectFrames);
        Assert.True(first.Score > 0);
        Assert.Equal(first.Score, replay.Result.Score);
        Assert.Equal(first, Watch(storeID, replay));
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_kept_replay_of_a_sloppy_run_ends_as_the_run_did(string storeID)
    {
        // The perfect run's presses moved by up to 60 ms either way, every 25th left out: early and late hits, then a loss.
        var (_, perfect) = PlayAndKeep(storeID, host => new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource), PerfectFrames);
        var random = new Random(storeID.Length * 7);
        var sloppy = new ScriptedInput();
        var shifts = new double?[4];
        var presses = 0;
        foreach (var e in perfect.Events)
        {
            if (e.IsPointer) continue;
            var key = LaneKeys.Defaults[e.Lane];
            if (e.Kind == ReplayEventKind.LaneDown)
            {
                shifts[e.Lane] = ++presses % 25 == 0 ? null : (random.NextDouble() - 0.5) * 0.12;
                if (shifts[e.Lane] is { } down) sloppy.Add(InputEvent.KeyPress(e.Seconds + down, key));
            }
            else if (shifts[e.Lane] is { } up) sloppy.Add(InputEvent.KeyRelease(e.Seconds + up, key));
        }
        var (first, replay) = PlayAndKeep(storeID, _ => sloppy, MaxFrames);
        Assert.Equal("lose", first.Outcome);
        Assert.Equal(ReplayOutcome.Lose, replay.Result.Outcome);
        Assert.Equal(first, Watch(storeID, replay));
    }

    [Theory]
    [InlineData("piano")]
    [InlineData("lanes")]
    [InlineData("gamepad")]
    public void The_kept_replay_of_a_run_played_on_a_MIDI_keyboard_or_a_gamepad_ends_as_the_run_did(string device)
    {
        const string storeID = "jingle_bells";
        var (first, replay) = PlayAndKeep(storeID, host =>
        {
            MidiSettings.SetMode(host.Settings, device == "lanes" ? MidiPlayMode.Lanes : MidiPlayMode.Piano);
            GamepadLanes.SetLayout(host.Settings, GamepadLayout.FaceButtons);
            return new OnDevice(new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource), device, host);
        }, PerfectFrames);
        Assert.True(first.Score > 0);
        var kinds = replay.Events.Select(e => e.Kind).Distinct().ToArray();
        Assert.DoesNotContain(ReplayEventKind.LaneDown, kinds);
        Assert.Contains(device == "gamepad" ? ReplayEventKind.PadLaneDown : ReplayEventKind.MidiNoteOn, kinds);
        Assert.Equal(device != "lanes", replay.Settings.Midi!.Piano);

        // The watcher's keyboard in the other mode and the pad on another layout: the replay plays as recorded.
        Assert.Equal(first, Watch(storeID, replay, host =>
        {
            MidiSettings.SetMode(host.Settings, device == "lanes" ? MidiPlayMode.Piano : MidiPlayMode.Lanes);
            GamepadLanes.SetLayout(host.Settings, GamepadLayout.Shoulders);
        }));
    }

    /// <summary>Another source's lane keys played on a device instead: a MIDI keyboard in piano mode (the note of
    /// the tile the key would press), in lanes mode (the lane's MIDI key), or a gamepad (the lane's button).</summary>
    private sealed class OnDevice(IInputSource inner, string device, Engine.Core.EngineHost host) : IInputSource
    {
        private readonly int[] notes = new int[4];

        public void Poll(List<InputEvent> into, double now)
        {
            var from = into.Count;
            inner.Poll(into, now);
            for (var i = from; i < into.Count; i++)
            {
                var e = into[i];
                var lane = Array.IndexOf(LaneKeys.Defaults.ToArray(), e.Key);
                if (e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp) || lane < 0) continue;
                var down = e.Kind == InputEventKind.KeyDown;
                into[i] = device switch
                {
                    "gamepad" => down ? InputEvent.ButtonPress(e.Timestamp, GamepadLanes.Buttons(GamepadLayout.FaceButtons)[lane])
                        : InputEvent.ButtonRelease(e.Timestamp, GamepadLanes.Buttons(GamepadLayout.FaceButtons)[lane]),
                    _ => InputEvent.FromMidi(e.Timestamp, down ? MidiMessage.NoteOn(0, notes[lane] = Note(lane, e.Timestamp), 90) : MidiMessage.NoteOff(0, notes[lane]))!.Value,
                };
            }
        }

        private int Note(int lane, double at) => device == "lanes"
            ? MidiSettings.LaneKeys(host.Settings)[lane]
            : Game.Instance?.LaneTarget(lane, at)?.Note?.key ?? 60;
    }

    /// <summary>A run with <paramref name="player"/>, and the replay the game kept of it, read back from its file.</summary>
    private static (Ending, Replay) PlayAndKeep(string storeID, Func<Engine.Core.EngineHost, IInputSource> player, int frames)
    {
        var song = Song(storeID);
        using var world = new PlayWorld(Charts.BuiltIn(storeID), song, seed: 5, beforeStart: host => host.InputSource = player(host));
        for (var f = 0; f < frames && !world.Session.Finished; f++) world.Step();
        var ending = EndingOf(world);
        world.Session.Restore();
        var kept = RunLauncher.Instance!.LastRun!;
        Assert.NotNull(kept.SavedReplay);
        var read = ReplayFile.ReadFile(kept.SavedReplay!);
        Assert.True(read.Ok, read.Problem);
        return (ending, read.Replay!);
    }

    private static Ending Watch(string storeID, Replay replay, Action<Engine.Core.EngineHost>? setUp = null)
    {
        var song = Song(storeID);
        using var world = new PlayWorld(Charts.BuiltIn(storeID), song, seed: 99, beforeStart: host =>
        {
            setUp?.Invoke(host);
            RunLauncher.Instance!.PrepareWatch(replay);
        });
        ReplayInput? playback = null;
        for (var f = 0; f < MaxFrames && !world.Session.Finished; f++)
        {
            playback ??= RunLauncher.Instance!.Recording?.Playback;
            if (playback is { Finished: true }) break;
            world.Step();
        }
        Assert.NotNull(playback);
        // Watching a run earns nothing and is not kept as a run of its own.
        Assert.Equal(0, world.Session.Applied?.CoinsEarned ?? 0);
        var ending = EndingOf(world);
        world.Session.Restore();
        Assert.Null(RunLauncher.Instance!.LastRun!.SavedReplay);
        return ending;
    }

    private static Ending EndingOf(PlayWorld world)
    {
        var g = world.Session.Game!;
        var result = world.Session.Result;
        return new Ending(world.Session.Outcome, result?.score ?? g.Score, result?.stars ?? (int)g.Stars, result?.coins ?? g.CoinsEraned, world.Session.TilesPressed);
    }

    private static SongData Song(string storeID) =>
        SongCatalog.Load(path => File.ReadAllText(Path.Combine(Engine.Resources.AssetLocator.Find()!, path)), SongCatalog.FallbackLanguage)
            .SongList.Single(s => s.storeID == storeID);
}
