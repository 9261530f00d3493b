using System.Text.Json;
using Keyfall.Cli;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Scene;
using Keyfall.Engine.Storage;
using Keyfall.Engine.UI;
using Keyfall.Services;

namespace Keyfall.Tests.Services;

/// <summary>
/// A fresh headless host with a screen manager (and a plain "Home" screen), a temporary data folder and, unless
/// asked otherwise, an empty assets folder, so start-up and adverts run without the game's heavy resources.
/// </summary>
internal sealed class ServicesWorld : IDisposable
{
    private readonly DirectoryInfo? emptyAssets;
    private readonly GameTestHost game;

    public ServicesWorld(bool adverts = true, string? assets = null, string? remoteConfig = null)
    {
        var data = DataFolder.CreateTemporary();
        if (remoteConfig != null) File.WriteAllText(data.PathFor(RemoteConfig.FileName), remoteConfig);
        if (assets == null) emptyAssets = Directory.CreateTempSubdirectory("keyfall-empty-assets-");
        game = new GameTestHost(data, assets ?? emptyAssets!.FullName);
        if (!adverts) AdvertSettings.SetHouseAdverts(Host, false);
        Screens = new ScreenManager(Host);
        Host.AddSystem(Screens);
        Screens.RegisterScreen("Home", () => new BlankView());
    }

    public EngineHost Host => game.Host;
    public MemorySink Log => game.Log;
    public DataFolder Data => game.Data;
    public ScreenManager Screens { get; }

    public HouseAdvertManager Ads => (HouseAdvertManager)BaseAdsManager.INSTANCE!;

    public GameInit StartUp() => GameLoading.Begin(Host);

    /// <summary>An advert manager as start-up makes it, with its SDK ready and launch over for the app-open advert.</summary>
    public HouseAdvertManager AdsAfterLaunch()
    {
        var ads = new GameObject(Host, HouseAdvertManager.ObjectName).AddComponent<HouseAdvertManager>();
        ads.NotShowOpenAd();
        Host.RunFrames(2);
        Assert.True(ads.IsSdkInitialized);
        return ads;
    }

    public void RunSeconds(double seconds) => Host.RunFrames((int)Math.Round(seconds * 60));

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 30) =>
        Assert.True(Host.RunUntil(condition, (int)(maxSeconds * 60)), "the condition did not come true in time");

    /// <summary>Lets the rewarded card run to its reward (the provider's notice is sent at once, see
    /// <see cref="Ads"/>) and steps the frame that runs the queued reward.</summary>
    public void WatchRewardedCard()
    {
        Ads.RewardDispatcher = static notice => notice();
        RunUntil(() => Ads.Card is { Watched: true }, maxSeconds: HouseAdvertManager.DefaultWatchSeconds + 1);
        Assert.True(ThreadedCallbackManager.PendingCount(Host) > 0, "no reward was queued");
        Host.RunFrames(1);
    }

    /// <summary>A press and release on the middle of the widget, a frame apart.</summary>
    public void Click(Widget target)
    {
        var at = target.Rect.Center;
        Host.Input.Inject(InputEvent.Down(Host.Clock.RealTime, at));
        Host.RunFrames(1);
        Host.Input.Inject(InputEvent.Up(Host.Clock.RealTime, at));
        Host.RunFrames(1);
    }

    /// <summary>The recorded events of this run, in order.</summary>
    public List<JsonElement> Events()
    {
        var path = Data.PathFor(EventLog.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>Advert events as "Action AdType Placement".</summary>
    public List<string> AdEvents() => Events()
        .Where(e => e.GetProperty("event").GetString() == "ad")
        .Select(e => $"{e.GetProperty("action").GetString()} {e.GetProperty("ad_type").GetString()} {e.GetProperty("placement").GetString()}")
        .ToList();

    public int Warnings(string containing) => Log.Count(m => m.Contains(containing, StringComparison.Ordinal));

    public void Dispose()
    {
        game.Dispose();
        emptyAssets?.Delete(recursive: true);
        Data.Dispose();
    }

    private sealed class BlankView : View;
}
