using System.Numerics;
using Keyfall.Engine.Core;

namespace Keyfall.Engine.Rendering;

/// <summary>
/// Draws the scene: for each enabled camera in ascending depth, the sprites and particles on its layers inside
/// its view, by sorting order, then farther z first, then registration order (swap-removal may reorder equals),
/// then the camera's <see cref="Camera.AfterDraw"/>. Keeps its buffers between frames,
/// so drawing allocates nothing once the scene is built.
/// </summary>
public sealed class RenderSystem
{
    private readonly EngineHost host;
    private readonly List<Camera> cameras = new();
    private readonly SlotList<SpriteRenderer> sprites = new(s => s.drawIndex, (s, i) => s.drawIndex = i);
    private readonly SlotList<ParticleEmitter> emitters = new(e => e.drawIndex, (e, i) => e.drawIndex = i);
    private DrawItem[] items = new DrawItem[256];
    private long[] keys = new long[256];
    private int itemCount;

    internal RenderSystem(EngineHost host) => this.host = host;

    public IReadOnlyList<Camera> Cameras => cameras;
    public int SpriteCount => sprites.Count;

    /// <summary>Items drawn in the last frame (all cameras).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>The camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.GameObject.Tag == "MainCamera") return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal void Register(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Unregister(Camera c) => cameras.Remove(c);

    internal void Register(SpriteRenderer s) => sprites.Add(s);
    internal void Unregister(SpriteRenderer s) => sprites.Remove(s);
    internal void Register(ParticleEmitter e) => emitters.Add(e);
    internal void Unregister(ParticleEmitter e) => emitters.Remove(e);

    public void DrawScene(IRenderer renderer)
    {
        SortCameras();
        LastDrawCount = 0;
        foreach (var camera in cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (camera.ClearColor is { } clear)
            {
                var r = camera.PixelRect;
                renderer.DrawQuad(null, default, r.Center, new Vector2(r.Width, r.Height), 0, clear);
            }
            Collect(camera);
            // Each key ends in its item's place in the list, so the keys alone are sorted: the runtime's sort of
            // plain longs is compiled ahead, where one that carries the items along would be compiled in play.
            Array.Sort(keys, 0, itemCount);
            for (var i = 0; i < itemCount; i++) Draw(renderer, camera, items[(uint)keys[i]]);
            LastDrawCount += itemCount;
            camera.AfterDraw?.Invoke(renderer);
        }
    }

    private void Collect(Camera camera)
    {
        itemCount = 0;
        var view = camera.WorldBounds;
        var mask = camera.CullingMask;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if ((mask & (1 << s.GameObject.Layer)) == 0 || s.Color.A <= 0f) continue;
            if (!s.WorldBounds.Overlaps(view)) continue;
            Add(s.SortingOrder, s.Transform.Position.Z, new DrawItem(i, false));
        }
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if ((mask & (1 << e.GameObject.Layer)) == 0 || e.Count == 0) continue;
            Add(e.Settings.SortingOrder, e.Transform.Position.Z, new DrawItem(i, true));
        }
    }

    private void Add(int order, float z, in DrawItem item)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, keys.Length * 2);
        }
        keys[itemCount] = SortKey(order, z, itemCount);
        items[itemCount++] = item;
    }

    /// <summary>Sorting order first, then farther z (1/64 unit steps over ±512), then collection order.</summary>
    private static long SortKey(int order, float z, int sequence)
    {
        var o = (long)Math.Clamp(order + 32768, 0, 65535);
        var zq = 65535 - (long)Math.Clamp((z + 512f) * 64f, 0f, 65535f);
        // The top bit flipped so that the signed comparison of keys matches the unsigned order of the fields.
        return ((o << 48) | (zq << 32) | (uint)sequence) ^ long.MinValue;
    }

    private void Draw(IRenderer renderer, Camera camera, in DrawItem item)
    {
        if (item.IsParticles) DrawParticles(renderer, camera, emitters[item.Index]);
        else DrawSprite(renderer, camera, sprites[item.Index]);
    }

    private static void DrawSprite(IRenderer renderer, Camera camera, SpriteRenderer s)
    {
        var ppu = camera.PixelsPerUnit;
        var size = s.DrawSize;
        var sprite = s.Sprite;
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var p = s.Transform.Position;
        // Centre of the drawn rectangle in world space, from the pivot.
        var center = new Vector3(p.X + (0.5f - pivot.X) * size.X, p.Y + (0.5f - pivot.Y) * size.Y, p.Z);
        var screenCenter = camera.WorldToScreen(center);
        var screenSize = new Vector2(MathF.Abs(size.X) * ppu, MathF.Abs(size.Y) * ppu);
        var rotation = -s.Transform.Rotation;
        if (sprite == null)
        {
            renderer.DrawQuad(null, default, screenCenter, screenSize, rotation, s.Color);
            return;
        }
        var src = sprite.Rect;
        if (s.FlipX ^ size.X < 0) src = src with { X = src.X + src.Width, Width = -src.Width };
        if (s.FlipY ^ size.Y < 0) src = src with { Y = src.Y + src.Height, Height = -src.Height };
        if (s.DrawMode == DrawMode.Sliced && sprite.Border != Vector4.Zero && rotation == 0)
            DrawSliced(renderer, sprite, screenCenter, screenSize, s.Color, ppu * (1f / sprite.PixelsPerUnit));
        else
            renderer.DrawQuad(sprite.Texture, src, screenCenter, screenSize, rotation, s.Color);
    }

    private static void DrawSliced(IRenderer renderer, Sprite sprite, Vector2 center, Vector2 size, Color color, float pixelScale)
    {
        var r = sprite.Rect;
        var b = sprite.Border; // left, bottom, right, top in texture pixels
        var left = MathF.Min(b.X * pixelScale, size.X / 2);
        var right = MathF.Min(b.Z * pixelScale, size.X / 2);
        var top = MathF.Min(b.W * pixelScale, size.Y / 2);
        var bottom = MathF.Min(b.Y * pixelScale, size.Y / 2);
        Span<float> dx = stackalloc float[] { center.X - size.X / 2, center.X - size.X / 2 + left, center.X + size.X / 2 - right, center.X + size.X / 2 };
        Span<float> dy = stackalloc float[] { center.Y - size.Y / 2, center.Y - size.Y / 2 + top, center.Y + size.Y / 2 - bottom, center.Y + size.Y / 2 };
        Span<float> sx = stackalloc float[] { r.X, r.X + b.X, r.Right - b.Z, r.Right };
        Span<float> sy = stackalloc float[] { r.Y, r.Y + b.W, r.Bottom - b.Y, r.Bottom };
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var w = dx[i + 1] - dx[i];
            var h = dy[j + 1] - dy[j];
            if (w <= 0 || h <= 0) continue;
            var src = new RectF(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
            renderer.DrawQuad(sprite.Texture, src, new Vector2(dx[i] + w / 2, dy[j] + h / 2), new Vector2(w, h), 0, color);
        }
    }

    private static void DrawParticles(IRenderer renderer, Camera camera, ParticleEmitter e)
    {
        var ppu = camera.PixelsPerUnit;
        var sprite = e.Sprite;
        var src = sprite?.Rect ?? default;
        foreach (ref readonly var p in e.Particles)
        {
            var size = e.SizeAt(p) * ppu;
            var center = camera.WorldToScreen(new Vector3(p.Position, 0));
            renderer.DrawQuad(sprite?.Texture, src, center, new Vector2(size, size), -p.Rotation, e.ColorAt(p));
        }
    }

    private void SortCameras()
    {
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    private readonly record struct DrawItem(int Index, bool IsParticles);
}
