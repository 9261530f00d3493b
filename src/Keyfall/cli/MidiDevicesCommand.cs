using System.CommandLine;
using Keyfall.Engine.Input.Midi;

namespace Keyfall.Cli;

/// <summary>
/// keyfall midi-devices: the MIDI inputs the game can hear, one line each ("sequencer 24:0: Keystation 61 MIDI 1",
/// "raw /dev/snd/midiC1D0: Keystation"), with why a port cannot be read; when none is usable, one line on
/// standard error says why (no sequencer device, no permission, nothing plugged in). Exit 0.
/// </summary>
internal static class MidiDevicesCommand
{
    public static Command Create()
    {
        var command = new Command("midi-devices", "List the MIDI keyboards and ports the game can listen to");
        command.SetAction(parse => Run(parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(TextWriter stdout, TextWriter stderr, string nodeFolder = MidiDevices.DefaultNodeFolder)
    {
        var found = MidiDevices.Find(nodeFolder);
        foreach (var port in found.Ports) stdout.WriteLine(Line(port));
        if (found.WhyNone() is { } why) stderr.WriteLine(why);
        return 0;
    }

    private static string Line(MidiPortInfo port)
    {
        var kind = port.Kind == MidiPortKind.SequencerPort ? "sequencer" : "raw";
        var note = port.Problem ?? (port.LoopBack ? "loop-back, no keyboard" : null);
        return $"{kind} {port.Address}: {port.Name}" + (note != null ? $" ({note})" : "");
    }
}
