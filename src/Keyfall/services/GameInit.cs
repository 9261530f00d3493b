using Keyfall.Core;
using Keyfall.Engine.Scene;

namespace Keyfall.Services;

/// <summary>
/// The loading scene's controller: it starts analytics, drives the main scene's load, and lets the switch happen
/// once <see cref="isNext"/> is set — by the progress bar when it is full (after 4.5 s) or by the forced-entry
/// timer (<see cref="ForceEnterGameCd"/>), whichever comes first — and the load has reached 0.9. Both timers run
/// on game time, so a full-screen advert holds the loading screen where it is.
/// </summary>
public sealed class GameInit : Component
{
    public const string ObjectName = "GameInit";

    /// <summary>Seconds of game time after which the game goes on even if the bar has not finished.</summary>
    public float ForceEnterGameCd = 5f;

    /// <summary>Once true (it never goes back), the main scene may activate.</summary>
    public bool isNext;

    /// <summary>The frame rate start-up asked for.</summary>
    public int targetFrameRate;

    /// <summary>The main scene's load; set by whoever builds the loading scene.</summary>
    public MainSceneLoad? load;

    public long ForcedEntryTimer { get; private set; }

    /// <summary>Lets the switch happen and tells the advert manager that launch is over for the app-open advert.</summary>
    public void LoadNext()
    {
        isNext = true;
        BaseAdsManager.INSTANCE?.NotShowOpenAd();
    }

    /// <summary>The forced-entry timer's target.</summary>
    public void DestroyAd() => LoadNext();

    protected override void Awake()
    {
        AnalyticsSdk.For(Host).Initialize();
        targetFrameRate = FrameRate.Apply(Host);
    }

    protected override void Start()
    {
        ForcedEntryTimer = Host.Scheduler.Schedule(ForceEnterGameCd, DestroyAd, owner: this);
        StartUpTimes.Log(Host, "loading screen");
        if (BuildInfo.IsDevelopment) LoggerW.Open();
        else LoggerW.Close();
    }

    protected override void Update()
    {
        if (load == null || load.isDone) return;
        if (load.progress >= MainSceneLoad.HeldProgress && isNext) load.allowSceneActivation = true;
        load.Step();
    }
}
