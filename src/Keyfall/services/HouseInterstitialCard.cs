/*
 * Builds a full-screen card once in its constructor, then counts it down frame by frame until it
 * ends. The close button and the expired countdown both go through Close, which runs the owner's
 * onClosed callback a single time. The card neither removes itself nor touches game time:
 * HouseAdvertManager does both, stopping time when it adds the card and, in that callback,
 * detaching it and resuming time. Play only reports a click through onClicked and leaves the card
 * open.
 */
using Keyfall.Core;
using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Song;

namespace Keyfall.Services;

/// <summary>
/// The full-screen house advert between runs and at app start: a theme picture, a song of the catalogue and a
/// countdown after which the card closes by itself. "Close" ends it at any time; "Play it" counts as a click.
/// It runs on unscaled time, since game time stands still while it shows.
/// </summary>
public sealed class HouseInterstitialCard : Widget
{
    private readonly float seconds;
    private readonly Action onClicked;
    private readonly Action onClosed;
    private readonly FillBar ring;
    private readonly Label countdown;
    /// <summary>
    /// NaN until the first update, so the countdown starts when the card is first updated, not when
    /// it is constructed.
    /// </summary>
    private double shownAt = double.NaN;
    /// <summary>
    /// No countdown value is negative, so -1 makes the first update write the label.
    /// </summary>
    private int shownSecond = -1;

    /// <param name="headingKey">The string-table key of the line above the song's name.</param>
    public HouseInterstitialCard(string headingKey, SongData? song, Sprite? picture, float seconds, Action onClicked, Action onClosed)
        : base("house-interstitial")
    {
        // OnUpdate divides by this, so zero or a negative length becomes 0.1 s.
        this.seconds = MathF.Max(0.1f, seconds);
        this.onClicked = onClicked;
        this.onClosed = onClosed;
        RaycastTarget = true;
        this.Stretch();

        Add(new Image(picture) { Name = "picture", PreserveAspect = true, Color = new Color(1, 1, 1, 0.9f) })
            .Anchored(Anchors.Center, new Vector2(0, -330), new Vector2(900, 900));
        var badge = Add(Image.Panel(Color.FromRgb(0xFBBF24), 26));
        badge.Anchored(Anchors.TopLeft, new Vector2(60, 70), new Vector2(120, 60));
        badge.Add(new Label("", 34) { TextKey = TextKeys.CommonAd, Bold = true, Color = Color.FromRgb(0x1A1200), Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 20 }).Stretch(8, 0, 8, 0);

        Add(new Label("", 40) { TextKey = headingKey, Bold = true, Color = Color.FromRgb(0x22D3EE), Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 26 })
            .Anchored(Anchors.Center, new Vector2(0, 190), new Vector2(960, 60));
        var title = new Label("", 84) { Bold = true, Align = HorizontalAlign.Center, AutoSize = true, MinFontSize = 40 };
        // A null song, or one with a null or empty name, falls back to the app's name.
        if (song?.name is { Length: > 0 } name) title.Text = name;
        else title.TextKey = TextKeys.AppName;
        Add(title).Anchored(Anchors.Center, new Vector2(0, 300), new Vector2(960, 180));
        Add(new Label(song?.author ?? "", 44) { Color = Color.FromRgb(0xA3A8C8), Align = HorizontalAlign.Center, Wrap = false, AutoSize = true })
            .Anchored(Anchors.Center, new Vector2(0, 420), new Vector2(960, 60));

        PlayButton = Add(new Button("", Click) { TextKey = TextKeys.AdvertButtonPlay, Name = "play", Color = Color.FromRgb(0x8B5CF6) });
        PlayButton.Anchored(Anchors.BottomCenter, new Vector2(0, -260), new Vector2(520, 120));
        CloseButton = Add(new Button("", Close) { TextKey = TextKeys.ButtonClose, Name = "close", Outlined = true, Color = Color.FromRgb(0xA3A8C8) });
        CloseButton.Anchored(Anchors.BottomCenter, new Vector2(0, -110), new Vector2(360, 100));

        ring = Add(new FillBar { Name = "countdown", Method = FillMethod.Radial, FillAmount = 1, FillColor = Color.FromRgb(0xFBBF24), BackgroundColor = new Color(1, 1, 1, 0.15f) });
        ring.Anchored(Anchors.TopRight, new Vector2(-60, 60), new Vector2(120, 120));
        countdown = ring.Add(new Label(Whole(this.seconds), 48) { Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false });
        countdown.Stretch();
    }

    public Button PlayButton { get; }
    public Button CloseButton { get; }

    public bool IsClosed { get; private set; }

    /// <summary>Seconds left before the card closes by itself.</summary>
    public float Remaining { get; private set; }

    /// <summary>
    /// The flag is set before the callback runs, so a second call, even one made from inside
    /// onClosed, does nothing.
    /// </summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        onClosed();
    }

    /// <summary>
    /// Each press before closing is reported, so two presses count as two clicks.
    /// </summary>
    private void Click()
    {
        if (!IsClosed) onClicked();
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (IsClosed) return;
        if (double.IsNaN(shownAt)) shownAt = ctx.Time;
        // Measured from the start time rather than summed from dt. With 5 s in total and 1.2 s
        // gone, 3.8 s remain: the ring is 0.76 full and the label reads 4.
        Remaining = MathF.Max(0, seconds - (float)(ctx.Time - shownAt));
        ring.FillAmount = Remaining / seconds;
        var second = (int)MathF.Ceiling(Remaining);
        // The ring moves every frame, but the text is set only when the whole second changes.
        if (second != shownSecond)
        {
            shownSecond = second;
            countdown.Text = Whole(second);
        }
        // Rounding up keeps the label at 1 until time runs out; it reaches 0 in the same update
        // that closes the card.
        if (Remaining <= 0) Close();
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha) =>
        UiDraw.Rect(r, Rect, UiDraw.Fade(Color.FromRgb(0x0B0C16), alpha));

    private static string Whole(float s) => Numbers.Count((int)MathF.Ceiling(s));
}
