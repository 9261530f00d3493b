using System.Diagnostics;
using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input.Midi;
using Keyfall.Engine.Tests.Input.Midi;
using Keyfall.Gameplay;
using Keyfall.Song;

namespace Keyfall.Tests.Gameplay;

/// <summary>
/// Whole runs played on a MIDI keyboard in piano mode through the stream of <c>--midi-in</c>: a FIFO that a
/// performer writes raw MIDI into. Headless frames are stepped as fast as the machine allows and a message takes
/// the time of the frame that reads it, so the performer waits for the frames: after each frame it plays the
/// notes whose tiles have reached the playback line, and lets the next frame start only once the reader has them.
/// </summary>
public sealed class PianoFifoRunTests : IDisposable
{
    private readonly TestFifo fifo = new("piano.fifo");

    public void Dispose() => fifo.Dispose();

    private sealed record Outcome(string Result, int Score, int WrongNotes, int TilesPressed, int TilesTotal, int? MissedIndex, PlayInput Input);

    /// <summary>Plays <paramref name="storeID"/> on the FIFO, the note of tile <paramref name="skip"/> left out.</summary>
    private Outcome Perform(string storeID, int skip = -1)
    {
        PlaySession? session = null;
        MidiKeyboard? keyboard = null;
        MidiInput? midi = null;
        PlayInput? inputs = null;
        TestFifo.Writer? writer = null;
        var written = 0L;
        var played = new HashSet<(TileObject Tile, int Life)>();
        var held = new List<(TileObject Tile, int Life, int Key, long UpFrame)>();
        var started = false;
        int? missed = null;
        int? lowest = null;
        var options = new WindowRun.Options
        {
            MaxHeadlessFrames = 60 * 200,
            Until = host =>
            {
                var game = session?.Game;
                if (session == null || session.Finished || game is not { IsPlaying: true } || midi == null)
                {
                    // The tile that was lowest and still to play when the field stopped is the one that was missed.
                    if (game != null && !game.IsPlaying) missed ??= lowest;
                    if (session is { Finished: true }) inputs ??= PlayInput.Of(game, AutoPlayMode.None, keyboard);
                    return session?.Finished ?? true;
                }
                lowest = LowestToPlay(game);
                writer ??= new TestFifo.Writer(fifo.Path);
                var bytes = new List<byte>();
                if (!game.CanPlay && !started)
                {
                    // Any key starts the run.
                    bytes.AddRange([0x90, 36, 80, 0x80, 36, 0]);
                    started = true;
                }
                var frame = host.Clock.FrameCount;
                foreach (var h in held.ToList())
                {
                    var top = h.Tile.Transform.Position.Y + h.Tile.Height;
                    var done = h.Tile.Life != h.Life || (h.UpFrame > 0 ? frame >= h.UpFrame : top < game.PlaybackPositionY);
                    if (!done) continue;
                    bytes.AddRange([0x80, (byte)h.Key, 0]);
                    held.Remove(h);
                }
                for (var i = 0; i < game.queue.Count; i++)
                {
                    var tile = game.queue[i];
                    if (tile.Pressed || tile.Note is not { } note || played.Contains((tile, tile.Life)) || !tile.GameObject.ActiveSelf) continue;
                    if (!(tile.Transform.Position.Y < game.PlaybackPositionY)) continue;
                    played.Add((tile, tile.Life));
                    if (tile.Index == skip && game.tileLoopTime == 0) continue;
                    // A key struck again is first let go, as a hand on a keyboard would.
                    if (held.FindIndex(h => h.Key == note.key) is var again and >= 0)
                    {
                        bytes.AddRange([0x80, (byte)note.key, 0]);
                        held.RemoveAt(again);
                    }
                    bytes.AddRange([0x90, (byte)note.key, 96]);
                    held.Add((tile, tile.Life, note.key, tile is LongTile ? 0 : frame + 3));
                }
                if (bytes.Count == 0) return false;
                writer.Write([.. bytes]);
                written += bytes.Count / 3;
                // The next frame starts once the reader has every message: each then takes that frame's time.
                var wait = Stopwatch.StartNew();
                while (midi.Delivered + midi.Waiting < written && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(0);
                return false;
            },
        };
        var data = Path.Combine(fifo.Folder, "data");
        var stderr = new StringWriter();
        var code = WindowRun.Run(true, null, 0, null, new DirectoryInfo(data), options, s =>
        {
            var host = s.Host;
            // The run's recording wraps the stream; the performer waits on the stream itself.
            midi = s.Midi;
            Assert.NotNull(midi);
            SessionMidi.Connect(s);
            keyboard = MidiKeyboard.Instance;
            MidiSettings.SetMode(host.Settings, MidiPlayMode.Piano);
            var manager = GameManager.Instance!;
            manager.ReadSongList();
            var song = manager.SongList.Single(x => x.storeID == storeID);
            SongTileData? chart = null;
            Assert.True(manager.LoadSong(song, ref chart));
            session = new PlaySession(host, new PlaySetup(chart!, song) { Seed = 3, Instrument = 0 });
            session.Start();
        }, TextWriter.Null, stderr, fifo.Path);
        writer?.Dispose();
        Assert.Equal((0, ""), (code, stderr.ToString()));
        var g = session!.Game!;
        return new Outcome(session.Outcome, session.Result?.score ?? g.Score, g.Midi!.WrongNotes, session.TilesPressed, session.TilesTotal, missed,
            inputs!);
    }

    private static int? LowestToPlay(Game game)
    {
        TileObject? best = null;
        for (var i = 0; i < game.queue.Count; i++)
        {
            var t = game.queue[i];
            if (t.Pressed || t.Note == null || !t.GameObject.ActiveSelf) continue;
            if (best == null || t.Transform.Position.Y < best.Transform.Position.Y) best = t;
        }
        return best?.Index;
    }

    [Fact]
    public void A_perfect_performance_on_the_keyboard_wins_a_song_with_a_backing_track()
    {
        var run = Perform("jingle_bells");
        Assert.Equal("win", run.Result);
        Assert.Equal(0, run.WrongNotes);
        // Every tile of the song, and the start tile.
        Assert.Equal(run.TilesTotal + 1, run.TilesPressed);
        Assert.True(run.Score >= run.TilesTotal * 0.9, $"score {run.Score} for {run.TilesTotal} tiles");
        Assert.Equal((PlayInput.Midi, MidiPlayMode.Piano, 0), (run.Input.Source, run.Input.MidiMode, run.Input.WrongNotes));
        Assert.Equal([fifo.Path], run.Input.MidiDevices);
    }

    [Fact]
    public void A_performance_that_leaves_out_one_note_loses_at_that_tile()
    {
        var run = Perform("jingle_bells", skip: 20);
        Assert.Equal("lose", run.Result);
        Assert.Equal(20, run.MissedIndex);
        Assert.Equal(0, run.WrongNotes);
    }
}
