using Keyfall.Rules;

namespace Keyfall.Tests.Rules;

public class RunStatisticsTests
{
    [Theory]
    // world height of a pass, seconds of a pass, endless speed, tile height -> best-rate offer (NaN: none)
    [InlineData(200f, 20f, 1f, 2f, 5f)]
    [InlineData(200f, 20f, 1.08f, 2f, 5.4f)]
    [InlineData(360f, 20f, 1.5f, 1.8f, 15f)]
    [InlineData(200f, 0f, 1f, 2f, float.NaN)]
    [InlineData(200f, 20f, 1f, 0f, float.NaN)]
    public void The_best_rate_is_tile_heights_per_second_at_the_final_endless_speed(float levelHeight, float totalTime, float endless, float tileHeight, float rate)
    {
        var offered = RunStatistics.BestRate(levelHeight, totalTime, endless, tileHeight);
        if (float.IsNaN(rate)) Assert.Null(offered);
        else Assert.Equal(rate, offered!.Value, 4);
    }
}
