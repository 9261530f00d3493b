using System.Numerics;
using Keyfall.Audio;
using Keyfall.Practice;
using Keyfall.Rules;

namespace Keyfall.Gameplay;

/// <summary>
/// A practice run: the field at another speed (the accompaniment with it, its pitch kept), a part of the song
/// from one of its tiles to another, started again when it is done if it loops, and, without fail, missed tiles
/// marked instead of ending the run. It plays once through (no endless mode, no coins) and ends when its part is
/// done; it earns nothing.
/// </summary>
public sealed partial class Game
{
    /// <summary>Seconds of game time between the part's last tile passing and it starting again (or the run ending).</summary>
    public const float SectionPause = 1.0f;

    /// <summary>How far ahead of the playback line the part's first tile is put when it starts again, in seconds of scrolling.</summary>
    private const float LoopLead = 1.5f;

    public const string MissWord = "Miss";

    private PracticeOptions? practice;
    private int sectionFirstTile;
    private int sectionEndTile;
    private int sectionFirstPlay;
    private int sectionEndPlay;
    private double sectionDoneAt = double.NaN;
    private readonly List<double> practiceMisses = new(64);

    /// <summary>The practice options of this run; null for a normal run.</summary>
    public PracticeOptions? Practice => practice;

    public bool IsPractice => practice != null;

    /// <summary>The field's speed as a factor of the song's own (1 for a normal run).</summary>
    public float PracticeRate => practice?.Rate ?? 1f;

    /// <summary>Song times of the tiles missed in a run without fail.</summary>
    public IReadOnlyList<double> PracticeMisses => practiceMisses;

    /// <summary>Times the part was played through and started again.</summary>
    public int Loops { get; private set; }

    /// <summary>Makes this run a practice run (before it is laid out); null keeps it a normal one.</summary>
    public void UsePractice(PracticeOptions? options) => practice = options;

    /// <summary>Chart time of the part's first tile (0 for a normal run).</summary>
    public float SectionStartTime => chart is { } c && practice != null && sectionFirstTile < c.TileNotes.Length ? c.TileNotes[sectionFirstTile].time : 0f;

    /// <summary>Finds the part's tiles and accompaniment; a part with no tile in it plays from the first tile on.</summary>
    private void LayOutSection()
    {
        var c = chart!;
        var tiles = c.TileNotes;
        var from = practice!.From ?? 0f;
        var to = practice.To ?? float.PositiveInfinity;
        sectionFirstTile = 0;
        while (sectionFirstTile < tiles.Length && tiles[sectionFirstTile].time < from) sectionFirstTile++;
        sectionEndTile = sectionFirstTile;
        while (sectionEndTile < tiles.Length && tiles[sectionEndTile].time <= to) sectionEndTile++;
        if (sectionEndTile == sectionFirstTile)
        {
            sectionFirstTile = Math.Min(sectionFirstTile, tiles.Length - 1);
            sectionEndTile = sectionFirstTile + 1;
        }
        // The accompaniment from the first tile's moment to the end of the last tile (or the part's end).
        var last = tiles[sectionEndTile - 1];
        var playFrom = tiles[sectionFirstTile].time - 0.001f;
        var playTo = Math.Max(last.time + last.length, practice.To ?? 0f);
        if (sectionEndTile == tiles.Length) playTo = float.PositiveInfinity;
        var plays = c.PlayNotes;
        sectionFirstPlay = 0;
        while (sectionFirstPlay < plays.Length && plays[sectionFirstPlay].time < playFrom) sectionFirstPlay++;
        sectionEndPlay = sectionFirstPlay;
        while (sectionEndPlay < plays.Length && plays[sectionEndPlay].time <= playTo) sectionEndPlay++;
        // The start tile below the part's first tile, and the field so that it stands at the bottom of the view.
        if (sectionFirstTile > 0 && startTileObject != null)
        {
            var startY = NoteY(tiles[sectionFirstTile], 0) - 1.5f * tileHeight;
            startTileObject.Transform.Position = new Vector3(0f, startY, 0f);
            if (ScrollTransform is { } scroll && camera != null)
                scroll.Position = scroll.Position with { Y = RevivePlacement.ViewCentreY(startY, camera.OrthographicSize) };
        }
        if (SongPlayer.Instance is { } player) player.NoteLengthScale = 1f / PracticeRate;
    }

    /// <summary>The first tiles and accompaniment of the part.</summary>
    private void PreLoadSection()
    {
        for (var i = 0; i < preloadTileNumber; i++) SpawnTileObject(sectionFirstTile + i);
        tileIndex = sectionFirstTile + preloadTileNumber;
        playbackIndex = sectionFirstPlay + preloadTileNumber;
        for (var i = 0; i < preloadTileNumber; i++) SpawnPlaybackTileObject(sectionFirstPlay + i);
    }

    private bool OutsideSection(int tile) => practice != null && (tile < sectionFirstTile || tile >= sectionEndTile);

    private bool OutsideSectionPlay(int play) => practice != null && (play < sectionFirstPlay || play >= sectionEndPlay);

    /// <summary>A tile of the part went back to its pool: the next one comes out; the last one done, the part ends a little later.</summary>
    private void PracticeTilePassed()
    {
        SpawnTileObject(tileIndex);
        tileIndex++;
        if (queue.Count == 0 && double.IsNaN(sectionDoneAt)) sectionDoneAt = Host.Clock.Time + SectionPause;
    }

    /// <summary>Once a frame: the part done, it starts again or the run ends.</summary>
    private void CheckSection()
    {
        if (practice == null || double.IsNaN(sectionDoneAt) || Host.Clock.Time < sectionDoneAt || !IsPlaying) return;
        sectionDoneAt = double.NaN;
        if (practice.Loop) RestartSection();
        else Win();
    }

    /// <summary>The part again, without a pause: the field goes back so that its first tile comes down towards the line.</summary>
    private void RestartSection()
    {
        Loops++;
        ReleaseAllLanes();
        var pools = Host.Pools;
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            if (Transform.GetChild(i).GameObject.GetComponent<PlaybackTile>() is { } left && left.GameObject.ActiveSelf) pools.Despawn(left.GameObject);
        while (queue.Oldest is { } tile)
        {
            queue.Remove(tile);
            pools.Despawn(tile.GameObject);
        }
        if (beat)
        {
            SongPlayer.Instance?.StopBeat();
            playingBeat = false;
            playBeatReady = true;
        }
        var scroll = ScrollTransform;
        if (scroll != null)
        {
            var lineLocal = PlaybackPositionY - scroll.Position.Y;
            var first = NoteY(chart!.TileNotes[sectionFirstTile], 0);
            scroll.Position = scroll.Position with { Y = first - lineLocal - LoopLead * ScrollSpeed };
        }
        history.Clear();
        lastTileTime = -1f;
        PreLoadSection();
    }

    /// <summary>Without fail, a missed tile is marked on the field and counted; the run goes on.</summary>
    private bool MissedWithoutFail(TileObject tile)
    {
        if (practice is not { NoFail: true }) return false;
        practiceMisses.Add(SongTimeOf(tile));
        if (showJudgement) gameplayScene?.ShowMiss();
        return true;
    }
}
