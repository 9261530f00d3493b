using System.Numerics;
using Keyfall.Engine.UI;

namespace Keyfall.Gameplay;

/// <summary>
/// The instrument choice the game screen shows before a run starts. The screens make it (they know the
/// instrument views); the game screen places it in its instrument group, fades that group, and keeps the list's
/// scroll position between runs.
/// </summary>
public interface IInstrumentPanel
{
    /// <summary>The panel, filling the game screen's instrument group.</summary>
    Widget View { get; }

    /// <summary>The size the panel needs on the game screen's canvas.</summary>
    Vector2 PanelSize { get; }

    /// <summary>Horizontal scroll position of the list: 0 at the left end, 1 at the right end.</summary>
    float ScrollPosition { get; set; }

    /// <summary>Lists the instruments the player may choose now.</summary>
    void Refresh();
}
