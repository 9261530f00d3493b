/*
 * Plays runs with MIDI notes and checks the two modes: in lanes mode four bound keys act as the
 * lane keys, in piano mode a note presses the lowest tile in reach that has this note. World
 * writes the MIDI settings before the run starts; the tests then queue notes stamped from the next
 * frame time and step the world to have them handled. Most rules are checked on tiles, score and
 * the count of wrong notes, others on recorded sound, drawn text and toasts. One test reads real
 * bytes from a FIFO, and so waits in real time.
 */
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Input.Midi;
using Keyfall.Gameplay;
using Keyfall.Song;
using Keyfall.Tests.Audio;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Gameplay;

/// <summary>A MIDI keyboard playing runs, its notes put into the input queue with their own timestamps.</summary>
public sealed class MidiPlayTests
{
    /// <summary>
    /// The device id that the helpers below put on their notes. A test with two keyboards announces
    /// this id as the one not chosen.
    /// </summary>
    private const int Device = 1;

    /// <summary>C major up and down: one tile every half second, each with its own key.</summary>
    private static readonly int[] Melody = [60, 62, 64, 65, 67, 69, 71, 72, 71, 69, 67, 65];

    /// <summary>
    /// Tile i comes at 0.5 + 0.5 * i seconds, and the melody starts over after its 12 keys: tile 12
    /// is at 6.5 s with key 60 again.
    /// </summary>
    private static SongTileData Scale(int count = 12) =>
        Make(Enumerable.Range(0, count).Select(i => N(0.5f + i * 0.5f, 0.2f, Melody[i % Melody.Length])));

    /// <summary>
    /// The settings are written before the run starts. The extra action comes last, so it can add
    /// to the mode and exact key set here or override them.
    /// </summary>
    private static PlayWorld World(SongTileData chart, MidiPlayMode mode, bool exact = false, Action<EngineHost>? more = null, string? assets = null) =>
        new(chart, assets: assets, beforeStart: host =>
        {
            MidiSettings.SetMode(host.Settings, mode);
            MidiSettings.SetExactKey(host.Settings, exact);
            more?.Invoke(host);
        });

    /// <summary>
    /// FromMidi may give no event for a message; taking the value makes that fail here instead of
    /// silently queuing nothing.
    /// </summary>
    private static void NoteOn(PlayWorld w, int key, double at, int velocity = 100) =>
        w.Input.Add(InputEvent.FromMidi(at, MidiMessage.NoteOn(0, key, velocity), Device)!.Value);

    private static void NoteOff(PlayWorld w, int key, double at) =>
        w.Input.Add(InputEvent.FromMidi(at, MidiMessage.NoteOff(0, key), Device)!.Value);

    /// <summary>A key struck in the next frame and let go <paramref name="hold"/> seconds later.</summary>
    private static void Play(PlayWorld w, int key, double hold = 0.05)
    {
        // Both events are queued before any step, so they count from the same frame time. With a
        // longer hold the key is still down after the caller's first steps.
        NoteOn(w, key, w.NextFrameTime);
        NoteOff(w, key, w.NextFrameTime + hold);
    }

    /// <summary>
    /// Finds the unpressed, active tile with the smallest Y that meets the condition, or null if
    /// there is none.
    /// </summary>
    private static TileObject? Lowest(PlayWorld w, Func<TileObject, bool> which)
    {
        TileObject? best = null;
        for (var i = 0; i < w.Game.queue.Count; i++)
        {
            var t = w.Game.queue[i];
            if (t.Pressed || !t.GameObject.ActiveSelf || !which(t)) continue;
            if (best == null || t.Transform.Position.Y < best.Transform.Position.Y) best = t;
        }
        return best;
    }

    [Fact]
    public void In_lanes_mode_four_keys_play_exactly_as_D_F_J_K_do()
    {
        // The same run twice, once with the computer's lane keys and once with the MIDI keys: same tiles, same score.
        var chart = Make([N(0.5f), N(1f), N(1.5f, 1.2f), N(3.2f), N(3.7f), N(4.2f), N(6f)]);
        (int Score, int Tiles, string Pressed) Run(bool midi)
        {
            using var w = World(chart, MidiPlayMode.Lanes, more: h => MidiSettings.BindLaneKey(h.Settings, 2, 48));
            // Lane 2 was bound to key 48 and the other lanes keep their keys, so the bindings need
            // not rise from left to right.
            Assert.Equal([60, 62, 48, 65], w.Game.Midi!.LaneKeyBindings);
            w.Start();
            var pressed = new List<int>();
            // Five of the seven tiles are played. The two left over keep the run going for the
            // checks after the loop.
            for (var n = 0; n < 5; n++)
            {
                var tile = w.RunToNextTileAtLine();
                var lane = w.Game.LaneOf(tile);
                // The third note lasts 1.2 s and makes a long tile; its key is held for 0.6 s, so
                // a partial hold is compared between the two ways of playing as well.
                var hold = tile is LongTile ? 0.6 : 0.05;
                if (midi) Play(w, w.Game.Midi!.LaneKeyBindings[lane], hold);
                else w.PressLane(lane, hold);
                w.Step(2);
                Assert.True(tile.Pressed);
                pressed.Add(tile.Index);
            }
            w.Step(10);
            Assert.True(w.Game.IsPlaying);
            Assert.Equal(0, w.Game.Midi!.WrongNotes);
            return (w.Game.Score, w.Game.totalTiles, string.Join(",", pressed));
        }
        var keys = Run(midi: false);
        // Compares score, tile count and the order of pressed tiles in one go.
        Assert.Equal(keys, Run(midi: true));
        Assert.Equal("0,1,2,3,4", keys.Pressed);
    }

    [Fact]
    public void In_piano_mode_a_note_presses_the_lowest_tile_in_reach_with_that_note_whatever_its_lane()
    {
        using var w = World(Scale(), MidiPlayMode.Piano);
        var g = w.Game;
        // Any note presses the start tile; notes before it are no wrong notes.
        Play(w, 30);
        w.RunUntil(() => g.CanPlay, 30);
        Assert.True(g.CanPlay);
        Assert.Equal(0, g.Midi!.WrongNotes);

        var first = w.RunToNextTileAtLine();
        Assert.Equal(60, first.Note!.key);
        // The tile above it is in reach too and can be played first: its own note finds it.
        var second = Lowest(w, t => t.Note!.key == 62)!;
        // Key 62 belongs to the second tile, although the first, with key 60, is lower and already
        // at the line.
        Play(w, 62);
        w.Step(2);
        Assert.True(second.Pressed);
        Assert.False(first.Pressed);
        // The same note an octave down is the same note.
        Play(w, 48, hold: 0.1);
        w.Step(2);
        Assert.True(first.Pressed);
        // The second tile has been let go and credited, while the key of the first is held for 0.1
        // s and still down. Its point comes within the next ten steps.
        Assert.Equal(1, g.Score);
        w.Step(10);
        Assert.Equal(2, g.Score);
        // Three tiles count: the start tile and the two played here.
        Assert.Equal((3, 0), (g.totalTiles, g.Midi.WrongNotes));
        // The two tiles lie in different lanes, so the lane cannot be what picked them.
        Assert.NotEqual(g.LaneOf(first), g.LaneOf(second));
    }

    /// <summary>
    /// The offset is added to key 64, whose note is 64 % 12 = 4. An offset of 12 gives 76 and -24
    /// gives 40, both again 4; 1 gives 65, which is 5, and -5 gives 59, which is 11. Neither 5 nor
    /// 11 is a note of this chart, so these press nothing and count as one wrong note.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(12, false, true)]
    [InlineData(-24, false, true)]
    [InlineData(1, false, false)]
    [InlineData(-5, false, false)]
    [InlineData(0, true, true)]
    [InlineData(12, true, false)]
    [InlineData(-12, true, false)]
    public void A_note_in_another_octave_counts_unless_the_exact_key_is_asked_for(int offset, bool exact, bool presses)
    {
        using var w = World(Make([N(0.5f, 0.2f, 64), N(1.5f, 0.2f, 67), N(6f, 0.2f, 64)]), MidiPlayMode.Piano, exact);
        w.Start();
        var tile = w.RunToNextTileAtLine();
        Play(w, 64 + offset);
        w.Step(2);
        Assert.Equal(presses, tile.Pressed);
        Assert.Equal(presses ? 0 : 1, w.Game.Midi!.WrongNotes);
        Assert.True(w.Game.IsPlaying);
    }

    [Fact]
    public void A_long_tile_is_held_while_its_key_is_down_and_released_when_it_comes_up()
    {
        using var w = World(Make([N(0.5f, 1.5f, 67), N(2.5f, 0.2f, 60), N(4f, 0.2f, 62)]), MidiPlayMode.Piano);
        w.Start();
        var tile = (LongTile)w.RunToNextTileAtLine();
        // Key 55 is the tile's 67 an octave down. No release is queued yet, so the tile stays held
        // over the steps that follow.
        NoteOn(w, 55, w.NextFrameTime);
        w.Step(2);
        Assert.True(tile.Pressed);
        var fill = tile.FillHeight;
        w.Step(20);
        Assert.True(tile.FillHeight > fill);
        Assert.False(tile.release);
        NoteOff(w, 55, w.NextFrameTime);
        w.Step(2);
        Assert.True(tile.release);
        Assert.True(tile.ScoreEarned > 0);
        // The start tile adds no points, so the score is just what this tile earned.
        Assert.Equal(tile.ScoreEarned, w.Game.Score);
        var atRelease = tile.FillHeight;
        w.Step(10);
        // The tile stays where its fill stood at the release, even though the run moves on.
        Assert.Equal(atRelease, tile.FillHeight);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.8f)]
    public void A_tile_whose_key_is_still_down_when_it_leaves_the_field_is_credited_once(float length)
    {
        using var w = World(Make([N(0.5f, length, 67), N(3f, 0.2f, 60), N(5f, 0.2f, 62)]), MidiPlayMode.Piano);
        w.Start();
        var tile = w.RunToNextTileAtLine();
        // Life is remembered to tell when the tile has left the field: a different value on the
        // same object means that its time there is over.
        var life = tile.Life;
        NoteOn(w, 67, w.NextFrameTime);
        w.RunUntil(() => tile.Life != life || !w.Game.IsPlaying, 600);
        Assert.True(w.Game.IsPlaying);
        var credited = w.Game.Score;
        // Splits the two cases: the 0.2 s tile is worth exactly one point, while the 0.8 s tile
        // earns an amount not fixed here.
        if (length < 0.26f) Assert.Equal(1, credited);
        else Assert.True(credited > 0);
        // The key comes up after the tile has already been credited, and this late release must
        // not credit it again.
        NoteOff(w, 67, w.NextFrameTime);
        w.Step(5);
        Assert.Equal(credited, w.Game.Score);
    }

    [Fact]
    public void Wrong_notes_cost_nothing_and_are_counted_on_the_result_of_the_run()
    {
        using var w = World(Scale(4), MidiPlayMode.Piano);
        var g = w.Game;
        // This note presses the start tile and so is not among the wrong notes counted below.
        Play(w, 72);
        w.RunUntil(() => g.CanPlay, 30);
        var tile = w.RunToNextTileAtLine();
        // The chart holds the keys 60, 62, 64 and 65, which are the notes 0, 2, 4 and 5. These
        // three are the notes 1, 3 and 6, so they match no tile in any octave.
        foreach (var key in (int[])[61, 63, 66])
        {
            Play(w, key);
            w.Step(3);
        }
        Assert.Equal(3, g.Midi!.WrongNotes);
        Assert.True(g.IsPlaying);
        Assert.False(tile.Pressed);
        // The tile nobody played loses the run; the wrong notes go to the result.
        w.RunUntil(() => w.Session.Finished, 1200);
        Assert.Equal("lose", w.Session.Outcome);
        Assert.Equal(3, w.Session.Result!.wrongNotes);
        Assert.True(g.PlayedOnPiano);
    }

    [Fact]
    public void A_run_not_played_on_the_keyboard_has_no_wrong_notes_on_its_result()
    {
        using var w = World(Scale(4), MidiPlayMode.Piano);
        w.Start();
        w.RunUntil(() => w.Session.Finished, 1200);
        // Null and not 0: the result tells a run without the MIDI keyboard from one played on it
        // without a mistake.
        Assert.Null(w.Session.Result!.wrongNotes);
    }

    [Theory]
    [InlineData(MidiPlayMode.Piano, true)]
    [InlineData(MidiPlayMode.Lanes, false)]
    public void In_piano_mode_every_note_played_sounds_and_in_lanes_mode_none_does(MidiPlayMode mode, bool sounds)
    {
        using var assets = new AudioAssetFolder();
        var wav = Path.Combine(assets.Root, "out.wav");
        // The world is closed at the end of this block, before the recording is read, so that the
        // sound file is finished by then.
        using (var w = World(Scale(4), mode, more: h => AudioSystem.For(h).RecordTo(wav), assets: assets.Root))
        {
            w.Step(20);
            // Before the start nothing sounds: the accompaniment waits for the field.
            Play(w, 40);
            w.Step(10);
        }
        var s = AudioAssetFolder.ReadRecording(wav);
        // FirstSound gives a negative number when the recording is silent.
        Assert.Equal(sounds, Recording.FirstSound(s) >= 0);
        // The level expected is that of the key's own sample, scaled by velocity 100 / 127 (about
        // 0.787) and by 0.8, which makes about 0.630 of it.
        if (sounds) Assert.Equal(AudioAssetFolder.KeyLevel(40) * 100 / 127f * 0.8f, Recording.Left(s, Recording.FirstSound(s)), 5);
    }

    [Fact]
    public void The_events_of_a_keyboard_not_heard_are_left_alone()
    {
        using var w = World(Scale(), MidiPlayMode.Piano);
        using var midi = new MidiInput(w.Host.Clock);
        var keyboard = MidiKeyboard.Instance!;
        // No system input is opened and no reader added; the keyboards exist just as the
        // connection events queued below.
        keyboard.Attach(midi, openSystem: false);
        MidiSettings.SetInput(w.Host.Settings, MidiInputChoice.Port, "Keystation 49");
        // The choice changed after Attach, so it has to be applied by hand.
        keyboard.Reconfigure();
        w.Input.Add(new InputEvent(InputEventKind.MidiDeviceConnected, w.NextFrameTime, 1, Text: "Other keyboard (20:0)"));
        w.Input.Add(new InputEvent(InputEventKind.MidiDeviceConnected, w.NextFrameTime, 2, Text: "Keystation 49 (24:0)"));
        w.Step(1);
        // Play sends from device 1, the keyboard that was not chosen, so the start tile stays
        // unpressed.
        Play(w, 60);
        w.Step(3);
        Assert.False(w.Game.CanPlay);
        NoteOn(w, 60, w.NextFrameTime);
        // Device 2 is the chosen port. Its note starts the run, while the one from device 1 in the
        // same frame is neither played nor counted as wrong.
        w.Input.Add(InputEvent.FromMidi(w.NextFrameTime, MidiMessage.NoteOn(0, 62, 90), 2)!.Value);
        w.Step(3);
        Assert.True(w.Game.CanPlay);
        Assert.Equal(0, w.Game.Midi!.WrongNotes);
    }

    [Fact]
    public void A_keyboard_that_goes_away_mid_run_is_told_in_a_toast_and_the_run_goes_on_with_the_lane_keys()
    {
        using var fifo = new Keyfall.Engine.Tests.Input.Midi.TestFifo();
        using var w = World(Steady(10, step: 0.6f), MidiPlayMode.Piano);
        // Built round the world's own input, so that the lane keys queued later still arrive once
        // this becomes the host's input source.
        using var midi = new MidiInput(w.Host.Clock, w.Input, w.Host.Logger);
        w.Host.InputSource = midi;
        midi.Add(MidiStreamReader.ForPath(fifo.Path));
        MidiKeyboard.Instance!.Attach(midi, openSystem: false);
        var toasts = new List<string>();
        Keyfall.Core.Toasts.Instance!.ToastShown += toasts.Add;
        var writer = fifo.OpenWriter();
        // Steps in real time, as the bytes come through a FIFO. On a timeout it returns the
        // condition's last value and leaves the failing to the caller's assertion.
        bool StepUntil(Func<bool> done)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(1);
                w.Step();
            }
            return done();
        }
        // A note on and a note off for key 36; any note presses the start tile.
        writer.Write(0x90, 36, 100, 0x80, 36, 0);
        Assert.True(StepUntil(() => w.Game.CanPlay));
        Assert.True(MidiKeyboard.Instance.Listening);
        Assert.Empty(toasts);

        File.Delete(fifo.Path);
        // The FIFO's path is deleted before the writer closes, so the keyboard counts as gone and
        // not as silent.
        writer.Dispose();
        Assert.True(StepUntil(() => toasts.Count > 0));
        Assert.Equal(["Your MIDI keyboard was disconnected"], toasts);
        Assert.False(MidiKeyboard.Instance.Listening);
        Assert.True(w.Game.IsPlaying);
        // The run is still in piano mode, yet a lane key must press the tile now that no keyboard
        // is there.
        var tile = w.RunToNextTileAtLine();
        w.PressLane(w.Game.LaneOf(tile));
        w.Step(2);
        Assert.True(tile.Pressed);
    }

    [Theory]
    [InlineData(NoteNameStyle.Letters, "English", new[] { "C", "D", "E", "F", "G", "A", "B" })]
    [InlineData(NoteNameStyle.Letters, "German", new[] { "C", "D", "E", "F", "G", "A", "H" })]
    [InlineData(NoteNameStyle.Solfege, "French", new[] { "Do", "Ré", "Mi", "Fa", "Sol", "La", "Si" })]
    [InlineData(NoteNameStyle.Solfege, "Japanese", new[] { "ド", "レ", "ミ", "ファ", "ソ", "ラ", "シ" })]
    public void In_piano_mode_each_tile_to_play_shows_its_note_name_in_the_players_words(NoteNameStyle style, string language, string[] names)
    {
        var lang = Enum.Parse<UI.L10n.SystemLanguage>(language);
        // The language and the name style are stored before the run starts, as the labels take
        // their names from the settings.
        using var w = World(Scale(), MidiPlayMode.Piano, more: h =>
        {
            h.Settings.SetInt(UI.L10n.Localization.LanguageSetting, (int)lang);
            MidiSettings.SetNoteNames(h.Settings, style);
        });
        var labels = w.Game.Midi!.Labels!;
        // The names are indexed by note within the octave, 0 to 11. The seven compared are the
        // white keys; the German B, for example, is "H" at 11.
        Assert.Equal(names, ((int[])[0, 2, 4, 5, 7, 9, 11]).Select(pc => labels.Names[pc]));
        var drawn = new RecordingRenderer();
        w.Host.Renderer = drawn;
        // No keyboard has played yet: nothing is written on the tiles.
        w.Host.Render();
        Assert.Equal(0, labels.LastDrawn);

        // The first note from a keyboard starts the run and also turns the labels on.
        Play(w, 30);
        w.RunUntil(() => w.Game.CanPlay, 30);
        var tile = w.RunToNextTileAtLine();
        Play(w, tile.Note!.key);
        w.Step(2);
        w.Host.Render();
        // The tiles that should carry a name are those active and not yet pressed. The one just
        // played is excluded and must have no name.
        var live = Enumerable.Range(0, w.Game.queue.Count).Select(i => w.Game.queue[i])
            .Where(t => t.GameObject.ActiveInHierarchy && !t.Pressed).ToList();
        Assert.Equal(live.Count, labels.LastDrawn);
        Assert.Null(labels.NameOn(tile));
        var texts = drawn.Calls.Where(c => c.Text != null).Select(c => c.Text!).ToList();
        // Looks at the text that was really drawn, not just at the labels' own count.
        foreach (var t in live) Assert.Contains(labels.NameOn(t)!, texts);
    }

    [Fact]
    public void In_lanes_mode_the_tiles_show_no_note_names()
    {
        using var w = World(Scale(), MidiPlayMode.Lanes);
        // In lanes mode the labels are not made at all, so code that uses them has to expect null.
        Assert.Null(w.Game.Midi!.Labels);
    }
}
