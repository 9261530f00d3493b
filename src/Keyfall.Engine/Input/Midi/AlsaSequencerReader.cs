/*
 * Feeds sequencer events into the reader's ring and change queue from one background thread.
 * TryOpen creates the port and follows the announcements before that thread exists; Run then
 * subscribes to the ports already present and sleeps in poll until events or a stop arrive. Drain
 * empties the sequencer's queue and hands each event to Handle, which posts notes and controllers
 * or passes port changes to Subscribe and Gone. The device map is touched only on the reader's
 * thread, so it needs no lock.
 */
using System.Diagnostics;
using Keyfall.Engine.Native;

namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// MIDI input through the ALSA sequencer: the game's client offers one writable port, listens to the system's
/// announcements and subscribes to every input port there is (the loop-back port aside) and every one that
/// appears later, so a keyboard plugged in mid-game is heard as soon as the kernel announces it. Ports that go
/// away are reported gone.
/// </summary>
public sealed unsafe class AlsaSequencerReader : MidiReader
{
    private readonly AlsaSequencer seq;
    private readonly int port;
    /// <summary>
    /// Device number by packed client and port; holds only ports whose subscription succeeded.
    /// </summary>
    private readonly Dictionary<int, int> devices = new();

    private AlsaSequencerReader(AlsaSequencer seq, int port) : base("ALSA sequencer")
    {
        this.seq = seq;
        this.port = port;
    }

    /// <summary>Opens the sequencer; null with the reason (no sequencer device, permission, no library).</summary>
    public static AlsaSequencerReader? TryOpen(out string? problem)
    {
        var seq = AlsaSequencer.Open(out problem);
        if (seq == null) return null;
        var port = AlsaSeq.snd_seq_create_simple_port(seq.Handle, "Keyfall input", AlsaSeq.CapWrite | AlsaSeq.CapSubsWrite,
            AlsaSeq.TypeMidiGeneric | AlsaSeq.TypeApplication);
        if (port < 0)
        {
            problem = "the sequencer refused the game's input port: " + AlsaSeq.ErrorText(port);
            // No reader exists yet to own the sequencer, so each failure here must close it.
            seq.Dispose();
            return null;
        }
        var err = AlsaSeq.snd_seq_connect_from(seq.Handle, port, AlsaSeq.SystemClient, AlsaSeq.AnnouncePort);
        if (err < 0)
        {
            problem = "the sequencer's announcements cannot be followed: " + AlsaSeq.ErrorText(err);
            seq.Dispose();
            return null;
        }
        return new AlsaSequencerReader(seq, port);
    }

    protected override void Run()
    {
        AlsaSeq.SilenceThisThread();
        try
        {
            // Announcements are already being followed, so a port that appears during this listing
            // is not missed; if it shows up both ways, Handle ignores the second.
            foreach (var p in seq.InputPorts()) Subscribe(p);
            var count = AlsaSeq.snd_seq_poll_descriptors_count(seq.Handle, LibC.PollIn);
            var fds = new LibC.PollFd[count + 1];
            // Slot 0 is the wake descriptor, the sequencer's follow from slot 1. Poll has no
            // timeout, so without it Dispose would wait in Join on an idle system.
            fds[0] = new LibC.PollFd { Fd = WakeFd, Events = LibC.PollIn };
            fixed (LibC.PollFd* p = fds)
            {
                AlsaSeq.snd_seq_poll_descriptors(seq.Handle, p + 1, (uint)count, LibC.PollIn);
                while (!Stopping)
                {
                    var ready = LibC.Poll(p, (nuint)fds.Length, -1);
                    if (ready < 0)
                    {
                        var err = LibC.LastError;
                        if (err == LibC.EINTR) continue;
                        throw new IOException("poll: " + LibC.Describe(err));
                    }
                    Drain();
                }
            }
        }
        finally
        {
            seq.Dispose();
        }
    }

    /// <summary>
    /// Covers a reader that never started. After a normal run this is the second Dispose of the
    /// same sequencer, since Run has already closed it.
    /// </summary>
    protected override void Release() => seq.Dispose();

    private void Drain()
    {
        while (true)
        {
            var r = AlsaSeq.snd_seq_event_input(seq.Handle, out var ev);
            var ticks = Stopwatch.GetTimestamp();
            // -ENOSPC: the kernel's queue for this client overflowed and dropped events; reading goes on.
            if (r == -AlsaSeq.ENOSPC) continue;
            if (r < 0 || ev == null) return;
            Handle(ev, ticks);
        }
    }

    private void Handle(AlsaSeqEvent* ev, long ticks)
    {
        switch (ev->Type)
        {
            case AlsaSeqEvent.NoteOn or AlsaSeqEvent.NoteOff or AlsaSeqEvent.Controller:
            {
                // Notes from a port not in the map, such as one already reported gone, are
                // dropped.
                if (!devices.TryGetValue(Key(ev->SourceClient, ev->SourcePort), out var device)) return;
                var ch = ev->Channel & 0x0F;
                // A note-on with velocity 0 comes out of MidiMessage.NoteOn as a note-off with
                // velocity 64.
                var m = ev->Type switch
                {
                    AlsaSeqEvent.NoteOn => MidiMessage.NoteOn(ch, ev->Note, ev->Velocity),
                    AlsaSeqEvent.NoteOff => MidiMessage.NoteOff(ch, ev->Note, ev->Velocity),
                    _ => MidiMessage.Control(ch, (int)(ev->Param & 0x7F), ev->Value),
                };
                Post(ticks, m, device);
                return;
            }
            case AlsaSeqEvent.PortStart or AlsaSeqEvent.PortChange:
            {
                // Subscribing twice would give the same port a second device number.
                if (devices.ContainsKey(Key(ev->AddressClient, ev->AddressPort))) return;
                if (seq.Port(ev->AddressClient, ev->AddressPort) is { } info) Subscribe(info);
                return;
            }
            case AlsaSeqEvent.PortExit:
                Gone(Key(ev->AddressClient, ev->AddressPort));
                return;
            case AlsaSeqEvent.ClientExit:
            {
                var client = ev->AddressClient;
                // Works on a copy of the keys because Gone removes entries during the loop.
                foreach (var key in devices.Keys.ToArray())
                    if (key >> 8 == client) Gone(key);
                return;
            }
        }
    }

    private void Subscribe(MidiPortInfo info)
    {
        if (info.LoopBack) return;
        var colon = info.Address.IndexOf(':');
        var client = int.Parse(info.Address.AsSpan(0, colon), provider: System.Globalization.CultureInfo.InvariantCulture);
        var sourcePort = int.Parse(info.Address.AsSpan(colon + 1), provider: System.Globalization.CultureInfo.InvariantCulture);
        var err = AlsaSeq.snd_seq_connect_from(seq.Handle, port, client, sourcePort);
        // A refused port stays out of the map, so a later PortChange tries it again.
        if (err < 0)
        {
            Problem($"cannot listen to {info.Name} ({info.Address}): {AlsaSeq.ErrorText(err)}");
            return;
        }
        var device = NewDevice();
        devices[Key(client, sourcePort)] = device;
        // Queued before this thread reads any event from the port, so the frame knows the device
        // before its first note.
        Connected(device, $"{info.Name} ({info.Address})");
    }

    private void Gone(int key)
    {
        // Removing first makes a repeated exit, by port and then by client, report only once.
        if (!devices.Remove(key, out var device)) return;
        Disconnected(device, "unplugged");
    }

    /// <summary>
    /// Client 20, port 1 gives 5121, and 5121 &gt;&gt; 8 is 20 again; this holds only for ports 0
    /// to 255.
    /// </summary>
    private static int Key(int client, int port) => (client << 8) | port;
}
