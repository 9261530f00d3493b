using System.Collections.Concurrent;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Progress;

/// <summary>
/// The difficulty level of every catalogue song, from the chart it plays (the built-in chart, or the song file
/// that overrides it). Worked out on a worker thread the first time a level is asked for, so the rows and the
/// sort by difficulty never wait for fifty charts to load; a level not known yet is 0, and
/// <see cref="Version"/> rises as levels become known. A song file saved by the editor or the preview is worked
/// out again. The stored setting <see cref="SortSetting"/> keeps the player's choice of order for the lists.
/// </summary>
public sealed class SongDifficulties
{
    public const string SortSetting = "songSort";

    private readonly EngineHost host;
    private readonly ConcurrentDictionary<string, int> levels = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly Queue<string> waiting = new();
    private readonly HashSet<string> queued = new(StringComparer.Ordinal);
    private SongLoader? loader;
    private bool working;
    private int version;

    public SongDifficulties(EngineHost host) => this.host = host;

    /// <summary>The levels of the current host.</summary>
    public static SongDifficulties? Instance => HostServices.Get<SongDifficulties>();

    /// <summary>Rises each time a level becomes known (any thread may raise it; read it on the main thread).</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>The player's choice of order for the catalogue lists.</summary>
    public CatalogueSort Sort
    {
        get => host.Settings.GetInt(SortSetting, 0) is var n && Enum.IsDefined((CatalogueSort)n) ? (CatalogueSort)n : CatalogueSort.ListOrder;
        set => host.Settings.SetInt(SortSetting, (int)value);
    }

    /// <summary>The level of a song, 1 to 5; 0 while it is being worked out or when its chart cannot be read.</summary>
    public int LevelOf(SongData song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (levels.TryGetValue(song.storeID, out var level)) return level;
        Start();
        return 0;
    }

    /// <summary>
    /// The positions of <paramref name="shown"/> (indexes into <paramref name="list"/>) in the order asked for;
    /// songs of one level, and songs whose level is not known yet (last), keep their order.
    /// </summary>
    public List<int> Order(IReadOnlyList<SongData> list, List<int> shown, CatalogueSort sort)
    {
        if (sort == CatalogueSort.ListOrder) return shown;
        var keyed = shown.Select((index, position) => (index, position, level: LevelOf(list[index]))).ToList();
        keyed.Sort((a, b) =>
        {
            if ((a.level == 0) != (b.level == 0)) return a.level == 0 ? 1 : -1;
            var byLevel = sort == CatalogueSort.EasiestFirst ? a.level.CompareTo(b.level) : b.level.CompareTo(a.level);
            return byLevel != 0 ? byLevel : a.position.CompareTo(b.position);
        });
        return keyed.Select(k => k.index).ToList();
    }

    /// <summary>Hands every catalogue song to the worker, once.</summary>
    private void Start()
    {
        var catalogue = host.Services.Get<SongCatalogue>(HostServices.CompositionRoot);
        if (catalogue == null) return;
        if (loader == null)
        {
            loader = catalogue.Loader;
            loader.Saved += Forget;
        }
        lock (gate)
        {
            foreach (var song in catalogue.SongList)
                if (!levels.ContainsKey(song.storeID) && queued.Add(song.storeID)) waiting.Enqueue(song.storeID);
            if (working || waiting.Count == 0) return;
            working = true;
        }
        var work = loader;
        var thread = new Thread(() => Work(work)) { IsBackground = true, Name = "song-difficulty", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private void Forget(string storeID)
    {
        levels.TryRemove(storeID, out _);
        lock (gate) queued.Remove(storeID);
        Interlocked.Increment(ref version);
    }

    private void Work(SongLoader from)
    {
        while (true)
        {
            string storeID;
            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    working = false;
                    return;
                }
                storeID = waiting.Dequeue();
            }
            int level;
            try
            {
                level = ChartDifficulty.Of(from.LoadSong(storeID).tileTrack.notes).Level;
            }
            catch (SongLoadException e)
            {
                // A chart that cannot be read has no level; playing it says why.
                host.Logger.Info($"difficulty of '{storeID}' not known: {e.Message}");
                level = 0;
            }
            levels[storeID] = level;
            lock (gate) queued.Remove(storeID);
            Interlocked.Increment(ref version);
        }
    }
}
