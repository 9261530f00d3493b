using System.Globalization;
using Keyfall.Song;

namespace Keyfall.Rules;

/// <summary>
/// How hard a chart is to play, from its tiles: tiles a second at the densest 10 s and over the whole song, quick
/// lane changes (every tile takes another column than the one before, so what tells is how soon: a tap less than
/// <see cref="QuickChangeSeconds"/> after the tap before; a long tile's release onto the next one is the game's
/// ordinary step) and long tiles; summed up as one of five levels.
/// </summary>
public sealed record ChartDifficulty(int Level, float PeakTilesPerSecond, float TilesPerSecond, int LaneChanges, int LongTiles)
{
    public const float WindowSeconds = 10f;
    public const float QuickChangeSeconds = 0.25f;

    public static readonly string[] LevelNames = ["easy", "normal", "hard", "expert", "master"];

    /// <summary>Where each level above the first begins, in the load figure of <see cref="Of"/>.</summary>
    private static readonly float[] LevelStarts = [1.5f, 2.0f, 2.7f, 3.6f];

    public string LevelName => LevelNames[Level - 1];

    public static ChartDifficulty Of(IReadOnlyList<Note> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        var notes = tiles.Where(n => n != null && float.IsFinite(n.time) && float.IsFinite(n.length)).OrderBy(n => n.time).ToArray();
        if (notes.Length == 0) return new ChartDifficulty(1, 0, 0, 0, 0);

        var first = notes[0].time;
        var end = notes.Max(n => n.time + MathF.Max(0, n.length));
        var span = MathF.Max(1f, end - first);
        var window = MathF.Min(WindowSeconds, span);
        var densest = TileDensity.MostInWindow(notes, window);
        var quick = 0;
        var longTiles = 0;
        for (var i = 0; i < notes.Length; i++)
        {
            var isLong = GameConstanst.IsLongNote(notes[i].length);
            if (isLong) longTiles++;
            if (!isLong && i + 1 < notes.Length && notes[i + 1].time - notes[i].time < QuickChangeSeconds) quick++;
        }
        var peak = densest / window;
        var overall = notes.Length / span;
        // Density counts most; quick changes and holds between taps make the same density harder.
        var load = 0.7f * peak + 0.3f * overall + 2f * quick / notes.Length + 0.3f * longTiles / notes.Length;
        var level = 1 + LevelStarts.Count(start => load >= start);
        return new ChartDifficulty(level, peak, overall, quick, longTiles);
    }

    /// <summary>"level 3 of 5 (hard): 2.4 tiles a second at the densest 10 s, 1.8 overall, 12 quick lane changes, 9 long tiles".</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"level {Level} of 5 ({LevelName}): {PeakTilesPerSecond:0.0} tiles a second at the densest {WindowSeconds:0} s, {TilesPerSecond:0.0} overall, {LaneChanges} quick lane changes, {LongTiles} long tiles");
}
