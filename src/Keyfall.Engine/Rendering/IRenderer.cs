using System.Numerics;

namespace Keyfall.Engine.Rendering;

/// <summary>
/// What the engine draws through. Positions are design-canvas pixels, origin top-left, y down; the window
/// implementation scales the canvas into the window. A null texture draws a plain coloured quad.
/// </summary>
public interface IRenderer
{
    void BeginFrame();
    void Clear(Color color);

    /// <summary>Draws <paramref name="source"/> of the texture centred at <paramref name="center"/>, rotated
    /// clockwise on screen by <paramref name="rotationDegrees"/>; a negative source width or height flips it.</summary>
    void DrawQuad(Texture? texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color color);

    /// <summary>One line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>Size of one line of text; layout code uses it headless too.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Restricts drawing to a canvas rectangle until <see cref="EndClip"/>.</summary>
    void BeginClip(RectF rect);
    void EndClip();

    void EndFrame();

    /// <summary>One line of text from a slice of a longer string (no substring needed), optionally bold. The line
    /// box is <paramref name="fontSize"/> high.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, bool bold) =>
        DrawText(text.ToString(), topLeft, fontSize, color);

    /// <summary>Advance width of one line of text, matching <see cref="DrawText(ReadOnlySpan{char}, Vector2, float, Color, bool)"/>.</summary>
    float MeasureTextWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => MeasureText(text.ToString(), fontSize).X;

    /// <summary>Text <paramref name="scale"/> times as big as <paramref name="fontSize"/> makes it, drawn from the
    /// glyphs of <paramref name="fontSize"/>: for text whose size is animated, so that every step of the animation
    /// draws from one set of glyphs instead of making one per size.</summary>
    void DrawTextScaled(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, float scale, Color color, bool bold) =>
        DrawText(text, topLeft, fontSize * scale, color, bold);

    /// <summary>Makes ready what drawing these characters at this size needs (glyphs), so that drawing them later,
    /// in the middle of play, allocates nothing.</summary>
    void PrepareText(ReadOnlySpan<char> text, float fontSize, bool bold) { }

    /// <summary>Uploads the picture now rather than at its first draw, so that an object first seen in the middle
    /// of play costs that frame nothing.</summary>
    void PrepareTexture(Texture texture) { }

    /// <summary>Starts reading the picture on another thread, so that its first draw (or
    /// <see cref="PrepareTexture"/>) only has to upload it; for what a screen about to open will show.</summary>
    void PrefetchTexture(Texture texture) { }

    /// <summary>A textured triangle fan around <paramref name="points"/>[0] (radial fills); <paramref name="uvs"/>
    /// are 0..1 across the whole texture.</summary>
    void DrawTriangleFan(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color) { }
}
