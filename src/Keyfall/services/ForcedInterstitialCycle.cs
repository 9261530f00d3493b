using Keyfall.Engine.UI;

namespace Keyfall.Services;

/// <summary>
/// One forced-interstitial cycle at a time: <see cref="BaseAdsManager.FORCE_ADS"/> seconds of game time, the last
/// five counted down on screen, then an interstitial and the next cycle. Game time stands still while the
/// interstitial shows, so the next cycle starts counting when it has closed.
/// </summary>
public sealed class ForcedInterstitialCycle
{
    public const float CountdownSeconds = 5f;
    public const float TriggerMargin = 0.1f;

    private readonly BaseAdsManager manager;
    private ForcedCountdown? countdown;
    private double startedAt;

    internal ForcedInterstitialCycle(BaseAdsManager manager) => this.manager = manager;

    public bool Running { get; private set; }

    /// <summary>Seconds of game time into the running cycle.</summary>
    public float Elapsed => Running ? (float)(manager.Host.Clock.Time - startedAt) : 0f;

    public ForcedCountdown? Countdown => countdown;

    internal void Start()
    {
        Running = true;
        startedAt = manager.Host.Clock.Time;
        countdown = FindCountdown();
    }

    internal void Stop()
    {
        Running = false;
        countdown?.Hide();
    }

    internal void Update()
    {
        if (!Running) return;
        var force = BaseAdsManager.FORCE_ADS;
        var t = Elapsed;
        DebugManager.Instance?.updateForceTimeInterval(t);
        if (t > force - CountdownSeconds)
            countdown?.Show((int)MathF.Ceiling(force - t), 1f - (force - t) / CountdownSeconds);
        if (t <= force - TriggerMargin) return;
        DebugManager.Instance?.resetForceTime();
        countdown?.Hide();
        Running = false;
        manager.ShowInterstitial();
        manager.showForceInterstitial();
    }

    private static ForcedCountdown? FindCountdown()
    {
        var screens = ScreenManager.Instance;
        if (screens == null) return null;
        return screens.Root.Find(ForcedCountdown.WidgetName) as ForcedCountdown ?? screens.Root.Add(new ForcedCountdown());
    }
}
