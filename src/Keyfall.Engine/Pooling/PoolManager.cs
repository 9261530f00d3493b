using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;

namespace Keyfall.Engine.Pooling;

/// <summary>
/// Object pools keyed by resource path. A pool instantiates its template from the resources; taking an object
/// activates it, returning it deactivates it and renames it to the path. Returning an object twice, or one the
/// pool never gave out, throws at once.
/// </summary>
public sealed class PoolManager
{
    private readonly EngineHost host;
    private readonly Dictionary<string, Pool> pools = new(StringComparer.Ordinal);
    private readonly Dictionary<long, Pool> owner = new();

    internal PoolManager(EngineHost host) => this.host = host;

    public bool HasPool(string path) => pools.ContainsKey(path);

    /// <summary>Creates the pool with <paramref name="initialCount"/> inactive copies; an existing pool is kept.
    /// Returns false (with a log line) when the template is missing.</summary>
    public bool CreatePool(string path, int initialCount)
    {
        if (pools.ContainsKey(path)) return true;
        if (!host.Resources.HasTemplate(path))
        {
            host.Logger.Error($"pool '{path}': no such object template");
            return false;
        }
        var pool = new Pool(path);
        pools[path] = pool;
        for (var i = 0; i < initialCount; i++) pool.Free.Push(Make(pool));
        if (host.Renderer is { } renderer && pool.Free.TryPeek(out var copy)) PrepareTextures(renderer, copy.Transform);
        return true;
    }

    // Pooled objects come out in the middle of play: their pictures are uploaded when the pool is made instead.
    private static void PrepareTextures(IRenderer renderer, Transform node)
    {
        if (node.GameObject.GetComponent<SpriteRenderer>()?.Sprite?.Texture is { } texture) renderer.PrepareTexture(texture);
        foreach (var child in node.Children) PrepareTextures(renderer, child);
    }

    /// <summary>An active object from the pool (creating the pool with one object if needed); null if the template is missing.</summary>
    public GameObject? Spawn(string path)
    {
        if (!pools.TryGetValue(path, out var pool))
        {
            if (!CreatePool(path, 1)) return null;
            pool = pools[path];
        }
        // Grow by one when about to run dry, so there is always a spare.
        if (pool.Free.Count <= 1) pool.Free.Push(Make(pool));
        var obj = pool.Free.Pop();
        while (obj.IsDestroyed)
        {
            if (pool.Free.Count == 0) pool.Free.Push(Make(pool));
            obj = pool.Free.Pop();
        }
        pool.Out.Add(obj.Id);
        obj.SetActive(true);
        return obj;
    }

    public void Despawn(GameObject obj)
    {
        if (!owner.TryGetValue(obj.Id, out var pool))
            throw new InvalidOperationException($"'{obj.Name}' was not made by any pool");
        if (!pool.Out.Remove(obj.Id))
            throw new InvalidOperationException($"'{obj.Name}' was returned to pool '{pool.Path}' twice");
        obj.SetActive(false);
        obj.Name = pool.Path;
        pool.Free.Push(obj);
    }

    public int CountOut(string path) => pools.TryGetValue(path, out var p) ? p.Out.Count : 0;
    public int CountFree(string path) => pools.TryGetValue(path, out var p) ? p.Free.Count : 0;

    private GameObject Make(Pool pool)
    {
        var obj = host.Resources.Instantiate(pool.Path)!;
        obj.SetActive(false);
        obj.Name = pool.Path;
        owner[obj.Id] = pool;
        return obj;
    }

    private sealed class Pool(string path)
    {
        public string Path { get; } = path;
        public Stack<GameObject> Free { get; } = new();
        public HashSet<long> Out { get; } = new();
    }
}
