using System.Numerics;
using Keyfall.Audio;
using Keyfall.Engine.Input;
using Keyfall.Engine.Physics;
using Keyfall.Engine.UI;
using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// Touches, the mouse (the primary pointer stands for a finger), the lane keys, and through them a MIDI keyboard
/// (<see cref="MidiPlay"/>) and gamepads (<see cref="GamepadPlay"/>). Every press is judged by where the field was
/// drawn at the event's own timestamp, not where it stands when the frame reads it.
/// </summary>
public sealed partial class Game
{
    private const float RayLength = 10f;
    private const int LaneTouchIndex = -1;

    /// <summary>Share of a column a tile must cover to count as lying in it (the start tile spans two).</summary>
    private const float LaneOverlap = 0.25f;

    private readonly FieldHistory history = new();
    private readonly LaneHold[] laneHolds = new LaneHold[LaneKeys.LaneCount];
    private Key[] laneKeys = [.. LaneKeys.Defaults];
    private double avOffset;
    private MidiPlay? midiPlay;
    private GamepadPlay? gamepadPlay;

    /// <summary>Seconds the view is drawn behind the field (negative: ahead).</summary>
    public double AudioVisualOffsetSeconds
    {
        get => avOffset;
        set => avOffset = value;
    }

    public IReadOnlyList<Key> LaneKeyBindings => laneKeys;

    /// <summary>The MIDI keyboard's part of the run (its mode, its wrong notes), once the settings are read.</summary>
    public MidiPlay? Midi => midiPlay;

    public GamepadPlay? Gamepads => gamepadPlay;

    /// <summary>Rereads the lane keys, the MIDI and gamepad settings and the audio/visual offset from the settings.</summary>
    public void LoadInputSettings()
    {
        laneKeys = LaneKeys.Load(Host.Settings);
        // A watched replay is seen as it was played.
        avOffset = nudgePlayback != null ? nudgePlayback.Replay.Settings.AudioOffsetMs / 1000.0 : AudioVisualOffset.Seconds(Host.Settings);
        showJudgement = JudgementDisplay.On(Host.Settings);
        (midiPlay ??= new MidiPlay(this)).Load(Host.Settings, WatchedMidi);
        (gamepadPlay ??= new GamepadPlay(this)).Load(Host.Settings);
    }

    /// <summary>World units per second of real time the field moves at now.</summary>
    public float FieldVelocity => canPlay && IsPlaying ? ScrollSpeed * Host.Clock.TimeScale : 0f;

    /// <summary>Where the scrolling object stood (or will stand, a little past the last frame) at a real time.</summary>
    public float FieldYAt(double realTime) =>
        history.YAt(realTime, FieldVelocity, ScrollTransform?.Position.Y ?? 0f);

    /// <summary>Where the view (the drawn camera) stood at a real time: the field, offset by the A/V delay.</summary>
    public float ViewYAt(double realTime) => FieldYAt(realTime - avOffset);

    /// <summary>The world point under a canvas point as the field was drawn at <paramref name="realTime"/>.</summary>
    public Vector2 WorldPointAt(Vector2 screen, double realTime)
    {
        if (camera == null) return Vector2.Zero;
        var w = camera.ScreenToWorld(screen);
        return new Vector2(w.X, w.Y + ViewYAt(realTime) - camera.Transform.Position.Y);
    }

    public void UpdateInput()
    {
        var input = Host.Input;
        if (ScreenManager.Instance is { PointerBlocked: true })
        {
            UpdateLaneKeys(input);
            return;
        }
        if (input.PointerDownThisFrame) PlayClickEffects(input.PointerPosition);
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            var w = WorldPointAt(touch.Position, touch.BeganAt);
            touchPoint = new Vector3(w.X, w.Y, 0f);
            var tile = Tap(i);
            if (tile != null) Judge(tile, touch.BeganAt, TapPointYAt(touch.BeganAt));
            // Down and up inside one frame: the pointer left the tile before the frame pressed it, so the lift
            // that would have followed the press is given now.
            if (tile != null && touch.EndedThisFrame && InputState.IsPrimary(touch.FingerId)) tile.Lift();
        }
        UpdateLaneKeys(input);
    }

    /// <summary>Casts the tap ray from <see cref="touchPoint"/> and presses the tile it finds; returns it.</summary>
    public TileObject? Tap(int i)
    {
        var timePerTile = songTileData?.timePerTile ?? 0.2f;
        var d = 0.7f * (1f - Math.Clamp(timePerTile, 0f, 1f));
        diagonPoint = new Vector2(0.001f, -d);
        var hit = Host.Physics.Raycast(new Vector2(touchPoint.X, touchPoint.Y), Vector2.Normalize(diagonPoint), RayLength, GameConstanst.MainGameLayer);
        if (hit is not { } h) return null;
        var obj = h.Collider.GameObject;
        if (!obj.Name.Contains("Tile", StringComparison.Ordinal)) return null;
        var tile = obj.GetComponent<TileObject>();
        if (tile == null) return null;
        // A finger inside two overlapping tiles (a long note running over the next one in its column) means the
        // one not yet played.
        if (tile.Pressed && h.Distance == 0f) tile = UnpressedTileAt(new Vector2(touchPoint.X, touchPoint.Y)) ?? tile;
        OnTilePress(tile, i);
        return tile;
    }

    private TileObject? UnpressedTileAt(Vector2 point)
    {
        var colliders = Host.Physics.Colliders;
        TileObject? best = null;
        for (var k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if ((GameConstanst.MainGameLayer & (1 << c.GameObject.Layer)) == 0 || !c.OverlapPoint(point)) continue;
            if (c.GetComponent<TileObject>() is not { Pressed: false } t || !c.GameObject.Name.Contains("Tile", StringComparison.Ordinal)) continue;
            if (best == null || t.Transform.Position.Y < best.Transform.Position.Y) best = t;
        }
        return best;
    }

    public void OnTilePress(TileObject tile, int touchIndex)
    {
        if (tile.IsStart)
        {
            if (SongPlayer.Instance is { SongReady: false }) return;
            canPlay = true;
            EverStarted = true;
            gameplayScene?.HideSongInfo();
        }
        if (tile.Type != NoteType.Coin)
        {
            var first = !tile.Pressed;
            firstPressed = first ? tile : null;
            tile.Press(touchIndex);
            LastPressTileObject = tile;
            // A second tap on a tile already pressed is not a tile played.
            if (first) totalTiles++;
            return;
        }
        tile.Press(0);
        CoinsEraned++;
        SoundManager.Instance?.PlaySFX(SoundEffects.Coin);
    }

    public void OnMiss(TileObject tile)
    {
        if (!RunOutcome.MissLoses(canPlay, tile.Type, tile.Pressed, tile.IsStart, IsAdmin)) return;
        if (MissedWithoutFail(tile)) return;
        tile.Miss();
        LossSongTime = SongTimeOf(tile);
        Lose();
    }

    /// <summary>Admin play: touch effects where the tile crossed the playback line.</summary>
    private void AdminEffects(TileObject tile)
    {
        if (!IsAdmin || staticCamera == null || fxCamera == null) return;
        var screenX = staticCamera.WorldToScreen(tile.Transform.Position).X;
        var screen = new Vector2(screenX, Host.Input.PointerPosition.Y);
        effectPosition = fxCamera.ScreenToWorld(screen);
        for (var i = 0; i < clickEffects.Length; i++)
        {
            clickEffects[i].Transform.Position = effectPosition;
            clickEffects[i].Play();
        }
    }

    private void PlayClickEffects(Vector2 screen)
    {
        if (staticCamera == null) return;
        effectPosition = staticCamera.ScreenToWorld(screen);
        for (var i = 0; i < clickEffects.Length; i++)
        {
            clickEffects[i].Transform.Position = effectPosition;
            clickEffects[i].Play();
        }
    }

    private void UpdateLaneKeys(InputState input)
    {
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp)) continue;
            var lane = LaneKeys.LaneOf(laneKeys, e.Key);
            if (lane < 0) continue;
            if (e.Kind == InputEventKind.KeyUp) LiftLane(lane);
            else if (!e.Repeat) PressLane(lane, e.Timestamp);
        }
        midiPlay?.Update(input);
        gamepadPlay?.Update(input);
    }

    /// <summary>The tile a lane key pressed at <paramref name="realTime"/> would play, or null.</summary>
    public TileObject? LaneTarget(int lane, double realTime) =>
        camera == null ? null : LowestInLane(lane, ViewYAt(realTime) + camera.OrthographicSize);

    /// <summary>The tile a lane key (or a key playing through the lane) holds now, or null.</summary>
    public TileObject? HeldInLane(int lane)
    {
        var hold = laneHolds[lane];
        return hold.Tile != null && hold.Tile.Life == hold.Life && !hold.Tile.IsDestroyed ? hold.Tile : null;
    }

    /// <summary>
    /// A lane key went down at <paramref name="realTime"/>: the lowest unpressed tile of the column that was in
    /// view or below it then is tapped, at the height of the playback line where the tile reaches it, else at
    /// the point of the tile nearest to it.
    /// </summary>
    public TileObject? PressLane(int lane, double realTime)
    {
        if (camera == null) return null;
        var viewY = ViewYAt(realTime);
        var half = camera.OrthographicSize;
        var viewTop = viewY + half;
        var target = LowestInLane(lane, viewTop);
        var laneLeft = -widthCamera / 2 + lane * widthCamera / 4;
        var laneCentre = laneLeft + widthCamera / 8;
        // The playback line as drawn at that moment.
        var lineY = viewY + (PlaybackPositionY - (ScrollTransform?.Position.Y ?? 0f));
        var point = new Vector2(laneCentre, lineY);
        if (target?.boxCollider is { } collider)
        {
            var b = collider.WorldBounds;
            const float inset = 0.02f;
            var bottom = MathF.Max(b.Y, viewY - half) + inset;
            var top = MathF.Min(b.Bottom, viewTop) - inset;
            point = new Vector2(Math.Clamp(laneCentre, b.X + inset, b.Right - inset), top > bottom ? Math.Clamp(lineY, bottom, top) : bottom);
        }
        var screen = camera.WorldToScreen(new Vector3(point.X, point.Y - viewY + camera.Transform.Position.Y, 0f));
        PlayClickEffects(screen);
        if (target == null) return null;
        touchPoint = new Vector3(point.X, point.Y, 0f);
        if (target is LongTile longTile) longTile.pressPosition = screen;
        var pressed = Tap(LaneTouchIndex);
        if (pressed == null) return null;
        Judge(pressed, realTime, lineY);
        if (pressed != target && pressed is LongTile other) other.pressPosition = screen;
        pressed.HoldByKey(true);
        laneHolds[lane] = new LaneHold(pressed, pressed.Life);
        return pressed;
    }

    /// <summary>The lane key was let go: the tile it holds is lifted.</summary>
    public void LiftLane(int lane)
    {
        var hold = laneHolds[lane];
        laneHolds[lane] = default;
        if (hold.Tile == null || hold.Tile.Life != hold.Life || hold.Tile.IsDestroyed) return;
        hold.Tile.HoldByKey(false);
        hold.Tile.Lift();
    }

    /// <summary>A tile about to go back to its pool is let go by the lane key holding it, which credits it.</summary>
    private void LiftLaneHolding(TileObject tile)
    {
        // A MIDI key first: it lets go through its lane, so the tile is lifted once.
        midiPlay?.LetGo(tile);
        for (var lane = 0; lane < laneHolds.Length; lane++)
            if (laneHolds[lane].Tile == tile && laneHolds[lane].Life == tile.Life) LiftLane(lane);
    }

    private void ReleaseAllLanes()
    {
        for (var lane = 0; lane < laneHolds.Length; lane++) laneHolds[lane] = default;
    }

    /// <summary>The column (0..3) a tile's centre lies in, or −1 off the field.</summary>
    public int LaneOf(TileObject tile)
    {
        var x = tile.Transform.Position.X + widthCamera / 2;
        var lane = (int)MathF.Floor(x / (widthCamera / 4));
        return lane is >= 0 and < LaneKeys.LaneCount ? lane : -1;
    }

    private TileObject? LowestInLane(int lane, float viewTop)
    {
        var colWidth = widthCamera / 4;
        var left = -widthCamera / 2 + lane * colWidth;
        var right = left + colWidth;
        TileObject? best = null;
        var bestY = float.MaxValue;
        for (var i = 0; i < queue.Count; i++) Consider(queue[i]);
        if (startTileObject != null) Consider(startTileObject);
        for (var i = 0; i < coins.Length; i++)
            if (coins[i] != null) Consider(coins[i]!);
        return best;

        void Consider(TileObject t)
        {
            if (t.Pressed || t.hitMiss || t.boxCollider == null || !t.boxCollider.IsActiveAndEnabled) return;
            var b = t.boxCollider.WorldBounds;
            if (b.Y >= viewTop || b.Y >= bestY) return;
            var overlap = MathF.Min(right, b.Right) - MathF.Max(left, b.X);
            if (overlap < LaneOverlap * colWidth) return;
            best = t;
            bestY = b.Y;
        }
    }

    private void UpdateView()
    {
        var scroll = ScrollTransform;
        if (camera == null || scroll == null) return;
        var now = Host.Clock.RealTime;
        var fieldY = scroll.Position.Y;
        history.Record(now, fieldY);
        var local = camera.Transform.LocalPosition;
        var shift = avOffset == 0 || camera.Transform == scroll ? 0f : history.YAt(now - avOffset, FieldVelocity, fieldY) - fieldY;
        if (local.Y != shift) camera.Transform.LocalPosition = local with { Y = shift };
    }

    private readonly record struct LaneHold(TileObject? Tile, int Life);
}
