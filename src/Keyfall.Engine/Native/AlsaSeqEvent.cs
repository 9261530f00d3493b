using System.Runtime.InteropServices;

namespace Keyfall.Engine.Native;

/// <summary>
/// The fixed part of snd_seq_event_t (28 bytes): type, flags, tag, queue, the 8-byte timestamp, source and
/// destination addresses, then 12 bytes of data read as a note, a controller or an address.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 28)]
internal struct AlsaSeqEvent
{
    public const byte NoteOn = 6;
    public const byte NoteOff = 7;
    public const byte Controller = 10;
    public const byte ClientExit = 61;
    public const byte PortStart = 63;
    public const byte PortExit = 64;
    public const byte PortChange = 65;

    [FieldOffset(0)] public byte Type;
    [FieldOffset(12)] public byte SourceClient;
    [FieldOffset(13)] public byte SourcePort;

    // Note: channel, note, velocity, off-velocity, duration.
    [FieldOffset(16)] public byte Channel;
    [FieldOffset(17)] public byte Note;
    [FieldOffset(18)] public byte Velocity;

    // Controller: channel (above), three unused bytes, the parameter and the value.
    [FieldOffset(20)] public uint Param;
    [FieldOffset(24)] public int Value;

    // An announcement's address: client and port (the first two data bytes).
    [FieldOffset(16)] public byte AddressClient;
    [FieldOffset(17)] public byte AddressPort;
}
