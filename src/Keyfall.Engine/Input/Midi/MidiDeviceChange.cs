namespace Keyfall.Engine.Input.Midi;

internal enum MidiDeviceChangeKind
{
    Connected,
    Disconnected,

    /// <summary>Something the log should say (a node that cannot be opened, a reader that stopped).</summary>
    Problem,
}

/// <summary>What a reader thread tells the frame besides messages; rare, so it may carry strings.</summary>
internal readonly record struct MidiDeviceChange(long Ticks, MidiDeviceChangeKind Kind, int Device, string Text);
