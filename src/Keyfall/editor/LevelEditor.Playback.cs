using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Editor;

/// <summary>Scrolling by hand and by itself, the speed field, saving and the test run.</summary>
public sealed partial class LevelEditor
{
    public const float PageTime = 0.4f;

    public const string SavedToast = "Saved";
    public const string SaveFailedToast = "The chart could not be saved";
    public const string NoTilesToast = "Saved. The chart has no tiles to play";

    /// <summary>Camera y: the chart position shown in the middle of the view.</summary>
    public float CameraY => camera?.Transform.Position.Y ?? 0f;

    /// <summary>Chart time at the playback line.</summary>
    public float PlaybackTime => PlaybackPositionY / UnitsPerSecond;

    protected override void Update()
    {
        if (!initialized || songTileData == null) return;
        var dt = Host.Clock.DeltaTime;
        speed = RunSpeed.WarmUp(speed, songTileData.speedModifier, dt);
        if (canPlay && camera != null)
        {
            MoveCamera(CameraY + dt * speedModifier * speed * levelHeight / totalTime);
            // Past the last note there is nothing left to hear.
            if (PlaybackPositionY > levelHeight + TileHeight) canPlay = false;
        }
        UpdateDrag();
        slider?.SetValueWithoutNotify(levelHeight > 0 ? CameraY / levelHeight : 0f);
    }

    /// <summary>Slider handler: moves the camera to that share of the chart (ignored while playing by itself).</summary>
    public void OnScroll(float value)
    {
        if (canPlay || camera == null) return;
        StopPaging();
        MoveCamera(levelHeight * value);
    }

    /// <summary>Scrolls by hand by <paramref name="dy"/> world units, within the chart.</summary>
    public void ScrollBy(float dy)
    {
        if (canPlay || camera == null) return;
        StopPaging();
        MoveCamera(Math.Clamp(CameraY + dy, 0f, levelHeight));
    }

    public void ScrollTo(float y)
    {
        if (canPlay || camera == null) return;
        StopPaging();
        MoveCamera(Math.Clamp(y, 0f, levelHeight));
    }

    /// <summary>Pages the camera up by one screen (stopping automatic play).</summary>
    public void Forward() => Page(+1);

    public void Backward() => Page(-1);

    /// <summary>Starts or stops scrolling by itself with the accompaniment sounding. Markers at or below the
    /// playback line count as heard, so only what lies ahead sounds.</summary>
    public void PlaySong()
    {
        if (!initialized || camera == null) return;
        if (!canPlay)
        {
            CancelDrag();
            StopPaging();
            if (PlaybackPositionY >= levelHeight) MoveCamera(0f);
        }
        canPlay = !canPlay;
        if (!canPlay) return;
        var line = PlaybackPositionY;
        foreach (var m in playbackList) m.HitPlayback = m.Transform.Position.Y <= line;
    }

    /// <summary>Speed field handler: the editor's own speed multiplier. Text that is not a number, or a negative
    /// one, gives 0, which stops the scroll.</summary>
    public void UpdateSpeed(string text)
    {
        var clean = (text ?? "").Trim().Replace(',', '.');
        if (!float.TryParse(clean, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value) || value < 0)
            value = 0f;
        speedModifier = value;
        Host.Logger.Info("editor speed multiplier " + value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Writes the chart to its song file: tiles in time order. False (with a toast) when it fails.</summary>
    public bool Save(bool announce = true)
    {
        if (songTileData == null) return false;
        SortTiles(songTileData);
        var catalogue = SongCatalogue.Instance;
        if (catalogue == null) return false;
        try
        {
            catalogue.Loader.SaveSongTileData(songTileData);
        }
        catch (SongLoadException e)
        {
            Host.Logger.Error(e.Message);
            Toast(SaveFailedToast);
            return false;
        }
        History.MarkSaved();
        if (announce) Toast(SavedToast);
        return true;
    }

    /// <summary>
    /// Test run: saves the chart, makes it the current chart and opens the game screen in place of the editor.
    /// The run plays the notes without the song's backing track; the song's record gets its backing track back
    /// once the run has started, so later runs and the saved profile keep it.
    /// </summary>
    public bool Play()
    {
        if (songTileData == null) return false;
        canPlay = false;
        CancelDrag();
        var manager = GameManager.Instance;
        if (manager == null) return false;
        var song = SongOf(manager, songTileData);
        var beat = song?.beat ?? -1;
        if (song != null) song.beat = -1;
        SortTiles(songTileData);
        manager.SongTileData = songTileData;
        if (!Save(announce: false))
        {
            if (song != null) song.beat = beat;
            return false;
        }
        if (songTileData.tileTrack.notes.Count == 0)
        {
            if (song != null) song.beat = beat;
            Toast(NoTilesToast);
            return false;
        }
        var screens = ScreenManager.Instance;
        if (screens == null)
        {
            if (song != null) song.beat = beat;
            return false;
        }
        screens.Close();
        screens.OpenScreen(RunLauncher.GameScreenName, null, onActive: () =>
        {
            if (song != null && song.beat == -1) song.beat = beat;
        });
        return true;
    }

    /// <summary>Drops empty slots from the tile track and puts the tiles in time order (ties keep their order).</summary>
    public static void SortTiles(SongTileData chart)
    {
        var sorted = chart.tileTrack.notes.Where(n => n != null).OrderBy(n => n.time).ToList();
        chart.tileTrack.notes.Clear();
        chart.tileTrack.notes.AddRange(sorted);
    }

    /// <summary>Scrolls so that a tile is on screen, if it is not.</summary>
    public void KeepInView(TileObjectEditor tile)
    {
        if (camera == null || canPlay) return;
        var half = camera.OrthographicSize;
        var bottom = tile.Transform.Position.Y;
        var top = bottom + MathF.Max(tile.Height, 1f) * TileHeight;
        var y = CameraY;
        if (bottom >= y - half * 0.8f && top <= y + half * 0.8f) return;
        ScrollTo(bottom + MathF.Min(top - bottom, half) * 0.5f);
    }

    /// <summary>
    /// The song whose chart this is: the catalogue song with the chart's storeID becomes the current song, so the
    /// run shows its name; a chart of no catalogue song plays as the current song.
    /// </summary>
    private static SongData? SongOf(GameManager manager, SongTileData chart)
    {
        var profile = Profile.Instance;
        if (profile == null) return null;
        var match = manager.SongList.FirstOrDefault(s => s.storeID == chart.storeID);
        if (match != null && !ReferenceEquals(match, profile.SongData)) profile.SongData = match;
        return profile.SongData;
    }

    private void Page(int direction)
    {
        if (!initialized || camera == null) return;
        canPlay = false;
        StopPaging();
        var target = Math.Clamp(CameraY + direction * 2f * camera.OrthographicSize, 0f, levelHeight);
        var t = camera.Transform;
        Host.Tweens.Move(t, t.Position with { Y = target }, PageTime)
            .OnComplete(() => slider?.SetValueWithoutNotify(levelHeight > 0 ? CameraY / levelHeight : 0f));
    }

    private void StopPaging()
    {
        if (camera != null) Host.Tweens.Kill(camera.Transform);
    }

    private void MoveCamera(float y)
    {
        if (camera == null) return;
        var t = camera.Transform;
        t.Position = t.Position with { Y = y };
    }
}
