using System.Collections.Concurrent;
using Keyfall.Core;
using Keyfall.Engine.Scene;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// Works out, for each file of the My-songs list, what it gives to play (tiles, difficulty, what was mended, the
/// tracks and channels to choose from, or why it cannot play): one file after another on a worker thread, from
/// its cache record while that is still true, else by converting it (<see cref="MySongLoader.Summarize"/>).
/// Results are taken on the main thread, each frame, and reported through <see cref="Prepared"/>. A new listing
/// (<see cref="Restart"/>) drops the files still waiting and counts afresh; a choice of tiles for one file
/// (<see cref="Choose"/>) goes before the files waiting. The worker stops when the app quits.
/// </summary>
public sealed class MySongPreparation : Component
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly LinkedList<Job> jobs = new();
    private readonly ConcurrentQueue<(Job Job, MySongLoadResult Result)> done = new();
    private readonly Dictionary<string, MySongLoadResult> results = new(StringComparer.Ordinal);
    private readonly HashSet<string> counted = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim signal = new(0);
    private Thread? worker;
    private volatile bool stopping;
    private int generation;
    private int converted;
    private int failed;
    private int choicesWaiting;

    /// <summary>A file has been worked out (path, result, and whether it answers a choice of tiles); main thread.</summary>
    public event Action<string, MySongLoadResult, bool>? Prepared;

    /// <summary>The files of the current listing handed over, converted and failed.</summary>
    public PreparationProgress Progress => new(counted.Count, converted, failed);

    /// <summary>Nothing waits: every file of the listing and every choice of tiles is settled.</summary>
    public bool Idle => Progress.Idle && choicesWaiting == 0;

    private MySongCache Cache => Host.Services.Get<MySongs>(HostServices.CompositionRoot)!.MySongCache;

    /// <summary>What is known of a file: the last result worked out or played; null before that.</summary>
    public MySongLoadResult? ResultFor(string path) => results.GetValueOrDefault(path);

    /// <summary>A new listing: the files still waiting are dropped and the counts start again. Results stay known.</summary>
    public void Restart()
    {
        lock (gate)
        {
            generation++;
            for (var node = jobs.First; node != null;)
            {
                var next = node.Next;
                if (!node.Value.Choice) jobs.Remove(node);
                node = next;
            }
        }
        counted.Clear();
        converted = failed = 0;
    }

    /// <summary>Hands over a file of the current listing (a file already handed over is not counted twice).</summary>
    public void Add(string path, string title)
    {
        if (!counted.Add(path)) return;
        Enqueue(new Job(path, title, null, generation), first: false);
    }

    /// <summary>Works the file out again for another choice of tiles, before the files waiting.</summary>
    public void Choose(string path, string title, TileSource tiles)
    {
        choicesWaiting++;
        Enqueue(new Job(path, title, tiles, generation), first: true);
    }

    /// <summary>What a run found out about a file (it was played): the list shows that from now on.</summary>
    public void Note(string path, MySongLoadResult result) => results[path] = result with { Chart = null };

    /// <summary>Waits for the worker to settle everything handed over (tests, the command line); main thread.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            TakeResults();
            if (Idle) return true;
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(2);
        }
    }

    protected override void Update() => TakeResults();

    protected override void OnDestroy() => Stop();

    protected override void OnApplicationQuit() => Stop();

    private void Enqueue(Job job, bool first)
    {
        lock (gate)
        {
            if (stopping) return;
            if (first) jobs.AddFirst(job);
            else jobs.AddLast(job);
            if (worker == null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "mysongs-prepare", Priority = ThreadPriority.BelowNormal };
                worker.Start(Cache);
            }
        }
        signal.Release();
    }

    private void TakeResults()
    {
        while (done.TryDequeue(out var item))
        {
            var (job, result) = item;
            if (job.Choice)
            {
                choicesWaiting--;
                // A choice the file cannot give leaves what was known; the player is told through the event.
                if (result.Ok) results[job.Path] = result;
                Prepared?.Invoke(job.Path, result, true);
                continue;
            }
            if (job.Generation != generation) continue;
            if (result.Ok) converted++;
            else failed++;
            results[job.Path] = result;
            Prepared?.Invoke(job.Path, result, false);
        }
    }

    private void Work(object? state)
    {
        var cache = (MySongCache)state!;
        while (true)
        {
            signal.Wait();
            if (stopping) return;
            Job job;
            lock (gate)
            {
                if (jobs.First == null) continue;
                job = jobs.First.Value;
                jobs.RemoveFirst();
            }
            MySongLoadResult result;
            try
            {
                result = job.Tiles is { } tiles
                    ? MySongLoader.Summarize(cache, job.Path, job.Title, tiles)
                    : MySongLoader.Summarize(cache, job.Path, job.Title);
            }
            catch (Exception e)
            {
                // Whatever a strange file does to the converter, the worker goes on with the next one.
                result = MySongLoadResult.Failed("could not convert: " + e.Message);
            }
            done.Enqueue((job, result));
        }
    }

    private void Stop()
    {
        Thread? running;
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            jobs.Clear();
            running = worker;
        }
        signal.Release();
        // The worker finishes the file in hand, so nothing is written into the data folder once the game has gone.
        running?.Join(StopWait);
    }

    private sealed record Job(string Path, string Title, TileSource? Tiles, int Generation)
    {
        public bool Choice => Tiles != null;
    }
}
