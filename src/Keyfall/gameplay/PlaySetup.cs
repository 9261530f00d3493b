using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>What one run plays and how: the chart and its catalogue entry, an optional theme and instrument for
/// this run only, automatic play, how many revive offers automatic play accepts, a seed for the random columns,
/// the instrument choice the game screen shows (made by the screens), and practice options.</summary>
public sealed record PlaySetup(SongTileData Chart, SongData Song)
{
    public int? Theme { get; init; }
    public int? Instrument { get; init; }
    public AutoPlayMode AutoPlay { get; init; }
    public int AcceptRevives { get; init; }
    public int? Seed { get; init; }
    public Func<IInstrumentPanel>? Instruments { get; init; }

    /// <summary>A practice run with these options (earns nothing); null for a normal run.</summary>
    public Keyfall.Practice.PracticeOptions? Practice { get; init; }
}
