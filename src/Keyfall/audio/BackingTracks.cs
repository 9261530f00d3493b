using Keyfall.Engine.Audio;

namespace Keyfall.Audio;

/// <summary>
/// The decoded backing tracks the song player holds (tens of megabytes each): the current song's and, so that
/// playing the same song again starts at once, the one left last; never more. Main thread only.
/// </summary>
internal sealed class BackingTracks
{
    private Entry? current;
    private Entry? recent;

    public string? CurrentPath => current?.Path;

    /// <summary>Tracks held, the current one included.</summary>
    public int Held => (current?.Clip != null ? 1 : 0) + (recent?.Clip != null ? 1 : 0);

    /// <summary>A held track of that resource path, or null.</summary>
    public bool TryFind(string path, out AudioClip? clip)
    {
        var e = current?.Path == path ? current : recent?.Path == path ? recent : null;
        clip = e?.Clip;
        return e != null;
    }

    /// <summary>The track becomes the current one; the one it replaces is kept as the recent one.</summary>
    public void MakeCurrent(string path, AudioClip? clip)
    {
        if (current?.Path == path)
        {
            current = new Entry(path, clip);
            return;
        }
        if (recent?.Path == path) recent = null;
        if (current != null) recent = current;
        current = new Entry(path, clip);
    }

    /// <summary>Lets the recent track go (a song without one starts: nothing would play it again at once); true
    /// when one was held.</summary>
    public bool LetGoRecent()
    {
        if (recent?.Clip == null) return false;
        recent = null;
        return true;
    }

    /// <summary>The song is left: its track is kept as the recent one, the one before is let go (true when that
    /// one held a track).</summary>
    public bool Leave()
    {
        if (current == null) return false;
        var dropped = recent?.Clip != null && recent.Clip != current.Clip;
        recent = current;
        current = null;
        return dropped;
    }

    private sealed record Entry(string Path, AudioClip? Clip);
}
