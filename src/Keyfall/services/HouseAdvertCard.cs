using Keyfall.Core;
using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Song;

namespace Keyfall.Services;

/// <summary>
/// A full-screen advert for a song of our own catalogue: a spinning record, the song's name and author, and a
/// countdown ring. When the countdown has run out the advert counts as watched; the close button ends it at any
/// time (before the end, without the reward). It runs on unscaled time, since game time stands still meanwhile.
/// </summary>
public sealed class HouseAdvertCard : Widget
{
    private readonly float seconds;
    private readonly Action onWatched;
    private readonly Action onClosed;
    private readonly Image disk;
    private readonly Image glow;
    private readonly FillBar ring;
    private readonly Label countdown;
    private readonly Label hint;
    private double shownAt = double.NaN;
    private int shownSecond = -1;
    private bool closed;

    public HouseAdvertCard(SongData? song, Sprite? label, float seconds, Action onWatched, Action onClosed) : base("house-advert")
    {
        this.seconds = MathF.Max(0.1f, seconds);
        this.onWatched = onWatched;
        this.onClosed = onClosed;
        RaycastTarget = true;
        this.Stretch();

        var author = song?.author ?? "";

        glow = Add(new Image { Name = "glow", Color = Color.FromRgb(0x8B5CF6, 0.55f) });
        glow.Anchored(Anchors.Center, new Vector2(0, -260), new Vector2(1100, 1100));
        disk = Add(new Image(label) { Name = "disk", PreserveAspect = true });
        disk.Anchored(Anchors.Center, new Vector2(0, -260), new Vector2(560, 560));

        var badge = Add(Image.Panel(Color.FromRgb(0xFBBF24), 26));
        badge.Anchored(Anchors.TopLeft, new Vector2(60, 70), new Vector2(120, 60));
        badge.Add(new Label("", 34) { TextKey = TextKeys.CommonAd, Bold = true, Color = Color.FromRgb(0x1A1200), Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 20 }).Stretch(8, 0, 8, 0);
        Add(new Label("", 32) { TextKey = TextKeys.AdvertSponsored, Color = Color.FromRgb(0xA3A8C8), VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 22 })
            .Anchored(Anchors.TopLeft, new Vector2(200, 70), new Vector2(600, 60));

        Add(new Label("", 34) { TextKey = TextKeys.AdvertNewInList, Bold = true, Color = Color.FromRgb(0x22D3EE), Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 24 })
            .Anchored(Anchors.Center, new Vector2(0, 130), new Vector2(960, 50));
        var title = new Label("", 84) { Bold = true, Align = HorizontalAlign.Center, AutoSize = true, MinFontSize = 40, ShadowColor = new Color(0, 0, 0, 0.5f) };
        if (song?.name is { Length: > 0 } name) title.Text = name;
        else title.TextKey = TextKeys.AppName;
        Add(title).Anchored(Anchors.Center, new Vector2(0, 225), new Vector2(960, 120));
        Add(new Label(author, 44) { Color = Color.FromRgb(0xA3A8C8), Align = HorizontalAlign.Center, Wrap = false, AutoSize = true })
            .Anchored(Anchors.Center, new Vector2(0, 315), new Vector2(960, 60));
        hint = Add(new Label("", 36) { TextKey = TextKeys.AdvertWatchHint, Color = Color.FromRgb(0xF5F6FF), Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 24 });
        hint.Anchored(Anchors.BottomCenter, new Vector2(0, -300), new Vector2(960, 60));
        Add(new Label("", 32) { TextKey = TextKeys.AdvertPlayHint, Color = Color.FromRgb(0xA3A8C8), Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 22 })
            .Anchored(Anchors.BottomCenter, new Vector2(0, -240), new Vector2(960, 50));

        ring = Add(new FillBar { Name = "countdown", Method = FillMethod.Radial, FillAmount = 1, FillColor = Color.FromRgb(0xFBBF24), BackgroundColor = new Color(1, 1, 1, 0.15f) });
        ring.Anchored(Anchors.TopRight, new Vector2(-60, 60), new Vector2(120, 120));
        countdown = ring.Add(new Label(Whole(this.seconds), 48) { Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false });
        countdown.Stretch();

        CloseButton = Add(new Button("", Close) { TextKey = TextKeys.ButtonClose, Name = "close", Color = Color.FromRgb(0x2E3250) });
        CloseButton.Anchored(Anchors.BottomCenter, new Vector2(0, -110), new Vector2(420, 110));
    }

    public Button CloseButton { get; }

    /// <summary>The countdown has run out: the advert counts as watched.</summary>
    public bool Watched { get; private set; }

    public bool IsClosed => closed;

    /// <summary>Seconds of the countdown still to run.</summary>
    public float Remaining { get; private set; }

    public void Close()
    {
        if (closed) return;
        closed = true;
        onClosed();
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (double.IsNaN(shownAt)) shownAt = ctx.Time;
        var elapsed = (float)(ctx.Time - shownAt);
        Remaining = MathF.Max(0, seconds - elapsed);
        disk.Rotation = elapsed * 24f % 360f;
        glow.Alpha = 0.75f + 0.25f * MathF.Sin(elapsed * 2.2f);
        ring.FillAmount = Remaining / seconds;
        var second = (int)MathF.Ceiling(Remaining);
        if (second != shownSecond && !Watched)
        {
            shownSecond = second;
            countdown.Text = Whole(second);
        }
        if (Watched || Remaining > 0) return;
        Watched = true;
        countdown.Text = "✓";
        hint.TextKey = TextKeys.AdvertRewardEarned;
        CloseButton.Color = Color.FromRgb(0x34D399);
        onWatched();
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        UiDraw.Rect(r, Rect, UiDraw.Fade(Color.FromRgb(0x0B0C16), alpha));
        if (ctx.Theme.Glow is { } g) UiDraw.Sprite(r, g, RectF.FromCenter(Rect.Center + new Vector2(0, 520), new Vector2(1400, 900)), UiDraw.Fade(Color.FromRgb(0x22D3EE, 0.18f), alpha));
    }

    protected override void OnAttached(UiContext? context)
    {
        if (context != null && glow.Sprite == null) glow.Sprite = context.Theme.Glow;
    }

    private static string Whole(float s) => Numbers.Count((int)MathF.Ceiling(s));
}
