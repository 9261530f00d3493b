using Keyfall.Audio;
using Keyfall.Engine.Input;
using Keyfall.Engine.Storage;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// A MIDI keyboard playing a run, read from each frame's events (with their own timestamps) after the lane keys.
///
/// Lanes mode: four keys (<see cref="MidiSettings.LaneKeys"/>) are the lane keys, exactly like D F J K.
///
/// Piano mode: a tile is pressed by playing its own note (<see cref="Note.key"/>; any octave of it, or only that
/// key with <see cref="MidiSettings.ExactKey"/>) while it is in reach, whatever its lane. In reach is what a lane
/// key would press at that moment: the lowest tile of a lane, in view or below it; of those, the lowest with the
/// note is pressed, through the lane as a lane key would, and a long tile is held while the key stays down. Any
/// note presses the start tile and a coin that is in reach; a note that reaches nothing while the field moves is
/// a wrong note: it costs nothing but is counted. Every note sounds through the current instrument at the
/// player's velocity; the accompaniment plays on as it is.
/// </summary>
public sealed class MidiPlay
{
    private readonly Game game;
    private readonly Hold[] holds = new Hold[128];
    private int[] laneKeys = [.. MidiSettings.DefaultLaneKeys];
    private bool exactKey;

    public MidiPlay(Game game) => this.game = game;

    public MidiPlayMode Mode { get; private set; } = MidiSettings.DefaultMode;
    public bool ExactKey => exactKey;
    public IReadOnlyList<int> LaneKeyBindings => laneKeys;

    /// <summary>Notes played while the field moved that reached no tile (piano mode).</summary>
    public int WrongNotes { get; private set; }

    /// <summary>A note of a keyboard that counts came in this run.</summary>
    public bool Used { get; private set; }

    /// <summary>The note names on the tiles (piano mode, once the field is there).</summary>
    public NoteLabels? Labels { get; private set; }

    /// <summary>Reads the settings; a watched replay's keys do what they did when it was recorded (<paramref name="played"/>).</summary>
    public void Load(SettingsStore settings, Practice.ReplayMidi? played = null)
    {
        Mode = played == null ? MidiSettings.Mode(settings) : played.Piano ? MidiPlayMode.Piano : MidiPlayMode.Lanes;
        exactKey = played?.ExactKey ?? MidiSettings.ExactKey(settings);
        laneKeys = played != null ? [.. played.LaneKeys] : MidiSettings.LaneKeys(settings);
        if (Mode != MidiPlayMode.Piano || Labels != null || game.camera is not { } camera) return;
        var language = NoteNames.PlayerLanguage(game.Host);
        var style = MidiSettings.NoteNames(settings, language?.LanguageName ?? "English");
        Labels = new NoteLabels(game, camera, NoteNames.Localized(style, language));
        camera.AfterDraw += Labels.Draw;
    }

    /// <summary>Whether MIDI key <paramref name="played"/> is the note of a tile with key <paramref name="tileKey"/>.</summary>
    public static bool Matches(int played, int tileKey, bool exact) =>
        exact ? played == tileKey : NoteNames.PitchClass(played - tileKey) == 0;

    public void Update(InputState input)
    {
        var events = input.Events;
        MidiKeyboard? keyboard = null;
        var looked = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is not (InputEventKind.MidiNoteOn or InputEventKind.MidiNoteOff)) continue;
            if (!looked)
            {
                keyboard = Core.HostServices.Find<MidiKeyboard>();
                looked = true;
            }
            if (keyboard != null && !keyboard.Accepts(e.Id)) continue;
            var key = e.Midi.Key & 127;
            game.RecordMidi(e, e.Kind == InputEventKind.MidiNoteOn);
            if (e.Kind == InputEventKind.MidiNoteOn)
            {
                Used = true;
                // A key struck again before it was let go (two keyboards, a lost note end) lets go first.
                Release(key);
                if (Mode == MidiPlayMode.Lanes) PressLaneKey(key, e.Timestamp);
                else PlayNote(key, e.Midi.Velocity, e.Timestamp);
            }
            else
            {
                if (Mode == MidiPlayMode.Piano) SongPlayer.Instance?.PlayerNoteOff(key);
                Release(key);
            }
        }
    }

    /// <summary>A tile about to go back to its pool is let go by the key holding it, which credits it.</summary>
    public void LetGo(TileObject tile)
    {
        for (var key = 0; key < holds.Length; key++)
            if (holds[key].Tile == tile && holds[key].Life == tile.Life) Release(key);
    }

    /// <summary>Ends the notes still sounding (the run is over).</summary>
    public void Silence()
    {
        if (Mode != MidiPlayMode.Piano) return;
        var player = Core.HostServices.Find<SongPlayer>();
        for (var key = 0; key < holds.Length; key++) player?.PlayerNoteOff(key);
    }

    private void PressLaneKey(int key, double at)
    {
        var lane = Array.IndexOf(laneKeys, key);
        if (lane < 0) return;
        Remember(key, lane, game.PressLane(lane, at));
    }

    private void PlayNote(int key, int velocity, double at)
    {
        SongPlayer.Instance?.PlayerNoteOn(key, velocity);
        if (!game.IsPlaying) return;
        var best = -1;
        TileObject? bestTile = null;
        var coin = -1;
        for (var lane = 0; lane < LaneKeys.LaneCount; lane++)
        {
            var tile = game.LaneTarget(lane, at);
            if (tile == null) continue;
            if (!game.CanPlay)
            {
                // Before the field moves only the start tile is played.
                if (!tile.IsStart) continue;
                Remember(key, lane, game.PressLane(lane, at));
                return;
            }
            if (tile.Type == NoteType.Coin)
            {
                if (coin < 0) coin = lane;
                continue;
            }
            if (tile.IsStart || tile.Note is not { } note || !Matches(key, note.key, exactKey)) continue;
            if (bestTile != null && tile.Transform.Position.Y >= bestTile.Transform.Position.Y) continue;
            best = lane;
            bestTile = tile;
        }
        if (!game.CanPlay) return;
        if (best < 0) best = coin;
        if (best < 0)
        {
            WrongNotes++;
            return;
        }
        Remember(key, best, game.PressLane(best, at));
    }

    private void Remember(int key, int lane, TileObject? pressed)
    {
        holds[key] = pressed == null ? default : new Hold(pressed, pressed.Life, lane);
    }

    private void Release(int key)
    {
        var hold = holds[key];
        holds[key] = default;
        if (hold.Tile is not { } tile || tile.Life != hold.Life || tile.IsDestroyed) return;
        // The lane still holds this tile unless a later press in the lane took it over; then it is lifted alone.
        if (game.HeldInLane(hold.Lane) == tile)
        {
            game.LiftLane(hold.Lane);
            return;
        }
        tile.HoldByKey(false);
        tile.Lift();
    }

    private readonly record struct Hold(TileObject? Tile, int Life, int Lane);
}
