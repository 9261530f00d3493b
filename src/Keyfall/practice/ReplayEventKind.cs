namespace Keyfall.Practice;

/// <summary>What one recorded input was. The numbers are stored in replay files: never renumber them.</summary>
public enum ReplayEventKind : byte
{
    LaneDown = 0,
    LaneUp = 1,
    PointerDown = 2,
    PointerMove = 3,
    PointerUp = 4,
}
