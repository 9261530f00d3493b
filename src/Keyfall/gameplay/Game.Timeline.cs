using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>Laying the chart out, spawning and recycling tiles, scrolling and speed.</summary>
public sealed partial class Game
{
    private const float BeatOffset = 3.0f;
    private const float EndOfSongDelay = 2.5f;
    public const string CannotPlayToast = "This song cannot be played";
    public const string ThemeTilesMissingToast = "The tiles of this theme are missing";

    // Cached so that spawning a tile hands it the game's handlers without making a delegate each time.
    private Action<TileObject>? onPlaybackHandler;
    private Action<TileObject>? onReleaseHandler;
    private Action<TileObject>? onMissHandler;
    private Action<TileObject>? onInvisibleHandler;
    private double endOfSongAt = double.NaN;
    private readonly CoinTile?[] coins = new CoinTile?[GameConstanst.coinRows];
    private Random random = new();
    private float tileHeight = 2f;
    // Without its recording the song still ends in a win, with its accompaniment played note by note.
    private static bool BeatClipMissing => SongPlayer.Instance is not { beat: not null };
    private string singleTilePath = "";
    private string longTilePath = "";

    /// <summary>The theme's single-tile height used by this run.</summary>
    public float TileHeight => tileHeight;

    /// <summary>The coin tiles after the first pass (null where none could be made).</summary>
    public IReadOnlyList<CoinTile?> Coins => coins;

    /// <summary>Run set-up: the field, the theme's look, the timeline, the song information.</summary>
    public void Init()
    {
        var cam = camera;
        widthCamera = cam != null ? 2f * cam.Aspect * cam.OrthographicSize : widthCamera;
        totalTiles = 0;
        var w = widthCamera;
        for (var i = 0; i < lines.Length; i++)
            lines[i].LocalPosition = new Vector3(-w / 2 + (i + 1) * w / 4, lines[i].LocalPosition.Y, 1f);
        ReadAdminFlag();
        ApplyThemeLook();
        ReadSongTileData();
        if (AbortReason != null) return;
        // The run's seed, drawn when its screen opened.
        if (RunLauncher.Instance is { } runs) random = runs.PlayRandom;
        MakeTimeLine();
        if (AbortReason != null) return;
        // The effect clips and the sound setting are made ready now rather than at the first coin or star, in the
        // middle of play.
        _ = UserSettings.Instance;
        if (SoundManager.Instance is { } sounds)
            foreach (var clip in SoundEffects.DuringPlay) sounds.Load(clip);
        gameplayScene?.ShowSongInfo();
        playingBeat = false;
        playBeatReady = beat;
        gameplayScene?.SetActiveInstrumentsPanel(!beat);
    }

    public void ReadSongTileData()
    {
        songTileData = GameManager.Instance?.SongTileData;
        chart = PlayChart.From(songTileData, out var problem);
        if (chart == null)
        {
            Abort(problem ?? CannotPlayToast);
            return;
        }
        beat = Profile.Instance?.SongData is { beat: > 0 };
        // The piano keys and the backing track load off the game thread; the start tile waits for them.
        if (!soundPrepared) SongPlayer.Instance?.PrepareSong(songTileData!, beat ? GameConstanst.BEAT_PATH_RESOURCE + songTileData!.storeID : null, this, PracticeRate);
    }

    public void MakeTimeLine()
    {
        var c = chart!;
        // The theme is read once: a theme chosen during the run shows from the next one.
        tileHeight = ThemeManager.SingleTileHeight;
        singleTilePath = ThemeManager.SingleTilePath;
        longTilePath = ThemeManager.LongTilePath;
        var h = tileHeight;
        foreach (var path in (string[])[singleTilePath, longTilePath, ThemeManager.PlaybackTilePath, ThemeManager.CoinTilePath])
        {
            if (Host.Pools.CreatePool(path, preloadTileNumber)) continue;
            Abort(ThemeTilesMissingToast);
            return;
        }
        var ortho = camera?.OrthographicSize ?? 4f;
        preloadTileNumber = (int)MathF.Floor((ortho + MathF.Abs(MissPositionY)) / h) + 3;
        columnIE = Utils.Generate(RunLauncher.Instance?.ColumnSequence ?? new ColumnSequenceState(random), 0, 4).GetEnumerator();
        totalTime = c.TotalTime;
        var timePerTile = songTileData!.timePerTile;
        var rate = h / 0.2f;
        if (timePerTile > 0 && h / timePerTile > rate) rate = h / timePerTile;
        scrollRate = rate;
        levelHeight = totalTime * rate;
        if (startTileObject != null)
        {
            startTileObject.game = this;
            startTileObject.IsStart = true;
            startTileObject.Transform.Position = new Vector3(0f, -1.5f * h, 0f);
            startTileObject.SetWidth(widthCamera / 4 / SINGLE_TILE_SCALE_X);
        }
        // Each pool holds what can be out at once, plus its spare, so it never grows in the middle of play.
        WarmPool(singleTilePath, preloadTileNumber + 2);
        WarmPool(longTilePath, preloadTileNumber + 2);
        WarmPool(ThemeManager.PlaybackTilePath, preloadTileNumber + 2);
        if (SongPlayer.Instance is { } player) player.NoteLengthScale = 1f / PracticeRate;
        if (practice != null)
        {
            // A practice run plays its part once through: no coins after the pass.
            LayOutSection();
            PreLoadSection();
            return;
        }
        PreLoad();
        for (var i = 0; i < GameConstanst.coinRows; i++) SpawnCoinObject(i);
    }

    /// <summary>Takes <paramref name="count"/> objects out and puts them back, so the pool holds at least that many
    /// (and its spare) from now on.</summary>
    private void WarmPool(string path, int count)
    {
        var pools = Host.Pools;
        var taken = new List<Engine.Scene.GameObject>(count);
        for (var i = 0; i < count; i++)
        {
            if (pools.Spawn(path) is not { } obj) break;
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            taken.Add(obj);
        }
        foreach (var obj in taken) pools.Despawn(obj);
    }

    public void PreLoad()
    {
        for (var i = 0; i < preloadTileNumber; i++) SpawnTileObject(i);
        tileIndex = preloadTileNumber;
        playbackIndex = preloadTileNumber;
        for (var i = 0; i < preloadTileNumber; i++) SpawnPlaybackTileObject(i);
    }

    /// <summary>World y of a note in pass <paramref name="pass"/>: passes are 24, then 14, then 7 tile heights
    /// apart, and songs with a backing track start 3 units higher.</summary>
    public float NoteY(Note note, int pass) =>
        note.time / totalTime * levelHeight + pass * levelHeight + (beat ? BeatOffset : 0f) + PassOffset(pass);

    public float PassOffset(int pass)
    {
        var h = tileHeight;
        if (pass <= 0) return 0f;
        var first = GameConstanst.coinRows * h + 2 * GameConstanst.relaxTileNumber * h;
        return pass == 1 ? first : first + GameConstanst.relaxTileNumber * h * pass;
    }

    /// <summary>Centre x of column 0..3.</summary>
    public float ColumnX(int c) => widthCamera / 8 + c * widthCamera / 4 - widthCamera / 2;

    public void SpawnTileObject(int i)
    {
        var notes = chart!.TileNotes;
        if (i < 0 || i >= notes.Length || OutsideSection(i)) return;
        var note = notes[i];
        column = note.time - lastTileTime < 0.5f * timePerTileScale ? (column + 2) % 4 : RandomColumn(columns);
        columns[0] = columns[1];
        columns[1] = column;
        y = NoteY(note, tileLoopTime);
        var isLong = GameConstanst.IsLongNote(note.length, timePerTileScale);
        var obj = Host.Pools.Spawn(isLong ? longTilePath : singleTilePath);
        var tile = obj?.GetComponent<TileObject>();
        if (obj == null || tile == null) return;
        if (isLong)
        {
            tile.SetHeight(levelHeight * (note.length / totalTime));
            tile.Type = NoteType.Long;
        }
        else
        {
            tile.Type = NoteType.Single;
        }
        lastTileTime = note.time;
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(ColumnX(column), y, 0f);
        tile.OnPlayback = onPlaybackHandler;
        tile.OnRelease = onReleaseHandler;
        tile.OnMiss = onMissHandler;
        tile.OnInvisible = onInvisibleHandler;
        tile.Index = i;
        tile.Note = note;
        tile.pass = tileLoopTime;
        tile.game = this;
        tile.SetWidth(widthCamera / 4 / SINGLE_TILE_SCALE_X);
        queue.Enqueue(tile);
        tile.Reset();
    }

    /// <summary>A uniform column 0..3 not in <paramref name="notList"/>.</summary>
    public int RandomColumn(int[] notList)
    {
        while (true)
        {
            var c = random.Next(4);
            if (Array.IndexOf(notList, c) < 0) return c;
        }
    }

    public PlaybackTile? SpawnPlaybackTileObject(int i)
    {
        var notes = chart!.PlayNotes;
        if (i < 0 || i >= notes.Length || OutsideSectionPlay(i)) return null;
        var obj = Host.Pools.Spawn(ThemeManager.PlaybackTilePath);
        var tile = obj?.GetComponent<PlaybackTile>();
        if (obj == null || tile == null) return null;
        var note = notes[i];
        var x = (float)(random.NextDouble() * widthCamera - widthCamera / 2);
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(x, NoteY(note, playbackLoopTime), 10f);
        tile.OnPlayback = onPlaybackHandler;
        tile.OnRelease = null;
        tile.OnMiss = null;
        tile.OnInvisible = null;
        tile.Note = note;
        tile.game = this;
        tile.Type = NoteType.Playback;
        tile.Reset();
        return tile;
    }

    public void SpawnCoinObject(int i)
    {
        if (columnIE == null || !columnIE.MoveNext()) return;
        var c = columnIE.Current;
        var obj = Host.Pools.Spawn(ThemeManager.CoinTilePath);
        var tile = obj?.GetComponent<CoinTile>();
        if (obj == null || tile == null) return;
        var h = tileHeight;
        var b = beat ? BeatOffset : 0f;
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(ColumnX(c), levelHeight + GameConstanst.relaxTileNumber * h + i * h + b, 0f);
        tile.tileHeight = h;
        tile.SetWidth(widthCamera / 4 / SINGLE_TILE_SCALE_X);
        tile.OnPlayback = null;
        tile.OnMiss = null;
        tile.OnInvisible = null;
        tile.OnRelease = onReleaseHandler;
        tile.game = this;
        tile.Type = NoteType.Coin;
        tile.Reset();
        if (i >= 0 && i < coins.Length) coins[i] = tile;
    }

    /// <summary>Once per frame in the play state: input, then the warm-up, then the scroll.</summary>
    public void GamePlayUpdate()
    {
        if (AbortReason != null) return;
        // Nothing of the run moves while its sound loads (the loading overlay shows), so a replay can wait longer.
        if (FrameHeld) return;
        ReadAdminFlag();
        UpdateInput();
        CheckEndOfSong();
        CheckSection();
        if (!IsPlaying) return;
        var dt = Host.Clock.DeltaTime;
        if (!beat && songTileData != null)
        {
            speed = RunSpeed.WarmUp(speed, songTileData.speedModifier, dt);
            if (speed >= songTileData.speedModifier && !finshedWarmUp)
            {
                playBeatReady = true;
                finshedWarmUp = true;
            }
        }
        if (!canPlay) return;
        var scroll = ScrollTransform;
        if (scroll != null)
        {
            var p = scroll.LocalPosition;
            scroll.LocalPosition = p with { Y = p.Y + scrollRate * speed * endlessSpeed * PracticeRate * dt };
            FollowBeatClock(scroll);
        }
        fieldTime = Host.Clock.Time;
        if (tileLoopTime >= 1 && endlessMode) endlessSpeed = RunSpeed.Endless(endlessSpeed, dt);
    }

    /// <summary>A note tile has passed below the miss line by its own height: back to its pool, next one out.</summary>
    public void OnInvisible(TileObject tile)
    {
        var count = chart?.TileNotes.Length ?? 0;
        var index = tile.Index;
        LiftLaneHolding(tile);
        if (queue.Remove(tile)) Host.Pools.Despawn(tile.GameObject);
        if (practice != null)
        {
            PracticeTilePassed();
            return;
        }
        if (tileIndex >= count)
        {
            tileIndex = 0;
            tileLoopTime++;
        }
        if (index == count - 1)
        {
            gameplayScene?.ShowMessage(GameplayScene.FinishMessage);
            if (tileLoopTime < 2) endOfSongAt = Host.Clock.Time + EndOfSongDelay;
        }
        SpawnTileObject(tileIndex);
        tileIndex++;
    }

    /// <summary>A tile crossed the playback line: playback tiles sound their note and make way for the next one.</summary>
    public void OnPlayback(TileObject tile)
    {
        if (!IsPlaying) return;
        if (tile is not PlaybackTile)
        {
            AdminEffects(tile);
            return;
        }
        // The next playback tile can already lie below the line (chords, a fast field); it sounds in this frame too.
        PlaybackTile? next = (PlaybackTile)tile;
        while (next != null)
        {
            next = SoundAndRecycle(next);
            if (next == null || !(next.Transform.Position.Y < PlaybackPositionY)) break;
            next.hitPlayback = true;
        }
    }

    private PlaybackTile? SoundAndRecycle(PlaybackTile tile)
    {
        var note = tile.Note;
        if (note != null)
        {
            var at = CrossingTime(tile);
            var player = SongPlayer.Instance;
            if (!beat || BeatClipMissing)
            {
                player?.PlayNote(note, at);
                PlaybackSounded?.Invoke(note, at);
            }
            else if (playBeatReady && !playingBeat)
            {
                player?.PlayBeat(note.time / PracticeRate, at);
                playingBeat = true;
                PlaybackSounded?.Invoke(note, at);
            }
        }
        Host.Pools.Despawn(tile.GameObject);
        var count = chart!.PlayNotes.Length;
        if (practice == null && playbackIndex >= count)
        {
            playbackIndex = 0;
            playbackLoopTime++;
            endlessMode = true;
            gameplayScene?.ShowStars(false);
            playBeatReady = false;
        }
        var next = SpawnPlaybackTileObject(playbackIndex);
        playbackIndex++;
        return next;
    }

    /// <summary>The game time between the last two frames at which the tile's y met the playback line.</summary>
    private double CrossingTime(TileObject tile)
    {
        var v = ScrollSpeed;
        if (!(v > 0)) return fieldTime;
        var overshoot = PlaybackPositionY - tile.Transform.Position.Y;
        var back = Math.Clamp(overshoot / v, 0.0, Host.Clock.DeltaTime);
        return fieldTime - back;
    }

    /// <summary>The recording is the clock of a song with a backing track: the field is steered gently towards
    /// where the track says it should be, so frame-time jitter and device drift never pile up.</summary>
    private void FollowBeatClock(Engine.Scene.Transform scroll)
    {
        // A watched replay moves as the recorded run was moved, whatever this device's clock says.
        if (nudgePlayback != null)
        {
            NudgeField(scroll, 0f);
            return;
        }
        if (!beat || BeatClipMissing || !playingBeat || tileLoopTime > 0 || playbackLoopTime > 0) return;
        var player = SongPlayer.Instance;
        if (player == null || !player.IsBeatPlaying) return;
        var lineLocal = PlaybackPositionY - scroll.Position.Y;
        var target = (float)player.BeatTime * PracticeRate * scrollRate + BeatOffset - lineLocal;
        var error = target - scroll.Position.Y;
        var limit = scrollRate * 0.25f;
        if (MathF.Abs(error) > limit) return;
        NudgeField(scroll, error * 0.05f);
    }

    /// <summary>2.5 s of game time after the first pass's last tile: a song with a backing track is won, and every
    /// song announces endless mode. A run lost meanwhile stays lost.</summary>
    private void CheckEndOfSong()
    {
        if (double.IsNaN(endOfSongAt) || Host.Clock.Time < endOfSongAt) return;
        endOfSongAt = double.NaN;
        if (!IsPlaying) return;
        if (beat) Win();
        gameplayScene?.ShowMessage(GameplayScene.EndlessMessage);
    }

    private void CacheHandlers()
    {
        onPlaybackHandler = OnPlayback;
        onReleaseHandler = OnTileRelease;
        onMissHandler = OnMiss;
        onInvisibleHandler = OnInvisible;
    }

    private void ApplyThemeLook()
    {
        if (particleGroup != null)
        {
            var path = ThemeManager.BackgroundParticlePath;
            if (!Host.Resources.HasTemplate(path)) ThemeParticles.RegisterTemplates(Host);
            var particles = Host.Resources.Instantiate(path);
            if (particles != null)
            {
                particles.Layer = PlayLayers.Background;
                particles.Transform.SetParent(particleGroup.Transform, worldPositionStays: false);
            }
        }
        if (background != null) background.Sprite = ThemeArt.LoadBackground(Host, ThemeManager.BackgroundImagePath);
    }
}
