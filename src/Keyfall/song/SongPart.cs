using Keyfall.Song.Midi;

namespace Keyfall.Song;

/// <summary>
/// A track or channel of one of the player's files that tiles may come from: which (as a <see cref="TileSource"/>),
/// its name in the file ("" without one) and how many notes it holds.
/// </summary>
public sealed record SongPart(TileSource Source, string Name, int Notes)
{
    /// <summary>
    /// The parts worth offering: every track with notes when two or more have them, and every channel with notes
    /// when two or more have them and they are not simply the tracks again (one channel to a track). Tracks first,
    /// each in number order.
    /// </summary>
    internal static List<SongPart> Of(MidiFileContent midi, IReadOnlyList<NoteSource> sources)
    {
        var perTrack = new int[midi.Tracks.Count];
        var perChannel = new int[16];
        var pairs = new HashSet<(int Track, int Channel)>();
        foreach (var s in sources)
        {
            perTrack[s.Track]++;
            perChannel[s.Channel]++;
            pairs.Add((s.Track, s.Channel));
        }
        var tracks = perTrack.Count(n => n > 0);
        var channels = perChannel.Count(n => n > 0);
        var parts = new List<SongPart>();
        if (tracks >= 2)
            for (var t = 0; t < perTrack.Length; t++)
                if (perTrack[t] > 0) parts.Add(new SongPart(TileSource.OfTrack(t), midi.Tracks[t].Name ?? "", perTrack[t]));
        // One channel to a track and one track to a channel: the channels would offer the tracks a second time.
        var oneToOne = pairs.Count == tracks && pairs.Count == channels;
        if (channels >= 2 && !oneToOne)
        {
            for (var c = 0; c < perChannel.Length; c++)
            {
                if (perChannel[c] == 0) continue;
                // A channel takes a track's name only when that track plays nothing else.
                var holders = pairs.Where(p => p.Channel == c).Select(p => p.Track).ToArray();
                var name = holders.Length == 1 && pairs.Count(p => p.Track == holders[0]) == 1 ? midi.Tracks[holders[0]].Name ?? "" : "";
                parts.Add(new SongPart(TileSource.OfChannel(c + 1), name, perChannel[c]));
            }
        }
        return parts;
    }

    /// <summary>Who the file says made it: its first copyright notice, else the first text at the start of a track; "" for neither.</summary>
    internal static string ArtistOf(MidiFileContent midi)
    {
        foreach (var t in midi.Tracks)
            if (t.Copyright != null) return t.Copyright;
        foreach (var t in midi.Tracks)
            if (t.StartText != null) return t.StartText;
        return "";
    }
}
