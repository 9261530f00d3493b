using Keyfall.Core;
using Keyfall.Engine.Scene;
using Keyfall.Engine.UI;

namespace Keyfall.Services;

/// <summary>
/// The house banner: a strip at the bottom of the canvas, hidden at first and shown five seconds of game time
/// after each scene load when it is wanted. Starting a run hides it (<see cref="HideBanner"/>), the end of a run
/// shows it (<see cref="ShowBanner"/>); the player's choice of no adverts keeps it hidden.
/// </summary>
public sealed partial class HouseAdvertManager
{
    public const string BannerPlacement = "Banner";
    public const float BannerDelay = 5f;

    /// <summary>Despite its name: the banner is wanted. <see cref="ShowBanner"/> sets it, <see cref="HideBanner"/> clears it.</summary>
    public bool noBanner = true;

    private HouseBanner? banner;

    public HouseBanner? Banner => banner;

    public bool BannerShowing => banner is { Visible: true };

    public override void ShowBanner()
    {
        noBanner = true;
        ShowBannerNow();
    }

    public override void HideBanner()
    {
        noBanner = false;
        if (banner != null) banner.Visible = false;
    }

    private void SetUpBanner()
    {
        var screens = ScreenManager.Instance;
        if (screens == null)
        {
            ReportAd(AdAction.FailedShow, AdType.Banner, BannerPlacement);
            Host.Logger.Warning("Load Banner Failed! " + bannerAppid);
            return;
        }
        // While it shows, the views are fitted above its placeholder, so it covers none of their controls.
        banner = screens.AddBottomStrip(new HouseBanner(() => ReportAd(AdAction.Clicked, AdType.Banner, BannerPlacement)),
            canvas => HouseBanner.PlaceholderSize(canvas.X).Y);
        banner.Visible = false;
        ReportAd(AdAction.Show, AdType.Banner, BannerPlacement);
        Host.SceneLoaded += OnSceneLoadedForBanner;
    }

    private void OnSceneLoadedForBanner(SceneGraph scene)
    {
        if (IsDestroyed)
        {
            Host.SceneLoaded -= OnSceneLoadedForBanner;
            return;
        }
        DelayProcessor.DelayProcess(BannerDelay, () =>
        {
            if (IsDestroyed) return;
            if (noBanner) ShowBannerNow();
            DebugManager.Instance?.setBannerTime();
            Host.Logger.Info("Show Banner Success!");
        });
    }

    private void ShowBannerNow()
    {
        if (banner == null || !AdvertsWanted) return;
        if (!banner.Visible) banner.Promote(PickSong());
        banner.Visible = true;
    }

    private void HideBannerIfUnwanted()
    {
        if (banner is { Visible: true } && !AdvertsWanted) banner.Visible = false;
    }
}
