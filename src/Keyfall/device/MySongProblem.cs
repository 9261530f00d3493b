using Keyfall.Core;

namespace Keyfall.Device;

/// <summary>
/// Why one of the player's files cannot be played, as a row says it in the player's language: the one-line
/// reason of the reading (English, for the log and the command line) sorted into the few cases a player can act
/// on. Anything the reading refused that is not one of them is a file that is not a valid MIDI file.
/// </summary>
public static class MySongProblem
{
    public static string TextKey(string reason)
    {
        if (Starts(reason, "file not found")) return TextKeys.MySongsReasonMissing;
        if (Starts(reason, "cannot read") || Starts(reason, "a folder") || Starts(reason, "not a full path")) return TextKeys.MySongsReasonUnreadable;
        if (Starts(reason, "file too large")) return TextKeys.MySongsReasonTooLarge;
        if (Starts(reason, "no notes to play")) return TextKeys.MySongsReasonNoNotes;
        if (Starts(reason, "could not convert")) return TextKeys.MySongsReasonCannotPlay;
        return TextKeys.MySongsReasonNotMidi;
    }

    private static bool Starts(string reason, string words) => reason.StartsWith(words, StringComparison.OrdinalIgnoreCase);
}
