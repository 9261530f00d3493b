using Keyfall.Audio;
using Keyfall.Engine.Core;
using Keyfall.Progress;

namespace Keyfall.Gameplay;

/// <summary>
/// What the game screen's first frame would otherwise make, made while the loading screen shows: the current
/// theme's play-field pictures, read on other threads (<see cref="Begin"/>) and uploaded later
/// (<see cref="Finish"/>), the effect clips a run plays, decoded, and the screen's widgets. A game screen opened
/// at once cost 90-150 ms in its first frame, a third of it the background picture.
/// </summary>
public static class PlayPreload
{
    /// <summary>Starts reading the pictures and decodes the effect clips a run plays.</summary>
    public static void Begin(EngineHost host)
    {
        ThemeArt.PrefetchField(host, ThemeManager.Current);
        if (SoundManager.Instance is { } sounds)
            foreach (var clip in SoundEffects.DuringPlay) sounds.Load(clip);
    }

    /// <summary>Uploads the pictures, waiting for any still being read, and makes the game screen's view.</summary>
    public static void Finish(EngineHost host)
    {
        ThemeArt.PrepareField(host, ThemeManager.Current);
        Engine.UI.ScreenManager.Instance?.Preload(RunLauncher.GameScreenName);
    }
}
