using Keyfall.Song;

namespace Keyfall.Tests.Catalogue;

public sealed class SongListViewTests : IDisposable
{
    private readonly CatalogueAssets assets = new();

    public void Dispose() => assets.Dispose();

    private static ListScreen Open(CatalogueTestHost t)
    {
        var screen = new ListScreen { ListBottomMargin = 900 };
        t.Screens.RegisterScreen(ListScreen.ScreenName, () => screen);
        t.Screens.OpenScreen(ListScreen.ScreenName);
        t.Settle();
        return screen;
    }

    [Fact]
    public void Rows_are_bound_by_position_and_only_the_rows_in_view_exist()
    {
        using var t = new CatalogueTestHost(assets);
        var screen = Open(t);
        Assert.Equal(12, screen.Level.ShownCount);
        Assert.InRange(screen.Level.CreatedRows, 3, 6);
        var first = screen.Level.RowFor(0)!;
        Assert.Equal(("Morning Song", "1"), (first.nameText.Text, first.indexText.Text));
        screen.Show(screen.Chart);
        t.Settle(2);
        Assert.IsType<Keyfall.UI.Catalogue.ChartSongItemView>(screen.Chart.RowFor(0));
        Assert.Equal("Advert Air", screen.Chart.RowFor(0)!.nameText.Text);
    }

    [Fact]
    public void A_press_on_a_play_button_survives_the_rows_being_redrawn_before_it_is_released()
    {
        // The rows redraw as difficulty levels arrive from their loader thread, at any moment of a tap.
        using var t = new CatalogueTestHost(assets);
        var screen = Open(t);
        var at = screen.Level.RowFor(0)!.playButton.Rect.Center;
        t.Host.Input.Inject(Keyfall.Engine.Input.InputEvent.Down(t.Host.Clock.RealTime, at));
        t.Host.RunFrames(1);
        screen.Level.Refresh();
        t.Host.Input.Inject(Keyfall.Engine.Input.InputEvent.Up(t.Host.Clock.RealTime, at));
        t.Settle();
        Assert.Equal(1, t.GameScreen.Opened);
        Assert.Same(t.Song(CatalogueAssets.Free), t.Profile.SongData);
    }

    [Fact]
    public void A_search_narrows_the_lists_and_rows_keep_their_place_numbers()
    {
        using var t = new CatalogueTestHost(assets);
        var screen = Open(t);
        screen.Search.Query = "fur elise";
        t.Settle(2);
        Assert.Equal(1, screen.Level.ShownCount);
        var row = screen.Level.RowFor(0)!;
        Assert.Equal(("Für Elise", "8"), (row.nameText.Text, row.indexText.Text));
        Assert.True(screen.Search.Clear.Visible);

        screen.Search.Query = "no such song";
        t.Settle(2);
        Assert.Equal(0, screen.Level.ShownCount);
        Assert.True(screen.Level.Find("emptyText")!.Visible);

        screen.Search.Clear.Click();
        Assert.Equal(("", 12), (screen.Search.Query, screen.Level.ShownCount));
    }

    [Fact]
    public void The_favourite_list_shows_what_it_was_given_until_it_is_given_the_list_again()
    {
        using var t = new CatalogueTestHost(assets);
        var screen = Open(t);
        Assert.True(screen.Favorite.Find("emptyText")!.Visible);
        t.Profile.Favorite(CatalogueAssets.Elise, true);
        t.Manager.UpdateFavorite();
        screen.Favorite.Init(t.Manager.FavoriteSongList);
        screen.Show(screen.Favorite);
        t.Settle(2);
        Assert.Equal("Für Elise", screen.Favorite.ShownSong(0).name);

        // Unticking on the favourites list keeps the row until the list is built again.
        screen.Favorite.RowFor(0)!.favoriteToggle.IsOn = false;
        Assert.Equal(1, screen.Favorite.ShownCount);
        t.Manager.UpdateFavorite();
        screen.Favorite.Init(t.Manager.FavoriteSongList);
        Assert.Equal(0, screen.Favorite.ShownCount);
    }

    [Fact]
    public void Each_list_restores_its_scroll_position_and_stores_it_when_scrolling_stops()
    {
        using var t = new CatalogueTestHost(assets);
        t.Host.Settings.SetFloat("levelSong", 0.5f);
        var screen = Open(t);
        Assert.Equal(0.5f, screen.Level.NormalizedPosition, 3);
        Assert.Equal(1f, screen.Chart.NormalizedPosition, 3);

        screen.Level.ScrollOffset = 0;
        t.Settle(30);
        Assert.Equal(1f, t.Host.Settings.GetFloat("levelSong", -1), 3);

        screen.Level.NormalizedPosition = 0;
        screen.Show(screen.Chart);
        Assert.Equal(0f, t.Host.Settings.GetFloat("levelSong", -1), 3);

        // A searched list keeps no position; clearing the search brings the stored one back.
        screen.Show(screen.Level);
        screen.Search.Query = "third";
        t.Settle(30);
        Assert.Equal(0f, t.Host.Settings.GetFloat("levelSong", -1), 3);
        screen.Search.Query = "";
        Assert.Equal(0f, screen.Level.NormalizedPosition, 3);
    }
}
