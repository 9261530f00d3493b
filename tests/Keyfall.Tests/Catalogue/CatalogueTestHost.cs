using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.UI.L10n;

namespace Keyfall.Tests.Catalogue;

/// <summary>
/// A fresh headless host on <see cref="CatalogueAssets"/>: the profile of a new player, the catalogue read, the
/// toasts caught, and a screen manager with a stand-in "Game" screen that counts its openings.
/// </summary>
public sealed class CatalogueTestHost : IDisposable
{
    private readonly GameTestHost game;

    public CatalogueTestHost(CatalogueAssets assets)
    {
        game = new GameTestHost(assets: assets.Root);
        // The texts tests read are the English ones, whatever the machine's locale.
        Host.Settings.SetInt(Keyfall.UI.L10n.Localization.LanguageSetting, (int)SystemLanguage.English);
        Profile = Profile.Instance!;
        Manager = GameManager.Instance!;
        Assert.True(Manager.ReadSongList());
        Keyfall.Core.Toasts.Instance!.ToastShown += Toasts.Add;
        ResultApplier.Instance!.CatalogueRandom = new Random(7);
        Screens = new ScreenManager(Host);
        Host.AddSystem(Screens);
        Screens.RegisterScreen(RunLauncher.GameScreenName, () => GameScreen);
        Screens.RegisterScreen("Home", () => HomeScreen);
    }

    public EngineHost Host => game.Host;
    public Keyfall.Engine.Logging.MemorySink Log => game.Log;
    public Profile Profile { get; }
    public GameManager Manager { get; }
    public ScreenManager Screens { get; }
    public List<string> Toasts { get; } = new();
    public StubScreen GameScreen { get; } = new();
    public StubScreen HomeScreen { get; } = new();

    public SongData Song(int id) => Manager.SongList.Single(s => s.id == id);

    public void SetLevel(int level)
    {
        Profile.Exp = CatalogueAssets.ExpOfLevel(level);
        Assert.Equal(level, Profile.Level);
    }

    /// <summary>Lets the screen manager finish opening and closing (its animations last a fraction of a second).</summary>
    public void Settle(int frames = 40) => Host.RunFrames(frames);

    public void Dispose() => game.Dispose();

    /// <summary>A screen that only counts how often it was opened.</summary>
    public sealed class StubScreen : View
    {
        public int Opened { get; private set; }

        protected override void OnSet(object? data) => Opened++;
    }
}
