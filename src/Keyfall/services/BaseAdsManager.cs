using Keyfall.Core;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Engine.Scene;

namespace Keyfall.Services;

/// <summary>
/// The advert manager every other part asks: <see cref="ShowRewardAds"/> is the one way to request a rewarded
/// advert, and its action runs once, on the main thread, only when the advert was watched to its reward. A
/// full-screen advert freezes game time and sound (<see cref="StopTime"/>) while it shows. One manager per host
/// lives for the whole run of the app (<see cref="INSTANCE"/>); a second one disables and destroys itself. The
/// provider that actually shows adverts is a subclass; the base versions of its operations do nothing.
/// </summary>
public abstract partial class BaseAdsManager : Component
{
    /// <summary>What a rewarded advert pays for; the numbers are stored and compared.</summary>
    public enum RewardType
    {
        Null = 0,
        GetMoney = 1,
        GetDiamond = 2,
        ReRoll = 3,
        GetSound = 4,
        RePlay = 5,
        Test = 6,
    }

    // Written on the main thread, taken by the provider's reward callback, which may run on any thread.
    private int pendingReward;
    private Action? rewardCallback;

    /// <summary>The game's time scale when the manager started, given back after every full-screen advert.</summary>
    public float originTimeScale = 1f;

    public event Action? onCloseInterstitial;

    /// <summary>The live manager of the current host (made in the loading scene); null before that.</summary>
    public static BaseAdsManager? INSTANCE => HostServices.Find<BaseAdsManager>();

    /// <summary>The host's manager, made by the provider start-up registered if there is none yet.</summary>
    public static BaseAdsManager? Ensure(EngineHost host) => host.Services.Get<BaseAdsManager>(HostServices.CompositionRoot);

    /// <summary>The pending rewarded request, <see cref="RewardType.Null"/> when none.</summary>
    public RewardType rewardType => (RewardType)Volatile.Read(ref pendingReward);

    /// <summary>A full-screen advert is on screen now.</summary>
    public bool IsShowingAdvert { get; protected set; }

    /// <summary>Asks for a rewarded advert; <paramref name="p"/> runs once on the main thread if it is watched to
    /// its reward, else never. A later request replaces a pending one.</summary>
    public void ShowRewardAds(RewardType rType, Action p)
    {
        Volatile.Write(ref rewardCallback, p);
        Volatile.Write(ref pendingReward, (int)rType);
        PlayerRewardAds();
    }

    /// <summary>Placement name of the pending request, as analytics receives it.</summary>
    public string GetGAPlacementByRewardType() => PlacementOf(rewardType);

    public static string PlacementOf(RewardType type) => type switch
    {
        RewardType.GetMoney => "Get_Money",
        RewardType.GetDiamond => "GetDiamond",
        RewardType.ReRoll => "ReRoll",
        RewardType.GetSound => "GetSound",
        RewardType.RePlay => "RePlay",
        RewardType.Test => "Test",
        _ => "",
    };

    /// <summary>Game time and sound stand still while a full-screen advert shows.</summary>
    public void StopTime()
    {
        Host.Clock.TimeScale = 0f;
        AudioSystem.For(Host).Paused = true;
    }

    public void ResetTime()
    {
        Host.Clock.TimeScale = originTimeScale;
        AudioSystem.For(Host).Paused = false;
    }

    public virtual string GaSdkName() => "";
    public virtual void InitSDK() { }
    public virtual void ShowInterstitial() { }
    public virtual void PlayerRewardAds() { }
    public virtual bool RewardedAdsIsReady() => false;
    public virtual void NotShowOpenAd() { }
    public virtual void ShowNormalInterstitial() { }
    public virtual void HideBanner() { }
    public virtual void ShowBanner() { }

    /// <summary>
    /// The provider's "reward received" notice, from any thread: the pending reward action is queued for the main
    /// thread, once; a second notice for the same advert finds nothing pending.
    /// </summary>
    protected void OnRewardReceived()
    {
        if ((RewardType)Interlocked.Exchange(ref pendingReward, (int)RewardType.Null) == RewardType.Null) return;
        var action = Interlocked.Exchange(ref rewardCallback, null);
        if (action != null) ThreadedCallbackManager.AddCallback(Host, action);
    }

    protected void RaiseInterstitialClosed() => onCloseInterstitial?.Invoke();

    protected override void Awake()
    {
        if (!Host.Services.Adopt<BaseAdsManager>(this))
        {
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }
        Host.DontDestroyOnLoad(GameObject);
        ThreadedCallbackManager.Ensure(Host);
        Host.Logger.Info("Base Ads Manager Init Success!");
        InitSDK();
    }

    protected override void Start() => originTimeScale = Host.Clock.TimeScale > 0 ? Host.Clock.TimeScale : 1f;
}
