using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Progress;

/// <summary>
/// What applying one run's result did to the profile: the experience and coins it added, the stars it recorded,
/// the level before and after, and the song suggested next. A result is applied once; showing it again shows
/// this record.
/// </summary>
public sealed class AppliedResult
{
    public AppliedResult(ResultData result, int experienceEarned, int coinsEarned, int previousStars,
        float realLevelBefore, float realLevelAfter, SongData? suggestion)
    {
        Result = result;
        ExperienceEarned = experienceEarned;
        CoinsEarned = coinsEarned;
        PreviousStars = previousStars;
        RealLevelBefore = realLevelBefore;
        RealLevelAfter = realLevelAfter;
        Suggestion = suggestion;
    }

    public ResultData Result { get; }
    public int ExperienceEarned { get; }
    public int CoinsEarned { get; }

    /// <summary>The song's best stars before this run.</summary>
    public int PreviousStars { get; }

    public float RealLevelBefore { get; }
    public float RealLevelAfter { get; }
    public int LevelBefore => (int)MathF.Floor(RealLevelBefore);
    public int LevelAfter => (int)MathF.Floor(RealLevelAfter);
    public bool LeveledUp => LevelAfter > LevelBefore;

    /// <summary>The run beat the song's best stars.</summary>
    public bool NewBest => Result.stars > PreviousStars;

    /// <summary>The song offered next; null when there is nothing to offer.</summary>
    public SongData? Suggestion { get; }

    /// <summary>The level-up popup has been opened for this result (it grants its reward once).</summary>
    public bool LevelUpShown { get; internal set; }
}
