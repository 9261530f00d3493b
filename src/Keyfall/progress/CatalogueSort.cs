namespace Keyfall.Progress;

/// <summary>How a catalogue list orders its songs; the number is what the stored setting keeps.</summary>
public enum CatalogueSort
{
    /// <summary>The list's own order (catalogue order, the chart's ranking, favourites as the catalogue has them).</summary>
    ListOrder = 0,

    /// <summary>By difficulty level, easiest first; songs of one level keep the list's order.</summary>
    EasiestFirst = 1,

    /// <summary>By difficulty level, hardest first; songs of one level keep the list's order.</summary>
    HardestFirst = 2,
}
