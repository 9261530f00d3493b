namespace SongGen;

/// <summary>How a melody note's tile is played: as the hold value decides, or marked in the score as held ("~")
/// or as a tap ("'").</summary>
public enum TileMark
{
    Auto,
    Hold,
    Tap,
}
