using System.Globalization;
using Keyfall.Engine.Storage;
using Keyfall.Gameplay;
using Keyfall.Practice;

namespace Keyfall.Cli;

/// <summary>--graph FILE.png: the result's graphs of a headless run (timing histogram, the error over the song with
/// the loss marked, the song's best runs over time) as one picture.</summary>
internal static class RunGraphFile
{
    /// <summary>Writes the picture; null when done, else the line saying why not.</summary>
    public static string? Write(string path, PlayReport report, Game? game, IReadOnlyList<RunRecord> history)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--graph must name a .png file, not {path}";
        var stats = game?.Timing ?? new TimingStats(16);
        var title = string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileNameWithoutExtension(report.StoreID).Replace('_', ' ')}   SCORE {report.Score}   {report.Stars} {(report.Stars == 1 ? "STAR" : "STARS")}   {report.Outcome}");
        var picture = ResultGraphs.Picture(title.ToUpperInvariant(), stats, game?.totalTime ?? 0, game?.LossSongTime, history, game?.PracticeMisses);
        var failure = new DataWrites().Write(path, WriteKind.Asked, () => ResultGraphs.WritePng(path, picture));
        return failure == null ? null : $"cannot write the graphs {path}: {failure.Reason}";
    }
}
