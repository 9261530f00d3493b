using Keyfall.Song;

namespace Keyfall.Tests.Song;

public class ChartReshapingTests
{
    private static Note N(float time, int key, float length, long ticks = 0) => new("x", ticks, time, key, length, 100f);

    private static SongTileData Chart(float timePerTile, List<Note> tiles, List<Note>? play = null)
    {
        var chart = new SongTileData("s", "", "s", timePerTile, 1f);
        chart.tileTrack.notes.AddRange(tiles);
        if (play != null) chart.playTrack.notes.AddRange(play);
        return chart;
    }

    [Fact]
    public void FixKeepsOneNotePerStartTimeAndNeverTheLastStart()
    {
        var exact = N(0f, 50, 0.5f);
        var high = N(1f, 72, 0.4f);
        var chart = Chart(0.5f, [N(0f, 70, 0.4f), exact, N(1f, 60, 0.3f), high, N(1f, 80, 1.5f), N(2f, 60, 0.5f)]);
        Utils.FixSongTileData(chart, fixFull: false, canDual: false);
        // At 0: the note exactly one tile long wins over a higher key. At 1: the highest key that fits the gap.
        Assert.Equal([exact, high], chart.tileTrack.notes);
    }

    [Fact]
    public void FitNoteTakesTheHighestFittingKeyThenTheShortestThenTheEarliest()
    {
        var shortHigh = N(0f, 70, 0.2f);
        var firstOfTwins = N(0f, 70, 0.1f);
        var secondOfTwins = N(0f, 70, 0.1f);
        Assert.Same(firstOfTwins, Utils.FitNote([N(0f, 60, 0.1f), shortHigh, firstOfTwins, secondOfTwins, N(0f, 90, 0.6f)], 0.5f));
        Assert.Null(Utils.FitNote([N(0f, 60, 0.6f)], 0.5f));
        Assert.Null(Utils.FitNote([], 0.5f));
    }

    [Fact]
    public void AGroupThatDoesNotFitItsGapHasItsFirstNoteCutInBothTracks()
    {
        var first = N(0f, 60, 2f);
        var play = new List<Note> { first, N(0f, 64, 3f), N(1f, 62, 0.5f), N(2f, 62, 0.5f) };
        var chart = Chart(0.5f, [], play);
        Utils.FixSongTileData(chart, fixFull: true, canDual: false);
        Assert.Same(first, chart.tileTrack.notes[0]);
        Assert.Equal(1f, first.length);
        Assert.Equal(1f, chart.playTrack.notes[0].length);
        Assert.Equal(3f, chart.playTrack.notes[1].length);
        Assert.Equal(2, chart.tileTrack.notes.Count);
    }

    [Fact]
    public void StartsCloserThanOneTileDropTheEarlierNote()
    {
        var kept = N(0.3f, 62, 0.5f);
        var chart = Chart(0.5f, [N(0f, 60, 0.2f), kept, N(0.8f, 64, 0.5f), N(2f, 65, 0.5f)]);
        Utils.FixSongTileData(chart, fixFull: false, canDual: false);
        Assert.Equal([kept, chart.tileTrack.notes[1]], chart.tileTrack.notes);
        Assert.Equal(0.8f, chart.tileTrack.notes[1].time);
    }

    [Fact]
    public void DualPlacementCopiesTheNextStartIntoACloneWhenAllowed()
    {
        var first = N(0.1f, 60, 0.1f, ticks: 10);
        var next = N(0.3f, 64, 0.2f, ticks: 30);
        var chart = Chart(0.5f, [first, next, N(2f, 65, 0.5f)]);
        Utils.FixSongTileData(chart, fixFull: false, canDual: true);
        var dual = chart.tileTrack.notes[0];
        Assert.NotSame(first, dual);
        Assert.Equal((60, 30L, 0.3f, 0.2f), (dual.key, dual.absoluteTime, dual.time, dual.length));
        Assert.Equal((10L, 0.1f), (first.absoluteTime, first.time));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FixOfFewerThanTwoStartTimesGivesAnEmptyTileTrack(int startTimes)
    {
        var tiles = Enumerable.Range(0, startTimes * 3).Select(i => N(1f, 60 + i, 0.5f)).ToList();
        var chart = Chart(0.5f, tiles);
        Utils.FixSongTileData(chart, fixFull: false, canDual: false);
        Assert.Empty(chart.tileTrack.notes);
    }

    [Fact]
    public void FitMovesBothTracksSoTheFirstPlayNoteStartsAt10Milliseconds()
    {
        var chart = Chart(0.5f, [N(2f, 70, 0.5f, ticks: 2500)], [N(1.01f, 60, 0.5f, ticks: 1200), N(1.5f, 62, 0.5f, ticks: 1800)]);
        Utils.FitSongTileData(chart);
        Assert.Equal(0.01, chart.playTrack.notes[0].time, 1e-6);
        Assert.Equal([200L, 800L], chart.playTrack.notes.Select(n => n.absoluteTime));
        Assert.Equal(2f - (1.01f - 0.01f), chart.tileTrack.notes[0].time);
        Assert.Equal(1500L, chart.tileTrack.notes[0].absoluteTime);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void FitOfAChartThatStartsEarlyEnoughChangesNothing(float firstTime)
    {
        var chart = Chart(0.5f, [N(2f, 70, 0.5f, ticks: 2500)], [N(firstTime, 60, 0.5f, ticks: 1200)]);
        Utils.FitSongTileData(chart);
        Assert.Equal((firstTime, 1200L, 2f, 2500L),
            (chart.playTrack.notes[0].time, chart.playTrack.notes[0].absoluteTime, chart.tileTrack.notes[0].time, chart.tileTrack.notes[0].absoluteTime));
    }

    public static TheoryData<string, float[], float[], float[], float[]> EarlierNotes() => new()
    {
        // what, play times, tile times -> play times, tile times after the fit
        { "the melody starts before the accompaniment", [1.01f, 1.5f], [0.51f, 2f], [0.51f, 1f], [0.01f, 1.5f] },
        { "the play track is not in time order", [2.01f, 1.01f], [3f], [1.01f, 0.01f], [2f] },
        { "a tile already at the start", [1.01f], [0.005f, 2f], [1.01f], [0.005f, 2f] },
    };

    [Theory]
    [MemberData(nameof(EarlierNotes))]
    public void FitNeverMovesANoteBelowTheStart(string why, float[] play, float[] tiles, float[] playAfter, float[] tilesAfter)
    {
        var chart = Chart(0.5f, tiles.Select(t => N(t, 70, 0.25f)).ToList(), play.Select(t => N(t, 60, 0.25f)).ToList());
        Utils.FitSongTileData(chart);
        Assert.True(playAfter.Zip(chart.playTrack.notes, (e, n) => MathF.Abs(e - n.time) < 1e-5f).All(ok => ok), why);
        Assert.True(tilesAfter.Zip(chart.tileTrack.notes, (e, n) => MathF.Abs(e - n.time) < 1e-5f).All(ok => ok), why);
    }

    [Fact]
    public void FitRoundsTheTickOffsetHalfToEven()
    {
        // 0.0285 - 0.01 in floats, times 1000, is 18.5 exactly: the ticks move by 18.
        Assert.Equal(18.5f, (0.0285f - 0.01f) * 1000f);
        var chart = Chart(0.5f, [], [N(0.0285f, 60, 0.5f, ticks: 1000)]);
        Utils.FitSongTileData(chart);
        Assert.Equal(982L, chart.playTrack.notes[0].absoluteTime);
    }

    [Fact]
    public void FitMovesANoteThatStandsInBothTracksOnce()
    {
        var shared = N(2f, 62, 0.5f, ticks: 2000);
        var chart = Chart(0.5f, [shared], [N(1.01f, 60, 0.5f, ticks: 1000), shared]);
        Utils.FitSongTileData(chart);
        Assert.Equal(1f, shared.time, 5);
        Assert.Equal(1000L, shared.absoluteTime);
    }

    [Fact]
    public void FitOfAnEmptyPlayTrackFailsWithoutChangingTheChart()
    {
        var tile = N(2f, 62, 0.5f, ticks: 2000);
        var chart = Chart(0.5f, [tile]);
        Assert.Throws<InvalidOperationException>(() => Utils.FitSongTileData(chart));
        Assert.Equal((2f, 2000L), (tile.time, tile.absoluteTime));
    }
}
