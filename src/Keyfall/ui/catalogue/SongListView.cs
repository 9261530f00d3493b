using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.UI.Catalogue;

/// <summary>
/// A catalogue list: song rows in a recycling scroll view (only the rows in view exist), bound by position to
/// the list given with <see cref="Init"/>, optionally narrowed by a search (<see cref="Filter"/>). With
/// <see cref="RememberPosition"/> the scroll position (0 bottom to 1 top) is kept in the stored setting named
/// after the view's <see cref="Widget.Name"/>: restored when the view first lays out with songs (top when none is stored)
/// and stored whenever scrolling comes to rest and by <see cref="StorePosition"/>. A searched list keeps no
/// position. <see cref="Sort"/> orders the songs shown by difficulty; as the levels become known the rows are
/// redrawn (and a sorted list sorted again).
/// </summary>
public sealed class SongListView : RecyclingList<SongItemView>
{
    private const double SettleSeconds = 0.3;

    private readonly List<SongItemView> rows = new();
    private readonly Label emptyText;
    private readonly Action relabel;
    private IReadOnlyList<SongData> list = Array.Empty<SongData>();
    private List<int> shown = new();
    private string filter = "";
    private CatalogueSort sort;
    private int seenLevels = -1;
    private bool started;
    private float storedPosition = float.NaN;
    private double lastMove;

    public SongListView(string name, Func<SongItemView> createRow, bool rememberPosition = true)
        : this(name, new RowMaker(createRow), rememberPosition)
    {
    }

    private SongListView(string name, RowMaker maker, bool rememberPosition)
        : base(maker.Make, (row, position) => maker.Owner?.Bind(row, position))
    {
        Name = name;
        maker.Owner = this;
        RememberPosition = rememberPosition;
        RowHeight = SongItemView.RowHeight;
        Spacing = 18;
        PaddingTop = 8;
        PaddingBottom = 40;
        Inset = 24;
        emptyText = Add(new Label("", 36) { Name = "emptyText", Align = HorizontalAlign.Center, Color = Color(0xA3A8C8), LineSpacing = 1.3f, Visible = false });
        emptyText.Row(120, 200, 80, 80);
        Scrolled += _ => lastMove = Context?.Time ?? 0;
        relabel = OnLanguageChanged;
    }

    /// <summary>Keeps the scroll position across openings (in the stored settings, under the view's name).</summary>
    public bool RememberPosition { get; set; }

    /// <summary>The songs the view shows (before any search).</summary>
    public IReadOnlyList<SongData> List => list;

    /// <summary>Rows shown now: the list, or the songs that match the search.</summary>
    public int ShownCount => shown.Count;

    /// <summary>The song shown at a position of the view.</summary>
    public SongData ShownSong(int position) => list[shown[position]];

    /// <summary>The key of a text shown when the list itself is empty (none: nothing is shown).</summary>
    public string? EmptyTextKey { get; set; }

    public string Filter
    {
        get => filter;
        set
        {
            value ??= "";
            if (value == filter) return;
            var wasFiltered = filter.Length > 0;
            if (!wasFiltered) StorePosition();
            filter = value;
            Rebuild();
            ScrollOffset = 0;
            if (wasFiltered && filter.Length == 0 && started) RestorePosition();
        }
    }

    /// <summary>The order of the songs shown: the list's own, or by difficulty.</summary>
    public CatalogueSort Sort
    {
        get => sort;
        set
        {
            if (value == sort) return;
            sort = value;
            Rebuild();
            ScrollOffset = 0;
        }
    }

    /// <summary>The rows made so far (in view and spare).</summary>
    public IReadOnlyList<SongItemView> Rows => rows;

    /// <summary>Sets the songs to show and redraws the rows in view.</summary>
    public void Init(IReadOnlyList<SongData> songs)
    {
        list = songs ?? Array.Empty<SongData>();
        Rebuild();
    }

    /// <summary>Stores the scroll position now (the home screen calls it when the list is hidden).</summary>
    public void StorePosition()
    {
        if (!RememberPosition || !started || filter.Length > 0 || Context == null) return;
        var position = NormalizedPosition;
        storedPosition = position;
        Context.Host.Settings.SetFloat(Name, position);
    }

    protected override void OnLayout()
    {
        // The view starts once it is laid out with songs to show: only then does a position mean anything.
        if (!started && Context != null && ItemCount > 0 && filter.Length == 0 && Rect.Height > 0)
        {
            started = true;
            RestorePosition();
        }
        base.OnLayout();
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        base.OnUpdate(ctx, dt);
        if (Visible && DifficultyText.Levels(ctx.Host) is { } levels && levels.Version != seenLevels)
        {
            seenLevels = levels.Version;
            if (sort != CatalogueSort.ListOrder) Rebuild();
            else Refresh();
        }
        // Stored once scrolling has come to rest, not on every frame of a fling.
        if (!RememberPosition || !started || filter.Length > 0 || IsDragging || Velocity != 0) return;
        if (ctx.Time - lastMove < SettleSeconds) return;
        if (MathF.Abs(NormalizedPosition - storedPosition) > 1e-4f) StorePosition();
    }

    protected override void OnAttached(UiContext? context)
    {
        base.OnAttached(context);
        CatalogueText.OnLanguageChanged(relabel, context != null);
    }

    private void RestorePosition()
    {
        if (!RememberPosition || Context == null) return;
        storedPosition = Context.Host.Settings.GetFloat(Name, 1f);
        NormalizedPosition = float.IsFinite(storedPosition) ? storedPosition : 1f;
    }

    private void Rebuild()
    {
        shown = SongSearch.Filter(list, filter);
        if (sort != CatalogueSort.ListOrder && Context != null && DifficultyText.Levels(Context.Host) is { } levels) shown = levels.Order(list, shown, sort);
        ItemCount = shown.Count;
        UpdateEmptyText();
    }

    private void UpdateEmptyText()
    {
        var key = filter.Length > 0 ? CatalogueText.NoMatch : EmptyTextKey;
        emptyText.Visible = shown.Count == 0 && key != null;
        if (emptyText.Visible) emptyText.Text = CatalogueText.Get(key!);
    }

    private void OnLanguageChanged()
    {
        foreach (var row in rows) row.ApplyLabels();
        UpdateEmptyText();
        Refresh();
    }

    private void Bind(SongItemView row, int position)
    {
        if (position >= shown.Count) return;
        // The row shows the song's place in the whole list, searched or not (the chart keeps its medals).
        var index = shown[position];
        row.Index = index;
        row.Model = list[index];
    }

    private static Engine.Rendering.Color Color(int rgb) => Engine.Rendering.Color.FromRgb(rgb);

    /// <summary>Makes rows and keeps them, so a change of language can relabel every one.</summary>
    private sealed class RowMaker(Func<SongItemView> create)
    {
        public SongListView? Owner;

        public SongItemView Make()
        {
            var row = create();
            Owner?.rows.Add(row);
            return row;
        }
    }
}
