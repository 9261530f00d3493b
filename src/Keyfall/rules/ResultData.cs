using Keyfall.Song;

namespace Keyfall.Rules;

/// <summary>The outcome of one run, handed to the result screen: song, score, whole stars, coins picked up.</summary>
public sealed class ResultData
{
    public SongData? song;
    public int score;

    /// <summary>Whole stars, 0 to 3.</summary>
    public int stars;

    /// <summary>Coin tiles pressed during the run.</summary>
    public int coins;

    /// <summary>A practice run or a replay is shown like a run and gives the profile nothing.</summary>
    public RunKind kind;

    public bool EarnsNothing => kind != RunKind.Normal;

    /// <summary>Notes played on a MIDI keyboard in piano mode that reached no tile; null when the run was not
    /// played so.</summary>
    public int? wrongNotes;

    public ResultData(SongData? song, int score, int stars, int coins)
    {
        this.song = song;
        this.score = score;
        this.stars = stars;
        this.coins = coins;
    }
}
