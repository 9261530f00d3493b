using Keyfall.Engine.UI;
using Keyfall.Song;
using Keyfall.UI.Catalogue;

namespace Keyfall.Tests.Catalogue;

public sealed class SongItemViewTests : IDisposable
{
    private readonly CatalogueAssets assets = new();

    public void Dispose() => assets.Dispose();

    private static SongItemView Row(CatalogueTestHost t, int id, SongItemView? row = null)
    {
        row ??= new SongItemView();
        row.Index = 0;
        row.Model = t.Song(id);
        return row;
    }

    private static string Shown(SongItemView row) =>
        row.playButton.Visible ? "play" : row.coinsButton.Visible ? "coins " + row.coinsPrice.Text
        : row.rubyButton.Visible ? "diamonds " + row.rubiesText.Text : row.adsButton.Visible ? "advert"
        : row.levelRequired.Visible ? row.levelRequired.Text : "nothing";

    [Fact]
    public void A_coin_row_asks_for_the_price_and_after_buying_offers_play()
    {
        using var t = new CatalogueTestHost(assets);
        t.Profile.Coins = 100;
        var row = Row(t, CatalogueAssets.Coins150);
        Assert.Equal("coins ×150", Shown(row));
        row.coinsButton.Click();
        Assert.Equal(["Out of coins"], t.Toasts);
        Assert.Equal("coins ×150", Shown(row));

        t.Profile.Coins = 150;
        row.coinsButton.Click();
        row.coinsButton.Click();
        Assert.Equal((0, "play"), (t.Profile.Coins, Shown(row)));
        Assert.Equal([CatalogueAssets.Coins150], t.Profile.data.owneds);
    }

    [Theory]
    [InlineData(CatalogueAssets.Free, 1, false, "play")]
    [InlineData(CatalogueAssets.LevelFive, 3, false, "Level 5 required")]
    [InlineData(CatalogueAssets.LevelFive, 5, false, "play")]
    [InlineData(CatalogueAssets.Diamonds20, 1, false, "diamonds ×20")]
    [InlineData(CatalogueAssets.CoinsAndRuby, 1, false, "coins ×300")]
    [InlineData(CatalogueAssets.Advert, 1, false, "advert")]
    [InlineData(CatalogueAssets.Advert, 1, true, "play")]
    [InlineData(CatalogueAssets.LevelFive, 1, true, "play")]
    [InlineData(CatalogueAssets.Coins150, 1, true, "play")]
    public void Each_kind_of_song_shows_its_one_action(int id, int level, bool admin, string expected)
    {
        using var t = new CatalogueTestHost(assets);
        t.SetLevel(level);
        t.Manager.IsAdmin = admin;
        Assert.Equal(expected, Shown(Row(t, id)));
    }

    [Fact]
    public void Stars_show_the_best_stars_and_the_heart_the_favourite()
    {
        using var t = new CatalogueTestHost(assets);
        t.Profile.SetStars(CatalogueAssets.Free, 2);
        t.Profile.Favorite(CatalogueAssets.Free, true);
        var row = Row(t, CatalogueAssets.Free);
        Assert.Equal([true, true, false], row.starsImage.Select(s => s.Visible));
        Assert.True(row.favoriteToggle.IsOn);

        row.favoriteToggle.IsOn = false;
        Assert.False(t.Profile.IsFavorite(CatalogueAssets.Free));
        row.favoriteToggle.IsOn = true;
        Assert.Equal([CatalogueAssets.Free], t.Profile.FavoriteSongs);
    }

    [Fact]
    public void Play_opens_the_game_behind_the_loading_overlay_with_the_song_current()
    {
        using var t = new CatalogueTestHost(assets);
        var ads = TestAdsManager.Create(t.Host);
        t.SetLevel(2);
        var row = Row(t, CatalogueAssets.Elise);
        row.playButton.Click();
        row.playButton.Click();
        Assert.True(t.Screens.LoadingActive);
        t.Settle();
        Assert.Equal(1, t.GameScreen.Opened);
        Assert.False(t.Screens.LoadingActive);
        Assert.Same(t.Song(CatalogueAssets.Elise), t.Profile.SongData);
        Assert.Equal("fur_elise", t.Manager.SongTileData!.storeID);
        Assert.Equal(2, ads.BannerHides);
    }

    [Fact]
    public void A_song_whose_chart_cannot_load_says_so_and_stays_on_the_list()
    {
        using var t = new CatalogueTestHost(assets);
        var current = t.Song(CatalogueAssets.Free);
        t.Profile.SongData = current;
        Assert.True(t.Manager.LoadSong());
        var chart = t.Manager.SongTileData;
        Row(t, CatalogueAssets.NoChart).playButton.Click();
        t.Settle();
        Assert.Equal(["This song cannot be played right now"], t.Toasts);
        Assert.Equal(0, t.GameScreen.Opened);
        Assert.False(t.Screens.LoadingActive);
        Assert.Same(current, t.Profile.SongData);
        Assert.Same(chart, t.Manager.SongTileData);
    }

    [Fact]
    public void An_advert_song_plays_after_its_advert_and_stays_an_advert_song()
    {
        using var t = new CatalogueTestHost(assets);
        var ads = TestAdsManager.Create(t.Host);
        t.Settle(2);
        var row = Row(t, CatalogueAssets.Advert);
        row.adsButton.Click();
        Assert.Equal(1, ads.Requests);
        // Rows are recycled: by the time the advert ends this one may show another song.
        Row(t, CatalogueAssets.Free, row);
        t.Settle();
        Assert.Equal(0, t.GameScreen.Opened);

        ads.Watch();
        ads.Watch();
        t.Settle();
        Assert.Equal(1, t.GameScreen.Opened);
        Assert.Same(t.Song(CatalogueAssets.Advert), t.Profile.SongData);
        Assert.False(t.Profile.Owned(CatalogueAssets.Advert));
        Assert.Equal("advert", Shown(Row(t, CatalogueAssets.Advert)));
    }

    [Fact]
    public void Without_a_video_to_show_the_advert_button_says_so()
    {
        using var t = new CatalogueTestHost(assets);
        TestAdsManager.Create(t.Host).Ready = false;
        Row(t, CatalogueAssets.Advert).adsButton.Click();
        Assert.Equal(["No video available right now"], t.Toasts);
    }

    [Fact]
    public void The_note_button_opens_the_preview_with_the_song()
    {
        using var t = new CatalogueTestHost(assets);
        object? data = null;
        t.Screens.RegisterPopup("Listen", () => new RecordingPopup(d => data = d));
        Row(t, CatalogueAssets.Elise).listenButton.Click();
        t.Settle();
        Assert.Same(t.Song(CatalogueAssets.Elise), data);
    }

    [Fact]
    public void Chart_rows_show_medals_for_the_first_three_places_and_numbers_after()
    {
        using var t = new CatalogueTestHost(assets);
        var rows = Enumerable.Range(0, 5).Select(i =>
        {
            var row = new ChartSongItemView { Index = i };
            row.Model = t.Manager.ChartSongList[i];
            return row;
        }).ToList();
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(Enumerable.Range(0, 4).Select(k => k == Math.Min(i, 3)), rows[i].chartObjectArray.Select(d => d.Visible));
            Assert.Equal(i > 2, rows[i].indexText.Visible);
        }
        Assert.Equal(["4", "5"], rows.Skip(3).Select(r => r.indexText.Text));
    }

    private sealed class RecordingPopup(Action<object?> set) : View
    {
        protected override void OnSet(object? data) => set(data);
    }
}
