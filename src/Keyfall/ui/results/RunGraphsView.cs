using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Practice;

namespace Keyfall.UI.Results;

/// <summary>
/// The graphs of a finished run drawn in its rectangle: the timing histogram, the error over the song with the
/// loss (or a practice run's misses) marked, and, when <see cref="ShowBestRuns"/>, the song's best runs over time.
/// </summary>
public sealed class RunGraphsView : Widget
{
    /// <summary>Text and marks this many times the size of the headless picture's.</summary>
    public const float TextScale = 1.7f;

    private static readonly TimingStats NoPresses = new(16);
    private GraphStyle? style;
    private float styleScale;

    public RunGraphsView() => BlocksRaycasts = false;

    public FinishedRun? Run { get; set; }
    public IReadOnlyList<RunRecord> History { get; set; } = [];
    public bool ShowBestRuns { get; set; } = true;

    /// <summary>The words are taken again (after a change of language).</summary>
    public void Relabel() => style = null;

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        if (alpha <= 0) return;
        var scale = TextScale * WorldScale.Y;
        if (style == null || styleScale != scale)
        {
            style = GraphTexts.Style(scale);
            styleScale = scale;
        }
        var rect = Rect;
        var gap = 24 * WorldScale.Y;
        var parts = ShowBestRuns ? new[] { 0.38f, 0.33f, 0.29f } : [0.53f, 0.47f];
        var free = rect.Height - gap * (parts.Length - 1);
        var y = rect.Y;
        var stats = Run?.Timing ?? NoPresses;
        for (var i = 0; i < parts.Length; i++)
        {
            var area = new RectF(rect.X, y, rect.Width, free * parts[i]);
            switch (i)
            {
                case 0:
                    ResultGraphs.Histogram(r, area, stats, style);
                    break;
                case 1:
                    ResultGraphs.ErrorStrip(r, area, stats, Run?.SongLength ?? 0, Run?.LossSongTime, style, Run?.Misses);
                    break;
                default:
                    ResultGraphs.BestRuns(r, area, History, style);
                    break;
            }
            y += area.Height + gap;
        }
    }
}
