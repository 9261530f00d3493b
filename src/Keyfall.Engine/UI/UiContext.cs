using System.Numerics;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.UI;

/// <summary>What every widget of one UI shares: the host, theme, clipboard, event system and text measuring.</summary>
public sealed class UiContext
{
    private readonly NullRenderer fallbackMeasurer = new();

    internal UiContext(EngineHost host, UiTheme theme)
    {
        Host = host;
        Theme = theme;
        Events = new UiEventSystem(this);
    }

    public EngineHost Host { get; }
    public UiTheme Theme { get; set; }
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public UiEventSystem Events { get; }

    /// <summary>Measures text the way it will be drawn (the window's fonts, or fixed advances headless).</summary>
    public IRenderer Measurer => Host.Renderer ?? fallbackMeasurer;

    /// <summary>UI time: unscaled, so menus keep moving while game time is frozen.</summary>
    public double Time => Host.Clock.UnscaledTime;

    public Vector2 CanvasSize => Host.CanvasSize;

    /// <summary>Counts the changes that call for laying the tree out again; the screen manager lays it out only
    /// when this moved (or the canvas changed size).</summary>
    public int LayoutVersion { get; private set; }

    public void InvalidateLayout() => LayoutVersion++;

    /// <summary>A widget has joined this UI (raised for each widget of a subtree that joins, parents first), so
    /// something may be fitted to every widget of a kind, wherever it is made.</summary>
    public event Action<Widget>? WidgetAttached;

    internal void OnWidgetAttached(Widget widget) => WidgetAttached?.Invoke(widget);
}
