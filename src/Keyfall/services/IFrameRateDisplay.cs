using Keyfall.Engine.Core;

namespace Keyfall.Services;

/// <summary>The display's frame-rate cap as start-up and the debug panel see it; the display settings of the
/// screens provide it.</summary>
public interface IFrameRateDisplay : IEngineSystem
{
    /// <summary>The cap the player chose (0: none beyond the display's refresh).</summary>
    int FrameRateCap { get; }

    /// <summary>Gives the window that cap again (nothing without a window).</summary>
    void ApplyFrameRateCap();
}
