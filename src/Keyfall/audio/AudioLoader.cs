namespace Keyfall.Audio;

/// <summary>
/// The one thread that decodes audio off the game thread: what a song about to be played needs goes first, the
/// rest (the piano keys no song has asked for yet) after it. The thread starts with the first job and ends when
/// the loader is stopped; jobs never run on the caller's thread, so a job may take as long as it likes.
/// </summary>
internal sealed class AudioLoader : IDisposable
{
    private readonly Queue<Action> urgent = new();
    private readonly Queue<Action> background = new();
    private readonly object gate = new();
    private readonly Action<Exception> onError;
    private Thread? thread;
    private bool stopped;
    private int running;

    public AudioLoader(Action<Exception> onError) => this.onError = onError;

    /// <summary>No job waiting or running.</summary>
    public bool Idle
    {
        get
        {
            lock (gate) return urgent.Count == 0 && background.Count == 0 && running == 0;
        }
    }

    /// <summary>Queues a job ahead of the background ones; false once the loader is stopped.</summary>
    public bool RunSoon(Action job) => Add(urgent, job);

    public bool RunLater(Action job) => Add(background, job);

    /// <summary>Waits until every job has run (for a caller with nothing better to do, and tests).</summary>
    public void WaitIdle()
    {
        lock (gate)
            while (!stopped && (urgent.Count > 0 || background.Count > 0 || running > 0)) Monitor.Wait(gate);
    }

    /// <summary>Drops the jobs not started and waits for the one running, so nothing is written after this.</summary>
    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            stopped = true;
            urgent.Clear();
            background.Clear();
            Monitor.PulseAll(gate);
            t = thread;
        }
        if (t != null && t != Thread.CurrentThread) t.Join();
    }

    private bool Add(Queue<Action> queue, Action job)
    {
        lock (gate)
        {
            if (stopped) return false;
            queue.Enqueue(job);
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "audio loader", Priority = ThreadPriority.BelowNormal };
                thread.Start();
            }
            Monitor.PulseAll(gate);
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                while (!stopped && urgent.Count == 0 && background.Count == 0) Monitor.Wait(gate);
                if (stopped) return;
                job = urgent.Count > 0 ? urgent.Dequeue() : background.Dequeue();
                running++;
            }
            try
            {
                job();
            }
            catch (Exception e)
            {
                onError(e);
            }
            finally
            {
                lock (gate)
                {
                    running--;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}
