using System.Diagnostics;
using System.Globalization;
using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Song;
using Keyfall.UI.L10n;

namespace Keyfall.Bench.Window;

/// <summary>
/// Console mode --song-entry [SECONDS] [SONG...]: the game as a player starts it, in the window (under Xvfb, at
/// its frame cap), through the loading screen to the home screen; then for each song (default: the four with a
/// backing track; "all": every built-in song) Play as the song list's button does, automatic play from the start
/// tile on, SECONDS of play (default 30) after its first tile, and back home. For the span from Play to the first
/// tile it prints every frame over 20 ms (from one frame's start to the next, so the cap's wait is in it) and the
/// longest frame's own work (update and drawing, up to presenting); for the play after it, the frame times, what
/// the game thread allocated per frame, and the process's resident memory and managed heap at its end.
/// </summary>
internal static class SongEntry
{
    private const double SettleSeconds = 1.5;
    private const double LongFrameMs = 20;
    private const int MaxFrames = 60 * 600;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "--song-entry") return false;
        var seconds = 30.0;
        var songs = new List<string>();
        foreach (var a in args.Skip(1))
        {
            if (double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) seconds = s;
            else songs.Add(a);
        }
        exitCode = Run(seconds, songs);
        return true;
    }

    private static int Run(double playSeconds, List<string> songs)
    {
        var data = Directory.CreateTempSubdirectory("keyfall-song-entry-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "user.dat"), "{\"noAds\":true}");
            var run = new Runner(playSeconds, songs);
            var code = WindowRun.Run(false, null, 0, null, data, new WindowRun.Options { Until = run.AfterFrame }, session =>
            {
                GameStart.Launch(session, SystemLanguage.English);
                run.Timer = new RenderTimer(session.Host.Renderer!);
                session.Host.Renderer = run.Timer;
                session.Host.InputSource = new AutoPlayer(session.Host, AutoPlayMode.Perfect, session.Host.InputSource);
            }, Console.Out, Console.Error);
            run.Print(Console.Out);
            return code;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private enum Phase { Starting, Settling, Entering, Playing, Leaving, Done }

    private sealed class Runner(double playSeconds, List<string> songs)
    {
        private readonly double[] interval = new double[MaxFrames];
        private readonly double[] work = new double[MaxFrames];
        private readonly long[] allocated = new long[MaxFrames];
        private readonly List<string> lines = [];
        private Phase phase = Phase.Starting;
        private int song = -1;
        private int frames;
        private int entryFrames;
        private long lastEnd;
        private long lastAllocated;
        private double phaseStart;
        private double pressedAt;

        public RenderTimer Timer { get; set; } = null!;

        public bool AfterFrame(EngineHost host)
        {
            var now = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            if (lastEnd != 0 && frames < MaxFrames && phase is Phase.Entering or Phase.Playing)
            {
                interval[frames] = (now - lastEnd) * 1000.0 / Stopwatch.Frequency;
                work[frames] = (Timer.PresentStartedAt - lastEnd) * 1000.0 / Stopwatch.Frequency;
                allocated[frames] = bytes - lastAllocated;
                frames++;
            }
            var t = host.Clock.UnscaledTime;
            var screens = ScreenManager.Instance!;
            switch (phase)
            {
                case Phase.Starting:
                    if (screens.CurrentScreen?.ViewName == screens.HomeScreen && !screens.IsBusy) Next(Phase.Settling, t);
                    break;
                case Phase.Settling:
                    if (t - phaseStart < SettleSeconds) break;
                    if (++song == SongList().Count)
                    {
                        phase = Phase.Done;
                        return true;
                    }
                    var manager = GameManager.Instance!;
                    var data = manager.SongList.First(s => s.storeID == SongList()[song]);
                    frames = 0;
                    pressedAt = t;
                    if (!RunLauncher.Instance!.Play(data)) throw new InvalidOperationException($"{data.storeID} would not start");
                    Next(Phase.Entering, t);
                    break;
                case Phase.Entering:
                    if (Game.Instance is { totalTiles: > 0 })
                    {
                        entryFrames = frames;
                        Next(Phase.Playing, t);
                    }
                    break;
                case Phase.Playing:
                    if (t - phaseStart < playSeconds) break;
                    Report(SongList()[song], t);
                    RunLauncher.Instance!.LeaveGame("the benchmark went on to the next song");
                    Next(Phase.Leaving, t);
                    break;
                case Phase.Leaving:
                    if (screens.CurrentScreen?.ViewName == screens.HomeScreen && !screens.IsBusy) Next(Phase.Settling, t);
                    break;
            }
            lastEnd = Stopwatch.GetTimestamp();
            lastAllocated = GC.GetAllocatedBytesForCurrentThread();
            return false;
        }

        private List<string> SongList()
        {
            if (songs is ["all"])
            {
                songs.Clear();
                songs.AddRange(GameManager.Instance!.SongList.Select(s => s.storeID));
            }
            if (songs.Count == 0)
                songs.AddRange(GameManager.Instance!.SongList.Where(s => s.beat > 0).Select(s => s.storeID));
            return songs;
        }

        private void Next(Phase p, double t)
        {
            phase = p;
            phaseStart = t;
        }

        private void Report(string storeID, double t)
        {
            var entry = new Span<double>(interval, 0, entryFrames);
            var entryWork = new Span<double>(work, 0, entryFrames);
            var longOnes = new List<string>();
            for (var i = 0; i < entryFrames; i++)
                if (interval[i] > LongFrameMs) longOnes.Add($"frame {i}: {interval[i]:0.0} ms (own work {work[i]:0.0} ms)");
            var play = frames - entryFrames;
            var playIntervals = interval.AsSpan(entryFrames, play).ToArray();
            Array.Sort(playIntervals);
            long playBytes = 0;
            var allocatingFrames = 0;
            var where = new List<string>();
            for (var i = entryFrames; i < frames; i++)
            {
                playBytes += allocated[i];
                if (allocated[i] <= 0) continue;
                allocatingFrames++;
                if (where.Count < 4) where.Add($"{allocated[i]} B in frame {i - entryFrames}");
            }
            var entrySeconds = entry.ToArray().Sum() / 1000;
            lines.Add($"{storeID}: Play to first tile {entrySeconds:0.00} s, {entryFrames} frames, longest {Max(entry):0.0} ms "
                + $"(own work at most {Max(entryWork):0.0} ms), {longOnes.Count} over {LongFrameMs} ms");
            foreach (var l in longOnes) lines.Add("    " + l);
            lines.Add($"    play: {play} frames in {t - phaseStart:0.0} s, frame p50 {Pick(playIntervals, 0.5):0.00} ms, p99 {Pick(playIntervals, 0.99):0.00} ms, "
                + $"max {(play > 0 ? playIntervals[^1] : 0):0.00} ms; allocated on the game thread {playBytes} B "
                + $"({(play > 0 ? playBytes / (double)play : 0):0.0} B per frame, in {allocatingFrames} frames{(where.Count > 0 ? ": " + string.Join(", ", where) : "")}); "
                + $"resident {Environment.WorkingSet / 1048576.0:0.0} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB");
        }

        private static double Max(Span<double> v)
        {
            var m = 0.0;
            foreach (var x in v) m = Math.Max(m, x);
            return m;
        }

        private static double Pick(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

        public void Print(TextWriter o)
        {
            o.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
            foreach (var l in lines) o.WriteLine(l);
        }
    }
}
