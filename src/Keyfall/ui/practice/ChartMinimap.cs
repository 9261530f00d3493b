using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Practice;
using Keyfall.Song;

namespace Keyfall.UI.Practice;

/// <summary>
/// The whole chart in one strip: how dense its tiles are along the song, cut into its parts. A tap on a part picks
/// it (the practice starts there); a tap on another part while one is picked makes the pick run from one to the
/// other; a further tap starts a new pick.
/// </summary>
public sealed class ChartMinimap : Widget
{
    private const int Bins = 120;

    private IReadOnlyList<ChartSection> parts = [];
    private int[] density = new int[Bins];
    private float length = 1;
    private bool awaitingEnd;

    public ChartMinimap() => RaycastTarget = true;

    public IReadOnlyList<ChartSection> Parts => parts;

    /// <summary>The first and last part picked; null for the whole song.</summary>
    public (int First, int Last)? Selection { get; private set; }

    public event Action? SelectionChanged;

    public void SetChart(SongTileData? chart)
    {
        var tiles = chart?.tileTrack.notes ?? [];
        parts = ChartSections.Of(tiles);
        length = parts.Count == 0 ? 1 : parts[^1].End;
        density = ChartSections.Density(tiles, length, Bins);
        ClearSelection();
    }

    public void ClearSelection()
    {
        Selection = null;
        awaitingEnd = false;
        SelectionChanged?.Invoke();
    }

    /// <summary>The part a tap on part <paramref name="index"/> picks, as described above.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= parts.Count) return;
        if (awaitingEnd && Selection is { } picked)
        {
            Selection = (Math.Min(picked.First, index), Math.Max(picked.First, index));
            awaitingEnd = false;
        }
        else
        {
            Selection = (index, index);
            awaitingEnd = true;
        }
        SelectionChanged?.Invoke();
    }

    /// <summary>The part under canvas x <paramref name="x"/>.</summary>
    public int PartAt(float x)
    {
        var rect = Rect;
        var t = (x - rect.X) / Math.Max(1, rect.Width) * length;
        for (var i = parts.Count - 1; i >= 0; i--)
            if (t >= parts[i].Start) return i;
        return parts.Count > 0 ? 0 : -1;
    }

    protected override bool OnPointerDown(in PointerEventData e) => true;

    protected override void OnClick(in PointerEventData e) => Pick(PartAt(e.Position.X));

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var theme = ctx.Theme;
        var rect = Rect;
        var s = WorldScale.Y;
        UiDraw.Panel(r, theme, rect, UiDraw.Fade(theme.SurfaceHigh, alpha), 18 * s);
        if (parts.Count == 0) return;
        float X(float time) => rect.X + time / length * rect.Width;
        if (Selection is { } picked)
        {
            var left = X(parts[picked.First].Start);
            var right = X(parts[picked.Last].End);
            UiDraw.Panel(r, theme, new RectF(left, rect.Y, right - left, rect.Height), UiDraw.Fade(theme.Accent.WithAlpha(0.35f), alpha), 12 * s);
        }
        var most = 1;
        foreach (var d in density) most = Math.Max(most, d);
        var binWidth = rect.Width / density.Length;
        var inner = rect.Height - 24 * s;
        for (var b = 0; b < density.Length; b++)
        {
            if (density[b] == 0) continue;
            var h = inner * density[b] / most;
            r.DrawQuad(null, default, new System.Numerics.Vector2(rect.X + (b + 0.5f) * binWidth, rect.Bottom - 12 * s - h / 2),
                new System.Numerics.Vector2(Math.Max(1, binWidth - 2 * s), h), 0, UiDraw.Fade(theme.Text.WithAlpha(0.8f), alpha));
        }
        for (var i = 1; i < parts.Count; i++)
            r.DrawQuad(null, default, new System.Numerics.Vector2(X(parts[i].Start), rect.Center.Y), new System.Numerics.Vector2(2 * s, rect.Height), 0,
                UiDraw.Fade(theme.Background.WithAlpha(0.9f), alpha));
    }
}
