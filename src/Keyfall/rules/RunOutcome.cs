using Keyfall.Song;

namespace Keyfall.Rules;

/// <summary>How a run ends: which tiles lose it when they pass the miss line, and whether a loss offers a revive.</summary>
public static class RunOutcome
{
    /// <summary>A run lost at this share of the tile track or less goes straight to the result.</summary>
    public const float ReviveProgressLimit = 0.15f;

    /// <summary>
    /// A tile passed the miss line unpressed: the run is lost, unless the field has not started, the tile is no
    /// note tile (accompaniment, coin, the start tile) or an administrator plays.
    /// </summary>
    public static bool MissLoses(bool fieldStarted, NoteType type, bool pressed, bool isStartTile, bool admin) =>
        fieldStarted && type is not (NoteType.Playback or NoteType.Coin) && !pressed && !isStartTile && !admin;

    /// <summary>
    /// A lost run offers a revive when a run is live, it got further than <see cref="ReviveProgressLimit"/> of the
    /// tile track and the song has no backing track; as often as the player accepts.
    /// </summary>
    public static bool OffersRevive(bool runLive, float progress, bool songHasBackingTrack) =>
        runLive && progress > ReviveProgressLimit && !songHasBackingTrack;
}
