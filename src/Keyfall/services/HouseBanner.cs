using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Song;

namespace Keyfall.Services;

/// <summary>
/// The house banner: a black strip across the bottom of the canvas naming a song of the catalogue. A tap on it
/// counts as a click. While it shows, the screen manager fits the views above its <see cref="PlaceholderSize"/>.
/// </summary>
public sealed class HouseBanner : Widget
{
    private readonly Action onClicked;
    private readonly Label text;

    public HouseBanner(Action onClicked) : base("house-banner")
    {
        this.onClicked = onClicked;
        RaycastTarget = true;
        Visible = false;
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(1, 1);
        Pivot = Anchors.BottomCenter;
        var tag = Add(Image.Panel(Color.FromRgb(0xFBBF24), 14));
        // Wide enough for the word in every language ("РЕКЛАМА"), which shrinks to fit.
        tag.Anchored(Anchors.MiddleLeft, new Vector2(36, 0), new Vector2(112, 46), Anchors.MiddleLeft);
        tag.Add(new Label("", 26) { TextKey = TextKeys.CommonAd, Bold = true, Color = Color.FromRgb(0x1A1200), Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 14 }).Stretch(6, 0, 6, 0);
        text = Add(new Label("", 38) { Wrap = false, AutoSize = true, MinFontSize = 24, VerticalAlign = VerticalAlign.Middle });
        text.Stretch(172, 0, 36, 0);
    }

    public string Text => text.Text;

    /// <summary>The banner's height on a canvas of this width: a 320 × 50 banner scaled to the full width.</summary>
    public static float Height(float canvasWidth) => MathF.Floor(canvasWidth / 6.4f);

    /// <summary>The room a screen keeps free for the banner: its width + 640 and its height + 25, in pixels.</summary>
    public static Vector2 PlaceholderSize(float canvasWidth) => new(canvasWidth + 640, Height(canvasWidth) + 25);

    public void Promote(SongData? song)
    {
        if (song?.name is { Length: > 0 } name) text.SetTextKey(TextKeys.AdvertNewSong, name);
        else text.TextKey = TextKeys.AdvertNewSongs;
    }

    protected override void OnAttached(UiContext? context)
    {
        if (context != null) Size = new Vector2(0, Height(context.CanvasSize.X));
    }

    protected override bool OnPointerDown(in PointerEventData e) => true;

    protected override void OnClick(in PointerEventData e) => onClicked();

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha) =>
        UiDraw.Rect(r, Rect, UiDraw.Fade(Color.Black, alpha));
}
