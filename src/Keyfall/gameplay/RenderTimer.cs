using System.Diagnostics;
using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Gameplay;

/// <summary>
/// Passes every call on to the window's renderer and keeps, per frame, the time and the managed bytes spent
/// between the start and the end of drawing (presenting and waiting for the display included), so that a frame's
/// update can be told from its drawing.
/// </summary>
public sealed class RenderTimer(IRenderer inner) : IRenderer
{
    private long startedAt;
    private long allocatedAtStart;

    /// <summary>Drawing of the last frame drawn: seconds and managed bytes.</summary>
    public double LastSeconds { get; private set; }
    public long LastAllocated { get; private set; }

    /// <summary>Stopwatch timestamp of the last frame's hand-over to present (where a frame cap waits), so a frame's
    /// own work can be told from its waiting.</summary>
    public long PresentStartedAt { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    public void BeginFrame()
    {
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        startedAt = Stopwatch.GetTimestamp();
        inner.BeginFrame();
    }

    public void EndFrame()
    {
        PresentStartedAt = Stopwatch.GetTimestamp();
        inner.EndFrame();
        LastSeconds = Stopwatch.GetElapsedTime(startedAt).TotalSeconds;
        LastAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        Frames++;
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
