using System.Globalization;
using System.Numerics;
using System.Text;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Engine.UI;

namespace Keyfall.Services;

/// <summary>
/// The debug panel's logic: the advert timers (on game time, whether or not the panel shows), the pacing values
/// compared with their references, the provider, the frame rate, and the test buttons (a rewarded advert, the
/// forced-interstitial cycle, which the same button stops again). Only development builds open it: with F3 and
/// with a button of their own; a release build has no way in. One per host, kept across scenes; a second one
/// destroys itself.
/// </summary>
public sealed class DebugManager : Component
{
    public const string ObjectName = "DebugManager";
    public const float RewardFlashSeconds = 2f;
    public const int BannerHistory = 3;
    public const Key ToggleKey = Key.F3;
    public const string ForcedStartText = "Forced ads";
    public const string ForcedStopText = "Stop forced";

    public DebugPanel? debugPanel;
    public FPS? fps;
    public Button? button;

    public float AfkDefault, FDefault, InterDefault;
    public float AfkRemote, FRemote, InterRemote;
    public float AfkAB, FAB, InterAB;

    /// <summary>Seconds of game time since the last interstitial.</summary>
    public float interTime;
    public float afkTime;

    /// <summary>Seconds of game time since the banner was last shown.</summary>
    public float bannertime;
    public float forceTime;

    /// <summary>The last banner intervals, oldest first.</summary>
    public Queue<float> timeQueue = new();

    /// <summary>The banner history needs a refresh.</summary>
    public bool trigger;

    private readonly StringBuilder history = new();
    private long rewardFlash;

    /// <summary>The panel can be opened: the button shows and F3 works (development builds).</summary>
    public bool developmentBuild = BuildInfo.IsDevelopment;

    public static DebugManager? Instance => EngineHost.TryCurrent?.Services.Find<DebugManager>();

    public static DebugManager Create(EngineHost host) => new GameObject(host, ObjectName).AddComponent<DebugManager>();

    public bool PanelShowing => debugPanel is { Visible: true };

    public string BannerHistoryText => history.ToString();

    public void initData(float[] num)
    {
        if (num.Length < 3) return;
        (AfkDefault, FDefault, InterDefault) = (num[0], num[1], num[2]);
    }

    public void initRemoteData(float[] num)
    {
        if (num.Length < 3) return;
        (AfkRemote, FRemote, InterRemote) = (num[0], num[1], num[2]);
    }

    public void setInterTime()
    {
        interTime = 0;
        Host.Logger.Debug("InterTime");
    }

    public void setBannerTime()
    {
        timeQueue.Enqueue(bannertime);
        bannertime = 0;
        trigger = true;
        if (timeQueue.Count > BannerHistory) timeQueue.Dequeue();
    }

    public void updateAFKTimeInterval(float t)
    {
        afkTime = t;
        if (PanelShowing) debugPanel!.Afk_time.Text = OneDecimal(t);
    }

    public void updateForceTimeInterval(float t)
    {
        forceTime = t;
        if (PanelShowing) debugPanel!.F_time.Text = OneDecimal(t);
    }

    public void resetForceTime()
    {
        forceTime = 0;
        if (debugPanel != null) debugPanel.F_time.Text = OneDecimal(0);
    }

    /// <summary>Opens the panel with its values refreshed, or closes it.</summary>
    public void onClickDebugPanel()
    {
        if (debugPanel == null) return;
        if (debugPanel.Visible)
        {
            debugPanel.Visible = false;
            return;
        }
        RefreshValues();
        RefreshProvider();
        RefreshTimers();
        debugPanel.Visible = true;
        debugPanel.BringToFront();
    }

    public void onClickFps() => fps?.Toggle();

    /// <summary>A rewarded test advert; its reward turns the reward label yellow for two seconds of game time.</summary>
    public void showReward() =>
        BaseAdsManager.INSTANCE?.ShowRewardAds(BaseAdsManager.RewardType.Test, OnTestReward);

    public void test() => BaseAdsManager.INSTANCE?.showForceInterstitial();

    /// <summary>The panel's forced-cycle button: starts the cycle, or stops the one running.</summary>
    public void ToggleForcedCycle()
    {
        if (BaseAdsManager.INSTANCE is not { } ads) return;
        if (ads.crunning)
        {
            ads.stopForceInterstitial();
            resetForceTime();
        }
        else
        {
            test();
        }
        RefreshForcedButton();
    }

    protected override void Awake()
    {
        if (!Host.Services.Adopt(this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Host.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        timeQueue = new Queue<float>();
        fps ??= Host.Scene.FindObjectOfType<FPS>();
        var screens = ScreenManager.Instance;
        if (screens == null) return;
        debugPanel = screens.Root.Add(new DebugPanel(onClickDebugPanel, onClickFps, showReward, ToggleForcedCycle));
        button = screens.Root.Add(new Button("DBG", onClickDebugPanel) { Name = "debug-button", Color = new Color(0.1f, 0.1f, 0.2f, 0.7f), Shadow = false });
        button.Anchored(Anchors.TopRight, new Vector2(-12, 12), new Vector2(110, 56));
        button.Label.FontSize = 24;
        button.Visible = developmentBuild;
    }

    protected override void Update()
    {
        if (developmentBuild && Host.Input.GetKeyDown(ToggleKey)) onClickDebugPanel();
        var dt = Host.Clock.DeltaTime;
        interTime += dt;
        bannertime += dt;
        if (trigger)
        {
            trigger = false;
            history.Clear();
            foreach (var t in timeQueue) history.Append(OneDecimal(t)).Append("__");
            if (debugPanel != null) debugPanel.Banner_hist.Text = history.ToString();
        }
        if (PanelShowing) RefreshTimers();
    }

    protected override void OnDestroy()
    {
        debugPanel?.RemoveFromParent();
        button?.RemoveFromParent();
    }

    private void RefreshTimers()
    {
        var panel = debugPanel!;
        panel.Inter_time.Text = OneDecimal(interTime);
        panel.Banner_time.Text = OneDecimal(bannertime);
        panel.Afk_time.Text = OneDecimal(afkTime);
        panel.F_time.Text = OneDecimal(forceTime);
        panel.Banner_hist.Text = history.ToString();
        panel.Fps.Text = (fps?.Text ?? "FPS: -") + $" (target {FrameRate.Target(Host)})";
        RefreshForcedButton();
    }

    private void RefreshForcedButton()
    {
        if (debugPanel != null) debugPanel.ForcedButton.Text = BaseAdsManager.INSTANCE is { crunning: true } ? ForcedStopText : ForcedStartText;
    }

    /// <summary>Each value in force against its references: which one it matches, or "-" where it matches none.</summary>
    private void RefreshValues()
    {
        var p = debugPanel!;
        AfkAB = Compare(BaseAdsManager.AFK_ADS, AfkRemote, AfkDefault, p.afkab, p.afkremote, p.afkdefault, AfkAB);
        FAB = Compare(BaseAdsManager.FORCE_ADS, FRemote, FDefault, p.fab, p.fremote, p.fdefault, FAB);
        InterAB = Compare(BaseAdsManager.INTER_ADS, InterRemote, InterDefault, p.interab, p.interremote, p.interdefault, InterAB);
    }

    private static float Compare(float value, float remote, float @default, Label ab, Label remoteLabel, Label defaultLabel, float abValue)
    {
        if (value == @default || value == remote)
        {
            ab.Text = "-";
            remoteLabel.Text = value == remote ? Number(remote) : "-";
            defaultLabel.Text = value == remote ? "-" : Number(@default);
            return abValue;
        }
        ab.Text = Number(value);
        remoteLabel.Text = "-";
        defaultLabel.Text = "-";
        return value;
    }

    private void RefreshProvider()
    {
        if (Host.Find(HouseAdvertManager.ObjectName)?.GetComponent<BaseAdsManager>() != null)
            debugPanel!.AdsProvider.Text = AdvertSettings.ProviderShortName(Host);
    }

    private void OnTestReward()
    {
        // The reward may come after the panel has gone: then there is nothing to colour.
        if (IsDestroyed || debugPanel == null) return;
        debugPanel.reward.Color = Color.FromRgb(0xFBBF24);
        Host.Scheduler.Cancel(rewardFlash);
        rewardFlash = Host.Scheduler.Schedule(RewardFlashSeconds, () => debugPanel.reward.Color = Color.White, owner: this);
    }

    private static string OneDecimal(float v) => v.ToString("f1", CultureInfo.InvariantCulture);

    private static string Number(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
