using System.CommandLine;

namespace Keyfall.Cli;

/// <summary>Options shared by every command that runs the game loop.</summary>
public static class CommonOptions
{
    public static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run without a window, frames as fast as the machine allows",
    };

    public static readonly Option<FileInfo?> Screenshot = new("--screenshot")
    {
        Description = "Save the frame at the time given by --at as a PNG and exit",
    };

    public static readonly Option<double> At = new("--at")
    {
        Description = "Game time in seconds for --screenshot",
        DefaultValueFactory = _ => 1.0,
    };

    public static readonly Option<FileInfo?> AudioOut = new("--audio-out")
    {
        Description = "Record the mixed audio output to a WAV file",
    };

    public static readonly Option<FileInfo?> MidiIn = new("--midi-in")
    {
        Description = "Also read MIDI input as raw bytes from this path: a device node (/dev/snd/midiC1D0), a FIFO or a file",
    };

    public static void AddTo(Command command)
    {
        command.Options.Add(Headless);
        command.Options.Add(Screenshot);
        command.Options.Add(At);
        command.Options.Add(AudioOut);
        command.Options.Add(MidiIn);
    }
}
