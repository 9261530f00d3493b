using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Themes;

/// <summary>A fresh host on the shipped assets (or a given folder) with a new player's profile and the toasts caught.</summary>
public sealed class ThemeTestHost : IDisposable
{
    private readonly GameTestHost game;

    public ThemeTestHost(string? assets = null)
    {
        game = new GameTestHost(assets: assets ?? SongTestFiles.AssetsFolder);
        Profile = Profile.Instance!;
        Keyfall.Core.Toasts.Instance!.ToastShown += Toasts.Add;
    }

    public Keyfall.Engine.Core.EngineHost Host => game.Host;
    public Keyfall.Engine.Logging.MemorySink Log => game.Log;
    public Profile Profile { get; }
    public List<string> Toasts { get; } = new();

    /// <summary>Puts the player at <paramref name="level"/> with a level table of 100 experience per level.</summary>
    public void SetLevel(int level)
    {
        Profile.levelDatabase = new LevelDatabase(Enumerable.Range(0, 30).Select(i => Math.Max(0, (i - 1) * 100)).ToArray());
        Profile.Exp = (level - 1) * 100;
        Assert.Equal(level, Profile.Level);
    }

    public void Dispose() => game.Dispose();
}
