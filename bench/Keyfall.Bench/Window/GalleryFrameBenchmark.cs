using Keyfall.Cli;
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Resources;
using Keyfall.Engine.UI;
using Keyfall.UI.Gallery;

namespace Keyfall.Bench.Window;

/// <summary>
/// One headless frame of the widget gallery (every widget and the menu layer, with or without the level-up popup)
/// through a renderer that only counts: the UI's own cost per frame, and whether it allocates. The scrolling frame
/// feeds the song list a wheel notch every frame, so rows leave, are recycled and bound again.
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBenchmark
{
    private EngineHost host = null!;
    private ScreenManager screens = null!;
    private RecyclingList<GallerySongRow> list = null!;
    private int frame;

    [Params(false, true)]
    public bool Popup { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var renderer = new CountingRenderer();
        host = new EngineHost(new EngineOptions { Renderer = renderer, AssetsPath = AssetLocator.Find() ?? RepoAssets() });
        GameServices.Register(host);
        screens = new ScreenManager(host);
        host.AddSystem(screens);
        GalleryViews.Register(screens, openPopup: Popup, toneChanged: null);
        screens.OpenScreen(GalleryViews.Screen);
        host.RunFrames(240);
        list = Find<RecyclingList<GallerySongRow>>(screens.Root) ?? throw new InvalidOperationException("no song list");
        Console.WriteLine($"// draw calls per frame: {renderer.Calls}");
    }

    /// <summary>A steady frame: input, layout, animations and drawing of every widget.</summary>
    [Benchmark]
    public void Frame() => host.Step();

    /// <summary>A frame in which the song list gets a wheel notch: it scrolls (rows recycle and rebind), or with the
    /// popup open the shield takes it.</summary>
    [Benchmark]
    public void ScrollingFrame()
    {
        var p = list.Rect.Center;
        host.Input.Inject(InputEvent.Move(host.Clock.RealTime, p));
        host.Input.Inject(new InputEvent(InputEventKind.Scroll, host.Clock.RealTime, Position: new Vector2(0, (frame++ / 400) % 2 == 0 ? -1 : 1)));
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The repository's assets, found from this source file (the benchmark runs from a generated folder).</summary>
    private static string RepoAssets([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    private static T? Find<T>(Widget w) where T : Widget
    {
        if (w is T t) return t;
        for (var i = 0; i < w.ChildCount; i++)
            if (Find<T>(w.GetChild(i)) is { } found) return found;
        return null;
    }

    /// <summary>Draws nothing, measures like the headless renderer, allocates nothing.</summary>
    private sealed class CountingRenderer : IRenderer
    {
        public int Calls;
        public void BeginFrame() => Calls = 0;
        public void Clear(Color color) { }
        public void DrawQuad(Texture? texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color color) => Calls++;
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Calls++;
        public Vector2 MeasureText(string text, float fontSize) => NullRenderer.ApproxMeasure(text, fontSize);
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, bool bold) => Calls++;

        public float MeasureTextWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            var w = 0f;
            foreach (var ch in text) w += ch >= 0x1100 ? fontSize : fontSize * 0.55f;
            return w;
        }

        public void DrawTriangleFan(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color) => Calls++;
        public void BeginClip(RectF rect) { }
        public void EndClip() { }
        public void EndFrame() { }
    }
}
