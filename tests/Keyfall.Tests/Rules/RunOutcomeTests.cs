using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Tests.Rules;

public class RunOutcomeTests
{
    [Theory]
    // field started, tile type, pressed, start tile, admin -> the miss loses the run
    [InlineData(true, NoteType.Single, false, false, false, true)]
    [InlineData(true, NoteType.Long, false, false, false, true)]
    [InlineData(false, NoteType.Single, false, false, false, false)]
    [InlineData(true, NoteType.Single, true, false, false, false)]
    [InlineData(true, NoteType.Single, false, true, false, false)]
    [InlineData(true, NoteType.Single, false, false, true, false)]
    [InlineData(true, NoteType.Coin, false, false, false, false)]
    [InlineData(true, NoteType.Playback, false, false, false, false)]
    public void Only_an_unpressed_note_tile_of_a_started_field_loses_a_players_run(bool started, NoteType type, bool pressed, bool start, bool admin, bool loses) =>
        Assert.Equal(loses, RunOutcome.MissLoses(started, type, pressed, start, admin));

    [Theory]
    // run live, progress of the tile track, backing track -> revive offered
    [InlineData(true, 0.10f, false, false)]
    [InlineData(true, 0.15f, false, false)]
    [InlineData(true, 0.16f, false, true)]
    [InlineData(true, 0.20f, false, true)]
    [InlineData(true, 1.00f, false, true)]
    [InlineData(true, 0.50f, true, false)]
    [InlineData(false, 0.50f, false, false)]
    public void A_loss_offers_a_revive_only_past_fifteen_percent_and_never_with_a_backing_track(bool live, float progress, bool beat, bool offered) =>
        Assert.Equal(offered, RunOutcome.OffersRevive(live, progress, beat));
}
