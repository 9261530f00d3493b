namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// What <see cref="MidiDevices.Find"/> saw: the sequencer's input ports and the raw MIDI nodes, and for each of
/// the two ways in, why it gave nothing (null when it worked).
/// </summary>
public sealed record MidiDeviceList(IReadOnlyList<MidiPortInfo> Ports, string? SequencerProblem, string? NodesProblem)
{
    public bool AnyUsable => Ports.Any(p => p.Usable);

    /// <summary>Why there is no usable input, in one line; null when there is one.</summary>
    public string? WhyNone()
    {
        if (AnyUsable) return null;
        var reasons = new List<string>();
        if (SequencerProblem != null) reasons.Add(SequencerProblem);
        else if (!Ports.Any(p => p.Kind == MidiPortKind.SequencerPort && p.Usable)) reasons.Add("the sequencer has no input port with a keyboard behind it");
        if (NodesProblem != null) reasons.Add(NodesProblem);
        foreach (var p in Ports)
            if (p.Problem != null) reasons.Add($"{p.Address}: {p.Problem}");
        return "no usable MIDI input: " + string.Join("; ", reasons);
    }
}
