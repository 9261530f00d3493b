using Keyfall.Gameplay;
using Keyfall.Song;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Gameplay;

public sealed class TimelineTests
{
    // Theme 1 ("NightSky"): single-tile height 1.8; the field is 4.5 units wide.
    private const float H = 1.8f;

    [Theory]
    [InlineData(0.2f, H / 0.2f)]
    [InlineData(0.5f, H / 0.2f)]
    [InlineData(0.1f, H / 0.1f)]
    public void TheScrollRateIsOneTileHeightPerTileDurationButNeverSlowerThanFivePerSecond(float timePerTile, float rate)
    {
        using var world = new PlayWorld(Steady(4, timePerTile: timePerTile));
        var g = world.Game;
        Assert.Equal(rate, g.scrollRate, 3);
        Assert.Equal(g.totalTime * rate, g.levelHeight, 3);
    }

    [Fact]
    public void NoteTilesSitAtTheirTimeOnTheTimelineInTheColumnsCentres()
    {
        using var world = new PlayWorld(Steady(5));
        var g = world.Game;
        Assert.Equal(5, g.queue.Count);
        Assert.Equal(g.chart!.TotalTime, g.totalTime);
        for (var i = 0; i < g.queue.Count; i++)
        {
            var tile = g.queue[i];
            Assert.Equal(i, tile.Index);
            Assert.Equal(tile.Note!.time / g.totalTime * g.levelHeight, tile.Transform.Position.Y, 3);
            Assert.Contains(tile.Transform.Position.X, new[] { -1.6875f, -0.5625f, 0.5625f, 1.6875f });
            Assert.Equal(4.5f / 4, tile.Width, 4);
        }
        Assert.Equal(-1.5f * H, g.startTileObject!.Transform.Position.Y, 4);
        Assert.Equal(0f, g.startTileObject.Transform.Position.X);
    }

    [Theory]
    [InlineData(0.25f, NoteType.Single)]
    [InlineData(0.26f, NoteType.Single)]
    [InlineData(0.3f, NoteType.Long)]
    [InlineData(1.2f, NoteType.Long)]
    public void ANoteLongerThan1Point3ReferenceDurationsIsALongTileAsTallAsItsLength(float length, NoteType type)
    {
        using var world = new PlayWorld(Make([N(0.5f, length), N(2.5f)]));
        var g = world.Game;
        var tile = g.queue[0];
        Assert.Equal(type, tile.Type);
        Assert.IsType(type == NoteType.Long ? typeof(LongTile) : typeof(SingleTile), tile);
        Assert.Equal(type == NoteType.Long ? g.levelHeight * length / g.totalTime : 0f, tile.Height, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void ColumnsFollowTheirRules(int seed)
    {
        // Notes 0.05 s apart sound together: two columns apart. Otherwise never one of the two columns before.
        var notes = new List<Note>();
        for (var i = 0; i < 6; i++)
        {
            notes.Add(N(0.5f + i * 0.6f));
            if (i % 2 == 0) notes.Add(N(0.55f + i * 0.6f));
        }
        using var world = new PlayWorld(Make(notes), seed: seed);
        var g = world.Game;
        var cols = Enumerable.Range(0, g.queue.Count).Select(i => g.LaneOf(g.queue[i])).ToList();
        Assert.NotEqual(0, cols[0]);
        for (var i = 1; i < cols.Count; i++)
        {
            var gap = g.queue[i].Note!.time - g.queue[i - 1].Note!.time;
            if (gap < 0.1f) Assert.Equal((cols[i - 1] + 2) % 4, cols[i]);
            else
            {
                Assert.NotEqual(cols[i - 1], cols[i]);
                if (i >= 2) Assert.NotEqual(cols[i - 2], cols[i]);
            }
        }
    }

    [Fact]
    public void OnlyTheFirstPreloadTilesAreLaidOutAndTheyComeFromPools()
    {
        using var world = new PlayWorld(Steady(30));
        var g = world.Game;
        Assert.Equal(7, g.preloadTileNumber);
        Assert.Equal(7, g.queue.Count);
        Assert.Equal(7, g.tileIndex);
        Assert.Equal(7, g.playbackIndex);
        Assert.Equal(7, world.Host.Pools.CountOut(Keyfall.Progress.ThemeManager.PlaybackTilePath));
        Assert.Equal(7f / 30, g.Progress, 4);
    }

    [Fact]
    public void CoinsStandInTenRowsAfterTheGapThatFollowsTheFirstPass()
    {
        using var world = new PlayWorld(Steady(4));
        var g = world.Game;
        var coins = g.Coins;
        Assert.Equal(10, coins.Count);
        for (var i = 0; i < coins.Count; i++)
        {
            Assert.Equal(g.levelHeight + 7 * H + i * H, coins[i]!.Transform.Position.Y, 3);
            if (i > 0) Assert.NotEqual(g.LaneOf(coins[i - 1]!), g.LaneOf(coins[i]!));
        }
    }

    [Fact]
    public void ASongWithABackingTrackIsLaidOutThreeUnitsHigher()
    {
        var chart = Steady(4);
        using var plain = new PlayWorld(chart);
        using var withBeat = new PlayWorld(Steady(4), new SongData { id = 901, name = "Beat", storeID = "test_song", beat = 1 });
        Assert.True(withBeat.Game.beat);
        for (var i = 0; i < 4; i++)
            Assert.Equal(plain.Game.queue[i].Transform.Position.Y + 3f, withBeat.Game.queue[i].Transform.Position.Y, 3);
        Assert.Equal(plain.Game.Coins[0]!.Transform.Position.Y + 3f, withBeat.Game.Coins[0]!.Transform.Position.Y, 3);
    }

    [Fact]
    public void PassesAreTwentyFourThenFourteenThenSevenTileHeightsApart()
    {
        using var world = new PlayWorld(Steady(3));
        var g = world.Game;
        Assert.Equal(0f, g.PassOffset(0));
        Assert.Equal(24 * H, g.PassOffset(1), 3);
        Assert.Equal(24 * H + 14 * H, g.PassOffset(2), 3);
        Assert.Equal(24 * H + 21 * H, g.PassOffset(3), 3);
    }

    [Fact]
    public void TheSecondPassIsSpawnedWhereItBelongsWhenTheFirstHasBeenPlayed()
    {
        using var world = new PlayWorld(Steady(3), autoPlay: AutoPlayMode.Perfect);
        var g = world.Game;
        Assert.True(world.RunUntil(() => g.tileLoopTime >= 1, 3000));
        var secondPass = Enumerable.Range(0, g.queue.Count).Select(i => g.queue[i]).Where(t => t.Transform.Position.Y > g.levelHeight).ToList();
        Assert.NotEmpty(secondPass);
        foreach (var t in secondPass)
            Assert.Equal(t.Note!.time / g.totalTime * g.levelHeight + g.levelHeight + 24 * H, t.Transform.Position.Y, 2);
        Assert.True(g.CanRequestShowRate);
    }

    [Fact]
    public void NothingMovesUntilTheStartTileIsPressedButTheWarmUpRuns()
    {
        using var world = new PlayWorld(Steady(8), admin: true);
        var g = world.Game;
        var y = g.ScrollTransform!.Position.Y;
        var speed = g.Speed;
        Assert.InRange(speed, 0.5f, 0.6f);
        world.Step(60);
        Assert.Equal(y, g.ScrollTransform.Position.Y);
        Assert.Equal(speed + 0.15f, g.Speed, 3);
        world.Start();
        var before = g.ScrollTransform.Position.Y;
        world.Step(30);
        Assert.True(g.ScrollTransform.Position.Y > before);
        world.Step(240);
        Assert.True(g.finshedWarmUp);
        Assert.InRange(g.Speed, 1f, 1.003f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheWarmUpEndsAtTheChartsSpeedExactly(int fps)
    {
        foreach (var speedModifier in new[] { 1f, 1.3f, 0.77f })
        {
            using var world = new PlayWorld(Make(Enumerable.Range(0, 40).Select(i => N(0.5f + i * 0.5f)), speedModifier: speedModifier),
                admin: true, frameTime: 1f / fps);
            var g = world.Game;
            world.Start();
            world.Step(8 * fps);
            Assert.True(g.finshedWarmUp);
            Assert.Equal(speedModifier, g.Speed);
        }
    }

    [Fact]
    public void TheEndlessScrollAndTheBestRateAreTheSameAtAnyFrameRate()
    {
        var scrolled = new List<float>();
        var bestRates = new List<float>();
        foreach (var fps in new[] { 30, 60, 144 })
        {
            using var world = new PlayWorld(Steady(40), admin: true, frameTime: 1f / fps);
            var g = world.Game;
            world.Start();
            g.tileLoopTime = 1;
            g.endlessMode = true;
            var from = g.ScrollTransform!.Position.Y;
            world.Step(150 * fps);
            scrolled.Add((g.ScrollTransform.Position.Y - from) / g.TileHeight);
            // The player stops: the run is lost at the next tile, and its best rate is offered.
            Keyfall.Core.GameManager.Instance!.IsAdmin = false;
            Assert.True(world.RunUntil(() => !g.IsPlaying, 10 * fps));
            bestRates.Add(Keyfall.Progress.Profile.Instance!.BestRate);
        }
        Assert.True(scrolled.Max() - scrolled.Min() < 1f, "tiles scrolled in 150 s at 30, 60, 144 fps: " + string.Join(", ", scrolled));
        Assert.True(bestRates.Max() / bestRates.Min() < 1.01f, "best rates at 30, 60, 144 fps: " + string.Join(", ", bestRates));
        // Five tile heights a second (the slowest scroll), times the endless speed: 150 s at the rate that rose by
        // 0.00008 a frame at 60 frames a second leave it 0.72 above 1, and a little more until the run is lost.
        Assert.InRange(bestRates[1], 5f * 1.72f, 5f * 1.75f);
    }

    [Fact]
    public void EndlessSpeedRisesByEightHundredthsOfAPercentPerFrameAt60FramesASecond()
    {
        using var world = new PlayWorld(Steady(40), admin: true);
        var g = world.Game;
        world.Start();
        g.tileLoopTime = 1;
        g.endlessMode = true;
        world.Step(1000);
        Assert.Equal(1.08f, g.endlessSpeed, 3);
    }

    [Fact]
    public void PlaybackTilesSoundAtTheMomentTheyCrossTheLineBetweenTwoFrames()
    {
        // Speed modifier 0.5: the field scrolls at a steady half speed from the start.
        using var world = new PlayWorld(Make(Enumerable.Range(0, 30).Select(i => N(0.5f + i * 0.37f)), speedModifier: 0.5f), admin: true);
        var g = world.Game;
        var sounded = new List<(Note Note, double At, double Frame)>();
        g.PlaybackSounded += (n, at) => sounded.Add((n, at, world.Host.Clock.Time));
        world.Start();
        world.Step(600);
        Assert.True(sounded.Count >= 12);
        // (Later the end of the pass comes near and endless mode starts to speed the field up.)
        sounded = sounded.Take(12).ToList();
        foreach (var (_, at, frame) in sounded)
            Assert.InRange(at, frame - world.Host.Clock.FixedDeltaTime - 1e-6, frame);
        // The onsets keep the chart's spacing exactly, whatever frame each fell in.
        for (var i = 1; i < sounded.Count; i++)
            Assert.Equal(sounded[i].Note.time - sounded[i - 1].Note.time, (sounded[i].At - sounded[i - 1].At) * 0.5, 3);
    }
}
