using System.Globalization;
using Keyfall.Song;

namespace Keyfall.Editor;

/// <summary>
/// Turns a downloaded file into a chart with the two-track conversion (track 0 the accompaniment, track 1 the
/// tiles), for a test run that is never saved. The time-per-tile text is the tile duration in thousands of ticks;
/// text that is not a positive number gives 0.2.
/// </summary>
public static class DownloadedChart
{
    public const float DefaultTimePerTile = 0.2f;
    public const string Author = "author test";
    public const string StoreId = "test";
    public const string Name = "Downloaded song";
    public const string NotMidiMessage = "Not a valid MIDI file";
    public const string RejectedPrefix = "MIDI file rejected: ";

    public static float ParseTimePerTile(string? text)
    {
        var clean = (text ?? "").Trim().Replace(',', '.');
        return float.TryParse(clean, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0
            ? v
            : DefaultTimePerTile;
    }

    /// <summary>The chart, or null with the reason to tell the user.</summary>
    public static SongTileData? Convert(byte[] bytes, string? timePerTileText, out string? problem)
    {
        problem = null;
        if (bytes.Length < 4 || bytes[0] != (byte)'M' || bytes[1] != (byte)'T' || bytes[2] != (byte)'h' || bytes[3] != (byte)'d')
        {
            problem = NotMidiMessage;
            return null;
        }
        var chart = new SongTileData(Name, Author, StoreId, ParseTimePerTile(timePerTileText), 1f);
        var logs = "";
        try
        {
            Utils.MidiToSongTileData(bytes, chart, ref logs);
        }
        catch (MidiConversionException e)
        {
            problem = RejectedPrefix + e.Message;
            return null;
        }
        if (logs.Length > 0)
        {
            problem = RejectedPrefix + logs.Trim();
            return null;
        }
        if (chart.tileTrack.notes.Count == 0)
        {
            problem = RejectedPrefix + "track 1 has no notes to make tiles of";
            return null;
        }
        if (!(chart.timePerTile > 0 && float.IsFinite(chart.timePerTile)))
        {
            problem = RejectedPrefix + "no usable tile length";
            return null;
        }
        if (ChartLimits.Problem(chart) is { } outside)
        {
            problem = RejectedPrefix + outside;
            return null;
        }
        return chart;
    }
}
