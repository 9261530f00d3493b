using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Progress;

namespace Keyfall.Services;

/// <summary>
/// The pacing numbers of the adverts and what tunes them: four remote values read once at launch, the reference
/// values the debug panel compares them with, the player's choice of no house adverts, and the forced
/// interstitial cycle the debug panel starts. The numbers belong to the current host, so every test starts from
/// the initial values.
/// </summary>
public abstract partial class BaseAdsManager
{
    public const float INTER_ADS_R = 50f;
    public const float AFK_ADS_R = 15f;
    public const float FORCE_ADS_R = 60f;
    public const float INTER_ADS_D = 50f;
    public const float AFK_ADS_D = 15f;
    public const float FORCE_ADS_D = 60f;

    private static readonly PacingNumbers NoHost = new();

    private ForcedInterstitialCycle? forcedCycle;

    /// <summary>Reference "default" values for the debug panel: idle, forced, interstitial.</summary>
    public static float[] defaultData => [AFK_ADS_D, FORCE_ADS_D, INTER_ADS_D];

    /// <summary>Reference "remote" values for the debug panel: idle, forced, interstitial.</summary>
    public static float[] remoteData => [AFK_ADS_R, FORCE_ADS_R, INTER_ADS_R];

    /// <summary>Seconds of game time at least between two interstitials.</summary>
    public static float INTER_ADS
    {
        get => Current.InterAds;
        set => Current.InterAds = value;
    }

    /// <summary>The level adverts start at; offered to callers, no pacing rule reads it.</summary>
    public static int START_ADS_LV
    {
        get => Current.StartAdsLevel;
        set => Current.StartAdsLevel = value;
    }

    /// <summary>The idle limit in seconds; shown on the debug panel, no pacing rule reads it.</summary>
    public static float AFK_ADS
    {
        get => Current.AfkAds;
        set => Current.AfkAds = value;
    }

    /// <summary>Seconds of game time in one forced-interstitial cycle.</summary>
    public static float FORCE_ADS
    {
        get => Current.ForceAds;
        set => Current.ForceAds = value;
    }

    private static PacingNumbers Current =>
        EngineHost.TryCurrent is { } host ? host.Services.PerHost<PacingNumbers>() : NoHost;

    /// <summary>A forced-interstitial countdown runs.</summary>
    public bool crunning => forcedCycle is { Running: true };

    /// <summary>The running forced cycle, if one was started.</summary>
    public ForcedInterstitialCycle? ForceInter => forcedCycle;

    /// <summary>
    /// House adverts other than the ones the player asks for: on unless the player switched them off in the
    /// settings or bought the game free of them. A rewarded advert the player asks for is shown either way.
    /// </summary>
    public bool AdvertsWanted => AdvertSettings.HouseAdvertsOn(Host) && HostServices.Find<Profile>() is not { NoAds: true };

    public virtual int ReturnADStartLvl() => START_ADS_LV;

    /// <summary>Reads the four pacing values of the remote configuration, once per app start. A key the
    /// configuration lacks gives its default; a value that does not parse does too, with a log line.</summary>
    public void ReadRemoteConfiguration()
    {
        var sdk = AnalyticsSdk.For(Host);
        INTER_ADS = RemoteValue(sdk, "INTER_ADS", "15", RemoteConfig.ParseSeconds);
        START_ADS_LV = RemoteValue(sdk, "START_ADS_LV", "3", RemoteConfig.ParseWhole);
        AFK_ADS = RemoteValue(sdk, "AFK_ADS", "20", RemoteConfig.ParseWhole);
        FORCE_ADS = RemoteValue(sdk, "FORCE_ADS", "60", RemoteConfig.ParseWhole);
        Host.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"{INTER_ADS}_{START_ADS_LV}"));
        Host.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"{AFK_ADS}_{FORCE_ADS}"));
    }

    /// <summary>Starts the forced-interstitial cycle: every <see cref="FORCE_ADS"/> seconds of game time an
    /// interstitial, announced by a five-second countdown. Ignored while a cycle runs.</summary>
    public void showForceInterstitial()
    {
        if (crunning) return;
        forcedCycle ??= new ForcedInterstitialCycle(this);
        forcedCycle.Start();
    }

    public void stopForceInterstitial() => forcedCycle?.Stop();

    /// <summary>Records an advert event with the analytics SDK under this provider's network name.</summary>
    protected void ReportAd(AdAction action, AdType type, string placement) =>
        AnalyticsSdk.For(Host).AdEvent(action, type, GaSdkName(), placement);

    protected override void Update() => forcedCycle?.Update();

    private T RemoteValue<T>(AnalyticsSdk sdk, string key, string defaultText, Func<string, T?> parse) where T : struct
    {
        var text = sdk.GetRemoteConfigValue(key, defaultText);
        if (parse(text) is { } value) return value;
        Host.Logger.Warning($"remote value {key} \"{text}\" is not a number of the right kind; {defaultText} is used");
        return parse(defaultText)!.Value;
    }

    private sealed class PacingNumbers
    {
        public float InterAds = 60f;
        public int StartAdsLevel = 3;
        public float AfkAds = 30f;
        public float ForceAds = 180f;
    }
}
