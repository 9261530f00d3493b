using System.Globalization;

namespace Keyfall.Rules;

/// <summary>
/// What a run has scored: the sum of the released tiles' scores, the star value of how far the field has
/// travelled (stars follow the distance, not the accuracy, so a revive that moves the field back lowers them),
/// and the whole stars last announced.
/// </summary>
public sealed class RunScore
{
    public int Score { get; private set; }

    /// <summary>0 to 3.</summary>
    public float Stars { get; set; }

    /// <summary>Whole stars of the last star message.</summary>
    public int LastStars { get; private set; }

    /// <summary>Sets the score; false when it was already that (nothing to show).</summary>
    public bool SetScore(int value)
    {
        if (value == Score) return false;
        Score = value;
        return true;
    }

    /// <summary>
    /// A tile handed its score over with the field at <paramref name="travelled"/> (share of the first pass): the
    /// score grows, the stars follow the distance, and a new whole number of stars is announced. Returns the star
    /// message to show, or null.
    /// </summary>
    public string? Release(int scoreEarned, float travelled, out bool scoreChanged)
    {
        scoreChanged = SetScore(Score + scoreEarned);
        Stars = GameConstanst.CalStars(travelled);
        var n = (int)MathF.Floor(Stars);
        if (n == LastStars) return null;
        LastStars = n;
        return StarMessage(n);
    }

    /// <summary>"1 Star", "2 Stars": the count and the word, singular up to one. The counts of a run are constants,
    /// so announcing them allocates nothing in the middle of play.</summary>
    public static string StarMessage(int n) => n switch
    {
        0 => "0 Star",
        1 => "1 Star",
        2 => "2 Stars",
        3 => "3 Stars",
        _ => n.ToString(CultureInfo.InvariantCulture) + (n <= 1 ? " Star" : " Stars"),
    };
}
