using Keyfall.Core;
using Keyfall.Engine.UI;

namespace Keyfall.Services;

/// <summary>
/// Asks the advert manager for a rewarded advert on behalf of a reward button. The reward action runs once, on
/// the main thread, only when the advert was watched to its reward; the screen manager's loading overlay is hidden
/// once first, as every reward action does. With no advert to show the player is told so.
/// </summary>
public static class RewardedAdvert
{
    public const string NotReadyToast = "No video available right now";

    /// <summary>True when an advert was requested.</summary>
    public static bool Show(BaseAdsManager.RewardType type, Action reward)
    {
        var ads = BaseAdsManager.INSTANCE;
        if (ads == null || !ads.RewardedAdsIsReady())
        {
            GameManager.Toast(NotReadyToast);
            return false;
        }
        var screens = ScreenManager.Instance;
        ads.ShowRewardAds(type, () =>
        {
            screens?.HideLoading();
            reward();
        });
        return true;
    }
}
