using Keyfall.Rules;

namespace Keyfall.Tests.Rules;

public class RunSpeedTests
{
    [Theory]
    // warm-up factor, the chart's speed, seconds -> the factor after them
    [InlineData(0.5f, 1f, 1f, 0.65f)]
    [InlineData(0.5f, 1f, 1f / 60, 0.5025f)]
    [InlineData(0.999f, 1f, 1f / 60, 1f)]
    [InlineData(0.999f, 1f, 1f / 30, 1f)]
    [InlineData(1f, 1f, 1f / 60, 1f)]
    [InlineData(0.5f, 1.3f, 10f, 1.3f)]
    [InlineData(1.2f, 1f, 1f / 60, 1.2f)]
    [InlineData(0.5f, 0.4f, 1f, 0.5f)]
    [InlineData(0.7f, 1f, 0f, 0.7f)]
    public void TheWarmUpRisesAtFifteenHundredthsASecondAndStopsAtTheChartsSpeed(float speed, float target, float dt, float after)
    {
        Assert.Equal(after, RunSpeed.WarmUp(speed, target, dt), 5);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(1000)]
    public void TheWarmUpTakesTheSameTimeAtAnyFrameRate(int fps)
    {
        var speed = 0.5f;
        var frames = 0;
        while (speed < 1f)
        {
            speed = RunSpeed.WarmUp(speed, 1f, 1f / fps);
            frames++;
        }
        Assert.Equal(1f, speed);
        // Within a frame or two of 0.5 / 0.15 s (the sum of many small steps is not exact in floats).
        Assert.Equal(0.5 / 0.15, frames / (double)fps, 2.0 / fps);
    }

    [Theory]
    // endless factor, seconds -> the factor after them: 0.00008 a frame at 60 frames a second
    [InlineData(1f, 1f / 60, 1.00008f)]
    [InlineData(1f, 1000f / 60, 1.08f)]
    [InlineData(1f, 150f, 1.72f)]
    [InlineData(1.5f, 0f, 1.5f)]
    public void TheEndlessSpeedRisesPerSecondOfGameTime(float endless, float dt, float after)
    {
        Assert.Equal(after, RunSpeed.Endless(endless, dt), 5);
    }
}
