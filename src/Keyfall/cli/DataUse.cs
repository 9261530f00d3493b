namespace Keyfall.Cli;

/// <summary>What a command does with the player's data folder, which decides what it needs of it at the start.</summary>
public enum DataUse
{
    /// <summary>Only reads (profile): no lock, and nothing is written, not even the log file.</summary>
    Look,

    /// <summary>
    /// Runs the game (the window, play, My songs): holds the folder's lock, so a second copy on the same folder
    /// refuses to start; a folder that cannot be written gives one line and a run that keeps nothing.
    /// </summary>
    Play,

    /// <summary>Is there to write (the chart editor): as <see cref="Play"/>, but a folder that cannot be written refuses to start.</summary>
    Save,
}
