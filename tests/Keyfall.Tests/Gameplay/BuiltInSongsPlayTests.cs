using Keyfall.Engine.Resources;
using Keyfall.Gameplay;
using Keyfall.Song;

namespace Keyfall.Tests.Gameplay;

/// <summary>Every song of the catalogue, played headless through the lane keys.</summary>
public sealed class BuiltInSongsPlayTests
{
    public static TheoryData<string> Songs()
    {
        var data = new TheoryData<string>();
        var catalog = SongCatalog.Load(path => ReadResource(path), SongCatalog.FallbackLanguage);
        foreach (var song in catalog.SongList) data.Add(song.storeID);
        return data;
    }

    private static string? ReadResource(string path)
    {
        var file = Path.Combine(AssetLocator.Find()!, path);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static SongData Entry(string storeID) =>
        SongCatalog.Load(ReadResource, SongCatalog.FallbackLanguage).SongList.Single(s => s.storeID == storeID);

    [Theory]
    [MemberData(nameof(Songs))]
    public void PerfectPlaySurvivesTheFirstPassOrWinsWithABackingTrack(string storeID)
    {
        var song = Entry(storeID);
        using var world = new PlayWorld(Charts.BuiltIn(storeID), song, autoPlay: AutoPlayMode.Perfect, seed: 3);
        var g = world.Game;
        // Time enough for the first pass at the warm-up's half speed, the coins and the start of the second pass.
        var frames = 60 * (int)(2 * g.chart!.TotalTime + 60);
        if (song.beat > 0)
        {
            Assert.True(world.RunUntil(() => world.Session.Finished, frames));
            Assert.Equal("win", world.Session.Outcome);
            Assert.Equal(g.chart!.TileNotes.Length + 1, world.Session.TilesPressed);
            return;
        }
        // Through the first pass, its coins and into the second pass, still playing.
        Assert.True(world.RunUntil(() => !g.IsPlaying || (g.CoinsEraned == 10 && BadChartTests.SecondPassPlayed(g)), frames));
        Assert.True(g.IsPlaying, $"{storeID} was lost at {g.Progress:P0} of pass {g.tileLoopTime}");
        Assert.True(g.endlessMode);
        Assert.False(world.Screen.starsGO.Visible);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void PressingOnlyTheStartTileLosesAtTheFirstTile(string storeID)
    {
        using var world = new PlayWorld(Charts.BuiltIn(storeID), Entry(storeID), autoPlay: AutoPlayMode.StartOnly, seed: 3);
        var g = world.Game;
        Assert.True(world.RunUntil(() => !g.IsPlaying, 60 * 30));
        Assert.Equal(Game.GameState.Lose, g.stateManager!.CurrentStateKey);
        Assert.Equal((1, 0), (g.totalTiles, g.Score));
        // The miss line has passed the first tile's base, and no other.
        var notes = g.chart!.TileNotes;
        Assert.True(g.NoteY(notes[0], 0) < g.MissPositionY);
        var second = notes.FirstOrDefault(n => n.time > notes[0].time + 0.1f);
        if (second != null) Assert.True(g.NoteY(second, 0) >= g.MissPositionY);
        Assert.True(world.RunUntil(() => world.Session.Finished, 60 * 10));
        Assert.Equal("lose", world.Session.Outcome);
    }
}
