namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// A MIDI input found on the machine. <see cref="Problem"/> says why it cannot be read (permission, in use);
/// a loop-back port carries no keyboard and is not counted as usable.
/// </summary>
public sealed record MidiPortInfo(MidiPortKind Kind, string Address, string Name, string? Problem = null, bool LoopBack = false)
{
    public bool Usable => Problem == null && !LoopBack;
}
