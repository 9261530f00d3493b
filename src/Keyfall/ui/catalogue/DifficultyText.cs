using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Catalogue;

/// <summary>How a difficulty level looks on a row: its name in the player's language and its colour, easy green to master red.</summary>
public static class DifficultyText
{
    public static string Name(int level) => UiText.Get(TextKeys.Difficulty(level));

    public static Color ColorOf(int level, UiTheme theme) => level switch
    {
        1 => theme.Success,
        2 => theme.Secondary,
        3 => theme.Warm,
        4 => theme.Pink,
        _ => theme.Danger,
    };

    /// <summary>The catalogue's levels, when the host has them (a bare test host may not).</summary>
    public static SongDifficulties? Levels(EngineHost host) =>
        host.Services.IsRegistered<SongDifficulties>() ? host.Services.Get<SongDifficulties>() : null;
}
