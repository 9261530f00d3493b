namespace Keyfall.Practice;

/// <summary>
/// How a practice run plays: its speed (50 to 150 % of the song's), the part of the song it plays (from the first
/// tile at or after <see cref="From"/> to the last one at or before <see cref="To"/>, seconds of the chart; null for
/// the song's start or end), whether that part starts again when it is done, and whether a missed tile is only
/// marked instead of ending the run.
/// </summary>
public sealed record PracticeOptions
{
    public int SpeedPercent { get; init; } = ReplaySettings.NormalSpeedPercent;
    public float? From { get; init; }
    public float? To { get; init; }
    public bool Loop { get; init; }
    public bool NoFail { get; init; }

    /// <summary>The speed as a factor of the song's own.</summary>
    public float Rate => SpeedPercent / 100f;

    /// <summary>The options of the run a replay was recorded with; null for a normal run.</summary>
    public static PracticeOptions? Of(ReplaySettings settings) => settings.IsPractice
        ? new PracticeOptions { SpeedPercent = settings.SpeedPercent, From = settings.SectionStart, To = settings.SectionEnd, Loop = settings.Loop, NoFail = settings.NoFail }
        : null;

    /// <summary>These options as a replay keeps them, in <paramref name="settings"/>.</summary>
    public ReplaySettings Into(ReplaySettings settings) => settings with
    {
        Practice = true, SpeedPercent = SpeedPercent, SectionStart = From, SectionEnd = To, Loop = Loop, NoFail = NoFail,
    };

    /// <summary>Null when these options can be played; else what is wrong with them.</summary>
    public string? Problem()
    {
        if (SpeedPercent is < ReplaySettings.MinSpeedPercent or > ReplaySettings.MaxSpeedPercent)
            return $"the practice speed must be {ReplaySettings.MinSpeedPercent} to {ReplaySettings.MaxSpeedPercent} %";
        if (From is { } f && !(f >= 0 && float.IsFinite(f))) return "a section must start at 0 s or later";
        if (To is { } t && !(float.IsFinite(t) && t > (From ?? 0))) return "a section must end after it starts";
        return null;
    }
}
