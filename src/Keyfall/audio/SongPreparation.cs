using Keyfall.Engine.Audio;

namespace Keyfall.Audio;

/// <summary>
/// What one song still waits for before it can be played: piano keys and its backing track being loaded by the
/// audio loader. Jobs finish on the loader's thread; the game thread looks at <see cref="Done"/> or waits.
/// </summary>
internal sealed class SongPreparation
{
    private readonly object gate = new();
    private int pending;
    private AudioClip? beat;

    public SongPreparation(string? beatPath) => BeatPath = beatPath;

    /// <summary>The backing track's resource path (null: the song has none).</summary>
    public string? BeatPath { get; }

    /// <summary>The decoded track once its job has run (null if it could not be read).</summary>
    public AudioClip? Beat
    {
        get
        {
            lock (gate) return beat;
        }
    }

    public bool Done
    {
        get
        {
            lock (gate) return pending == 0;
        }
    }

    public void Add(AudioLoader loader, Action job)
    {
        lock (gate) pending++;
        void Run()
        {
            try
            {
                job();
            }
            finally
            {
                Finished();
            }
        }
        // A stopped loader (the app is quitting) takes nothing: the job runs here instead of never.
        if (!loader.RunSoon(Run)) Run();
    }

    public void AddBeat(AudioLoader loader, Func<AudioClip?> decode) => Add(loader, () => SetBeat(decode()));

    public void SetBeat(AudioClip? clip)
    {
        lock (gate) beat = clip;
    }

    private void Finished()
    {
        lock (gate)
        {
            pending--;
            Monitor.PulseAll(gate);
        }
    }
}
