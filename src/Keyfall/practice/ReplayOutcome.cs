namespace Keyfall.Practice;

/// <summary>How a recorded run ended. The numbers are stored in replay files.</summary>
public enum ReplayOutcome : byte
{
    Lose = 0,
    Win = 1,

    /// <summary>Left before it ended (the player went back, the window closed, time ran out).</summary>
    Stopped = 2,
}
