using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Scene;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Services;

/// <summary>
/// The advert provider of this build: instead of a mediation network it shows our own full-screen cards
/// (<see cref="HouseAdvertCard"/>) promoting a song of the catalogue. A rewarded card pays out when its countdown
/// has run out; the provider reports that from a worker thread, as a network's SDK would, and the reward action
/// reaches the main thread through <see cref="ThreadedCallbackManager"/>. Game time and sound stand still while a
/// card shows. The app-open card and the interstitials are in the full-screen part, the banner in its own.
/// </summary>
public sealed partial class HouseAdvertManager : BaseAdsManager
{
    public const string ObjectName = "AdsManager";
    public const float DefaultWatchSeconds = 5f;

    private HouseAdvertCard? card;

    /// <summary>How long a rewarded card runs before it counts as watched.</summary>
    public float watchSeconds = DefaultWatchSeconds;

    /// <summary>Picks the song a card promotes; replaceable for tests.</summary>
    public Random Random { get; set; } = new();

    /// <summary>How the "reward received" notice is sent: from a thread of its own, as a network's SDK sends it.
    /// A test that is not about that hand-off sends it at once.</summary>
    public Action<Action> RewardDispatcher { get; set; } = static notice => ThreadPool.QueueUserWorkItem(static n => n(), notice, preferLocal: false);

    public HouseAdvertCard? Card => card;

    /// <summary>How start-up makes the provider: an object of its own.</summary>
    public static HouseAdvertManager Create(EngineHost host) => new GameObject(host, ObjectName).AddComponent<HouseAdvertManager>();

    /// <summary>Rewarded cards watched to the end so far.</summary>
    public int RewardsGranted { get; private set; }

    public override string GaSdkName() => "house";

    /// <summary>A card can be shown whenever there is a screen to show it on.</summary>
    public override bool RewardedAdsIsReady() => ScreenManager.Instance != null;

    public override void PlayerRewardAds()
    {
        if (card != null)
        {
            Host.Logger.Info("rewarded advert already showing; the new request waits for its reward");
            return;
        }
        var screens = ScreenManager.Instance;
        if (screens == null)
        {
            Host.Logger.Info($"rewarded advert ({GetGAPlacementByRewardType()}) not ready: nothing to show it on");
            return;
        }
        var song = PickSong();
        var label = ThemeArt.Load(Host, ThemeManager.Theme(Random.Next(ThemeManager.ThemeDataList.Count)).IconPath, ThemeArt.PixelsPerUnit);
        card = new HouseAdvertCard(song, label, watchSeconds, Watched, Closed);
        screens.Root.Add(card);
        IsShowingAdvert = true;
        StopTime();
        Host.Logger.Info($"rewarded advert ({GetGAPlacementByRewardType()}) shown: {song?.name ?? "Keyfall"}");
    }

    private void Watched()
    {
        RewardsGranted++;
        RewardDispatcher(OnRewardReceived);
    }

    private void Closed()
    {
        card?.RemoveFromParent();
        card = null;
        IsShowingAdvert = false;
        ResetTime();
    }

    private SongData? PickSong()
    {
        if (HostServices.Find<GameManager>() is not { } manager) return null;
        var songs = manager.SongList;
        return songs.Count == 0 ? null : songs[Random.Next(songs.Count)];
    }

    protected override void OnDestroy()
    {
        if (card != null) Closed();
        base.OnDestroy();
    }
}
