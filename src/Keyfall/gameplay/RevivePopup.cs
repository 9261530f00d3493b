using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Rules;
using Keyfall.Services;

namespace Keyfall.Gameplay;

/// <summary>
/// The revive offer ("Revive"): six seconds of game time to watch a rewarded advert and play on from just before
/// the tile that was missed. "No", or the countdown running out, goes to the result. The countdown runs on game
/// time, so it stands still while the advert is on screen.
/// </summary>
public sealed class RevivePopup : View
{
    /// <summary>Fill amount of the countdown ring: 1 at the start, 0 at the end.</summary>
    public FillBar m_Fill = null!;

    /// <summary>Seconds of game time since the offer opened.</summary>
    public float startTime;

    /// <summary>The countdown runs.</summary>
    public bool startCount;

    private Label seconds = null!;
    private int shownSeconds = -1;
    private Action? reviveCallback;

    /// <summary>How many times the offer has been opened.</summary>
    public int Offers { get; private set; }

    public Button YesButton { get; private set; } = null!;
    public Button NoButton { get; private set; } = null!;

    protected override void OnCreate()
    {
        reviveCallback = OnRevive;
        var card = Add(Image.Panel(Color.FromRgb(0x181A2B), 56));
        card.Anchored(Anchors.Center, Vector2.Zero, new Vector2(860, 1060));
        card.Add(new Label("", 84) { TextKey = TextKeys.ReviveTitle, Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 48 }).Row(70, 110, 40, 40);
        card.Add(new Label("", 38) { TextKey = TextKeys.ReviveMessage, Align = HorizontalAlign.Center, Color = Color.FromRgb(0xA3A8C8), Wrap = true, AutoSize = true, MinFontSize = 28 }).Row(190, 110, 70, 70);

        m_Fill = card.Add(new FillBar { Name = "fill", Method = FillMethod.Radial, FillAmount = 1, FillColor = Color.FromRgb(0xF472B6), BackgroundColor = new Color(1, 1, 1, 0.10f) });
        m_Fill.Anchored(Anchors.TopCenter, new Vector2(0, 330), new Vector2(300, 300));
        seconds = m_Fill.Add(new Label("6", 120) { Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false });
        seconds.Stretch();

        YesButton = card.Add(new Button("", OnYesButtonTap) { Name = "yes", TextKey = TextKeys.ReviveButtonRevive, Color = Color.FromRgb(0x8B5CF6) });
        YesButton.Anchored(Anchors.TopCenter, new Vector2(0, 690), new Vector2(600, 130));
        card.Add(new Label("", 28) { TextKey = TextKeys.ReviveRewardedVideo, Align = HorizontalAlign.Center, Color = Color.FromRgb(0xA3A8C8), Wrap = false, AutoSize = true, MinFontSize = 20 }).Row(826, 40, 40, 40);
        NoButton = card.Add(new Button("", OnNoButtonTap) { Name = "no", TextKey = TextKeys.ReviveButtonDecline, Outlined = true, Color = Color.FromRgb(0xA3A8C8) });
        NoButton.Anchored(Anchors.TopCenter, new Vector2(0, 890), new Vector2(460, 100));
    }

    protected override void OnSet(object? data)
    {
        Offers++;
        startTime = 0f;
        startCount = true;
        m_Fill.FillAmount = 1f;
        shownSeconds = -1;
        YesButton.Interactable = BaseAdsManager.INSTANCE?.RewardedAdsIsReady() ?? false;
    }

    /// <summary>Asks for the advert; watching it to the end revives the run (the countdown does not stop).</summary>
    public void OnYesButtonTap() =>
        BaseAdsManager.INSTANCE?.ShowRewardAds(BaseAdsManager.RewardType.RePlay, reviveCallback!);

    public void OnNoButtonTap()
    {
        if (!IsOpen) return;
        startCount = false;
        Manager.Close();
        RunLauncher.Instance?.OpenResult(RunLauncher.Instance.BuildResultData());
    }

    /// <summary>The back key declines the offer, so the run never waits on a popup that lost its way out.</summary>
    protected override void OnKeyBack()
    {
        if (BaseAdsManager.INSTANCE is { IsShowingAdvert: true }) return;
        OnNoButtonTap();
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (!startCount) return;
        startTime += Host.Clock.DeltaTime;
        if (ReviveCountdown.Running(startTime))
        {
            m_Fill.FillAmount = ReviveCountdown.Fill(startTime);
            var left = ReviveCountdown.SecondsLeft(startTime);
            if (left != shownSeconds)
            {
                shownSeconds = left;
                seconds.Text = Numbers.Count(left);
            }
            return;
        }
        startCount = false;
        OnNoButtonTap();
    }

    private void OnRevive()
    {
        startCount = false;
        if (IsOpen) Manager.Close();
        Game.Instance?.Revive();
        Manager.HideLoading();
        BaseAdsManager.INSTANCE?.HideBanner();
    }
}
