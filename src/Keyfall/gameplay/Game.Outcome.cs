using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Rules;

namespace Keyfall.Gameplay;

/// <summary>Score, stars, the outcome requests, playing on after a revive, and the run's statistics; the rules
/// are the plain classes of rules/, this part shows what they answer.</summary>
public sealed partial class Game
{
    private readonly RunScore run = new();

    public int score => run.Score;
    public float stars => run.Stars;

    /// <summary>Whole stars last announced.</summary>
    public int lastStars => run.LastStars;

    public int Score
    {
        get => run.Score;
        set
        {
            if (run.SetScore(value)) gameplayScene?.Score(value);
        }
    }

    public float Stars
    {
        get => run.Stars;
        set
        {
            run.Stars = value;
            gameplayScene?.Stars(value / 3f);
        }
    }

    /// <summary>A tile handed its score over: score, then stars from how far the camera has travelled.</summary>
    public void OnTileRelease(TileObject tile)
    {
        var cameraY = ScrollTransform?.Position.Y ?? 0f;
        var starsBefore = run.LastStars;
        var message = run.Release(tile.ScoreEarned, levelHeight > 0 ? cameraY / levelHeight : 0f, out var scoreChanged);
        if (scoreChanged) gameplayScene?.Score(run.Score);
        gameplayScene?.Stars(run.Stars / 3f);
        if (message == null) return;
        gameplayScene?.ShowMessage(message);
        // A star reached sounds; one lost to a revive that moved the field back does not.
        if (run.LastStars > starsBefore) SoundManager.Instance?.PlaySFX(SoundEffects.Star);
    }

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
            var below = RevivePlacement.StartTileY(oldest?.Transform.Position.Y, start.Transform.Position.Y, tileHeight);
            start.Transform.Position = new Vector3(0f, below, 0f);
            var scroll = ScrollTransform;
            if (scroll != null && camera != null)
            {
                var p = scroll.Position;
                scroll.Position = new Vector3(p.X, RevivePlacement.ViewCentreY(below, camera.OrthographicSize), p.Z);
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
        // A practice run is no run of the player's statistics.
        if (profile == null || practice != null) return;
        if (RunStatistics.BestRate(levelHeight, totalTime, endlessSpeed, tileHeight) is { } rate)
            profile.BestRate = rate;
        profile.TotalTiles = profile.TotalTiles + totalTiles;
        profile.MostTiles = totalTiles;
    }

    /// <summary>The outcome record of this run as it stands.</summary>
    public ResultData BuildResult() =>
        new(Profile.Instance?.SongData, score, (int)MathF.Floor(stars), CoinsEraned) { wrongNotes = PlayedOnPiano ? midiPlay!.WrongNotes : null };

    /// <summary>A MIDI keyboard played this run in piano mode.</summary>
    public bool PlayedOnPiano => midiPlay is { Mode: MidiPlayMode.Piano, Used: true };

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
