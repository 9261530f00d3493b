using System.Collections.Concurrent;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Resources;

namespace Keyfall.Audio;

/// <summary>
/// The piano's 88 samples ("Piano/21" … "Piano/108"), each loaded the first time it is asked for: from the
/// sample cache in the data folder when that holds it for the same source bytes, else decoded (Vorbis decoding is
/// the slow part, about 10 ms a key) and written to the cache for the next start. A key whose file is missing or
/// cannot be decoded stays empty, with one log line. Keys can be loaded on the caller's thread (<see cref="Get"/>)
/// or handed to the audio loader; a key is only ever loaded once, whoever asks first. Decoded clips are immutable,
/// so they are also kept for the life of the process by file and modification time: a second host (the next test,
/// a new session) reuses them without touching the disk.
/// </summary>
internal sealed class PianoSamples
{
    public const string Folder = "Piano/";
    public const int FirstKey = 21;
    public const int LastKey = 108;

    private const int NotLoaded = 0;
    private const int Loading = 1;
    private const int Loaded = 2;

    private static readonly ConcurrentDictionary<string, (DateTime Written, AudioClip Clip)> Decoded = new();
    private static readonly string[] Extensions = [".ogg", ".wav"];

    private readonly ResourceManager resources;
    private readonly Logger logger;
    private readonly AudioClip?[] clips = new AudioClip?[LastKey + 1];
    private readonly int[] states = new int[LastKey + 1];
    private readonly object gate = new();
    private PianoSampleCache? cache;

    public PianoSamples(ResourceManager resources, PianoSampleCache? cache, Logger logger)
    {
        this.resources = resources;
        this.cache = cache;
        this.logger = logger;
    }

    /// <summary>The clips by key as far as they are loaded (entries fill in as keys load; read, never write).</summary>
    public AudioClip?[] Clips => clips;

    /// <summary>The keys, those the button melody plays first, then outwards from middle C: the order in which
    /// keys nobody asked for are loaded in the background.</summary>
    public static IEnumerable<int> BackgroundOrder(IEnumerable<int> first) =>
        first.Concat(Enumerable.Range(FirstKey, LastKey - FirstKey + 1).OrderBy(k => Math.Abs(k - 60) * 2 + (k < 60 ? 1 : 0))).Distinct();

    public bool IsLoaded(int key) => key is >= FirstKey and <= LastKey && Volatile.Read(ref states[key]) == Loaded;

    /// <summary>Every key already decoded in this process, taken at once (no disk, no decoding); true if that
    /// was all of them.</summary>
    public bool TakeDecoded()
    {
        var all = true;
        for (var key = FirstKey; key <= LastKey; key++)
        {
            var file = resources.Locate(Folder + key, Extensions);
            if (file == null || !Decoded.TryGetValue(file, out var known) || known.Written != File.GetLastWriteTimeUtc(file))
            {
                all = false;
                continue;
            }
            lock (gate)
            {
                if (states[key] != NotLoaded) continue;
                clips[key] = known.Clip;
                Volatile.Write(ref states[key], Loaded);
            }
        }
        return all;
    }

    /// <summary>The key's clip, loading it now on this thread if nobody has (waiting if another thread is).</summary>
    public AudioClip? Get(int key)
    {
        if (key is < FirstKey or > LastKey) return null;
        if (Volatile.Read(ref states[key]) == Loaded) return clips[key];
        lock (gate)
        {
            while (states[key] == Loading) Monitor.Wait(gate);
            if (states[key] == Loaded) return clips[key];
            states[key] = Loading;
        }
        AudioClip? clip = null;
        try
        {
            clip = LoadKey(key);
        }
        finally
        {
            lock (gate)
            {
                clips[key] = clip;
                Volatile.Write(ref states[key], Loaded);
                Monitor.PulseAll(gate);
            }
        }
        return clip;
    }

    private AudioClip? LoadKey(int key)
    {
        var path = Folder + key;
        var file = resources.Locate(path, Extensions);
        if (file == null)
        {
            logger.Warning($"missing audio clip resource '{path}'");
            return null;
        }
        try
        {
            var written = File.GetLastWriteTimeUtc(file);
            if (Decoded.TryGetValue(file, out var known) && known.Written == written) return known.Clip;
            var bytes = File.ReadAllBytes(file);
            var hash = PianoSampleCache.HashOf(bytes);
            string? problem = null;
            var clip = cache?.TryRead(key, path, hash, out problem);
            if (problem != null) logger.Info($"piano sample cache: key {key} decoded again ({problem})");
            if (clip == null)
            {
                clip = AudioDecoder.DecodeBytes(bytes, file, path);
                var c = cache;
                if (c != null && !c.TryWrite(key, clip, hash, out var why))
                {
                    // One line, then the samples are decoded in memory as they always could be.
                    cache = null;
                    logger.Warning($"the piano sample cache {c.Folder} cannot be written ({why}); samples are decoded at each start");
                }
            }
            Decoded[file] = (written, clip);
            return clip;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            logger.Warning($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
