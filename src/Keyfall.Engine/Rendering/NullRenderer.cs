using System.Numerics;

namespace Keyfall.Engine.Rendering;

/// <summary>
/// Headless renderer: draws nothing, counts calls, and measures text with fixed per-character advances (wide
/// characters count double) so layout behaves the same without a window.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    public int Quads { get; private set; }
    public int Texts { get; private set; }
    public int Frames { get; private set; }

    public void BeginFrame()
    {
        Quads = 0;
        Texts = 0;
    }

    public void Clear(Color color) { }

    public void DrawQuad(Texture? texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color color) => Quads++;

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Texts++;

    public Vector2 MeasureText(string text, float fontSize) => ApproxMeasure(text, fontSize);

    // The slices of a string are drawn and measured as they are, as the window's renderer does, so a frame that
    // draws text from a buffer allocates nothing here either.
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, bool bold) => Texts++;

    public float MeasureTextWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => ApproxWidth(text, fontSize);

    public void DrawTextScaled(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, float scale, Color color, bool bold) => Texts++;

    public void BeginClip(RectF rect) { }
    public void EndClip() { }

    public void EndFrame() => Frames++;

    public static Vector2 ApproxMeasure(string text, float fontSize) => new(ApproxWidth(text, fontSize), fontSize);

    private static float ApproxWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        foreach (var ch in text) width += ch >= 0x1100 ? fontSize : fontSize * 0.55f;
        return width;
    }
}
