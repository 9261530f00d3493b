using System.Collections.Concurrent;
using System.Diagnostics;
using Keyfall.Engine.Native;

namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// A source of MIDI messages read on its own thread, so a message is stamped the moment it arrives, not when the
/// next frame starts. Messages go into a fixed ring that the frame empties (<see cref="MidiInput"/>); devices
/// appearing and going away, and problems worth a log line, go into a small queue beside it.
///
/// Lifecycle: built (nothing runs), <see cref="MidiInput.Add"/> starts the thread, <see cref="Dispose"/> wakes
/// and joins it. <see cref="Run"/> owns every native resource it opens and closes them before it returns.
/// </summary>
public abstract class MidiReader : IDisposable
{
    private Thread? thread;
    private Func<int>? newDevice;
    private volatile bool stopping;
    private WakeEvent? wake;

    protected MidiReader(string name) => Name = name;

    /// <summary>What the reader reads, for the log ("/tmp/keys.fifo", "ALSA sequencer").</summary>
    public string Name { get; }

    internal MidiRing Ring { get; } = new();
    internal ConcurrentQueue<MidiDeviceChange> Changes { get; } = new();

    /// <summary>Set by <see cref="Dispose"/>; <see cref="Run"/> returns soon after.</summary>
    protected bool Stopping => stopping;

    /// <summary>Readable (poll) when the reader should look at <see cref="Stopping"/>.</summary>
    protected int WakeFd => wake?.Fd ?? -1;

    internal void Start(Func<int> deviceIds)
    {
        if (thread != null) throw new InvalidOperationException($"MIDI reader {Name} already started");
        newDevice = deviceIds;
        wake = new WakeEvent();
        thread = new Thread(Body) { IsBackground = true, Name = "midi " + Name, Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>Reads until <see cref="Stopping"/>; runs on the reader's thread.</summary>
    protected abstract void Run();

    /// <summary>A number for a new device, unique across every reader of the input.</summary>
    protected int NewDevice() => newDevice!();

    protected void Post(long ticks, in MidiMessage message, int device) => Ring.TryWrite(new TimedMidi(ticks, message, device));

    protected void Connected(int device, string name) =>
        Changes.Enqueue(new MidiDeviceChange(Stopwatch.GetTimestamp(), MidiDeviceChangeKind.Connected, device, name));

    protected void Disconnected(int device, string why) =>
        Changes.Enqueue(new MidiDeviceChange(Stopwatch.GetTimestamp(), MidiDeviceChangeKind.Disconnected, device, why));

    protected void Problem(string text) =>
        Changes.Enqueue(new MidiDeviceChange(Stopwatch.GetTimestamp(), MidiDeviceChangeKind.Problem, 0, text));

    private void Body()
    {
        try
        {
            Run();
        }
        catch (Exception e)
        {
            // A reader that fails must not take the game with it: the frame logs why MIDI input stopped.
            Problem($"MIDI input from {Name} stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (thread != null)
        {
            wake!.Signal();
            thread.Join();
            thread = null;
        }
        wake?.Dispose();
        wake = null;
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the reader opened before its thread started (also when it never started).</summary>
    protected virtual void Release()
    {
    }
}
