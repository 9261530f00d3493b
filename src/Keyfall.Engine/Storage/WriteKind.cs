namespace Keyfall.Engine.Storage;

/// <summary>What a failing write costs the player, which decides who hears of it.</summary>
public enum WriteKind
{
    /// <summary>The player's own data (profile, settings, song files): a failure is shown to the player.</summary>
    Progress,

    /// <summary>Made again when it is missing (the My songs cache, SoundFont copies): a failure is logged.</summary>
    Cache,

    /// <summary>A record of the run (the event log, the log file): a failure is logged and the record stops.</summary>
    Record,

    /// <summary>A file the player named on the command line (--audio-out, --report): the command says what failed.</summary>
    Asked,
}
