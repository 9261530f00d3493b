/*
 * Checks the order in which a replay is matched to a song and chart: a missing song is reported
 * first, then a missing chart, then a chart whose hash differs from the recorded one. Null means
 * it can be played.
 */
using Keyfall.Practice;
using Keyfall.Song;
using Keyfall.Tests.Gameplay;

namespace Keyfall.Tests.Practice;

public class ReplayMatchTests
{
    [Fact]
    public void A_replay_plays_only_on_its_song_and_the_chart_it_was_recorded_on()
    {
        var chart = Charts.Steady(8);
        var song = new SongData { id = 4, name = "Test Song", storeID = chart.storeID };
        var replay = new Replay { StoreID = chart.storeID, ChartHash = ChartHash.Of(chart) };
        Assert.Null(ReplayMatch.Problem(replay, "run.kfr", song, chart));

        Assert.Equal("run.kfr is a replay of a song that is not in the catalogue (test_song)", ReplayMatch.Problem(replay, "run.kfr", null, null));
        Assert.Equal("run.kfr cannot be played: the chart of Test Song cannot be read", ReplayMatch.Problem(replay, "run.kfr", song, null));
        // Moving one note by 10 ms is enough to change the hash. The chart is altered in place, so
        // this case has to come last.
        chart.tileTrack.notes[3].time += 0.01f;
        Assert.Equal("run.kfr was recorded on another version of the chart of Test Song and cannot be played on this one", ReplayMatch.Problem(replay, "run.kfr", song, chart));
    }
}
