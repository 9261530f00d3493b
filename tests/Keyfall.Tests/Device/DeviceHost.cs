using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.UI;

namespace Keyfall.Tests.Device;

/// <summary>
/// A headless game with a screen manager that knows "MySong" and "Game" as empty views, a desktop device plugin
/// that looks only in the given folders, the storage questions it puts to the player and the toasts collected.
/// </summary>
internal sealed class DeviceHost : IDisposable
{
    public DeviceHost(params string[] scanRoots)
    {
        Game = new GameTestHost(assets: Keyfall.Tests.Song.SongTestFiles.AssetsFolder);
        Screens = new ScreenManager(Game.Host);
        Game.Host.AddSystem(Screens);
        Screens.RegisterPopup(ReceiveFromAndroid.MySongPopup, () => new EmptyView());
        Screens.RegisterScreen(MySongPlayer.GameScreen, () => new EmptyView());
        Game.Host.Services.Register<IDevicePlugin>(host =>
        {
            var plugin = DesktopDevicePlugin.Create(host);
            plugin.ScanRoots = () => scanRoots;
            return plugin;
        });
        Game.Host.Services.Register<IStorageQuestion>(_ => new RecordingQuestion(this));
        Manager = GameManager.Instance!;
        Keyfall.Core.Toasts.Instance!.ToastShown += Toasts.Add;
        DeviceBridge.Instance!.InitDevice();
    }

    public GameTestHost Game { get; }
    public ScreenManager Screens { get; }
    public GameManager Manager { get; }
    public List<string> Toasts { get; } = new();
    public List<string> Questions { get; } = new();

    /// <summary>Answers the last question put to the player, as the player would.</summary>
    public void AnswerQuestion(bool granted)
    {
        var answer = pendingAnswer ?? throw new InvalidOperationException("no question was asked");
        pendingAnswer = null;
        answer(granted);
    }

    private Action<bool>? pendingAnswer;

    public DesktopDevicePlugin Plugin => (DesktopDevicePlugin)DeviceBridge.Instance!.Plugin!;

    public MySongs Songs => MySongs.Instance!;

    public int OpenPopups(string name) => Screens.Popups.Count(p => p.ViewName == name);

    /// <summary>Frames until the listing is complete (the worker runs meanwhile).</summary>
    public void FinishListing()
    {
        var done = Game.Host.RunUntil(() =>
        {
            if (Songs.LocalSongScan.Done) return true;
            Thread.Sleep(1);
            return false;
        }, 5000);
        Assert.True(done, "the listing did not finish");
    }

    /// <summary>Frames until every listed file is worked out (the worker runs meanwhile).</summary>
    public void FinishPreparing()
    {
        Assert.True(Songs.Preparation.WaitUntilIdle(TimeSpan.FromSeconds(60)), "the files were not worked out");
        Game.Host.RunFrames(2);
    }

    /// <summary>A press and release of the primary pointer on the middle of the widget, a frame apart.</summary>
    public void Click(Keyfall.Engine.UI.Widget target)
    {
        var at = target.Rect.Center;
        Game.Host.Input.Inject(Keyfall.Engine.Input.InputEvent.Down(Game.Host.Clock.RealTime, at));
        Game.Host.RunFrames(1);
        Game.Host.Input.Inject(Keyfall.Engine.Input.InputEvent.Up(Game.Host.Clock.RealTime, at));
        Game.Host.RunFrames(1);
    }

    /// <summary>Frames until the conversion under way is settled and the screens have stopped moving.</summary>
    public void FinishPlaying()
    {
        Assert.True(Songs.MySongPlayer.WaitForConversion(TimeSpan.FromSeconds(20)), "the conversion did not finish");
        Game.Host.RunFrames(40);
    }

    public void Dispose() => Game.Dispose();

    private sealed class EmptyView : View
    {
    }

    private sealed class RecordingQuestion(DeviceHost owner) : IStorageQuestion
    {
        public void Ask(string question, Action<bool> answer)
        {
            owner.Questions.Add(question);
            owner.pendingAnswer = answer;
        }
    }
}
