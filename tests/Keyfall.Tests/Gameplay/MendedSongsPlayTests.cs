/*
 * Converts each MIDI file of the fixtures folder to a chart and lets automatic play run it until
 * the second pass has been played or the run is lost.
 */
using Keyfall.Gameplay;
using Keyfall.Song;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Gameplay;

/// <summary>The fixtures of files real writers get wrong, converted as own songs and played headless through the lane keys.</summary>
public sealed class MendedSongsPlayTests
{
    private static string Folder => Path.Combine(SongTestFiles.RepoRoot, "tests", "fixtures", "midi-mended");

    /// <summary>
    /// Sorted by ordinal comparison, so the order of the cases does not hang on the file system or
    /// the culture.
    /// </summary>
    public static TheoryData<string> Files() => new(Directory.GetFiles(Folder, "*.mid").Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(Files))]
    public void PerfectPlaySurvivesTheFirstPass(string name)
    {
        var own = OwnSongConverter.Convert(File.ReadAllBytes(Path.Combine(Folder, name)), name, 0.15f, TileSource.Auto);
        var song = new SongData { name = name, storeID = name, externalSong = true };
        using var world = new PlayWorld(own.Chart, song, autoPlay: AutoPlayMode.Perfect, seed: 3);
        var g = world.Game;
        // Ends early on a loss, so the next assertion can tell how far the run came; 60 * 240 =
        // 14400 bounds the wait.
        Assert.True(world.RunUntil(() => !g.IsPlaying || BadChartTests.SecondPassPlayed(g), 60 * 240));
        Assert.True(g.IsPlaying, $"{name} was lost at {g.Progress:P0} of pass {g.tileLoopTime}");
        Assert.True(g.totalTiles >= own.Chart.tileTrack.notes.Count);
    }
}
