using System.Globalization;
using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Storage;
using Keyfall.Engine.Imaging;

namespace Keyfall.Practice;

/// <summary>
/// The graphs of a run's result, drawn with any renderer into a rectangle of its canvas: the timing histogram,
/// the error over the song (a dot per press coloured by its window, where the run was lost marked), and the best
/// runs of the song over time. <see cref="Picture"/> puts all three on one card in memory for headless runs; the
/// window draws the same methods with its own renderer and fonts.
/// </summary>
public static class ResultGraphs
{
    public const int PictureWidth = 960;
    private const float Margin = 16;
    private const float HeaderHeight = 56;
    private const float HistogramHeight = 300;
    private const float StripHeight = 250;
    private const float BestHeight = 230;
    private const float TitleSize = 24;
    private const float LabelSize = 16;
    private const float PlotLeft = 64;
    private const float PlotRight = 20;
    private const float PlotTop = 70;

    /// <summary>The strip's header holds its title only (with the presses beside it), so its plot starts higher.</summary>
    private const float StripPlotTop = 46;
    private const float PlotBottom = 34;

    public static int PictureHeight => (int)(HeaderHeight + HistogramHeight + StripHeight + BestHeight + 4 * Margin);

    /// <summary>All three graphs on one card, with <paramref name="title"/> above them.</summary>
    public static RgbaImage Picture(string title, TimingStats stats, double songLength, double? lossSongTime, IReadOnlyList<RunRecord> history,
        IReadOnlyList<double>? misses = null)
    {
        var software = new SoftwareRenderer(PictureWidth, PictureHeight);
        var r = new PixelTextRenderer(software);
        r.BeginFrame();
        r.Clear(GraphColors.Background);
        GraphPen.Text(r, title, Margin + 4, Margin + 6, TitleSize, GraphColors.Text);
        var y = Margin + HeaderHeight - 8;
        var w = PictureWidth - 2 * Margin;
        Histogram(r, new RectF(Margin, y, w, HistogramHeight), stats);
        y += HistogramHeight + Margin;
        ErrorStrip(r, new RectF(Margin, y, w, StripHeight), stats, songLength, lossSongTime, misses: misses);
        y += StripHeight + Margin;
        BestRuns(r, new RectF(Margin, y, w, BestHeight), history);
        r.EndFrame();
        return software.Frame;
    }

    /// <summary>Writes <see cref="Picture"/> as a PNG file (whole or not at all).</summary>
    public static void WritePng(string path, RgbaImage picture) => AtomicFile.WriteAllBytes(path, PngCodec.Encode(picture));

    public static void Histogram(IRenderer r, RectF area, TimingStats stats, GraphStyle? style = null)
    {
        var st = style ?? GraphStyle.Picture;
        var k = st.Scale;
        var plot = Card(r, area, st.Timing, st);
        var summary = stats.Count == 0 ? "" : st.Format(st.Summary, Signed(stats.MeanMs), stats.StdDevMs.ToString("0.0", st.Culture), stats.Count);
        GraphPen.TextRight(r, summary, area.Right - PlotRight * k, area.Y + 18 * k, LabelSize * k, GraphColors.Muted);
        WindowCounts(r, stats, area.X + PlotLeft * k, area.Y + 44 * k, st);

        // The two tail bins stand apart at each end; the inner bins span -150..+150 ms between them.
        var gap = 10 * k;
        var bins = TimingStats.BinCount;
        var tail = plot.Width / bins;
        var inner = new RectF(plot.X + tail + gap, plot.Y, plot.Width - 2 * (tail + gap), plot.Height);
        float X(double ms) => inner.X + (float)((ms + TimingStats.RangeMs) / (2 * TimingStats.RangeMs)) * inner.Width;
        Bands(r, inner, X, vertical: true);
        GraphPen.Rect(r, new RectF(X(0) - 1, plot.Y, 2, plot.Height), GraphColors.Axis);

        var histogram = stats.Histogram;
        var most = 1;
        foreach (var n in histogram) most = Math.Max(most, n);
        var top = NiceCeiling(most);
        for (var line = 1; line <= 2; line++)
        {
            var gy = plot.Bottom - plot.Height * line / 2;
            GraphPen.Rect(r, new RectF(plot.X, gy, plot.Width, 1), GraphColors.Grid);
            if (stats.Count > 0) GraphPen.TextRight(r, (top * line / 2).ToString(CultureInfo.InvariantCulture), plot.X - 8 * k, gy - 7 * k, LabelSize * k, GraphColors.Muted);
        }
        GraphPen.Rect(r, new RectF(plot.X, plot.Bottom, plot.Width, 1), GraphColors.Axis);

        for (var b = 0; b < bins; b++)
        {
            if (histogram[b] == 0) continue;
            var h = plot.Height * histogram[b] / top;
            float left, width;
            TimingWindow window;
            if (b == 0) (left, width, window) = (plot.X, tail, TimingWindow.Early);
            else if (b == bins - 1) (left, width, window) = (plot.Right - tail, tail, TimingWindow.Late);
            else
            {
                var start = TimingStats.BinStartMs(b);
                left = X(start) + 1;
                width = X(start + TimingStats.BinMs) - X(start) - 2;
                window = TimingWindows.Classify((start + TimingStats.BinMs / 2) / 1000.0);
            }
            GraphPen.Rect(r, new RectF(left, plot.Bottom - h, width, h), GraphColors.Of(window));
        }

        if (stats.Count > 0)
        {
            var mx = X(Math.Clamp(stats.MeanMs, -TimingStats.RangeMs, TimingStats.RangeMs));
            GraphPen.Rect(r, new RectF(mx - 1, plot.Y, 2, plot.Height), GraphColors.Text);
            // The label on a patch of the card beside the top of the line, on the side away from zero.
            var label = st.Mean;
            var size = r.MeasureText(label, LabelSize * k);
            var lx = stats.MeanMs >= 0 ? mx + 6 * k : mx - 6 * k - size.X;
            GraphPen.Rect(r, new RectF(lx - 3 * k, plot.Y, size.X + 6 * k, size.Y + 6 * k), GraphColors.Panel);
            GraphPen.Text(r, label, lx, plot.Y + 3 * k, LabelSize * k, GraphColors.Text);
        }
        else
        {
            GraphPen.TextCentred(r, st.NoPresses, plot.Center.X, plot.Center.Y - 7 * k, LabelSize * k, GraphColors.Muted);
        }

        var labelY = plot.Bottom + 10 * k;
        foreach (var ms in new[] { -120, -70, -30, 0, 30, 70, 120 })
        {
            // Narrow plots (the window's, in a tall language) label every other tick.
            if (k > 1 && ms is -70 or 70 && plot.Width < 900 * k) continue;
            GraphPen.Rect(r, new RectF(X(ms), plot.Bottom, 1 * k, 5 * k), GraphColors.Axis);
            GraphPen.TextCentred(r, ms == 0 ? st.Format(st.Milliseconds, 0) : Signed(ms), X(ms), labelY, LabelSize * k, GraphColors.Muted);
        }
        // The end bins hold everything beyond the range.
        GraphPen.TextCentred(r, "<", plot.X + tail / 2, labelY, LabelSize * k, GraphColors.Muted);
        GraphPen.TextCentred(r, ">", plot.Right - tail / 2, labelY, LabelSize * k, GraphColors.Muted);
    }

    /// <param name="misses">Song times of tiles missed without ending the run (practice without fail), marked at the foot.</param>
    public static void ErrorStrip(IRenderer r, RectF area, TimingStats stats, double songLength, double? lossSongTime, GraphStyle? style = null,
        IReadOnlyList<double>? misses = null)
    {
        var st = style ?? GraphStyle.Picture;
        var k = st.Scale;
        var plot = Card(r, area, st.OverTheSong, st, StripPlotTop);
        var presses = stats.Judgements;
        var end = Math.Max(songLength, 1);
        foreach (var j in presses) end = Math.Max(end, j.SongTime);
        if (lossSongTime is { } lost) end = Math.Max(end, lost);
        if (misses != null)
            foreach (var m in misses) end = Math.Max(end, m);

        float X(double t) => plot.X + (float)(t / end) * plot.Width;
        float Y(double ms) => plot.Y + plot.Height / 2 - (float)(Math.Clamp(ms, -TimingStats.RangeMs, TimingStats.RangeMs) / TimingStats.RangeMs) * plot.Height / 2;
        Bands(r, plot, Y, vertical: false);
        GraphPen.Rect(r, new RectF(plot.X, Y(0), plot.Width, 1), GraphColors.Axis);
        foreach (var ms in new[] { -70, 0, 70 })
            GraphPen.TextRight(r, ms == 0 ? "0" : Signed(ms), plot.X - 8 * k, Y(ms) - 7 * k, LabelSize * k, GraphColors.Muted);
        GraphPen.Text(r, st.Late, plot.X + 6 * k, plot.Y + 4 * k, LabelSize * k, GraphColors.Late);
        GraphPen.Text(r, st.Early, plot.X + 6 * k, plot.Bottom - 18 * k, LabelSize * k, GraphColors.Early);

        var step = TickStep(end);
        for (var t = 0.0; t <= end + 1e-9; t += step)
        {
            GraphPen.Rect(r, new RectF(X(t), plot.Bottom, 1 * k, 5 * k), GraphColors.Axis);
            var text = Clock(t);
            // A label that would run off the card's edge is set against it instead.
            if (X(t) + r.MeasureText(text, LabelSize * k).X / 2 > area.Right - 4 * k) GraphPen.TextRight(r, text, area.Right - 4 * k, plot.Bottom + 10 * k, LabelSize * k, GraphColors.Muted);
            else GraphPen.TextCentred(r, text, X(t), plot.Bottom + 10 * k, LabelSize * k, GraphColors.Muted);
        }

        foreach (var j in presses) GraphPen.Dot(r, new Vector2(X(j.SongTime), Y(j.ErrorMs)), 3.2f * k, GraphColors.Of(j.Window));
        if (misses != null)
            foreach (var m in misses) GraphPen.Rect(r, new RectF(X(m) - 1.5f * k, plot.Bottom - 10 * k, 3 * k, 10 * k), GraphColors.Loss);

        if (lossSongTime is { } loss)
        {
            var lx = X(loss);
            GraphPen.Rect(r, new RectF(lx - 1 * k, plot.Y, 3 * k, plot.Height), GraphColors.Loss);
            var label = st.Format(st.Lost, Clock(loss));
            var width = r.MeasureText(label, LabelSize * k).X;
            // The label sits on the side of the line with room for it.
            var tx = lx + 8 * k + width <= plot.Right ? lx + 8 * k : lx - 8 * k - width;
            GraphPen.Text(r, label, tx, plot.Y + 4 * k, LabelSize * k, GraphColors.Loss);
        }
        if (presses.Length == 0 && lossSongTime == null)
            GraphPen.TextCentred(r, st.NoPresses, plot.Center.X, plot.Center.Y - 24 * k, LabelSize * k, GraphColors.Muted);
        GraphPen.TextRight(r, st.Format(st.Presses, stats.Count), area.Right - PlotRight * k, area.Y + 18 * k, LabelSize * k, GraphColors.Muted);
    }

    public static void BestRuns(IRenderer r, RectF area, IReadOnlyList<RunRecord> history, GraphStyle? style = null)
    {
        var st = style ?? GraphStyle.Picture;
        var k = st.Scale;
        var plot = Card(r, area, st.BestRuns, st);
        var runs = history.OrderBy(h => h.RecordedAt).ToList();
        if (runs.Count == 0)
        {
            GraphPen.TextCentred(r, st.NoRuns, plot.Center.X, plot.Center.Y - 7 * k, LabelSize * k, GraphColors.Muted);
            return;
        }
        var best = runs.MaxBy(h => h.Score);
        GraphPen.TextRight(r, st.Format(st.BestSummary, best.Score, best.Stars, runs.Count), area.Right - PlotRight * k, area.Y + 18 * k, LabelSize * k, GraphColors.Muted);

        var top = NiceCeiling(Math.Max(1, best.Score));
        float X(int i) => runs.Count == 1 ? plot.Center.X : plot.X + 8 * k + (plot.Width - 16 * k) * i / (runs.Count - 1f);
        float Y(int score) => plot.Bottom - plot.Height * score / top;
        for (var line = 0; line <= 2; line++)
        {
            var v = top * line / 2;
            GraphPen.Rect(r, new RectF(plot.X, Y(v), plot.Width, 1), line == 0 ? GraphColors.Axis : GraphColors.Grid);
            GraphPen.TextRight(r, v.ToString(CultureInfo.InvariantCulture), plot.X - 8 * k, Y(v) - 7 * k, LabelSize * k, GraphColors.Muted);
        }

        // Every run as a small dot; the best so far as a rising step line with a dot where it was set.
        var record = -1;
        var previous = Vector2.Zero;
        for (var i = 0; i < runs.Count; i++)
        {
            GraphPen.Dot(r, new Vector2(X(i), Y(runs[i].Score)), 2.6f * k, GraphColors.Muted);
            var bestSoFar = Math.Max(record, runs[i].Score);
            var point = new Vector2(X(i), Y(bestSoFar));
            if (i > 0)
            {
                var corner = new Vector2(point.X, previous.Y);
                GraphPen.Line(r, previous, corner, 2.5f * k, GraphColors.Best);
                GraphPen.Line(r, corner, point, 2.5f * k, GraphColors.Best);
            }
            if (runs[i].Score > record) GraphPen.Dot(r, point, 5f * k, GraphColors.Best);
            record = bestSoFar;
            previous = point;
        }
        var labelY = plot.Bottom + 10 * k;
        GraphPen.Text(r, Day(runs[0].RecordedAt), plot.X, labelY, LabelSize * k, GraphColors.Muted);
        if (runs.Count > 1) GraphPen.TextRight(r, Day(runs[^1].RecordedAt), plot.Right, labelY, LabelSize * k, GraphColors.Muted);
    }

    /// <summary>Where a graph drawn into <paramref name="area"/> puts its plot (inside the title and the axis labels).</summary>
    internal static RectF PlotOf(RectF area, float scale = 1f, float top = PlotTop) =>
        new(area.X + PlotLeft * scale, area.Y + top * scale, area.Width - (PlotLeft + PlotRight) * scale, area.Height - (top + PlotBottom) * scale);

    /// <summary>The panel with its title; returns the plot rectangle inside it.</summary>
    private static RectF Card(IRenderer r, RectF area, string title, GraphStyle st, float top = PlotTop)
    {
        GraphPen.Rect(r, area, GraphColors.Panel);
        GraphPen.Text(r, title, area.X + 16 * st.Scale, area.Y + 14 * st.Scale, TitleSize * st.Scale, GraphColors.Text);
        return PlotOf(area, st.Scale, top);
    }

    /// <summary>The good and perfect windows as faint bands across (or along) the plot.</summary>
    private static void Bands(IRenderer r, RectF plot, Func<double, float> at, bool vertical)
    {
        foreach (var (ms, color) in new[] { (TimingWindows.GoodSeconds * 1000, GraphColors.Good.WithAlpha(0.08f)), (TimingWindows.PerfectSeconds * 1000, GraphColors.Perfect.WithAlpha(0.12f)) })
        {
            var a = at(-ms);
            var b = at(ms);
            var (lo, hi) = (Math.Min(a, b), Math.Max(a, b));
            GraphPen.Rect(r, vertical ? new RectF(lo, plot.Y, hi - lo, plot.Height) : new RectF(plot.X, lo, plot.Width, hi - lo), color);
        }
    }

    private static void WindowCounts(IRenderer r, TimingStats stats, float x, float y, GraphStyle st)
    {
        var k = st.Scale;
        foreach (var w in new[] { TimingWindow.Perfect, TimingWindow.Good, TimingWindow.Early, TimingWindow.Late })
        {
            var text = st.WindowName(w) + " " + stats.CountOf(w).ToString(st.Culture);
            GraphPen.Rect(r, new RectF(x, y + 2 * k, 10 * k, 10 * k), GraphColors.Of(w));
            GraphPen.Text(r, text, x + 16 * k, y, LabelSize * k, GraphColors.Text);
            x += (16 + 28) * k + r.MeasureText(text, LabelSize * k).X;
        }
    }

    /// <summary>The even round number (2, 4, 6, 8, 10, 20, 40 …) at or above <paramref name="value"/>, so half of it is a whole label.</summary>
    private static int NiceCeiling(int value)
    {
        for (var unit = 1; ; unit *= 10)
            foreach (var m in new[] { 2, 4, 6, 8, 10 })
                if (m * unit >= value) return m * unit;
    }

    private static double TickStep(double seconds)
    {
        foreach (var step in new double[] { 5, 10, 15, 30, 60, 120, 300, 600 })
            if (seconds / step <= 8) return step;
        return 1200;
    }

    private static string Signed(double ms)
    {
        // Rounded first: a mean of -0.01 ms is "0", not "-0".
        var shown = Math.Round(ms, 1);
        return shown == 0 ? "0" : (shown > 0 ? "+" : "") + shown.ToString("0.#", CultureInfo.InvariantCulture);
    }

    private static string Clock(double seconds)
    {
        var s = (int)Math.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    private static string Day(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
