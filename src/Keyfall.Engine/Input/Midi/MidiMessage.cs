namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// One MIDI message as its bytes: the status and up to two data bytes (unused ones are 0). A note-on with
/// velocity 0 is made a note-off (velocity 64, as the MIDI standard reads it) wherever a message is built, so
/// readers only ever see one kind of note end.
/// </summary>
public readonly record struct MidiMessage(byte Status, byte Data1, byte Data2)
{
    public const byte NoteOffCommand = 0x80;
    public const byte NoteOnCommand = 0x90;
    public const byte ControlCommand = 0xB0;

    /// <summary>The high nibble of a channel message (0x80 note-off … 0xE0 pitch bend), else the status itself.</summary>
    public int Command => Status < 0xF0 ? Status & 0xF0 : Status;

    /// <summary>0-15 for channel messages.</summary>
    public int Channel => Status & 0x0F;

    public int Key => Data1;
    public int Velocity => Data2;
    public int Controller => Data1;
    public int Value => Data2;

    public bool IsNoteOn => Command == NoteOnCommand;
    public bool IsNoteOff => Command == NoteOffCommand;
    public bool IsControl => Command == ControlCommand;

    /// <summary>A message from its bytes, with a silent note-on turned into a note-off.</summary>
    public static MidiMessage From(byte status, byte data1, byte data2) =>
        (status & 0xF0) == NoteOnCommand && data2 == 0
            ? new MidiMessage((byte)(NoteOffCommand | (status & 0x0F)), data1, 64)
            : new MidiMessage(status, data1, data2);

    public static MidiMessage NoteOn(int channel, int key, int velocity) =>
        From((byte)(NoteOnCommand | (channel & 0x0F)), (byte)(key & 0x7F), (byte)(velocity & 0x7F));

    public static MidiMessage NoteOff(int channel, int key, int velocity = 64) =>
        new((byte)(NoteOffCommand | (channel & 0x0F)), (byte)(key & 0x7F), (byte)(velocity & 0x7F));

    public static MidiMessage Control(int channel, int controller, int value) =>
        new((byte)(ControlCommand | (channel & 0x0F)), (byte)(controller & 0x7F), (byte)(value & 0x7F));
}
