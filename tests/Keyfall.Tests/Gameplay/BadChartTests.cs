using Keyfall.Core;
using Keyfall.Engine.Resources;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Gameplay;

/// <summary>Charts and themes that are not as they should be: the run plays sensibly or goes back with a toast.</summary>
public sealed class BadChartTests
{
    private static void PlaysIntoTheSecondPass(PlayWorld world)
    {
        var g = world.Game;
        Assert.True(world.RunUntil(() => !g.IsPlaying || SecondPassPlayed(g), 60 * 120));
        Assert.True(g.IsPlaying);
        // Nothing that went back to its pool is still queued.
        for (var i = 0; i < g.queue.Count; i++) Assert.True(g.queue[i].GameObject.ActiveInHierarchy);
    }

    /// <summary>A tile of the second pass has been played.</summary>
    public static bool SecondPassPlayed(Game g) =>
        g.tileLoopTime >= 1 && Enumerable.Range(0, g.queue.Count).Any(i => g.queue[i].Pressed && g.queue[i].Transform.Position.Y > g.levelHeight);

    [Fact]
    public void AChartWithNoTilesGoesBackWithAToast()
    {
        var toasts = new List<string>();
        var chart = Make([], play: [N(0.5f), N(1f)]);
        using var world = new PlayWorld(chart, beforeStart: _ => Toasts.Instance!.ToastShown += toasts.Add);
        Assert.Equal("aborted", world.Session.Outcome);
        Assert.Equal(["This song has no tiles to play"], toasts);
        world.Step(120);
        Assert.False(world.Game.IsPlaying);
        Assert.Equal(0, world.Game.queue.Count);
    }

    [Fact]
    public void NotesOutOfOrderArePlayedInTimeOrder()
    {
        var notes = Enumerable.Range(0, 12).Select(i => N(0.5f + i * 0.5f)).Reverse().ToList();
        using var world = new PlayWorld(Make(notes), autoPlay: AutoPlayMode.Perfect);
        Assert.Equal(0.5f, world.Game.queue[0].Note!.time);
        PlaysIntoTheSecondPass(world);
    }

    [Fact]
    public void OverlappingNotesStillPlay()
    {
        // Long notes running over the notes after them, and two notes at the same time.
        var notes = new List<Note> { N(0.5f, 2f), N(0.8f, 1.5f), N(0.8f), N(1.1f, 3f), N(1.4f), N(4f), N(4.5f, 0.6f), N(4.6f) };
        using var world = new PlayWorld(Make(notes), autoPlay: AutoPlayMode.Perfect);
        PlaysIntoTheSecondPass(world);
    }

    [Fact]
    public void ATileTrackLongerThanTheAccompanimentSetsThePassLength()
    {
        using var world = new PlayWorld(Make(Enumerable.Range(0, 10).Select(i => N(0.5f + i * 0.5f)), play: [N(0.5f), N(1f, 0.5f)]),
            autoPlay: AutoPlayMode.Perfect);
        Assert.Equal(5.2f, world.Game.totalTime, 3);
        PlaysIntoTheSecondPass(world);
    }

    [Fact]
    public void WithoutAccompanimentTheMelodySoundsByItself()
    {
        var chart = Make(Enumerable.Range(0, 8).Select(i => N(0.5f + i * 0.5f)));
        chart.playTrack.notes.Clear();
        using var world = new PlayWorld(chart, autoPlay: AutoPlayMode.Perfect);
        var sounded = 0;
        world.Game.PlaybackSounded += (_, _) => sounded++;
        PlaysIntoTheSecondPass(world);
        Assert.True(sounded >= 8);
    }

    [Fact]
    public void AZeroTileDurationScrollsAtTheSlowestRate()
    {
        using var world = new PlayWorld(Steady(6, timePerTile: 0f), autoPlay: AutoPlayMode.Perfect);
        Assert.Equal(1.8f / 0.2f, world.Game.scrollRate, 3);
        PlaysIntoTheSecondPass(world);
    }

    [Fact]
    public void AThemeNumberOutsideTheTableIsClamped()
    {
        using var world = new PlayWorld(Steady(8), theme: 42, autoPlay: AutoPlayMode.Perfect);
        Assert.Equal(ThemeManager.ThemeDataList[^1].singleTileHeight, world.Game.TileHeight);
        PlaysIntoTheSecondPass(world);
    }

    [Fact]
    public void AThemeWhosePicturesAreMissingPlaysWithTheDefaultOnes()
    {
        var assets = AssetsWithout("Themes/Neon");
        try
        {
            using var world = new PlayWorld(Steady(8), theme: 4, autoPlay: AutoPlayMode.Perfect, assets: assets);
            Assert.Equal(2.0f, world.Game.TileHeight);
            Assert.True(world.LogHas("is missing; using"));
            PlaysIntoTheSecondPass(world);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>A copy of the shipped assets folder made of links, leaving one folder out.</summary>
    private static string AssetsWithout(string leftOut)
    {
        var source = AssetLocator.Find()!;
        var target = Path.Combine(Path.GetTempPath(), "keyfall-assets-" + Guid.NewGuid().ToString("N"));
        Link(source, target, leftOut.Split('/'));
        return target;

        static void Link(string from, string to, string[] skip)
        {
            Directory.CreateDirectory(to);
            foreach (var entry in Directory.EnumerateFileSystemEntries(from))
            {
                var name = Path.GetFileName(entry);
                if (skip.Length > 0 && name == skip[0])
                {
                    if (skip.Length > 1) Link(entry, Path.Combine(to, name), skip[1..]);
                    continue;
                }
                if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(to, name), entry);
                else File.CreateSymbolicLink(Path.Combine(to, name), entry);
            }
        }
    }
}
