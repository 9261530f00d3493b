using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Storage;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI;
using Keyfall.UI.L10n;
using Texts = Keyfall.UI.L10n.Localization;

namespace Keyfall.Tests.Screens;

/// <summary>
/// A fresh headless host on the shipped assets with every view registered, English texts, the toasts caught, and
/// a stand-in "Game" screen (a run is not what these tests look at). The shop's instrument panel is left out.
/// </summary>
public sealed class ScreensTestHost : IDisposable
{
    private readonly GameTestHost game;

    public ScreensTestHost(DataFolder? data = null, SystemLanguage language = SystemLanguage.English)
    {
        game = new GameTestHost(data);
        Host.Settings.SetInt(Texts.LanguageSetting, (int)language);
        Screens = new ScreenManager(Host);
        Host.AddSystem(Screens);
        ScreenRegistry.Register(Screens, () => null);
        Screens.RegisterScreen(ViewNames.Game, () => GameScreen);
        Keyfall.Core.Toasts.Instance!.ToastShown += Toasts.Add;
    }

    public EngineHost Host => game.Host;
    public Keyfall.Engine.Logging.MemorySink Log => game.Log;
    public DataFolder Data => game.Data;
    public ScreenManager Screens { get; }
    public GameManager Manager => GameManager.Instance!;
    public Profile Profile => Profile.Instance!;
    public List<string> Toasts { get; } = new();
    public StubScreen GameScreen { get; } = new();

    public T View<T>(string name) where T : View => Screens.GetView<T>(name)!;

    /// <summary>Opens "Home" and lets it finish opening.</summary>
    public Keyfall.UI.Home.HomeScene OpenHome()
    {
        Screens.OpenScreen(ViewNames.Home);
        Settle();
        return View<Keyfall.UI.Home.HomeScene>(ViewNames.Home);
    }

    /// <summary>Lets the screen manager finish every open and close asked for (its animations take a fraction of a second).</summary>
    public void Settle(int frames = 40) => Host.RunFrames(frames);

    /// <summary>A key press (and release) the next frame reads.</summary>
    public void Press(Key key)
    {
        var t = Host.Clock.RealTime;
        Host.Input.Inject(InputEvent.KeyPress(t, key));
        Host.Input.Inject(InputEvent.KeyRelease(t, key));
        Host.RunFrames(1);
    }

    /// <summary>A press and release of the primary pointer on the middle of the widget, a frame apart.</summary>
    public void Click(Keyfall.Engine.UI.Widget target)
    {
        var at = target.Rect.Center;
        Host.Input.Inject(InputEvent.Down(Host.Clock.RealTime, at));
        Host.RunFrames(1);
        Host.Input.Inject(InputEvent.Up(Host.Clock.RealTime, at));
        Host.RunFrames(1);
    }

    public void Dispose() => game.Dispose();

    /// <summary>A screen that only counts how often it was opened.</summary>
    public sealed class StubScreen : View
    {
        public int Opened { get; private set; }

        protected override void OnSet(object? data) => Opened++;
    }
}
