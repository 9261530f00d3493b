using Keyfall.Engine.Native;

namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// Finds the MIDI inputs of the machine: the ports of the ALSA sequencer, and the raw MIDI nodes beside it (used
/// where there is no sequencer), with what stops each from being read.
/// </summary>
public static class MidiDevices
{
    public const string DefaultNodeFolder = "/dev/snd";

    public static MidiDeviceList Find(string nodeFolder = DefaultNodeFolder)
    {
        var ports = new List<MidiPortInfo>();
        string? sequencerProblem;
        using (var seq = AlsaSequencer.Open(out sequencerProblem))
            if (seq != null) ports.AddRange(seq.InputPorts());
        ports.AddRange(RawNodes(nodeFolder, out var nodesProblem));
        return new MidiDeviceList(ports, sequencerProblem, nodesProblem);
    }

    /// <summary>
    /// The sequencer when it opens, else the raw nodes of <paramref name="nodeFolder"/>, watched for keyboards
    /// plugged in later; <paramref name="why"/> says why the sequencer was not used.
    /// </summary>
    public static MidiReader OpenSystem(out string? why, string nodeFolder = DefaultNodeFolder) =>
        (MidiReader?)AlsaSequencerReader.TryOpen(out why) ?? MidiStreamReader.ForRawNodes(nodeFolder);

    private static List<MidiPortInfo> RawNodes(string folder, out string? problem)
    {
        var found = new List<MidiPortInfo>();
        problem = null;
        if (!Directory.Exists(folder))
        {
            problem = $"no raw MIDI nodes ({folder} does not exist)";
            return found;
        }
        var nodes = Directory.EnumerateFileSystemEntries(folder)
            .Where(p => MidiStreamReader.IsRawNodeName(Path.GetFileName(p)))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (nodes.Count == 0)
        {
            problem = $"no raw MIDI nodes in {folder}";
            return found;
        }
        foreach (var node in nodes) found.Add(new MidiPortInfo(MidiPortKind.RawNode, node, RawNodeNames.CardName(node) ?? Path.GetFileName(node), TryOpen(node)));
        return found;
    }

    /// <summary>Null when the node opens for reading, else why not.</summary>
    private static string? TryOpen(string node)
    {
        var fd = LibC.Open(node, LibC.ReadOnly | LibC.NonBlock | LibC.CloseOnExec);
        if (fd >= 0)
        {
            LibC.Close(fd);
            return null;
        }
        var err = LibC.LastError;
        return err switch
        {
            LibC.EACCES => "no permission to read it (is this user in the audio group?)",
            LibC.EBUSY => "in use (the sequencer or another program has it open)",
            _ => LibC.Describe(err),
        };
    }
}
