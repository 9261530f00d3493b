using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Tests.Catalogue;

public sealed class CatalogueQueryTests : IDisposable
{
    private readonly CatalogueAssets assets = new();

    public void Dispose() => assets.Dispose();

    private static int[] Ids(IEnumerable<SongData> songs) => songs.Select(s => s.id).ToArray();

    [Fact]
    public void Songs_by_level_are_the_free_songs_of_exactly_that_level()
    {
        using var t = new CatalogueTestHost(assets);
        Assert.Equal([CatalogueAssets.LevelThree], Ids(t.Manager.SongsByLevel(3)));
        Assert.Equal([CatalogueAssets.Elise, CatalogueAssets.LevelTwo], Ids(t.Manager.SongsByLevel(2)));
        Assert.Empty(t.Manager.SongsByLevel(4));
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(149, new int[0])]
    [InlineData(150, new[] { CatalogueAssets.Coins150 })]
    [InlineData(500, new[] { CatalogueAssets.Coins150, CatalogueAssets.CoinsAndRuby, CatalogueAssets.LevelThreeCoins })]
    public void Songs_by_coins_are_the_affordable_coin_songs(int coins, int[] expected)
    {
        using var t = new CatalogueTestHost(assets);
        t.Profile.Coins = coins;
        Assert.Equal(expected, Ids(t.Manager.SongsByCoins()));
    }

    [Fact]
    public void Owned_songs_leave_the_shopping_lists_and_make_up_the_owned_list()
    {
        using var t = new CatalogueTestHost(assets);
        t.Profile.Coins = 1000;
        t.Profile.Diamonds = 100;
        t.Profile.Collect(CatalogueAssets.Coins150);
        t.Profile.Collect(CatalogueAssets.Diamonds20);
        Assert.Equal([CatalogueAssets.CoinsAndRuby, CatalogueAssets.LevelThreeCoins], Ids(t.Manager.SongsByCoins()));
        // The diamond list looks at ruby alone, so a coin song with a ruby field is in it too.
        Assert.Equal([CatalogueAssets.CoinsAndRuby, CatalogueAssets.LevelThreeDiamonds], Ids(t.Manager.SongsByRubies()));
        Assert.Equal([CatalogueAssets.Coins150, CatalogueAssets.Diamonds20], Ids(t.Manager.OwnedList()));
        Assert.Equal([CatalogueAssets.Advert], Ids(t.Manager.SongsByAds()));
    }
}
