/*
 * Draws the result graphs into memory with the software renderer and checks them by counting
 * pixels of known colours. SampleRun and SampleHistory supply repeatable figures for the full
 * card, while the single graphs get small inputs built in the test. Draw renders one graph, and
 * Count and Is look for a colour in the image. The card tests also hand their pictures to Save,
 * which writes them only when a folder is set in the environment.
 */
using Keyfall.Engine.Rendering;
using Keyfall.Practice;
using Keyfall.Engine.Imaging;

namespace Keyfall.Tests.Practice;

public class ResultGraphsTests
{
    /// <summary>A run of 400 presses a little late on average, sloppier towards the end, lost at 1:40 of a 2:30 song.</summary>
    private static TimingStats SampleRun()
    {
        // A fixed seed gives the same run every time, so the pixel counts do not vary.
        var random = new Random(11);
        var stats = new TimingStats();
        for (var i = 0; i < 400; i++)
        {
            var t = 1.0 + i * 0.25;
            // The spread grows from 18 ms at the first press to almost 48 ms at the last.
            var spread = 0.018 + 0.03 * i / 400;
            // NextDouble can return 0 but never 1, so u is never 0 and the logarithm stays finite.
            var u = 1 - random.NextDouble();
            // Box-Muller transform: two uniform numbers become one normally distributed value with
            // mean 0 and deviation 1.
            var normal = Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * random.NextDouble());
            // The average press is 8 ms late. Every 97th, starting with the first, is moved 120 ms
            // earlier so that the early window is filled as well.
            var error = 0.008 + normal * spread + (i % 97 == 0 ? -0.12 : 0);
            stats.Judge(t + error, t, t);
        }
        return stats;
    }

    private static List<RunRecord> SampleHistory()
    {
        var start = new DateTimeOffset(2027, 1, 3, 18, 0, 0, TimeSpan.Zero);
        int[] scores = [120, 180, 150, 260, 240, 310, 305, 420, 380, 455, 440, 520];
        return scores.Select((s, i) => new RunRecord(start.AddDays(i * 2), s, Math.Min(3, s / 150), ReplayOutcome.Lose)).ToList();
    }

    [Fact]
    public void The_card_shows_every_window_the_loss_and_the_best_runs()
    {
        var picture = ResultGraphs.Picture("ODE TO JOY  SCORE 412", SampleRun(), songLength: 150, lossSongTime: 100, SampleHistory());
        Save(picture, "result-graphs.png");
        Assert.Equal(ResultGraphs.PictureWidth, picture.Width);
        foreach (var c in new[] { GraphColors.Perfect, GraphColors.Good, GraphColors.Early, GraphColors.Late, GraphColors.Loss, GraphColors.Best })
            Assert.True(Count(picture, c) > 20, $"colour {c} hardly drawn");
    }

    [Fact]
    public void The_loss_is_marked_where_in_the_song_it_happened()
    {
        var area = new RectF(0, 0, 800, 250);
        foreach (var fraction in new[] { 0.1, 0.5, 0.9 })
        {
            // Empty figures leave no press marks that could cover the loss line.
            var image = Draw(area, r => ResultGraphs.ErrorStrip(r, area, new TimingStats(), songLength: 200, lossSongTime: 200 * fraction));
            var plot = ResultGraphs.PlotOf(area);
            var row = (int)(plot.Y + plot.Height * 0.75f);
            var columns = Enumerable.Range(0, image.Width).Where(x => Is(image, x, row, GraphColors.Loss)).ToList();
            Assert.NotEmpty(columns);
            // The line must stand at the loss's share of the song: time 20 of 200 lies a tenth
            // into the plot's width, give or take 3 pixels.
            Assert.InRange(columns.Average(), plot.X + plot.Width * fraction - 3, plot.X + plot.Width * fraction + 3);
        }
    }

    [Fact]
    public void Histogram_bars_take_the_colour_of_the_window_they_stand_in()
    {
        var area = new RectF(0, 0, 800, 300);
        var stats = new TimingStats();
        // Each press is 100 ms late, beyond the 70 ms edge of the good window, so every bar
        // belongs to the late one.
        for (var i = 0; i < 30; i++) stats.Judge(i + 0.1, i, i);
        var onlyLate = Draw(area, r => ResultGraphs.Histogram(r, area, stats));
        var plot = ResultGraphs.PlotOf(area);
        // The two lowest pixel rows are left out, so nothing drawn along the bottom edge is
        // counted as a bar.
        var bars = new RectF(plot.X, plot.Y, plot.Width, plot.Height - 2);
        Assert.True(Count(onlyLate, GraphColors.Late, bars) > 100);
        foreach (var other in new[] { GraphColors.Perfect, GraphColors.Good, GraphColors.Early })
            Assert.Equal(0, Count(onlyLate, other, bars));
    }

    [Fact]
    public void Empty_figures_still_make_a_card()
    {
        // Without presses, song length, loss or history, the card must still come out at full size
        // with some muted drawing on it.
        var picture = ResultGraphs.Picture("NEW SONG", new TimingStats(), songLength: 0, lossSongTime: null, []);
        Save(picture, "result-graphs-empty.png");
        Assert.Equal(ResultGraphs.PictureHeight, picture.Height);
        Assert.True(Count(picture, GraphColors.Muted) > 50);
    }

    private static RgbaImage Draw(RectF area, Action<IRenderer> draw)
    {
        // The image is only as large as the area, so the area has to start at 0,0, as it does in
        // the callers.
        var software = new SoftwareRenderer((int)area.Width, (int)area.Height);
        software.BeginFrame();
        draw(new PixelTextRenderer(software));
        return software.Frame;
    }

    /// <summary>
    /// Without a rectangle the whole image is counted. The right and bottom edges are exclusive,
    /// and the rectangle must lie within the image.
    /// </summary>
    private static int Count(RgbaImage image, Color color, RectF? within = null)
    {
        var r = within ?? new RectF(0, 0, image.Width, image.Height);
        var n = 0;
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
        for (var x = (int)r.X; x < (int)r.Right; x++)
            if (Is(image, x, y, color)) n++;
        return n;
    }

    private static bool Is(RgbaImage image, int x, int y, Color c)
    {
        // Pixels lie row by row with four bytes each. Colour channels run from 0 to 1 and are
        // scaled to 255; a difference below 2 allows for rounding, and alpha is not compared.
        var i = (y * image.Width + x) * 4;
        return Math.Abs(image.Pixels[i] - c.R * 255) < 2 && Math.Abs(image.Pixels[i + 1] - c.G * 255) < 2 && Math.Abs(image.Pixels[i + 2] - c.B * 255) < 2;
    }

    /// <summary>With KEYFALL_SCREENSHOT_DIR set the pictures are kept there to look at.</summary>
    private static void Save(RgbaImage image, string name)
    {
        var dir = Environment.GetEnvironmentVariable("KEYFALL_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(dir)) ResultGraphs.WritePng(Path.Combine(dir, name), image);
    }
}
