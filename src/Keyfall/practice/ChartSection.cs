namespace Keyfall.Practice;

/// <summary>One part of a chart to practise: from the tile at <see cref="Start"/> to just before the next part's
/// first tile (<see cref="End"/>, chart seconds), holding <see cref="Tiles"/> tiles.</summary>
public readonly record struct ChartSection(int Index, float Start, float End, int Tiles);
