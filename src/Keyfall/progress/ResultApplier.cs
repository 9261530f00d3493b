using System.Runtime.CompilerServices;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Progress;

/// <summary>
/// Applies a run's result to the profile, once per result record whoever asks first (the result screen or the
/// command line): experience and coins added, the stars recorded, "user.dat" saved, the next song chosen.
/// </summary>
public sealed class ResultApplier
{
    /// <summary>Stored setting counting the results shown; nothing reads it back.</summary>
    public const string LevelCountSetting = "LevelCount";

    private readonly EngineHost host;
    private readonly ConditionalWeakTable<ResultData, AppliedResult> appliedResults = new();

    public ResultApplier(EngineHost host) => this.host = host;

    /// <summary>The result application of the current host.</summary>
    public static ResultApplier? Instance => HostServices.Get<ResultApplier>();

    /// <summary>Draws the suggested song and the level-up reward; seeded for reproducible tests.</summary>
    public Random CatalogueRandom { get; set; } = new();

    /// <summary>The last result applied to the profile.</summary>
    public AppliedResult? LastAppliedResult { get; private set; }

    /// <summary>Raised once per result, when it has been applied and saved.</summary>
    public event Action<AppliedResult>? ResultApplied;

    /// <summary>
    /// Applies a run's result to the profile. The same record applied again changes nothing and answers what the
    /// first time did.
    /// </summary>
    public AppliedResult ApplyResult(ResultData result) => ApplyResult(result, out _);

    /// <param name="fresh">true when this call applied it; false when it had been applied before.</param>
    public AppliedResult ApplyResult(ResultData result, out bool fresh)
    {
        ArgumentNullException.ThrowIfNull(result);
        fresh = false;
        if (appliedResults.TryGetValue(result, out var done)) return done;
        var profile = Profile.Instance ?? throw new InvalidOperationException("no profile to apply the result to");
        var song = result.song;
        if (result.EarnsNothing)
        {
            // Practice and replays are shown, not counted: no experience, coins or stars, nothing saved.
            var level = profile.RealLevel;
            var shown = new AppliedResult(result, 0, 0, song != null ? profile.GetStars(song.id) : 0, level, level, null);
            appliedResults.Add(result, shown);
            fresh = true;
            return shown;
        }
        var expGain = ResultRewards.ExpGain(result.score);
        var coinGain = ResultRewards.CoinGain(result.score, result.coins);
        var before = profile.RealLevel;
        var previousStars = song != null ? profile.GetStars(song.id) : 0;

        profile.Exp = profile.Exp + expGain;
        profile.Coins = profile.Coins + coinGain;
        if (song != null) profile.SetStars(song.id, result.stars);
        profile.SaveData();
        host.Settings.SetInt(LevelCountSetting, host.Settings.GetInt(LevelCountSetting, 0) + 1);

        var after = profile.RealLevel;
        var leveledUp = MathF.Floor(after) > MathF.Floor(before);
        if (leveledUp) host.Logger.Info("Level Up");
        var applied = new AppliedResult(result, expGain, coinGain, previousStars, before, after,
            SuggestNextSong(leveledUp, (int)MathF.Floor(after)));
        appliedResults.Add(result, applied);
        LastAppliedResult = applied;
        fresh = true;
        ResultApplied?.Invoke(applied);
        return applied;
    }

    /// <summary>
    /// After a level-up, the first free song of the new level; otherwise a song from the first non-empty list of
    /// affordable coin songs, affordable diamond songs, advert songs and owned songs, at a random position from 0
    /// to count − 2 (so a list of one gives its only song and the last entry is never picked otherwise).
    /// </summary>
    public SongData? SuggestNextSong(bool leveledUp, int level)
    {
        var catalogue = host.Services.Get<SongCatalogue>(HostServices.CompositionRoot)!;
        var opened = leveledUp ? CatalogueQueries.SongsByLevel(catalogue, level) : [];
        return NextSongChoice.Choose(leveledUp, opened, Offers(catalogue, Profile.Instance), CatalogueRandom);
    }

    /// <summary>The lists a suggestion is taken from, in order; each is only read when the ones before are empty.</summary>
    private static IEnumerable<IReadOnlyList<SongData>> Offers(SongCatalogue catalogue, Profile? profile)
    {
        yield return CatalogueQueries.SongsByCoins(catalogue, profile);
        yield return CatalogueQueries.SongsByRubies(catalogue, profile);
        yield return CatalogueQueries.SongsByAds(catalogue, profile);
        yield return CatalogueQueries.OwnedList(catalogue, profile);
    }
}
