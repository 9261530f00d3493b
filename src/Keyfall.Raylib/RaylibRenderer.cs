using System.Numerics;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Rendering;
using Keyfall.Raylib.Text;
using Raylib_cs;
using EngineColor = Keyfall.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Keyfall.Raylib;

/// <summary>
/// The engine's renderer on raylib: draws the canvas scaled into the window with letterbox bars, textures
/// loaded from their PNG on first use or read ahead on another thread (<see cref="PrefetchTexture"/>), one upload
/// per file (kept in <see cref="Texture.NativeHandle"/>; a picture that cannot be loaded draws as a magenta and
/// black checker, logged once), text through <see cref="TextRenderer"/>, clips as
/// nested scissor rectangles. <see cref="RequestCapture"/> renders the next frame at canvas resolution into a
/// texture and saves it as a PNG.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Logger log;
    private readonly TextRenderer text;
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private readonly Vector2 canvas;
    private readonly TextureCache textures;
    private RenderTexture2D capture;
    private string? capturePath;
    private bool capturing;
    private CanvasTransform t;
    private FrameStats stats;

    internal RaylibRenderer(Logger log, TextRenderer text, Vector2 canvasSize)
    {
        this.log = log;
        canvas = canvasSize;
        this.text = text;
        textures = new TextureCache(log);
    }

    /// <summary>Fills the canvas before each frame.</summary>
    public EngineColor Background { get; set; } = EngineColor.FromRgb(0x0E0F1A);

    /// <summary>The bars around the canvas.</summary>
    public EngineColor Letterbox { get; set; } = EngineColor.FromRgb(0x05050A);

    public FrameStats LastFrame { get; private set; }
    public CanvasTransform Transform => t;
    public bool UsingBuiltInFont => text.UsingBuiltInFont;

    /// <summary>Glyph atlases rasterized so far (a new size of a face, or an atlas built again for characters it
    /// lacked): each costs time and managed memory, so in steady play the count stands still.</summary>
    public int GlyphAtlasBuilds => text.AtlasBuilds;

    /// <summary>Outcome of the last capture: null while none finished, else the error or "" on success.</summary>
    public string? CaptureResult { get; private set; }

    /// <summary>The current window's canvas placement (also used to map the mouse).</summary>
    public CanvasTransform WindowTransform()
    {
        var size = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        var dpi = Rl.GetWindowScaleDPI().X;
        return CanvasTransform.Fit(size, canvas, dpi > 0 ? dpi : 1f);
    }

    public void RequestCapture(string path)
    {
        capturePath = Path.GetFullPath(path);
        CaptureResult = null;
    }

    public void BeginFrame()
    {
        stats = default;
        text.NextFrame();
        Rl.BeginDrawing();
        capturing = capturePath != null;
        if (capturing)
        {
            if (capture.Id == 0)
            {
                capture = Rl.LoadRenderTexture((int)canvas.X, (int)canvas.Y);
                Rl.SetTextureFilter(capture.Texture, TextureFilter.Bilinear);
            }
            Rl.BeginTextureMode(capture);
            t = new CanvasTransform(1f, Vector2.Zero, canvas, 1f);
        }
        else
        {
            t = WindowTransform();
        }
        Rl.ClearBackground(ToRl(capturing ? Background : Letterbox));
        var (x, y, w, h) = t.CanvasRectInWindow;
        Rl.DrawRectangleRec(new Rectangle(x, y, w, h), ToRl(Background));
        clips.Clear();
        PushScissor(((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h)));
    }

    public void Clear(EngineColor color)
    {
        var (x, y, w, h) = t.CanvasRectInWindow;
        Rl.DrawRectangleRec(new Rectangle(x, y, w, h), ToRl(color));
    }

    public void DrawQuad(Texture? texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, EngineColor color)
    {
        stats.Quads++;
        var s = t.Scale;
        var c = t.ToWindow(center);
        var dest = new Rectangle(c.X, c.Y, size.X * s, size.Y * s);
        var origin = new Vector2(dest.Width / 2, dest.Height / 2);
        var tint = ToRl(color);
        if (texture == null)
        {
            if (rotationDegrees == 0) Rl.DrawRectangleRec(new Rectangle(c.X - origin.X, c.Y - origin.Y, dest.Width, dest.Height), tint);
            else Rl.DrawRectanglePro(dest, origin, rotationDegrees, tint);
            return;
        }
        var gpu = Resolve(texture);
        var src = new Rectangle(source.X, source.Y, source.Width, source.Height);
        if (gpu.IsPlaceholder)
            src = new Rectangle(0, 0, source.Width < 0 ? -gpu.Texture.Width : gpu.Texture.Width, source.Height < 0 ? -gpu.Texture.Height : gpu.Texture.Height);
        Rl.DrawTexturePro(gpu.Texture, src, dest, origin, rotationDegrees, tint);
    }

    public void DrawText(string value, Vector2 topLeft, float fontSize, EngineColor color) =>
        DrawText(value.AsSpan(), topLeft, fontSize, color, false);

    public Vector2 MeasureText(string value, float fontSize) => new(text.Measure(value, fontSize, false), fontSize);

    public void DrawText(ReadOnlySpan<char> value, Vector2 topLeft, float fontSize, EngineColor color, bool bold)
    {
        if (value.IsEmpty || color.A <= 0) return;
        stats.TextRuns++;
        text.Draw(value, t.ToWindow(topLeft), fontSize * t.Scale, t.Dpi, ToRl(color), bold);
    }

    public float MeasureTextWidth(ReadOnlySpan<char> value, float fontSize, bool bold) => text.Measure(value, fontSize, bold);

    public void DrawTextScaled(ReadOnlySpan<char> value, Vector2 topLeft, float fontSize, float scale, EngineColor color, bool bold)
    {
        if (value.IsEmpty || color.A <= 0) return;
        stats.TextRuns++;
        text.Draw(value, t.ToWindow(topLeft), fontSize * t.Scale, t.Dpi, ToRl(color), bold, scale);
    }

    public void PrepareText(ReadOnlySpan<char> value, float fontSize, bool bold) => text.Prepare(value, fontSize * t.Scale, t.Dpi, bold);

    public void PrepareTexture(Texture texture) => Resolve(texture);

    public void PrefetchTexture(Texture texture) => textures.Prefetch(texture);

    public void DrawTriangleFan(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, EngineColor color)
    {
        if (points.Length < 3) return;
        stats.Fans++;
        var id = texture == null ? Rlgl.GetTextureIdDefault() : Resolve(texture).Texture.Id;
        var c = ToRl(color);
        // Quads mode, one degenerate quad per triangle (as raylib's own fans do): switching rlgl to triangles
        // would reset the texture of the draw call and break the batch.
        Rlgl.SetTexture(id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p0 = t.ToWindow(points[0]);
        for (var i = 1; i + 1 < points.Length; i++)
        {
            var p1 = t.ToWindow(points[i]);
            var p2 = t.ToWindow(points[i + 1]);
            Vector2 uv1 = uvs[i], uv2 = uvs[i + 1];
            // raylib wants counter-clockwise triangles on screen (negative cross product with y down).
            var cross = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
            if (cross > 0)
            {
                (p1, p2) = (p2, p1);
                (uv1, uv2) = (uv2, uv1);
            }
            Rlgl.TexCoord2f(uvs[0].X, uvs[0].Y);
            Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(uv1.X, uv1.Y);
            Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(uv2.X, uv2.Y);
            Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.TexCoord2f(uv2.X, uv2.Y);
            Rlgl.Vertex2f(p2.X, p2.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void BeginClip(RectF rect)
    {
        stats.Clips++;
        var a = t.ToWindow(new Vector2(rect.X, rect.Y));
        var b = t.ToWindow(new Vector2(rect.Right, rect.Bottom));
        var x = (int)MathF.Floor(a.X);
        var y = (int)MathF.Floor(a.Y);
        var r = (int)MathF.Ceiling(b.X);
        var bottom = (int)MathF.Ceiling(b.Y);
        if (clips.TryPeek(out var top))
        {
            x = Math.Max(x, top.X);
            y = Math.Max(y, top.Y);
            r = Math.Min(r, top.X + top.W);
            bottom = Math.Min(bottom, top.Y + top.H);
        }
        PushScissor((x, y, Math.Max(0, r - x), Math.Max(0, bottom - y)));
    }

    public void EndClip()
    {
        if (clips.Count <= 1) return;
        clips.Pop();
        var top = clips.Peek();
        Rl.BeginScissorMode(top.X, top.Y, top.W, top.H);
    }

    private void PushScissor((int X, int Y, int W, int H) r)
    {
        clips.Push(r);
        Rl.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    public void EndFrame()
    {
        Rl.EndScissorMode();
        if (capturing)
        {
            Rl.EndTextureMode();
            SaveCapture();
            // Show the captured frame in the window too.
            var wt = WindowTransform();
            var (x, y, w, h) = wt.CanvasRectInWindow;
            Rl.ClearBackground(ToRl(Letterbox));
            Rl.DrawTexturePro(capture.Texture, new Rectangle(0, 0, canvas.X, -canvas.Y), new Rectangle(x, y, w, h), Vector2.Zero, 0, RlColor.White);
            t = wt;
        }
        LastFrame = stats;
        Rl.EndDrawing();
    }

    private void SaveCapture()
    {
        var path = capturePath!;
        capturePath = null;
        capturing = false;
        var image = Rl.LoadImageFromTexture(capture.Texture);
        Rl.ImageFlipVertical(ref image);
        // Blending leaves partial alpha in the texture; the window shows the frame opaque, so does the file.
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            CaptureResult = Rl.ExportImage(image, path) ? "" : $"could not write {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CaptureResult = $"could not write {path}: {e.Message}";
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private GpuTexture Resolve(Texture texture) => textures.Resolve(texture);

    private static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        text.Dispose();
        textures.Dispose();
        if (capture.Id != 0) Rl.UnloadRenderTexture(capture);
    }

}
