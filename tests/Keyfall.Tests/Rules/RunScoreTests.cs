using Keyfall.Rules;

namespace Keyfall.Tests.Rules;

public class RunScoreTests
{
    public static TheoryData<string, (int Earned, float Travelled)[], int, float, string[]> Runs => new()
    {
        // what happens, releases (score earned, share of the first pass travelled), final score, final stars, messages shown
        { "below one star", [(1, 0.15f)], 1, 0.5f, [] },
        { "one and a half stars", [(1, 0.45f)], 1, 1.5f, ["1 Star"] },
        { "two and a half stars", [(2, 0.75f)], 2, 2.5f, ["2 Stars"] },
        { "past the last threshold", [(1, 0.95f)], 1, 3f, ["3 Stars"] },
        { "endless mode stays at three", [(1, 0.95f), (1, 2.4f)], 2, 3f, ["3 Stars"] },
        { "two releases in one band", [(1, 0.35f), (1, 0.5f)], 2, 2f / 3 + 1, ["1 Star"] },
        { "a band skipped", [(1, 0.1f), (1, 0.65f)], 2, 2f + 0.05f / 0.3f, ["2 Stars"] },
        { "a revive moves the field back", [(1, 0.45f), (0, 0.1f)], 1, 1f / 3, ["1 Star", "0 Star"] },
        { "a long tile worth several", [(5, 0.2f)], 5, 2f / 3, [] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Releases_add_up_the_score_follow_the_distance_with_the_stars_and_announce_each_new_band(
        string what, (int Earned, float Travelled)[] releases, int score, float stars, string[] messages)
    {
        var run = new RunScore();
        var shown = new List<string>();
        foreach (var (earned, travelled) in releases)
            if (run.Release(earned, travelled, out _) is { } message) shown.Add(message);

        Assert.True(score == run.Score, what);
        Assert.Equal(stars, run.Stars, 4);
        Assert.Equal(messages, shown);
    }

    [Fact]
    public void Only_a_different_score_is_a_change_to_show()
    {
        var run = new RunScore();
        Assert.False(run.SetScore(0));
        Assert.True(run.SetScore(3));
        Assert.False(run.SetScore(3));
        run.Release(0, 0.1f, out var changed);
        Assert.False(changed);
        run.Release(1, 0.1f, out changed);
        Assert.True(changed);
    }

    [Theory]
    [InlineData(0, "0 Star")]
    [InlineData(1, "1 Star")]
    [InlineData(2, "2 Stars")]
    [InlineData(3, "3 Stars")]
    [InlineData(4, "4 Stars")]
    [InlineData(-1, "-1 Star")]
    public void The_star_message_says_the_count_with_the_word_singular_up_to_one(int stars, string message) =>
        Assert.Equal(message, RunScore.StarMessage(stars));
}
