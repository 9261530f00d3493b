using System.Buffers.Binary;
using System.Security.Cryptography;
using Keyfall.Song;

namespace Keyfall.Practice;

/// <summary>
/// A stable fingerprint of what a chart plays: its tile duration and speed, and every note of both tracks in
/// chart order (time, length, key, velocity, as their exact bits). Names, author, tempo and MIDI ticks do not
/// change a run and are left out, so renaming a song keeps its replays; moving one note does not. The first
/// eight bytes of SHA-256 over that content, read little-endian.
/// </summary>
public static class ChartHash
{
    private static ReadOnlySpan<byte> Domain => "keyfall chart 1\n"u8;

    public static ulong Of(SongTileData chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Domain);
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteSingleLittleEndian(b, chart.timePerTile);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], chart.speedModifier);
        sha.AppendData(b[..8]);
        AppendTrack(sha, chart.playTrack, b);
        AppendTrack(sha, chart.tileTrack, b);
        Span<byte> digest = stackalloc byte[32];
        sha.GetHashAndReset(digest);
        return BinaryPrimitives.ReadUInt64LittleEndian(digest);
    }

    public static string ToHex(ulong hash) => hash.ToString("x16");

    private static void AppendTrack(IncrementalHash sha, Track? track, Span<byte> b)
    {
        var notes = track?.notes;
        BinaryPrimitives.WriteInt32LittleEndian(b, notes?.Count ?? -1);
        sha.AppendData(b[..4]);
        if (notes == null) return;
        foreach (var n in notes)
        {
            if (n == null)
            {
                // A missing note still takes its place in the track.
                BinaryPrimitives.WriteInt32LittleEndian(b, int.MinValue);
                sha.AppendData(b[..4]);
                continue;
            }
            BinaryPrimitives.WriteSingleLittleEndian(b, n.time);
            BinaryPrimitives.WriteSingleLittleEndian(b[4..], n.length);
            BinaryPrimitives.WriteInt32LittleEndian(b[8..], n.key);
            BinaryPrimitives.WriteSingleLittleEndian(b[12..], n.velocity);
            sha.AppendData(b);
        }
    }
}
