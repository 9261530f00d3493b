using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI.Catalogue;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Home;

/// <summary>
/// The songs section: a strip of three tabs (every song by level, the chart, favourites), the search box, the
/// choice of order (the list's own, easiest or hardest first; kept in the settings), and the three catalogue
/// lists of which one is shown. The search narrows whichever list is on show; the order holds for all three.
/// </summary>
public sealed class SongsSection : Widget
{
    public const float StripTop = 16;
    public const float StripHeight = 100;
    public const float ListTop = 256;
    public const float SortWidth = 290;

    private readonly SongSearchBox search;
    private readonly Button sortButton;

    public SongsSection(HomeScene home)
    {
        Name = "songsGO";
        var strip = Add(new TabStrip());
        // The choice of order sits beside the tabs, so the search keeps the whole width for its placeholder.
        strip.Row(StripTop, StripHeight, 40, 40 + SortWidth + 16);
        LevelTab = AddTab(strip, home.OnLevelSongClicked, 0, "levelTab");
        ChartTab = AddTab(strip, home.OnChartSongClicked, 1, "chartTab");
        FavoriteTab = AddTab(strip, home.OnFavoriteSongClicked, 2, "favoriteTab");

        search = Add(new SongSearchBox());
        search.Row(StripTop + StripHeight + 20, SongSearchBox.Height, 40, 40);
        sortButton = Add(new Button("", NextSort) { Name = "sortButton", Outlined = true, Shadow = false });
        sortButton.Anchored(Anchors.TopRight, new Vector2(-40, StripTop), new Vector2(SortWidth, StripHeight));
        sortButton.Label.FontSize = 30;
        sortButton.Label.MinFontSize = 18;

        LevelList = AddList(new SongListView("levelSong", () => new SongItemView()));
        ChartList = AddList(new SongListView("chartSong", () => new ChartSongItemView()));
        FavoriteList = AddList(new SongListView("favoriteSong", () => new SongItemView()) { EmptyTextKey = CatalogueText.NoFavorites });
        Current = LevelList;
        search.QueryChanged += query => Current.Filter = query;
        Sort = CatalogueSort.ListOrder;
    }

    public CatalogueTab LevelTab { get; }
    public CatalogueTab ChartTab { get; }
    public CatalogueTab FavoriteTab { get; }
    public SongListView LevelList { get; }
    public SongListView ChartList { get; }
    public SongListView FavoriteList { get; }
    public SongSearchBox Search => search;

    public Button SortButton => sortButton;

    /// <summary>The order of the three lists.</summary>
    public CatalogueSort Sort { get; private set; }

    /// <summary>Takes the stored choice of order (the home screen calls it when it opens).</summary>
    public void LoadSort()
    {
        if (Context != null && DifficultyText.Levels(Context.Host) is { } levels) ApplySort(levels.Sort);
    }

    /// <summary>The list on show.</summary>
    public SongListView Current { get; private set; }

    /// <summary>Shows one list with its tab marked; the search carries over to it.</summary>
    public void Show(SongListView list)
    {
        if (Current != list && Current.Visible) Current.StorePosition();
        Current = list;
        (SongListView List, CatalogueTab Tab)[] pairs = [(LevelList, LevelTab), (ChartList, ChartTab), (FavoriteList, FavoriteTab)];
        foreach (var (l, tab) in pairs)
        {
            l.Visible = l == list;
            tab.Marker.Visible = l == list;
            if (l != list) l.Filter = "";
        }
        list.Filter = search.Query;
    }

    public void StorePositions()
    {
        LevelList.StorePosition();
        ChartList.StorePosition();
        FavoriteList.StorePosition();
    }

    public void ApplyTexts()
    {
        LevelTab.Text = UiText.Get(TextKeys.HomeTabAll);
        ChartTab.Text = UiText.Get(TextKeys.HomeTabTop);
        FavoriteTab.Text = UiText.Get(TextKeys.HomeTabFavorites);
        search.ApplyLabels();
        sortButton.Text = SortLabel(Sort);
    }

    /// <summary>The next order (list, easiest first, hardest first, list again), kept for the next opening.</summary>
    public void NextSort()
    {
        var next = (CatalogueSort)(((int)Sort + 1) % 3);
        ApplySort(next);
        if (Context != null && DifficultyText.Levels(Context.Host) is { } levels) levels.Sort = next;
    }

    private void ApplySort(CatalogueSort sort)
    {
        Sort = sort;
        foreach (var list in new[] { LevelList, ChartList, FavoriteList }) list.Sort = sort;
        sortButton.Text = SortLabel(sort);
    }

    private static string SortLabel(CatalogueSort sort) => "⇅ " + UiText.Get(sort switch
    {
        CatalogueSort.EasiestFirst => TextKeys.CatalogueButtonSortEasy,
        CatalogueSort.HardestFirst => TextKeys.CatalogueButtonSortHard,
        _ => TextKeys.CatalogueButtonSortList,
    });

    private SongListView AddList(SongListView list)
    {
        Add(list).Stretch(0, ListTop, 0, 0);
        list.Visible = false;
        return list;
    }

    private static CatalogueTab AddTab(Widget strip, Action onClick, int index, string name)
    {
        var tab = strip.Add(new CatalogueTab(onClick) { Name = name });
        tab.AnchorMin = new Vector2(index / 3f, 0);
        tab.AnchorMax = new Vector2((index + 1) / 3f, 1);
        tab.Pivot = Anchors.Center;
        tab.Position = Vector2.Zero;
        tab.Size = Vector2.Zero;
        return tab;
    }

    /// <summary>The sunken pill the three tabs sit in.</summary>
    private sealed class TabStrip : Widget
    {
        public TabStrip() => RaycastTarget = true;

        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var radius = Rect.Height / 2;
            UiDraw.Panel(r, ctx.Theme, Rect, UiDraw.Fade(ctx.Theme.Surface, alpha), radius);
            UiDraw.PanelOutline(r, ctx.Theme, Rect, UiDraw.Fade(ctx.Theme.Outline, alpha * 0.6f), radius);
        }
    }
}
