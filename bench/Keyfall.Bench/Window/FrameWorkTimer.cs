using System.Diagnostics;
using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Bench.Window;

/// <summary>Passes every call on to the window's renderer and notes when the frame's drawing ends, just before the
/// frame is presented (where a frame cap waits), so a frame's own work can be told from its waiting.</summary>
internal sealed class FrameWorkTimer(IRenderer inner) : IRenderer
{
    /// <summary>Stopwatch timestamp of the last frame's hand-over to present.</summary>
    public long PresentStartedAt { get; private set; }

    public void BeginFrame() => inner.BeginFrame();

    public void EndFrame()
    {
        PresentStartedAt = Stopwatch.GetTimestamp();
        inner.EndFrame();
    }

    public void Clear(Color color) => inner.Clear(color);

    public void DrawQuad(Texture? texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color color) =>
        inner.DrawQuad(texture, source, center, size, rotationDegrees, color);

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => inner.DrawText(text, topLeft, fontSize, color);

    public Vector2 MeasureText(string text, float fontSize) => inner.MeasureText(text, fontSize);

    public void BeginClip(RectF rect) => inner.BeginClip(rect);

    public void EndClip() => inner.EndClip();

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, bool bold) =>
        inner.DrawText(text, topLeft, fontSize, color, bold);

    public float MeasureTextWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => inner.MeasureTextWidth(text, fontSize, bold);

    public void DrawTextScaled(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, float scale, Color color, bool bold) =>
        inner.DrawTextScaled(text, topLeft, fontSize, scale, color, bold);

    public void PrepareText(ReadOnlySpan<char> text, float fontSize, bool bold) => inner.PrepareText(text, fontSize, bold);

    public void PrepareTexture(Texture texture) => inner.PrepareTexture(texture);

    public void PrefetchTexture(Texture texture) => inner.PrefetchTexture(texture);

    public void DrawTriangleFan(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color) =>
        inner.DrawTriangleFan(texture, points, uvs, color);
}
