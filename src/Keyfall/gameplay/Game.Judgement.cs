using Keyfall.Practice;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// The timing of every first press of a note tile: its own timestamp against the moment the tile's base reached
/// the tap point (the playback line as drawn), kept in the run's figures and shown on the field. Judging changes
/// nothing of the run: score, stars and outcome are what they were.
/// </summary>
public sealed partial class Game
{
    /// <summary>Presses listed one by one for the graphs (a longer run counts the rest in its figures only), made
    /// up front so that judging in play allocates nothing.</summary>
    private const int JudgedPressesListed = 8192;

    private readonly TimingStats timing = new(JudgedPressesListed, grows: false);
    private TileObject? firstPressed;
    private bool showJudgement = true;

    /// <summary>Off only to measure what judging costs a frame (benchmarks).</summary>
    internal bool JudgesPresses { get; set; } = true;

    /// <summary>The timing figures of this run.</summary>
    public TimingStats Timing => timing;

    /// <summary>Song time (seconds, passes end to end) of the tile that lost the run; null while it is not lost.</summary>
    public double? LossSongTime { get; private set; }

    /// <summary>Raised for every judged press.</summary>
    public event Action<TimingJudgement>? Judged;

    /// <summary>The tap point as drawn at <paramref name="realTime"/>: the playback line of the view at that moment.</summary>
    public float TapPointYAt(double realTime) => ViewYAt(realTime) + (PlaybackPositionY - (ScrollTransform?.Position.Y ?? 0f));

    /// <summary>Where in the song (passes end to end) a note tile's note lies.</summary>
    public double SongTimeOf(TileObject tile) => (tile.Note?.time ?? 0f) + (double)tile.pass * totalTime;

    /// <summary>A tile was pressed for the first time at <paramref name="realTime"/> with the tap point at
    /// <paramref name="tapPointY"/>: single and long tiles are judged; the start tile and coins are not.</summary>
    private void Judge(TileObject tile, double realTime, float tapPointY)
    {
        if (tile != firstPressed || !JudgesPresses) return;
        firstPressed = null;
        if (tile.IsStart || tile.Type is not (NoteType.Single or NoteType.Long) || tile.Note == null) return;
        if (TimingJudgement.ReachTime(realTime, tile.Transform.Position.Y, tapPointY, FieldVelocity) is not { } reach) return;
        var judgement = timing.Judge(realTime, reach, SongTimeOf(tile));
        if (showJudgement) gameplayScene?.ShowJudgement(judgement);
        Judged?.Invoke(judgement);
    }
}
