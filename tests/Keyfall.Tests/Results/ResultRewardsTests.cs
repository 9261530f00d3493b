using Keyfall.Progress;
using Keyfall.Rules;

namespace Keyfall.Tests.Results;

public sealed class ResultRewardsTests
{
    [Theory]
    [InlineData(0, 3, 0, 3)]
    [InlineData(1000, 10, 650, 260)]
    [InlineData(180, 0, 116, 45)]
    [InlineData(340, 0, 220, 85)]
    [InlineData(360, 0, 233, 90)]
    [InlineData(380, 0, 246, 95)]
    [InlineData(7, 1, 4, 2)]
    public void Score_turns_into_experience_and_coins_in_single_precision(int score, int coins, int exp, int coinGain)
    {
        Assert.Equal(exp, ResultRewards.ExpGain(score));
        Assert.Equal(coinGain, ResultRewards.CoinGain(score, coins));
    }

    [Fact]
    public void A_level_up_reward_stays_within_its_ranges_and_names_at_most_three_songs()
    {
        var random = new Random(3);
        var songs = Enumerable.Range(1, 5).Select(i => new Keyfall.Song.SongData { name = "S" + i }).ToList();
        for (var i = 0; i < 200; i++)
        {
            var reward = LevelUpReward.Roll(4, random, songs);
            Assert.InRange(reward.Coins, 12, 16);
            Assert.InRange(reward.Diamonds, 8, 12);
            Assert.Equal(["S1", "S2", "S3"], reward.NewSongs);
        }
    }

    [Theory]
    [InlineData(350f, 0)]
    [InlineData(0f, 0)]
    [InlineData(22.4f, 0)]
    [InlineData(22.5f, 1)]
    [InlineData(45f, 1)]
    [InlineData(337.5f, 0)]
    [InlineData(337.4f, 7)]
    [InlineData(719f, 0)]
    [InlineData(-10f, 0)]
    public void The_wheel_pays_the_segment_under_the_pointer(float angle, int segment) =>
        Assert.Equal(segment, DailySpin.SegmentAt(angle, 8));

    [Theory]
    [InlineData(4, 3.2)]
    [InlineData(6, 3.8)]
    public void A_spin_pays_after_its_turns_and_shows_the_prize_for_three_and_a_half_seconds(int rounds, double payAt)
    {
        var plan = new DailySpinPlan(10, 0, rounds, 400);
        Assert.Equal(10 + payAt, plan.PayAt, 6);
        Assert.Equal(10 + payAt + 3.5, plan.HideAt, 6);
        Assert.True(plan.StopsAt <= plan.PayAt);
        Assert.Equal(400f, plan.AngleAt(plan.StopsAt));
        Assert.Equal(1, plan.Segment(8));
        Assert.Equal(0f, plan.AngleAt(10.4));
    }

    [Fact]
    public void A_spin_only_turns_forward()
    {
        var plan = new DailySpinPlan(0, 200, 4, 719);
        var last = plan.AngleAt(0);
        for (var t = 0.0; t < plan.StopsAt + 0.1; t += 1 / 240.0)
        {
            var a = plan.AngleAt(t);
            var step = ((a - last) % 360 + 360) % 360;
            Assert.True(step < 180, $"turned back at {t:0.000} s: {last} to {a}");
            last = a;
        }
        Assert.Equal(359, plan.RestAngle);
    }

    [Theory]
    [InlineData(25, 24, 24, 0)]
    [InlineData(25, 25, 0, 600)]
    [InlineData(5, 5, 0, 100)]
    [InlineData(50, 70, 20, 1300)]
    [InlineData(10, 30, 30, 0)]
    public void Diamonds_trade_for_coins_only_at_the_table_rates(int rubies, int diamonds, int diamondsLeft, int coins)
    {
        using var t = new GameTestHost();
        var profile = Profile.Instance!;
        profile.Diamonds = diamonds;
        Assert.Equal(coins > 0, CoinExchange.RubiesToCoins(profile, rubies));
        Assert.Equal((diamondsLeft, coins), (profile.Diamonds, profile.Coins));
    }
}
