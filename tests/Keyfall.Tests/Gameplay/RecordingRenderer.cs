using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Tests.Gameplay;

/// <summary>A renderer that draws nothing and keeps every quad and line of text of a frame, in order.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public readonly record struct Call(string? Texture, string? Text, Vector2 At, float Size, Color Color);

    public List<Call> Calls { get; } = new();

    /// <summary>Index of the first call that meets <paramref name="match"/>, or −1.</summary>
    public int First(Func<Call, bool> match) => Calls.FindIndex(c => match(c));

    public int Last(Func<Call, bool> match) => Calls.FindLastIndex(c => match(c));

    public void BeginFrame() => Calls.Clear();
    public void Clear(Color color) { }

    public void DrawQuad(Texture? texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color color) =>
        Calls.Add(new Call(texture?.FilePath, null, center, size.Y, color));

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) =>
        Calls.Add(new Call(null, text, topLeft, fontSize, color));

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, bool bold) =>
        DrawText(text.ToString(), topLeft, fontSize, color);

    public Vector2 MeasureText(string text, float fontSize) => NullRenderer.ApproxMeasure(text, fontSize);

    public void BeginClip(RectF rect) { }
    public void EndClip() { }
    public void EndFrame() { }
}
