using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;

namespace Keyfall.Gameplay;

/// <summary>
/// One line of text drawn centred in its rectangle straight from its string, without a cached layout, so that
/// changing the message during play allocates nothing. It has an outline, so it reads on any field. With
/// <see cref="UnderTiles"/> set the screen's own pass skips it and the play field draws it between its background
/// and its tiles (<see cref="DrawLine"/>), so a message never hides a tile.
/// </summary>
public sealed class MessageText : Widget
{
    public MessageText(float fontSize)
    {
        FontSize = fontSize;
        BlocksRaycasts = false;
    }

    public string Text { get; set; } = "";
    public float FontSize { get; set; }
    public bool Bold { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = TextOutline.DefaultColor;

    /// <summary>Outline width as a share of the font size (0: none).</summary>
    public float OutlineWidth { get; set; } = TextOutline.DefaultWidth;

    /// <summary>Drawn by the play field under its tiles instead of by the screen over everything.</summary>
    public bool UnderTiles { get; set; }

    /// <summary>The largest scale the line is animated to: at it the line still fits the unscaled rectangle.</summary>
    public float LargestScale { get; set; } = 1f;

    /// <summary>Opacity with every parent's, 0 when it or a parent is hidden.</summary>
    public float ShownAlpha => AlphaInHierarchy(this);

    /// <summary>Opacity of <paramref name="widget"/> with every parent's, 0 when it or a parent is hidden.</summary>
    public static float AlphaInHierarchy(Widget widget)
    {
        var alpha = 1f;
        for (Widget? w = widget; w != null; w = w.Parent)
        {
            if (!w.Visible) return 0f;
            alpha *= w.Alpha;
        }
        return alpha;
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        if (!UnderTiles) DrawLine(r, alpha);
    }

    /// <summary>The lines this widget will show, made ready the first time it is drawn (shown or not), so that
    /// the first message in the middle of play makes no glyphs.</summary>
    public IReadOnlyList<string>? Prepare { get; set; }

    // The widget's own scale at its last layout: the rectangle holds it, the glyph size must not.
    private Vector2 laidOutScale = Vector2.One;

    protected override void OnLayout() => laidOutScale = new Vector2(Scale.X > 0 ? Scale.X : 1, Scale.Y > 0 ? Scale.Y : 1);

    /// <summary>Draws the line as laid out last. Its animated scale enlarges the glyphs of its unscaled size rather
    /// than asking for glyphs of every size it passes through.</summary>
    public void DrawLine(IRenderer r, float alpha)
    {
        if (Prepare is { } prepare)
        {
            foreach (var line in prepare) r.PrepareText(line, GlyphSize(r, line, out _), Bold);
            Prepare = null;
        }
        if (Text.Length == 0 || alpha <= 0) return;
        var size = GlyphSize(r, Text, out var width);
        var scale = Scale.Y > 0 ? Scale.Y : 1;
        var bounds = Centred(width * scale, size * scale);
        TextOutline.Draw(r, Text, new Vector2(bounds.X, bounds.Y), size, scale, UiDraw.Fade(Color, alpha), UiDraw.Fade(OutlineColor, alpha),
            OutlineWidth * bounds.Height, Bold);
    }

    /// <summary>Where the line is drawn (its outline reaches a little further): centred, and too long for the
    /// rectangle at <see cref="LargestScale"/>, drawn smaller rather than cut.</summary>
    public RectF LineBounds(IRenderer r)
    {
        var size = GlyphSize(r, Text, out var width);
        var scale = Scale.Y > 0 ? Scale.Y : 1;
        return Centred(width * scale, size * scale);
    }

    /// <summary>The line's font size at scale 1 (and its width): the same whatever the animation's scale, so
    /// that all its frames draw from one set of glyphs.</summary>
    private float GlyphSize(IRenderer r, string text, out float width)
    {
        var size = FontSize * WorldScale.Y / laidOutScale.Y;
        width = r.MeasureTextWidth(text, size, Bold);
        var room = Rect.Width / laidOutScale.X / MathF.Max(1f, LargestScale);
        if (width > room && width > 0)
        {
            size *= room / width;
            width = room;
        }
        return size;
    }

    private RectF Centred(float width, float height)
    {
        var rect = Rect;
        return new RectF(rect.X + (rect.Width - width) / 2, rect.Y + (rect.Height - height) / 2, width, height);
    }
}
