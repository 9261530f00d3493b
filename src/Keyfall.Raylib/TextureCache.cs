using Keyfall.Engine.Logging;
using Keyfall.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Keyfall.Raylib;

/// <summary>
/// The window's pictures on the GPU, uploaded once per file (textures of the same file share the upload). A
/// picture is read and given its mipmaps on the CPU; <see cref="Prefetch"/> does that on another thread ahead of
/// time, so that its first draw only uploads it (reading a 1080 × 1920 background took 50-70 ms of the game
/// screen's first frame). Used from the main thread; only the reading runs elsewhere.
/// </summary>
internal sealed unsafe class TextureCache(Logger log) : IDisposable
{
    /// <summary>Pictures read ahead and not drawn yet, at most: the oldest is let go beyond it.</summary>
    private const int MaxPending = 32;

    private readonly Dictionary<string, GpuTexture> uploaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Image>> pending = new(StringComparer.Ordinal);
    private readonly Queue<string> pendingOrder = new();
    private GpuTexture? placeholder;

    /// <summary>The GPU texture for a picture, read (or taken from what was read ahead) and uploaded on first use.</summary>
    public GpuTexture Resolve(Texture texture)
    {
        if (texture.NativeHandle is GpuTexture cached) return cached;
        var gpu = texture.FilePath == null ? Placeholder() : Load(texture.FilePath);
        texture.NativeHandle = gpu;
        return gpu;
    }

    /// <summary>Starts reading the picture on another thread, unless it is uploaded or being read already.</summary>
    public void Prefetch(Texture texture)
    {
        if (texture.NativeHandle != null || texture.FilePath is not { } path) return;
        if (uploaded.ContainsKey(path) || pending.ContainsKey(path)) return;
        if (pending.Count >= MaxPending) Forget(pendingOrder.Dequeue());
        pending[path] = Task.Run(() => Decode(path));
        pendingOrder.Enqueue(path);
    }

    private GpuTexture Load(string path)
    {
        if (uploaded.TryGetValue(path, out var shared)) return shared;
        Image image;
        if (pending.Remove(path, out var reading)) image = reading.GetAwaiter().GetResult();
        else image = Decode(path);
        if (image.Data == null)
        {
            log.Warning($"texture '{path}' could not be loaded; drawing a placeholder");
            return Placeholder();
        }
        Texture2D tex;
        try
        {
            tex = Rl.LoadTextureFromImage(image);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        if (tex.Id == 0)
        {
            log.Warning($"texture '{path}' could not be uploaded; drawing a placeholder");
            return Placeholder();
        }
        Rl.SetTextureFilter(tex, TextureFilter.Trilinear);
        Rl.SetTextureWrap(tex, TextureWrap.Clamp);
        var gpu = new GpuTexture(tex, false);
        uploaded[path] = gpu;
        return gpu;
    }

    /// <summary>The picture with its mipmaps made on the CPU: the GPU's own mipmap generation costs Mesa's
    /// software GL about 100 ms the first time (it builds a pipeline for it). Needs no window; any thread.</summary>
    private static Image Decode(string path)
    {
        var image = Rl.LoadImage(path);
        if (image.Data != null) Rl.ImageMipmaps(ref image);
        return image;
    }

    private void Forget(string path)
    {
        if (!pending.Remove(path, out var reading)) return;
        var image = reading.GetAwaiter().GetResult();
        if (image.Data != null) Rl.UnloadImage(image);
    }

    private GpuTexture Placeholder()
    {
        if (placeholder != null) return placeholder;
        var image = Rl.GenImageChecked(64, 64, 16, 16, new RlColor(255, 0, 255, 255), new RlColor(0, 0, 0, 255));
        var tex = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        placeholder = new GpuTexture(tex, true);
        return placeholder;
    }

    public void Dispose()
    {
        while (pendingOrder.Count > 0) Forget(pendingOrder.Dequeue());
    }
}

/// <summary>A picture on the GPU; the placeholder stands in for one that could not be loaded.</summary>
internal sealed record GpuTexture(Texture2D Texture, bool IsPlaceholder);
