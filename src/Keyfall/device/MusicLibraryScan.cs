using System.Collections.Concurrent;
using System.Diagnostics;

namespace Keyfall.Device;

/// <summary>
/// One look through the music folders on a worker thread. The worker only reads the file system and hands
/// batches of found files with a progress figure to a queue; <see cref="Drain"/> takes them on the main thread,
/// so nothing of the game is touched off it. Results stream: the first files arrive while the walk goes on.
/// </summary>
public sealed class MusicLibraryScan : IDisposable
{
    private const int BatchSize = 256;
    private static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(100);

    private readonly ConcurrentQueue<Batch> results = new();
    private readonly CancellationTokenSource cancel = new();
    private Thread? worker;

    public MusicLibraryScan(IReadOnlyList<string> roots)
    {
        Roots = roots.ToArray();
    }

    public IReadOnlyList<string> Roots { get; }

    /// <summary>Progress as of the last <see cref="Drain"/>.</summary>
    public ScanProgress Progress { get; private set; } = ScanProgress.NotStarted;

    /// <summary>Done and every result drained.</summary>
    public bool IsDone => Progress.Done;

    /// <summary>Why the walk stopped early, if something unforeseen went wrong; null otherwise.</summary>
    public string? Error { get; private set; }

    public void Start()
    {
        if (worker != null) throw new InvalidOperationException("the scan has already started");
        worker = new Thread(Run) { IsBackground = true, Name = "midi-scan", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Moves the files found since the last call into <paramref name="into"/>; main thread only.</summary>
    public int Drain(List<FoundMidiFile> into)
    {
        var added = 0;
        while (results.TryDequeue(out var batch))
        {
            into.AddRange(batch.Files);
            added += batch.Files.Length;
            Progress = batch.Progress;
            Error ??= batch.Error;
        }
        return added;
    }

    public void Cancel() => cancel.Cancel();

    public void Dispose() => Cancel();

    private void Run()
    {
        var walker = new MidiFileWalker();
        var batch = new List<FoundMidiFile>();
        var sinceFlush = Stopwatch.StartNew();
        string? error = null;

        void Flush(bool done)
        {
            results.Enqueue(new Batch(batch.ToArray(), walker.Progress(done), error));
            batch.Clear();
            sinceFlush.Restart();
        }

        walker.FolderDone = () =>
        {
            if (sinceFlush.Elapsed >= FlushInterval) Flush(done: false);
        };
        try
        {
            foreach (var file in walker.Walk(Roots, cancel.Token))
            {
                batch.Add(file);
                if (batch.Count >= BatchSize || sinceFlush.Elapsed >= FlushInterval) Flush(done: false);
            }
        }
        catch (Exception e)
        {
            // An exception escaping a worker thread would end the app; the main thread logs it instead.
            error = e.GetType().Name + ": " + e.Message;
        }
        Flush(done: true);
    }

    private sealed record Batch(FoundMidiFile[] Files, ScanProgress Progress, string? Error);
}
