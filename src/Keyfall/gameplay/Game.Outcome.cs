using System.Globalization;
using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Rules;

namespace Keyfall.Gameplay;

/// <summary>Score, stars, the outcome requests, playing on after a revive, and the run's statistics.</summary>
public sealed partial class Game
{
    private static readonly string[] StarMessages = ["0 Star", "1 Star", "2 Stars", "3 Stars"];

    public int Score
    {
        get => score;
        set
        {
            if (value == score) return;
            score = value;
            gameplayScene?.Score(value);
        }
    }

    public float Stars
    {
        get => stars;
        set
        {
            stars = value;
            gameplayScene?.Stars(value / 3f);
        }
    }

    /// <summary>A tile handed its score over: score, then stars from how far the camera has travelled.</summary>
    public void OnTileRelease(TileObject tile)
    {
        Score = score + tile.ScoreEarned;
        var cameraY = ScrollTransform?.Position.Y ?? 0f;
        Stars = GameConstanst.CalStars(levelHeight > 0 ? cameraY / levelHeight : 0f);
        var n = (int)MathF.Floor(stars);
        if (n == lastStars) return;
        lastStars = n;
        gameplayScene?.ShowMessage(StarMessage(n));
    }

    public static string StarMessage(int n) =>
        n >= 0 && n < StarMessages.Length ? StarMessages[n]
            : n.ToString(CultureInfo.InvariantCulture) + (n <= 1 ? " Star" : " Stars");

    public void Lose()
    {
        ChangeState(GameState.Lose);
        if (beat) SongPlayer.Instance?.StopBeat();
    }

    public void Win()
    {
        ChangeState(GameState.Win);
        if (beat) SongPlayer.Instance?.StopBeat();
    }

    public void Revive() => ChangeState(GameState.Revive);

    public void Play()
    {
        ChangeState(GameState.Play);
        if (beat) speed = 1.0f;
    }

    /// <summary>
    /// Gets the field ready to play on after a revive: the start tile shown again just below the oldest live
    /// tile, the camera moved so the start tile stands at the bottom of the view, every live tile to be played
    /// again.
    /// </summary>
    public void Continue()
    {
        if (beat)
        {
            playingBeat = false;
            playBeatReady = true;
        }
        ReleaseAllLanes();
        var start = startTileObject;
        var oldest = LastTileObject;
        if (start != null)
        {
            start.Pressed = false;
            var below = (oldest?.Transform.Position.Y ?? start.Transform.Position.Y + 1.6f * tileHeight) - 1.6f * tileHeight;
            start.Transform.Position = new Vector3(0f, below, 0f);
            var scroll = ScrollTransform;
            if (scroll != null && camera != null)
            {
                var p = scroll.Position;
                scroll.Position = new Vector3(p.X, below + camera.OrthographicSize, p.Z);
            }
            start.Reset();
        }
        // Tiles of the next pass may already be queued behind the wrap; they are live tiles like the rest.
        for (var i = 0; i < queue.Count; i++)
        {
            var tile = queue[i];
            if (!tile.GameObject.ActiveSelf) tile.GameObject.SetActive(true);
            tile.Reset();
        }
        history.Clear();
    }

    /// <summary>Hands the run's statistics to the profile (not saved here).</summary>
    public void UpdateProfile()
    {
        var profile = Profile.Instance;
        if (profile == null) return;
        if (totalTime > 0 && tileHeight > 0)
            profile.BestRate = levelHeight / totalTime * endlessSpeed * Host.Clock.DeltaTime * 60f / tileHeight;
        profile.TotalTiles = profile.TotalTiles + totalTiles;
        profile.MostTiles = totalTiles;
    }

    /// <summary>The outcome record of this run as it stands.</summary>
    public ResultData BuildResult() =>
        new(Profile.Instance?.SongData, score, (int)MathF.Floor(stars), CoinsEraned);

    /// <summary>
    /// The run cannot go on (nothing to play, tiles missing): the player is told, the field stops and the game
    /// screen goes back to the one before it.
    /// </summary>
    public void Abort(string reason)
    {
        if (AbortReason != null) return;
        AbortReason = reason;
        canPlay = false;
        Host.Logger.Warning("play run stopped: " + reason);
        GameManager.Toast(reason);
        RunLauncher.Instance?.LeaveGame(reason);
    }
}
