using System.Diagnostics;
using System.Globalization;
using Keyfall.Engine.Input;

namespace Keyfall.Bench.Input;

/// <summary>
/// Console mode --midi-latency [MESSAGES] [SONG] [piano|lanes]: a play run of SONG (default turkish_march,
/// automatic play, the MIDI keyboard in piano mode unless lanes is given, so every note sounds and looks for its tile) steps
/// in real time at 60 frames a second while another thread writes MESSAGES (default 10,000) note messages into a
/// FIFO read by <c>--midi-in</c>'s reader, one every millisecond or so. For each message it prints how long from
/// just before its write(2) to its arrival stamp, the moment it is in the input queue and the time judgement
/// uses; and, for scale, how long until the frame that handed it to the game began. It also counts what the
/// frame thread and the whole process allocated per frame while the messages came (after their first second,
/// in which the frame's event list grows to its working size once, which it reports apart), and in the 300
/// frames of the same run before the first message.
/// </summary>
internal static class MidiLatency
{
    private const double FrameSeconds = 1.0 / 60;
    private const int WarmUpFrames = 120;
    private const int QuietFrames = 300;
    private const int MidiWarmUpFrames = 60;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "--midi-latency") return false;
        var messages = args.Length >= 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000;
        var song = args.Length >= 3 ? args[2] : "turkish_march";
        var mode = args.Length >= 4 && args[3] == "lanes" ? Keyfall.Gameplay.MidiPlayMode.Lanes : Keyfall.Gameplay.MidiPlayMode.Piano;
        exitCode = Run(messages, song, mode);
        return true;
    }

    private static int Run(int messages, string storeID, Keyfall.Gameplay.MidiPlayMode mode)
    {
        using var play = new BenchPlay(storeID, mode);
        var (fifo, host, midi, session) = (play.Fifo, play.Host, play.Midi, play.Session);

        // The frame loop: a window's pace, sleeping to the next 60 Hz boundary like a capped frame.
        var written = new long[messages];
        var arrived = new double[messages];
        var handed = new double[messages];
        var received = 0;
        var frames = 0L;
        var writerDone = false;
        using var writerHandle = fifo.OpenWriter();
        var writer = new Thread(() =>
        {
            var random = new Random(22);
            Span<byte> m = stackalloc byte[3];
            for (var i = 0; i < messages; i++)
            {
                var key = (byte)(36 + (i / 2) % 48);
                m[0] = i % 2 == 0 ? (byte)0x90 : (byte)0x80;
                m[1] = key;
                m[2] = 100;
                // About 1 ms apart, so the writes land at every point of a frame.
                var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * (500 + random.Next(1000)) / 1_000_000;
                while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
                written[i] = Stopwatch.GetTimestamp();
                BenchFifo.Write(writerHandle, m);
            }
            Volatile.Write(ref writerDone, true);
        }) { IsBackground = true, Name = "bench writer" };

        var quietSteps = new List<double>(QuietFrames);
        var midiSteps = new List<double>(messages);
        long frameAllocStart = 0, processAllocStart = 0, measuredFrames = 0, quietFrameAlloc = 0, quietProcessAlloc = 0, growth = 0;
        var next = Stopwatch.GetTimestamp();
        var deadline = Stopwatch.StartNew();
        while (received < messages && deadline.Elapsed < TimeSpan.FromSeconds(messages / 200.0 + 30))
        {
            if (frames == WarmUpFrames)
            {
                frameAllocStart = GC.GetAllocatedBytesForCurrentThread();
                processAllocStart = GC.GetTotalAllocatedBytes(precise: true);
            }
            if (frames == WarmUpFrames + QuietFrames)
            {
                quietFrameAlloc = GC.GetAllocatedBytesForCurrentThread() - frameAllocStart;
                quietProcessAlloc = GC.GetTotalAllocatedBytes(precise: true) - processAllocStart;
                writer.Start();
                frameAllocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            if (frames == WarmUpFrames + QuietFrames + MidiWarmUpFrames)
            {
                growth = GC.GetAllocatedBytesForCurrentThread() - frameAllocStart;
                frameAllocStart = GC.GetAllocatedBytesForCurrentThread();
                processAllocStart = GC.GetTotalAllocatedBytes(precise: true);
            }
            var stepStart = Stopwatch.GetTimestamp();
            host.Step();
            var stepMs = BenchFifo.Ms(stepStart, Stopwatch.GetTimestamp());
            if (frames >= WarmUpFrames + QuietFrames + MidiWarmUpFrames) midiSteps.Add(stepMs);
            else if (frames >= WarmUpFrames && frames < WarmUpFrames + QuietFrames) quietSteps.Add(stepMs);
            frames++;
            if (frames > WarmUpFrames + QuietFrames + MidiWarmUpFrames) measuredFrames++;
            var frameStart = host.Clock.RealTime;
            var events = host.Input.Events;
            for (var k = 0; k < events.Count; k++)
            {
                var e = events[k];
                if (e.Kind is not (InputEventKind.MidiNoteOn or InputEventKind.MidiNoteOff) || received >= messages) continue;
                arrived[received] = e.Timestamp;
                handed[received] = frameStart;
                received++;
            }
            next += (long)(Stopwatch.Frequency * FrameSeconds);
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else next = Stopwatch.GetTimestamp();
            if (Volatile.Read(ref writerDone) && received < messages && deadline.Elapsed > TimeSpan.FromSeconds(messages / 200.0 + 5)) break;
        }
        var frameAlloc = GC.GetAllocatedBytesForCurrentThread() - frameAllocStart;
        var processAlloc = GC.GetTotalAllocatedBytes(precise: true) - processAllocStart;
        writer.Join();

        var latency = new double[received];
        var toFrame = new double[received];
        for (var i = 0; i < received; i++)
        {
            var sent = host.Clock.RealTimeOf(written[i]);
            latency[i] = (arrived[i] - sent) * 1000;
            toFrame[i] = (handed[i] - sent) * 1000;
        }
        Array.Sort(latency);
        Array.Sort(toFrame);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"messages: {received} of {messages} received, {midi.Dropped} dropped, run outcome {session.Outcome}, {frames} frames at 60 Hz, {mode} mode, {session.Game?.Midi?.WrongNotes ?? 0} wrong notes"));
        Console.WriteLine(string.Create(inv, $"write to input queue: median {P(latency, 0.5):0.000} ms, p90 {P(latency, 0.9):0.000} ms, p99 {P(latency, 0.99):0.000} ms, max {latency[^1]:0.000} ms"));
        Console.WriteLine(string.Create(inv, $"write to the frame that hands it over: median {P(toFrame, 0.5):0.00} ms, p99 {P(toFrame, 0.99):0.00} ms (judgement uses the arrival stamp)"));
        Console.WriteLine(string.Create(inv, $"allocated per frame before the first message: frame thread {quietFrameAlloc / (double)QuietFrames:0.0} B, whole process {quietProcessAlloc / (double)QuietFrames:0.0} B"));
        quietSteps.Sort();
        midiSteps.Sort();
        Console.WriteLine(string.Create(inv, $"frame (update) time: before the first message median {P([.. quietSteps], 0.5):0.000} ms, p99 {P([.. quietSteps], 0.99):0.000} ms; while messages arrived median {P([.. midiSteps], 0.5):0.000} ms, p99 {P([.. midiSteps], 0.99):0.000} ms"));
        Console.WriteLine(string.Create(inv, $"allocated in the first {MidiWarmUpFrames} frames with messages: {growth} B"));
        Console.WriteLine(string.Create(inv, $"allocated per frame while messages arrived, {measuredFrames} frames after those: frame thread {frameAlloc / (double)measuredFrames:0.0} B, whole process {processAlloc / (double)measuredFrames:0.0} B"));
        return received == messages ? 0 : 1;
    }

    private static double P(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
