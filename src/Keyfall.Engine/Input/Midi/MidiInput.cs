using Keyfall.Engine.Core;
using Keyfall.Engine.Logging;

namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// The MIDI side of the input queue. Wraps the window's own input source and adds, in time order, the notes
/// and controllers its readers have received up to the frame's time, each stamped with its arrival on the host
/// clock, so a MIDI key is judged by the same timestamps as a keyboard key or a click.
///
/// A frame takes at most <see cref="MessagesPerFrame"/> presses and controller moves; the rest of a flood is
/// dropped and counted in <see cref="Dropped"/>. Key ends are never dropped while their key is held, so a flood
/// cannot leave a key down; an end whose press was never delivered is left out. A device that goes away has its
/// held keys released before the <see cref="InputEventKind.MidiDeviceDisconnected"/> event, and the run goes on;
/// so does a reader taken away with <see cref="Remove"/>, in the next frame.
/// </summary>
public sealed class MidiInput : IInputSource, IDisposable
{
    public const int DefaultMessagesPerFrame = 256;

    /// <summary>Room beyond the presses: the window's own events and releases of held keys.</summary>
    private const int SpareEvents = 128;

    private readonly Clock clock;
    private readonly Logger? logger;
    private readonly List<MidiReader> readers = new();
    private readonly List<Device?> devices = new();
    private readonly short[] lost = new short[MidiRing.NoteSlots];
    private readonly List<int> removed = new();
    private int lastDevice;
    private long dropped;
    private long delivered;

    public MidiInput(Clock clock, IInputSource? inner = null, Logger? logger = null)
    {
        this.clock = clock;
        this.logger = logger;
        Inner = inner;
    }

    /// <summary>The source whose events come first (the window's devices); may be null.</summary>
    public IInputSource? Inner { get; set; }

    /// <summary>Presses and controller moves one frame judges; a flood's excess is dropped.</summary>
    public int MessagesPerFrame { get; set; } = DefaultMessagesPerFrame;

    /// <summary>Messages dropped so far: beyond what a frame judges, or arriving while the frame fell far behind.</summary>
    public long Dropped
    {
        get
        {
            var n = dropped;
            foreach (var r in readers) n += r.Ring.Overflowed;
            return n;
        }
    }

    /// <summary>Note and controller events put into the queue so far.</summary>
    public long Delivered => delivered;

    public IReadOnlyList<MidiReader> Readers => readers;

    /// <summary>Messages the readers have received that no frame has taken yet.</summary>
    public int Waiting
    {
        get
        {
            var n = 0;
            foreach (var r in readers) n += r.Ring.Count;
            return n;
        }
    }

    /// <summary>The reader a device was announced by, or null.</summary>
    public MidiReader? ReaderOf(int device) => Find(device)?.Reader;

    /// <summary>The name a device was announced with (also after it went away), or null.</summary>
    public string? DeviceName(int device) => Find(device)?.Name;

    public bool IsConnected(int device) => Find(device)?.Connected == true;

    /// <summary>Starts a reader; its messages join the queue from the next frame.</summary>
    public void Add(MidiReader reader)
    {
        readers.Add(reader);
        reader.Start(() => Interlocked.Increment(ref lastDevice));
    }

    /// <summary>
    /// Stops a reader and forgets what it had not handed over; in the next frame the keys its devices held are
    /// released and the devices are reported gone.
    /// </summary>
    public void Remove(MidiReader reader)
    {
        if (!readers.Remove(reader)) return;
        reader.Dispose();
        for (var id = 1; id <= devices.Count; id++)
            if (devices[id - 1] is { Connected: true } d && d.Reader == reader) removed.Add(id);
    }

    public void Poll(List<InputEvent> into, double now)
    {
        // Room for a frame's worth of MIDI once, so a burst never grows the list mid-play.
        if (into.Capacity < MessagesPerFrame + SpareEvents) into.Capacity = MessagesPerFrame + SpareEvents;
        Inner?.Poll(into, now);
        foreach (var id in removed) Gone(devices[id - 1]!, id, "stopped", into, now);
        removed.Clear();
        var budget = MessagesPerFrame;
        foreach (var reader in readers)
        {
            // Device changes and messages in the order they arrived, up to the frame's time.
            while (true)
            {
                var hasMessage = reader.Ring.TryPeek(out var m) && clock.RealTimeOf(m.Ticks) <= now;
                var hasChange = reader.Changes.TryPeek(out var c) && clock.RealTimeOf(c.Ticks) <= now;
                if (!hasMessage && !hasChange) break;
                if (hasChange && (!hasMessage || c.Ticks <= m.Ticks))
                {
                    reader.Changes.TryDequeue(out _);
                    Apply(reader, c, into);
                    continue;
                }
                reader.Ring.Remove();
                Deliver(m, into, ref budget);
            }
            ReleaseLost(reader, into, now);
        }
    }

    private void Deliver(in TimedMidi m, List<InputEvent> into, ref int budget)
    {
        var message = m.Message;
        if (!message.IsNoteOn && !message.IsNoteOff && !message.IsControl) return;
        var device = Find(m.Device);
        var slot = message.Channel * 128 + message.Key;
        var t = clock.RealTimeOf(m.Ticks);
        if (message.IsNoteOff)
        {
            if (device == null || !device.Held(slot)) return;
            device.SetHeld(slot, false);
            budget--;
            Insert(into, new InputEvent(InputEventKind.MidiNoteOff, t, m.Device, Midi: message));
            delivered++;
            return;
        }
        if (budget <= 0)
        {
            dropped++;
            return;
        }
        budget--;
        if (message.IsNoteOn) device?.SetHeld(slot, true);
        Insert(into, InputEvent.FromMidi(t, message, m.Device)!.Value);
        delivered++;
    }

    private void Apply(MidiReader reader, in MidiDeviceChange change, List<InputEvent> into)
    {
        var t = clock.RealTimeOf(change.Ticks);
        switch (change.Kind)
        {
            case MidiDeviceChangeKind.Connected:
            {
                var device = Find(change.Device) ?? Create(change.Device, reader);
                device.Name = change.Text;
                device.Connected = true;
                logger?.Info($"MIDI input: {change.Text} connected");
                Insert(into, new InputEvent(InputEventKind.MidiDeviceConnected, t, change.Device, Text: change.Text));
                break;
            }
            case MidiDeviceChangeKind.Disconnected:
            {
                var device = Find(change.Device);
                if (device != null) Gone(device, change.Device, change.Text, into, t);
                break;
            }
            default:
                logger?.Warning("MIDI input: " + change.Text);
                break;
        }
    }

    private void Gone(Device device, int id, string why, List<InputEvent> into, double t)
    {
        if (!device.Connected) return;
        device.Connected = false;
        ReleaseAll(device, id, into, t);
        logger?.Info($"MIDI input: {device.Name} went away ({why})");
        Insert(into, new InputEvent(InputEventKind.MidiDeviceDisconnected, t, id, Text: device.Name));
    }

    /// <summary>Note ends a full ring could not keep: the keys they would have released are released now.</summary>
    private void ReleaseLost(MidiReader reader, List<InputEvent> into, double now)
    {
        var n = reader.Ring.TakeLostNoteOffs(lost);
        for (var i = 0; i < n; i++)
        {
            var slot = lost[i];
            for (var id = 1; id <= devices.Count; id++)
            {
                var device = devices[id - 1];
                if (device == null || device.Reader != reader || !device.Held(slot)) continue;
                device.SetHeld(slot, false);
                Insert(into, new InputEvent(InputEventKind.MidiNoteOff, now, id, Midi: MidiMessage.NoteOff(slot / 128, slot % 128)));
                delivered++;
            }
        }
    }

    private void ReleaseAll(Device device, int id, List<InputEvent> into, double t)
    {
        for (var slot = 0; slot < MidiRing.NoteSlots; slot++)
        {
            if (!device.Held(slot)) continue;
            device.SetHeld(slot, false);
            Insert(into, new InputEvent(InputEventKind.MidiNoteOff, t, id, Midi: MidiMessage.NoteOff(slot / 128, slot % 128)));
            delivered++;
        }
    }

    /// <summary>Puts the event after every event not later than it, keeping the frame's events in time order.</summary>
    private static void Insert(List<InputEvent> into, in InputEvent e)
    {
        var i = into.Count;
        while (i > 0 && into[i - 1].Timestamp > e.Timestamp) i--;
        into.Insert(i, e);
    }

    private Device? Find(int id) => id >= 1 && id <= devices.Count ? devices[id - 1] : null;

    private Device Create(int id, MidiReader reader)
    {
        while (devices.Count < id) devices.Add(null);
        var device = new Device(reader);
        devices[id - 1] = device;
        return device;
    }

    public void Dispose()
    {
        foreach (var reader in readers) reader.Dispose();
        readers.Clear();
    }

    private sealed class Device(MidiReader reader)
    {
        private readonly ulong[] held = new ulong[MidiRing.NoteSlots / 64];
        public readonly MidiReader Reader = reader;
        public string Name = "";
        public bool Connected;

        public bool Held(int slot) => (held[slot >> 6] & (1UL << (slot & 63))) != 0;

        public void SetHeld(int slot, bool on)
        {
            if (on) held[slot >> 6] |= 1UL << (slot & 63);
            else held[slot >> 6] &= ~(1UL << (slot & 63));
        }
    }
}
