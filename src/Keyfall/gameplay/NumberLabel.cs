using System.Globalization;
using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;

namespace Keyfall.Gameplay;

/// <summary>
/// A whole number drawn centred in its rectangle from a buffer of its own, so that a score changing on every tile
/// never makes a new string. Its outline keeps it readable over any field and over the tiles passing behind it.
/// </summary>
public sealed class NumberLabel : Widget
{
    private readonly char[] digits = new char[16];
    private int length = 1;
    private int value;

    public NumberLabel(float fontSize = 140f)
    {
        FontSize = fontSize;
        digits[0] = '0';
    }

    public float FontSize { get; set; }
    public bool Bold { get; set; } = true;
    public Color Color { get; set; } = Color.White;

    public Color OutlineColor { get; set; } = TextOutline.DefaultColor;

    /// <summary>Outline width as a share of the font size (0: none).</summary>
    public float OutlineWidth { get; set; } = TextOutline.DefaultWidth;

    public int Value
    {
        get => value;
        set
        {
            if (this.value == value) return;
            this.value = value;
            length = value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture) ? written : 0;
        }
    }

    public ReadOnlySpan<char> Text => digits.AsSpan(0, length);

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        if (length == 0) return;
        var size = FontSize * WorldScale.Y;
        var text = Text;
        var width = r.MeasureTextWidth(text, size, Bold);
        var rect = Rect;
        var at = new Vector2(rect.X + (rect.Width - width) / 2, rect.Y + (rect.Height - size) / 2);
        // The pop animates the scale: its glyphs are those of the unscaled size, enlarged.
        var pop = Scale.Y > 0 ? Scale.Y : 1;
        TextOutline.Draw(r, text, at, size / pop, pop, UiDraw.Fade(Color, alpha), UiDraw.Fade(OutlineColor, alpha), OutlineWidth * size, Bold);
    }
}
