namespace Keyfall.Engine.Input.Midi;

public enum MidiPortKind
{
    /// <summary>A port of the ALSA sequencer (address "client:port").</summary>
    SequencerPort,

    /// <summary>A raw MIDI device node (address its path).</summary>
    RawNode,
}
