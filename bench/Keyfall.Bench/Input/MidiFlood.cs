using System.Diagnostics;
using System.Globalization;
using Keyfall.Engine.Input;

namespace Keyfall.Bench.Input;

/// <summary>
/// Console mode --midi-flood [SECONDS] [SONG] [piano|lanes]: the play run of --midi-latency, while a writer pushes note presses
/// and releases into the FIFO as fast as the reader takes them for SECONDS (default 5). Prints how many came,
/// were handed to the game and were dropped, the most presses one frame got, the frame's update time before and
/// during the flood, what the frames allocated, and how many keys were left down afterwards (there should be none).
/// </summary>
internal static class MidiFlood
{
    private const double FrameSeconds = 1.0 / 60;
    private const int WarmUpFrames = 120;
    private const int QuietFrames = 300;
    private const int FloodWarmUpFrames = 60;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "--midi-flood") return false;
        var seconds = args.Length >= 2 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var mode = args.Length >= 4 && args[3] == "lanes" ? Keyfall.Gameplay.MidiPlayMode.Lanes : Keyfall.Gameplay.MidiPlayMode.Piano;
        exitCode = Run(seconds, args.Length >= 3 ? args[2] : "turkish_march", mode);
        return true;
    }

    private static int Run(double seconds, string storeID, Keyfall.Gameplay.MidiPlayMode mode)
    {
        using var play = new BenchPlay(storeID, mode);
        var host = play.Host;
        using var writerHandle = play.Fifo.OpenWriter();
        long written = 0;
        var stop = false;
        var writer = new Thread(() =>
        {
            var chunk = new byte[3000];
            for (var i = 0; i < chunk.Length / 6; i++)
            {
                var key = (byte)(36 + i % 48);
                chunk.AsSpan(i * 6, 6).SetAll(key, 0x90, 0x80);
            }
            while (!Volatile.Read(ref stop))
            {
                BenchFifo.Write(writerHandle, chunk);
                Interlocked.Add(ref written, chunk.Length / 3);
            }
        }) { IsBackground = true, Name = "bench flood" };

        var quiet = new List<double>(QuietFrames);
        var flood = new List<double>((int)(seconds * 120) + 10);
        var maxPresses = 0;
        long allocStart = 0, allocFrames = 0;
        var floodFrames = (int)(seconds / FrameSeconds);
        var total = WarmUpFrames + QuietFrames + floodFrames + 60;
        var next = Stopwatch.GetTimestamp();
        for (var frame = 0; frame < total; frame++)
        {
            if (frame == WarmUpFrames + QuietFrames) writer.Start();
            if (frame == WarmUpFrames + QuietFrames + FloodWarmUpFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (frame == WarmUpFrames + QuietFrames + floodFrames) Volatile.Write(ref stop, true);
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            var ms = BenchFifo.Ms(t0, Stopwatch.GetTimestamp());
            var inFlood = frame >= WarmUpFrames + QuietFrames && frame < WarmUpFrames + QuietFrames + floodFrames;
            if (frame >= WarmUpFrames && frame < WarmUpFrames + QuietFrames) quiet.Add(ms);
            if (inFlood)
            {
                flood.Add(ms);
                var presses = 0;
                var events = host.Input.Events;
                for (var k = 0; k < events.Count; k++)
                    if (events[k].Kind == InputEventKind.MidiNoteOn) presses++;
                maxPresses = Math.Max(maxPresses, presses);
                if (frame >= WarmUpFrames + QuietFrames + FloodWarmUpFrames) allocFrames++;
            }
            if (frame == WarmUpFrames + QuietFrames + floodFrames - 1) allocStart = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            next += (long)(Stopwatch.Frequency * FrameSeconds);
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else next = Stopwatch.GetTimestamp();
        }
        writer.Join();
        var held = 0;
        for (var key = 0; key < 128; key++)
            if (host.Input.GetNote(key)) held++;
        quiet.Sort();
        flood.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"flood: {written} messages written in {seconds:0.#} s ({written / seconds:0} a second), {play.Midi.Delivered} handed to the game, {play.Midi.Dropped} dropped"));
        Console.WriteLine(string.Create(inv, $"most presses in one frame: {maxPresses} (the frame's limit is {play.Midi.MessagesPerFrame})"));
        Console.WriteLine(string.Create(inv, $"frame (update) time: before the flood median {P(quiet, 0.5):0.000} ms, p99 {P(quiet, 0.99):0.000} ms; during it median {P(flood, 0.5):0.000} ms, p99 {P(flood, 0.99):0.000} ms, max {flood[^1]:0.000} ms"));
        Console.WriteLine(string.Create(inv, $"allocated per frame during the flood (after its first second): {allocStart / (double)Math.Max(1, allocFrames):0.0} B"));
        Console.WriteLine($"keys left down after it: {held}");
        return held == 0 ? 0 : 1;
    }

    private static void SetAll(this Span<byte> six, byte key, byte on, byte off)
    {
        six[0] = on;
        six[1] = key;
        six[2] = 100;
        six[3] = off;
        six[4] = key;
        six[5] = 64;
    }

    private static double P(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
}
