using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Song;
using Keyfall.Tests.Screens;
using Keyfall.UI;
using Keyfall.UI.Catalogue;
using Keyfall.UI.Home;
using Keyfall.UI.L10n;

namespace Keyfall.Tests.Catalogue;

/// <summary>The difficulty level of catalogue songs: worked out from the charts they play, shown on the rows, sorted by.</summary>
public sealed class SongDifficultiesTests : IDisposable
{
    private readonly CatalogueAssets assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>Frames until every catalogue song's level is known.</summary>
    private static void AllKnown(Keyfall.Engine.Core.EngineHost host, IReadOnlyList<SongData> songs)
    {
        var levels = SongDifficulties.Instance!;
        var done = host.RunUntil(() =>
        {
            if (songs.All(s => levels.LevelOf(s) > 0 || s.storeID == "lost_chart")) return true;
            Thread.Sleep(1);
            return false;
        }, 5000);
        Assert.True(done, "the levels were not worked out");
        host.RunFrames(2);
    }

    /// <summary>A chart of eight tiles <paramref name="apart"/> seconds apart.</summary>
    private static SongTileData Chart(string storeID, float apart)
    {
        var chart = new SongTileData("Test", "Nobody", storeID, apart, 1f);
        for (var i = 0; i < 8; i++)
        {
            var note = new Note("n", i * 480, i * apart, 60 + i, apart, 100);
            chart.playTrack.notes.Add(note);
            chart.tileTrack.notes.Add(note);
        }
        return chart;
    }

    [Fact]
    public void LevelsComeFromTheChartThatPlaysAndASavedSongFileChangesThem()
    {
        using var t = new CatalogueTestHost(assets);
        var levels = SongDifficulties.Instance!;
        var morning = t.Song(CatalogueAssets.Free);
        Assert.Equal(0, levels.LevelOf(morning)); // not known at once: worked out on a worker
        AllKnown(t.Host, t.Manager.SongList);
        Assert.Equal(ChartDifficulty.Of(SongCatalogue.Instance!.Loader.LoadSong(morning).tileTrack.notes).Level, levels.LevelOf(morning));
        Assert.Equal(5, levels.LevelOf(morning));
        Assert.Equal(0, levels.LevelOf(t.Song(CatalogueAssets.NoChart)));

        var version = levels.Version;
        SongCatalogue.Instance!.Loader.SaveSongTileData(Chart("morning", 1f));
        Assert.True(levels.Version > version);
        AllKnown(t.Host, [morning]);
        Assert.Equal(1, levels.LevelOf(morning));
    }

    public static TheoryData<CatalogueSort, int[]> Orders() => new()
    {
        { CatalogueSort.ListOrder, [0, 1, 2, 3, 4, 5] },
        { CatalogueSort.EasiestFirst, [2, 5, 0, 3, 1, 4] },
        { CatalogueSort.HardestFirst, [1, 0, 3, 2, 5, 4] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void SortingByLevelKeepsTheListOrderWithinALevelAndPutsUnknownLevelsLast(CatalogueSort sort, int[] order)
    {
        using var t = new CatalogueTestHost(assets);
        // Levels 3, 5, 1, 3, none (no chart), 1.
        (string Id, float Apart)[] charts = [("morning", 0.5f), ("fifth", 0.25f), ("coin_waltz", 1f), ("gem_march", 0.5f), ("advert_air", 1f)];
        foreach (var (id, apart) in charts) SongCatalogue.Instance!.Loader.SaveSongTileData(Chart(id, apart));
        var ids = new[] { "morning", "fifth", "coin_waltz", "gem_march", "lost_chart", "advert_air" };
        var list = ids.Select(id => t.Manager.SongList.Single(s => s.storeID == id)).ToList();
        AllKnown(t.Host, list);

        Assert.Equal([3, 5, 1, 3, 0, 1], list.Select(SongDifficulties.Instance!.LevelOf));
        Assert.Equal(order, SongDifficulties.Instance!.Order(list, [.. Enumerable.Range(0, list.Count)], sort));
    }

    [Fact]
    public void TheSortButtonOrdersTheListsByDifficultyTheRowsNameTheLevelAndTheChoiceIsKept()
    {
        using var data = Keyfall.Engine.Storage.DataFolder.CreateTemporary();
        using (var t = new ScreensTestHost(data))
        {
            var home = t.OpenHome();
            var songs = (SongsSection)home.songsGO;
            AllKnown(t.Host, t.Manager.SongList);
            var levels = SongDifficulties.Instance!;
            var row = home.levelSong.RowFor(0)!;
            Assert.Equal(DifficultyText.Name(levels.LevelOf(row.Model!)), row.difficultyBadge.Text);
            Assert.True(row.difficultyBadge.Visible);

            Assert.Equal("⇅ List order", songs.SortButton.Text);
            t.Click(songs.SortButton);
            t.Settle(2);
            Assert.Equal(("⇅ Easiest first", CatalogueSort.EasiestFirst), (songs.SortButton.Text, home.levelSong.Sort));
            var shown = Enumerable.Range(0, home.levelSong.ShownCount).Select(home.levelSong.ShownSong).ToList();
            Assert.Equal(shown.Select(levels.LevelOf).Order(), shown.Select(levels.LevelOf));
            Assert.Equal(t.Manager.SongList.Count, shown.Count);
            Assert.Equal(1, levels.LevelOf(home.levelSong.RowFor(0)!.Model!));

            t.Click(songs.SortButton);
            t.Settle(2);
            Assert.Equal("⇅ Hardest first", songs.SortButton.Text);
            Assert.Equal(5, levels.LevelOf(home.levelSong.ShownSong(0)));
            // The chart tab is ordered the same way and still gives its top three their medals by rank.
            home.OnChartSongClicked();
            t.Settle(2);
            Assert.Equal(CatalogueSort.HardestFirst, home.chartSong.Sort);
            Assert.Equal(5, levels.LevelOf(home.chartSong.ShownSong(0)));
        }

        // The next start opens the lists in the order chosen, with the rows' levels in the player's language.
        using (var t = new ScreensTestHost(data, SystemLanguage.Japanese))
        {
            var home = t.OpenHome();
            AllKnown(t.Host, t.Manager.SongList);
            Assert.Equal(CatalogueSort.HardestFirst, home.levelSong.Sort);
            Assert.Equal("マスター", home.levelSong.RowFor(0)!.difficultyBadge.Text);
        }
    }
}
