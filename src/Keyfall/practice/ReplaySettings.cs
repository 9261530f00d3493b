namespace Keyfall.Practice;

/// <summary>
/// The settings of a run that change how it plays: the audio/visual offset, the practice speed, the practice
/// options (a section of the song to play, looping it, no-fail), the theme (its tile height), administrator
/// mode and what a MIDI keyboard's keys did. Lane keys and the gamepad's layout do not change play and are not kept.
/// </summary>
public sealed record ReplaySettings
{
    public const int NormalSpeedPercent = 100;
    public const int MinSpeedPercent = 50;
    public const int MaxSpeedPercent = 150;

    public int AudioOffsetMs { get; init; }
    public int SpeedPercent { get; init; } = NormalSpeedPercent;

    /// <summary>Song time in seconds where a practice section starts, or null to play from the start.</summary>
    public float? SectionStart { get; init; }

    /// <summary>Song time in seconds where a practice section ends, or null for the end of the song.</summary>
    public float? SectionEnd { get; init; }

    public bool Loop { get; init; }
    public bool NoFail { get; init; }

    /// <summary>The theme played on (its tile height lays the field out); null in replays that did not keep it.</summary>
    public int? Theme { get; init; }

    /// <summary>Administrator mode: tiles are pressed by themselves at the playback line.</summary>
    public bool Admin { get; init; }

    /// <summary>What a MIDI keyboard's keys did in the run; null in replays that did not keep it (then the
    /// watcher's own settings apply).</summary>
    public ReplayMidi? Midi { get; init; }

    /// <summary>Played from the practice options, even at the song's own speed and as a whole.</summary>
    public bool Practice { get; init; }

    /// <summary>A run that differs from a normal one: it earns nothing and cannot be a song's best.</summary>
    public bool IsPractice => Practice || SpeedPercent != NormalSpeedPercent || SectionStart != null || SectionEnd != null || Loop || NoFail;
}
