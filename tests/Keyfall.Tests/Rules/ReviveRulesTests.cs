using Keyfall.Rules;

namespace Keyfall.Tests.Rules;

public class ReviveRulesTests
{
    [Theory]
    // seconds of game time since the offer opened -> still running, ring fill, whole seconds shown
    [InlineData(0f, true, 1f, 6)]
    [InlineData(0.5f, true, 0.91667f, 6)]
    [InlineData(3f, true, 0.5f, 3)]
    [InlineData(5.99f, true, 0.00167f, 1)]
    [InlineData(6f, true, 0f, 0)]
    [InlineData(6.017f, false, -0.00283f, -0)]
    public void The_offer_counts_six_seconds_down_and_runs_out_on_the_first_frame_past_them(float elapsed, bool running, float fill, int left)
    {
        Assert.Equal(running, ReviveCountdown.Running(elapsed));
        Assert.Equal(fill, ReviveCountdown.Fill(elapsed), 4);
        if (running) Assert.Equal(left, ReviveCountdown.SecondsLeft(elapsed));
    }

    [Theory]
    // oldest live tile's y (NaN: none), start tile's y, tile height, view's half height -> start tile y, view centre y
    [InlineData(40f, -3f, 2f, 4f, 36.8f, 40.8f)]
    [InlineData(10.5f, 50f, 1.5f, 5f, 8.1f, 13.1f)]
    [InlineData(float.NaN, 12f, 2f, 4f, 12f, 16f)]
    public void A_revived_run_starts_just_below_the_oldest_live_tile_at_the_bottom_of_the_view(float oldest, float start, float tileHeight, float half, float startY, float viewY)
    {
        var y = RevivePlacement.StartTileY(float.IsNaN(oldest) ? null : oldest, start, tileHeight);
        Assert.Equal(startY, y, 4);
        Assert.Equal(viewY, RevivePlacement.ViewCentreY(y, half), 4);
    }
}
