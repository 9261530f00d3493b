using System.Numerics;
using Keyfall.Engine.Input;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Core;

/// <summary>How a host is built: headless tests use the defaults with a temporary data folder.</summary>
public sealed class EngineOptions
{
    /// <summary>Fixed frame steps (headless) or real time (window).</summary>
    public bool FixedStep { get; init; } = true;

    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Folder holding the resources; null looks for the shipped assets folder.</summary>
    public string? AssetsPath { get; init; }

    /// <summary>The data folder; null gives the host a temporary one of its own, deleted with it.</summary>
    public DataFolder? DataFolder { get; init; }

    public List<(ILogSink Sink, LogLevel Min)> LogSinks { get; init; } = new();

    public IInputSource? InputSource { get; init; }

    public IRenderer? Renderer { get; init; }

    public Vector2 CanvasSize { get; init; } = new(1080, 1920);
}
