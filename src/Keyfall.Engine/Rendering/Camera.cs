using System.Numerics;
using Keyfall.Engine.Scene;

namespace Keyfall.Engine.Rendering;

/// <summary>
/// Orthographic 2D camera looking down the z axis at its transform's x, y. <see cref="OrthographicSize"/> is half
/// the visible world height; the width follows the aspect of its viewport on the canvas. Screen points are canvas
/// pixels, origin top-left, y down; world y points up.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Viewport on the canvas, in 0..1 fractions from the top-left.</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>When set, the camera fills its viewport with this colour before drawing.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>Runs once this camera has drawn its layers and before the next camera draws: for drawing that
    /// belongs between the layers of two cameras (a message under the tiles, over the background).</summary>
    public Action<IRenderer>? AfterDraw { get; set; }

    public RectF PixelRect
    {
        get
        {
            var c = Host.CanvasSize;
            return new RectF(Viewport.X * c.X, Viewport.Y * c.Y, Viewport.Width * c.X, Viewport.Height * c.Y);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>Visible world width.</summary>
    public float WorldWidth => 2f * Aspect * OrthographicSize;

    /// <summary>Pixels per world unit on the canvas.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * OrthographicSize);

    public Vector2 WorldToScreen(Vector3 world)
    {
        var r = PixelRect;
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(r.X + r.Width / 2 + (world.X - p.X) * ppu, r.Y + r.Height / 2 - (world.Y - p.Y) * ppu);
    }

    /// <summary>World point under a canvas pixel, at depth <paramref name="z"/>.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float z = 0f)
    {
        var r = PixelRect;
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - r.X - r.Width / 2) / ppu, p.Y - (screen.Y - r.Y - r.Height / 2) / ppu, z);
    }

    /// <summary>World rectangle the camera sees: left, bottom, width, height.</summary>
    public RectF WorldBounds
    {
        get
        {
            var p = Transform.Position;
            var h = OrthographicSize;
            var w = h * Aspect;
            return new RectF(p.X - w, p.Y - h, 2 * w, 2 * h);
        }
    }

    protected internal override void OnEnable() => Host.Rendering.Register(this);
    protected internal override void OnDisable() => Host.Rendering.Unregister(this);
}
