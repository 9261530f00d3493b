using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Progress;

namespace Keyfall.Services;

/// <summary>
/// The house provider's start-up and its full-screen adverts besides the rewarded one: the app-open card at launch
/// and on each return to the app, and interstitials between runs, paced by the interstitial timer. The provider
/// needs no network: "loading" an advert means it has a screen to show it on, and its SDK reports itself ready
/// a frame after it was asked, as a network's would.
/// </summary>
public sealed partial class HouseAdvertManager
{
    public const float InterstitialSeconds = 5f;
    public const string OpenAppPlacement = "OpenApp";
    public const string InterstitialPlacement = "Interstitial";
    /// <summary>The string-table keys of the full-screen cards' headings.</summary>
    public const string OpenAppHeading = TextKeys.AdvertWelcomeBack;
    public const string InterstitialHeading = TextKeys.AdvertNewInList;

    /// <summary>An app-open advert may be shown now.</summary>
    public bool canOpenAd = true;

    /// <summary>The first app-open decision has been made.</summary>
    public bool appopened;

    /// <summary>The interstitial timer runs.</summary>
    public bool _startLoopInterstitialAds;

    /// <summary>The interstitial cool-down in force; it follows <see cref="BaseAdsManager.INTER_ADS"/>.</summary>
    public float LoopInterstitialCD = 40f;

    /// <summary>Load failures in a row, interstitial and rewarded alike.</summary>
    public int retryAttempt;

    private bool sdkStarted;
    private bool openAdReady;
    private bool interstitialReady;
    private double interstitialSince;
    private HouseInterstitialCard? fullScreen;
    private HouseAdvertCard? seenRewardedCard;
    private int seenRewards;

    /// <summary>The house SDK has reported itself initialised.</summary>
    public bool IsSdkInitialized { get; private set; }

    /// <summary>Seconds of game time since the last interstitial or reward (0 before the timer runs).</summary>
    public float _loopInterstitialTimer => _startLoopInterstitialAds ? (float)(Host.Clock.Time - interstitialSince) : 0f;

    /// <summary>The app-open or interstitial card on screen, if one is.</summary>
    public HouseInterstitialCard? FullScreenCard => fullScreen;

    public string openScreenAppId => AdvertSettings.UnitId(Host, AdvertSettings.OpenScreenUnitKey);
    public string interstitialAdsAppId => AdvertSettings.UnitId(Host, AdvertSettings.InterstitialUnitKey);
    public string bannerAppid => AdvertSettings.UnitId(Host, AdvertSettings.BannerUnitKey);
    public string rewardedAppId => AdvertSettings.UnitId(Host, AdvertSettings.RewardedUnitKey);

    /// <summary>Seconds a load waits after <paramref name="attempt"/> failures in a row: 2, 4, … 64, then 64.</summary>
    public static double RetryDelay(int attempt) => Math.Pow(2, Math.Min(6, Math.Max(1, attempt)));

    public override void InitSDK()
    {
        if (sdkStarted) return;
        sdkStarted = true;
        var analytics = AnalyticsSdk.For(Host);
        analytics.Initialize();
        ReadRemoteConfiguration();
        // The house provider needs no key; one given for a network is only checked, never shown.
        var key = AdvertSettings.SdkKey;
        if (key.Length > 0 && !AdvertSettings.IsWellFormedSdkKey(key))
            Host.Logger.Warning($"{AdvertSettings.SdkKeyVariable} is not a mediation SDK key ({AdvertSettings.SdkKeyLength} letters, digits or _); it is ignored");
        Host.Scheduler.Schedule(0, OnSdkInitialized, unscaled: true, owner: this);
    }

    public override void NotShowOpenAd()
    {
        canOpenAd = false;
        appopened = true;
    }

    /// <summary>An interstitial as a run ends, when the cool-down has passed.</summary>
    public override void ShowNormalInterstitial()
    {
        if (!_startLoopInterstitialAds || !AdvertsWanted) return;
        FollowInterAds();
        if (_loopInterstitialTimer <= LoopInterstitialCD) return;
        interstitialSince = Host.Clock.Time;
        ShowInterstitial();
        DebugManager.Instance?.setInterTime();
    }

    /// <summary>Shows an interstitial now, loaded or not; one that cannot show is reported and the next one loaded.</summary>
    public override void ShowInterstitial()
    {
        if (!AdvertsWanted) return;
        if (!interstitialReady || IsShowingAdvert || ScreenManager.Instance == null)
        {
            ReportAd(AdAction.FailedShow, AdType.Interstitial, InterstitialPlacement);
            LoadInterstitial();
            return;
        }
        interstitialReady = false;
        ShowFullScreen(InterstitialPlacement, InterstitialHeading);
    }

    protected override void Start()
    {
        base.Start();
        DebugManager.Instance?.initData(defaultData);
        DebugManager.Instance?.initRemoteData(remoteData);
    }

    protected override void Update()
    {
        base.Update();
        if (_startLoopInterstitialAds) FollowInterAds();
        WatchRewardedCard();
        HideBannerIfUnwanted();
    }

    /// <summary>Coming back to the app shows the app-open advert once start-up is over; going away shows nothing.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !appopened) return;
        canOpenAd = true;
        ShowAppOpen();
    }

    private void OnSdkInitialized()
    {
        IsSdkInitialized = true;
        Host.Logger.Info(GaSdkName() + " SDK Init Success!");
        // Launch is the loading scene; a manager made without one (a single run from the command line) comes
        // after it, so only a return to the app shows the app-open advert.
        if (Keyfall.Core.CommonTools.FindSceneRoot(GameInit.ObjectName) == null) NotShowOpenAd();
        LoadAppOpen();
        LoadInterstitial();
        _startLoopInterstitialAds = true;
        interstitialSince = Host.Clock.Time;
        // Rewarded cards need nothing loaded: they are ready whenever there is a screen.
        SetUpBanner();
    }

    private void LoadAppOpen()
    {
        if (ScreenManager.Instance == null)
        {
            ReportAd(AdAction.FailedShow, AdType.Interstitial, OpenAppPlacement);
            return;
        }
        Host.Scheduler.Schedule(0, () =>
        {
            openAdReady = true;
            ShowAppOpen();
        }, unscaled: true, owner: this);
    }

    private void ShowAppOpen()
    {
        Host.Logger.Info("App Open Show");
        if (canOpenAd && openAdReady && AdvertsWanted && !IsShowingAdvert && ScreenManager.Instance != null)
        {
            openAdReady = false;
            ShowFullScreen(OpenAppPlacement, OpenAppHeading);
        }
        NotShowOpenAd();
    }

    private void LoadInterstitial()
    {
        if (ScreenManager.Instance != null)
        {
            interstitialReady = true;
            retryAttempt = 0;
            return;
        }
        retryAttempt++;
        ReportAd(AdAction.FailedShow, AdType.Interstitial, InterstitialPlacement);
        Host.Scheduler.Schedule(RetryDelay(retryAttempt), LoadInterstitial, owner: this);
    }

    /// <summary>Right after start-up the cool-down in force becomes <see cref="BaseAdsManager.INTER_ADS"/>; a change restarts the timer.</summary>
    private void FollowInterAds()
    {
        if (LoopInterstitialCD == INTER_ADS) return;
        interstitialSince = Host.Clock.Time;
        LoopInterstitialCD = INTER_ADS;
    }

    private void ShowFullScreen(string placement, string heading)
    {
        var screens = ScreenManager.Instance!;
        var picture = ThemeArt.Load(Host, ThemeManager.Theme(Random.Next(ThemeManager.ThemeDataList.Count)).IconPath, ThemeArt.PixelsPerUnit);
        fullScreen = new HouseInterstitialCard(heading, PickSong(), picture, InterstitialSeconds,
            () => ReportAd(AdAction.Clicked, AdType.Interstitial, placement),
            () => OnFullScreenClosed(placement));
        screens.Root.Add(fullScreen);
        IsShowingAdvert = true;
        StopTime();
        ReportAd(AdAction.Show, AdType.Interstitial, placement);
        Host.Logger.Info($"{placement} advert shown");
    }

    private void OnFullScreenClosed(string placement)
    {
        fullScreen?.RemoveFromParent();
        fullScreen = null;
        if (IsDestroyed) return;
        IsShowingAdvert = false;
        ResetTime();
        if (placement == OpenAppPlacement)
        {
            LoadAppOpen();
            return;
        }
        LoadInterstitial();
        RaiseInterstitialClosed();
    }

    /// <summary>
    /// The rewarded card's moments as analytics and the pacing see them: its display is reported, and a card
    /// watched to its reward restarts the interstitial timer, so no interstitial follows right after a reward.
    /// </summary>
    private void WatchRewardedCard()
    {
        var shown = Card;
        if (shown != seenRewardedCard)
        {
            seenRewardedCard = shown;
            if (shown != null) ReportAd(AdAction.Show, AdType.RewardedVideo, GetGAPlacementByRewardType());
        }
        if (RewardsGranted == seenRewards) return;
        seenRewards = RewardsGranted;
        interstitialSince = Host.Clock.Time;
    }
}
