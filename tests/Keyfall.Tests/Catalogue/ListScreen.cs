using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Song;
using Keyfall.UI.Catalogue;

namespace Keyfall.Tests.Catalogue;

/// <summary>A screen with a search box over the three catalogue lists, one shown at a time, as the home screen has them.</summary>
public sealed class ListScreen : View
{
    public const string ScreenName = "Lists";

    public SongSearchBox Search { get; private set; } = null!;
    public SongListView Level { get; private set; } = null!;
    public SongListView Chart { get; private set; } = null!;
    public SongListView Favorite { get; private set; } = null!;

    /// <summary>Top of the lists; the short screen makes a small catalogue scroll.</summary>
    public float ListTop { get; init; } = 330;
    public float ListBottomMargin { get; init; }

    protected override void OnCreate()
    {
        Add(new Image { Color = Theme.Background, RaycastTarget = true }).Stretch();
        Search = Add(new SongSearchBox());
        Search.Row(ListTop - SongSearchBox.Height - 24, SongSearchBox.Height, 40, 40);
        Level = Add(new SongListView("levelSong", () => new SongItemView()));
        Chart = Add(new SongListView("chartSong", () => new ChartSongItemView()) { Visible = false });
        Favorite = Add(new SongListView("favoriteSong", () => new SongItemView()) { Visible = false, EmptyTextKey = CatalogueText.NoFavorites });
        foreach (var list in new[] { Level, Chart, Favorite }) list.Stretch(0, ListTop, 0, ListBottomMargin);
        Search.QueryChanged += q =>
        {
            foreach (var list in new[] { Level, Chart, Favorite }) list.Filter = q;
        };
    }

    protected override void OnShow()
    {
        var manager = GameManager.Instance!;
        Level.Init(manager.SongList);
        Chart.Init(manager.ChartSongList);
        Favorite.Init(manager.FavoriteSongList);
    }

    /// <summary>Shows one list, storing the scroll position of the one it replaces.</summary>
    public void Show(SongListView list)
    {
        foreach (var l in new[] { Level, Chart, Favorite })
        {
            if (l != list && l.Visible) l.StorePosition();
            l.Visible = l == list;
        }
    }
}
