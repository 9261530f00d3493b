namespace Keyfall.Practice;

/// <summary>Where a press fell against the moment its tile reached the tap point.</summary>
public enum TimingWindow
{
    Perfect,
    Good,

    /// <summary>Earlier than the good window allows.</summary>
    Early,

    /// <summary>Later than the good window allows.</summary>
    Late,
}
