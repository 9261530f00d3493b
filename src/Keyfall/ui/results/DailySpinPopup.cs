using System.Globalization;
using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI.Catalogue;

namespace Keyfall.UI.Results;

/// <summary>
/// The popup "DailySpin": a wheel of eight prizes. Opened with true it spins at once; the wheel runs on game time
/// (<see cref="DailySpinPlan"/>), pays the segment it stops on, lights it up and shows the prize. Another spin costs
/// a rewarded advert. A spin still turning when the popup closes is dropped and pays nothing. On the app's first
/// run the popup closes itself after showing the prize.
/// </summary>
public sealed class DailySpinPopup : View
{
    public const float WheelSize = 760;

    public readonly List<RewardItemView> rewardItemViews = new();
    public Widget lightItem = null!;
    public Icon coinObject = null!;
    public Icon diamondObject = null!;
    public Label rewardAmount = null!;
    public Widget spinObject = null!;

    /// <summary>The segment the last spin stopped on; −1 before any.</summary>
    public int currentIndex = -1;

    private Label title = null!;
    private Label hint = null!;
    private Label won = null!;
    private Widget prize = null!;
    private Button spinAgainButton = null!;
    private Button closeButton = null!;
    private DailySpinPlan? plan;
    private bool paid;
    private bool closing;
    private float angle;

    /// <summary>A spin is turning and has not paid yet.</summary>
    public bool Spinning => plan != null && !paid;

    /// <summary>The wheel's angle now (counter-clockwise degrees).</summary>
    public float WheelAngle => angle;

    public DailySpinPlan? Plan => plan;

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new PopupCard(theme.Warm)).Anchored(Anchors.Center, new Vector2(0, 30), new Vector2(940, 1540));
        title = card.Add(new Label("", 64) { Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, ShadowColor = new Color(0, 0, 0, 0.4f) });
        title.Row(50, 84, 40, 40);
        hint = card.Add(new Label("", 32) { Align = HorizontalAlign.Center, Color = theme.TextDim, Wrap = false, AutoSize = true, MinFontSize = 22 });
        hint.Row(140, 44, 60, 60);

        var wheelArea = card.Add(new Widget("wheelArea")).Anchored(Anchors.TopCenter, new Vector2(0, 254), new Vector2(WheelSize, WheelSize), Anchors.TopCenter);
        wheelArea.Add(new Image(theme.Glow) { Color = theme.Accent.WithAlpha(0.45f) }).Stretch(-160, -160, -160, -160);
        wheelArea.Add(new Rim()).Stretch(-26, -26, -26, -26);
        spinObject = wheelArea.Add(new Widget("spinObject"));
        spinObject.Stretch();
        for (var i = 0; i < DailySpin.Segments.Count; i++)
        {
            var item = spinObject.Add(new RewardItemView(i, DailySpin.Segments.Count, DailySpin.Segments[i]) { Name = "segment" + i });
            item.Stretch();
            rewardItemViews.Add(item);
        }
        spinObject.Add(new Hub()).Anchored(Anchors.Center, Vector2.Zero, new Vector2(150, 150));
        lightItem = wheelArea.Add(new Light { Name = "lightItem", Scale = Vector2.Zero });
        lightItem.Anchored(Anchors.TopCenter, new Vector2(0, WheelSize * 0.2f), new Vector2(340, 340), Anchors.Center);
        wheelArea.Add(new Pointer()).Anchored(Anchors.TopCenter, new Vector2(0, -58), new Vector2(96, 120), Anchors.TopCenter);
        // The wheel's glow reaches up under the title and the hint: they are drawn over it.
        title.BringToFront();
        hint.BringToFront();

        prize = card.Add(new Widget("prize")).Row(1050, 150);
        won = prize.Add(new Label("", 36) { Bold = true, Align = HorizontalAlign.Center, Color = theme.Warm, Wrap = false });
        won.Row(0, 48);
        coinObject = prize.Add(new Icon(IconKind.Coin) { Name = "coinObject", Shadow = true });
        coinObject.Anchored(Anchors.TopCenter, new Vector2(-90, 56), new Vector2(84, 84), Anchors.TopCenter);
        diamondObject = prize.Add(new Icon(IconKind.Diamond) { Name = "diamondObject", Shadow = true });
        diamondObject.Anchored(Anchors.TopCenter, new Vector2(-90, 56), new Vector2(84, 84), Anchors.TopCenter);
        rewardAmount = prize.Add(new Label("", 72) { Name = "rewardAmount", Bold = true, Wrap = false, VerticalAlign = VerticalAlign.Middle, ShadowColor = new Color(0, 0, 0, 0.4f) });
        rewardAmount.Anchored(Anchors.TopCenter, new Vector2(82, 52), new Vector2(220, 92), Anchors.TopCenter);

        spinAgainButton = card.Add(new Button("", SpinAgain) { Name = "spinAgain", Color = SongItemView.AdvertColor });
        spinAgainButton.Anchored(Anchors.TopCenter, new Vector2(0, 1236), new Vector2(620, 112), Anchors.TopCenter);
        spinAgainButton.Label.FontSize = 40;
        spinAgainButton.Label.Stretch(96, 4, 36, 4);
        spinAgainButton.Add(new Icon(IconKind.Video)).Anchored(Anchors.MiddleLeft, new Vector2(40, 0), new Vector2(52, 52));
        closeButton = card.Add(new Button("", Close) { Name = "close", Outlined = true, Color = theme.TextDim, Shadow = false });
        closeButton.Anchored(Anchors.TopCenter, new Vector2(0, 1372), new Vector2(520, 88), Anchors.TopCenter);
        closeButton.Label.FontSize = 36;
    }

    /// <summary>Data true spins at once.</summary>
    protected override void OnSet(object? data)
    {
        title.Text = CatalogueText.Get(CatalogueText.SpinTitle);
        hint.Text = CatalogueText.Get(CatalogueText.SpinHint);
        won.Text = CatalogueText.Get(CatalogueText.SpinWon);
        spinAgainButton.Text = CatalogueText.Get(CatalogueText.SpinAgain);
        closeButton.Text = CatalogueText.Get(CatalogueText.Close);
        closing = false;
        prize.Visible = false;
        if (data is true) Spin();
        else Place(angle);
    }

    /// <summary>The routine belongs to the popup: closing it ends a spin, and an unpaid spin pays nothing.</summary>
    protected override void OnHide()
    {
        plan = null;
        foreach (var item in rewardItemViews) item.SetHighLight(false);
        lightItem.Scale = Vector2.Zero;
    }

    /// <summary>Starts a spin from where the wheel stands (a spin still turning is dropped).</summary>
    public void Spin()
    {
        var random = ResultApplier.Instance?.CatalogueRandom ?? Random.Shared;
        plan = DailySpinPlan.Random(Host.Clock.Time, angle, random);
        paid = false;
        SoundManager.Instance?.PlaySFX(SoundEffects.Spin);
        prize.Visible = false;
        foreach (var item in rewardItemViews) item.SetHighLight(false);
    }

    /// <summary>Another spin for a rewarded advert.</summary>
    public void SpinAgain()
    {
        if (Spinning) return;
        RewardedAdvert.Show(BaseAdsManager.RewardType.ReRoll, Spin);
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        spinAgainButton.Interactable = !Spinning;
        if (plan == null) return;
        var now = Host.Clock.Time;
        Place(plan.AngleAt(now));
        if (!paid && now >= plan.PayAt) Pay(plan);
        lightItem.Scale = new Vector2(LightScale(plan, now));
        if (paid && !closing && now >= plan.CloseAt && Profile.Instance is { FirstOpen: true })
        {
            closing = true;
            Close();
        }
    }

    private void Pay(DailySpinPlan spin)
    {
        paid = true;
        currentIndex = spin.Segment(rewardItemViews.Count);
        var item = rewardItemViews[currentIndex];
        var reward = item.Reward;
        if (Profile.Instance is { } profile) reward.Grant(profile);
        SoundManager.Instance?.PlaySFX(SoundEffects.Reward);
        item.SetHighLight(true);
        coinObject.Visible = !reward.PaysDiamonds;
        diamondObject.Visible = reward.PaysDiamonds;
        rewardAmount.Text = "×" + Numbers.Count(reward.Amount);
        prize.Visible = true;
    }

    /// <summary>The highlight is off while the wheel turns, grows with a bounce at the payout and shrinks after showing it.</summary>
    private static float LightScale(DailySpinPlan spin, double now)
    {
        if (now < spin.PayAt) return 0;
        if (now < spin.HideAt) return Easing.Evaluate(Ease.OutBack, Math.Clamp((float)(now - spin.PayAt) / 0.5f, 0, 1));
        return 1f - Easing.Evaluate(Ease.InBack, Math.Clamp((float)(now - spin.HideAt) / DailySpinPlan.HideSeconds, 0, 1));
    }

    private void Place(float degrees)
    {
        angle = degrees % 360f;
        foreach (var item in rewardItemViews) item.WheelAngle = angle;
    }

    /// <summary>The wheel's frame: a dark ring with gold studs.</summary>
    private sealed class Rim : Widget
    {
        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var theme = ctx.Theme;
            var rect = Rect;
            UiDraw.Sprite(r, theme.Circle, rect, UiDraw.Fade(Color.FromRgb(0x1E1B4B), alpha));
            UiDraw.Sprite(r, theme.Ring, RectF.FromCenter(rect.Center, new Vector2(rect.Width * 0.985f)), UiDraw.Fade(IconShapes.Gold with { A = 0.55f }, alpha));
            var radius = rect.Width / 2 * 0.965f;
            var stud = rect.Width * 0.026f;
            for (var i = 0; i < 16; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.Tau / 16 + MathF.PI / 16);
                var at = rect.Center + new Vector2(sin, -cos) * radius;
                UiDraw.Sprite(r, theme.Circle, RectF.FromCenter(at, new Vector2(stud)), UiDraw.Fade(IconShapes.Gold, alpha));
            }
        }
    }

    /// <summary>The centre of the wheel.</summary>
    private sealed class Hub : Widget
    {
        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var theme = ctx.Theme;
            var shadow = RectF.FromCenter(Rect.Center + new Vector2(0, 6 * WorldScale.Y), new Vector2(Rect.Width * 1.08f));
            UiDraw.Sprite(r, theme.Circle, shadow, new Color(0, 0, 0, 0.35f * alpha));
            UiDraw.Sprite(r, theme.Circle, Rect, UiDraw.Fade(Color.FromRgb(0xF5F6FF), alpha));
            UiDraw.Sprite(r, theme.Circle, RectF.FromCenter(Rect.Center, new Vector2(Rect.Width * 0.8f)), UiDraw.Fade(Color.FromRgb(0x8B5CF6), alpha));
            IconShapes.Star(r, Rect.Center, Rect.Width * 0.3f, UiDraw.Fade(IconShapes.Gold, alpha));
        }
    }

    /// <summary>The arrow at the top that marks the prize.</summary>
    private sealed class Pointer : Widget
    {
        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var rect = Rect;
            var c = new Vector2(rect.Center.X, rect.Y + rect.Height * 0.42f);
            Span<Vector2> p = [c, new(rect.X, rect.Y), new(rect.Right, rect.Y), new(rect.Center.X, rect.Bottom), new(rect.X, rect.Y)];
            Span<Vector2> uv = [new(0.5f), new(0.5f), new(0.5f), new(0.5f), new(0.5f)];
            var shadow = new Vector2(0, 6 * WorldScale.Y);
            Span<Vector2> ps = [p[0] + shadow, p[1] + shadow, p[2] + shadow, p[3] + shadow, p[4] + shadow];
            r.DrawTriangleFan(null, ps, uv, new Color(0, 0, 0, 0.4f * alpha));
            r.DrawTriangleFan(null, p, uv, UiDraw.Fade(IconShapes.Gold, alpha));
            UiDraw.Sprite(r, ctx.Theme.Circle, RectF.FromCenter(new Vector2(rect.Center.X, rect.Y + rect.Height * 0.22f), new Vector2(rect.Width * 0.32f)), UiDraw.Fade(Color.FromRgb(0xFEF3C7), alpha));
        }
    }

    /// <summary>The glow laid over the winning segment under the pointer.</summary>
    private sealed class Light : Widget
    {
        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            // Soft, so the prize's icon and amount stay readable through it.
            if (ctx.Theme.Glow is { } glow) UiDraw.Sprite(r, glow, Rect, UiDraw.Fade(Color.White with { A = 0.45f }, alpha));
        }
    }
}
