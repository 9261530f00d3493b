using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;

namespace Keyfall.Engine.Resources;

/// <summary>
/// Resources by path under the assets folder ("songs/ode_to_joy", "Piano/60", "Themes/classic/SingleTile"), with
/// the file extension found by kind; object templates are registered by code under their path. A missing or
/// unreadable resource gives one log line per path and null. Paths never leave the assets folder.
/// </summary>
public sealed class ResourceManager
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".csv", ".bytes", ""];
    private static readonly string[] BytesExtensions = [".bytes", ".sf3", ".sf2", ".mid", ".bin", ""];
    private static readonly string[] AudioExtensions = [".ogg", ".wav"];

    private readonly EngineHost host;
    private readonly Dictionary<string, Func<EngineHost, GameObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly object gate = new();

    internal ResourceManager(EngineHost host, string? root)
    {
        this.host = host;
        Root = root ?? AssetLocator.Find();
        if (Root == null) host.Logger.Warning("assets folder not found; set KEYFALL_ASSETS");
    }

    public string? Root { get; }

    /// <summary>The file behind a resource path, or null. Refuses absolute paths and "..".</summary>
    public string? Locate(string path, ReadOnlySpan<string> extensions)
    {
        if (Root == null || !IsSafePath(path)) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(Root, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public bool Exists(string path) => Locate(path, TextExtensions) != null || Locate(path, AudioExtensions) != null
        || Locate(path, [".png"]) != null || Locate(path, BytesExtensions) != null;

    public string? LoadText(string path)
    {
        var file = Locate(path, TextExtensions);
        if (file == null) return Missing<string>(path, "text");
        try { return File.ReadAllText(file); }
        catch (IOException e) { return Broken<string>(path, e.Message); }
    }

    public byte[]? LoadBytes(string path)
    {
        var file = Locate(path, BytesExtensions);
        if (file == null) return Missing<byte[]>(path, "bytes");
        try { return File.ReadAllBytes(file); }
        catch (IOException e) { return Broken<byte[]>(path, e.Message); }
    }

    /// <summary>A data asset: a JSON file read into a record.</summary>
    public T? LoadData<T>(string path, JsonTypeInfo<T> type) where T : class
    {
        var text = LoadText(path);
        if (text == null) return null;
        try { return JsonSerializer.Deserialize(text, type); }
        catch (JsonException e) { return Broken<T>(path, e.Message); }
    }

    /// <summary>A sprite from a PNG; <paramref name="pixelsPerUnit"/> sets its world size.</summary>
    public Sprite? LoadSprite(string path, float pixelsPerUnit = 100f)
    {
        lock (gate)
        {
            var key = path + "@" + pixelsPerUnit;
            if (sprites.TryGetValue(key, out var cached)) return cached;
            Sprite? sprite = null;
            var file = Locate(path, [".png"]);
            if (file == null) Missing<Sprite>(path, "picture");
            else if (!PngInfo.TryReadSize(file, out var w, out var h)) Broken<Sprite>(path, "not a PNG file");
            else sprite = new Sprite(new Texture(file, w, h), pixelsPerUnit: pixelsPerUnit);
            sprites[key] = sprite;
            return sprite;
        }
    }

    /// <summary>The sprite, or the visible placeholder for a missing picture.</summary>
    public Sprite LoadSpriteOrPlaceholder(string path, float pixelsPerUnit = 100f) =>
        LoadSprite(path, pixelsPerUnit) ?? new Sprite(Texture.Placeholder(), pixelsPerUnit: 64);

    public AudioClip? LoadAudioClip(string path)
    {
        lock (gate)
        {
            if (clips.TryGetValue(path, out var cached)) return cached;
            var clip = DecodeAudioClip(path);
            clips[path] = clip;
            return clip;
        }
    }

    /// <summary>The audio resource decoded afresh and not kept here: for big clips whose owner lets them go
    /// (backing tracks). Safe to call from any thread.</summary>
    public AudioClip? DecodeAudioClip(string path)
    {
        var file = Locate(path, AudioExtensions);
        if (file == null) return Missing<AudioClip>(path, "audio clip");
        try { return AudioDecoder.DecodeFile(file, path); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return Broken<AudioClip>(path, e.Message);
        }
    }

    public void RegisterTemplate(string path, Func<EngineHost, GameObject> factory) => templates[path] = factory;

    public bool HasTemplate(string path) => templates.ContainsKey(path);

    /// <summary>A new object built from the template at <paramref name="path"/>, or null (logged) if there is none.</summary>
    public GameObject? Instantiate(string path)
    {
        if (templates.TryGetValue(path, out var factory)) return factory(host);
        return Missing<GameObject>(path, "object template");
    }

    public static bool IsSafePath(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains('\0')
        && Array.TrueForAll(path.Split('/'), part => part.Length > 0 && part != "." && part != "..");

    private T? Missing<T>(string path, string kind) where T : class
    {
        lock (reported)
            if (reported.Add(kind + ":" + path)) host.Logger.Warning($"missing {kind} resource '{path}'");
        return null;
    }

    private T? Broken<T>(string path, string why) where T : class
    {
        lock (reported)
            if (reported.Add("broken:" + path)) host.Logger.Warning($"resource '{path}' could not be read: {why}");
        return null;
    }
}
