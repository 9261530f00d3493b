using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Audio;

/// <summary>
/// Records the mixed stream into a WAV file. The audio thread only copies each block into a lock-free ring
/// (<see cref="Capture"/>); the game thread writes the ring to disk once per frame (<see cref="Drain"/>), so file
/// access never stalls the audio. If the game thread falls behind by more than the ring holds, frames are lost and
/// counted. A file that stops taking sound (a full disk) ends the recording, whatever it holds up to its last
/// flush stays playable, and <see cref="Failure"/> says why; the game goes on.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    private readonly SpscRing<float> ring = new(1 << 20);
    private readonly float[] chunk = new float[16384];
    private readonly DataWrites writes;
    private readonly WavWriter writer;
    private volatile WriteFailure? failure;
    private long droppedFrames;
    private long lastFlushFrames;
    private bool closed;

    private WavRecorder(WavWriter writer, DataWrites writes)
    {
        this.writer = writer;
        this.writes = writes;
    }

    public string Path => writer.Path;

    public long FramesWritten => writer.FramesWritten;

    public long DroppedFrames => Interlocked.Read(ref droppedFrames);

    /// <summary>Why the recording stopped early; null while it goes on (and after it ended well).</summary>
    public WriteFailure? Failure => failure;

    /// <summary>A recording into <paramref name="path"/>, or null with why the file cannot be written.</summary>
    public static WavRecorder? Open(string path, out WriteFailure? failure)
    {
        // The file is the player's choice, outside the data folder: its writes have a set of their own.
        var writes = new DataWrites();
        WavWriter? opened = null;
        failure = writes.Write(path, WriteKind.Asked, () => opened = new WavWriter(path));
        return opened == null ? null : new WavRecorder(opened, writes);
    }

    /// <summary>Audio thread: queues one rendered block.</summary>
    public void Capture(ReadOnlySpan<float> interleavedStereo)
    {
        if (failure != null) return;
        var taken = ring.Write(interleavedStereo);
        if (taken < interleavedStereo.Length) Interlocked.Add(ref droppedFrames, (interleavedStereo.Length - taken) / 2);
    }

    /// <summary>Game thread: writes what has been captured; the header is brought up to date about once a second.</summary>
    public void Drain()
    {
        if (closed) return;
        failure ??= writes.Write(Path, WriteKind.Asked, WriteCaptured);
        if (failure != null) Close();
    }

    public void Dispose()
    {
        if (closed) return;
        Drain();
        Close();
    }

    private void WriteCaptured()
    {
        int n;
        while ((n = ring.Read(chunk)) > 0) writer.Write(chunk.AsSpan(0, n));
        if (writer.FramesWritten - lastFlushFrames >= AudioClip.SampleRate)
        {
            writer.Flush();
            lastFlushFrames = writer.FramesWritten;
        }
    }

    private void Close()
    {
        if (closed) return;
        closed = true;
        // Closing writes the final sizes, which a full disk refuses as well.
        var last = writes.Write(Path, WriteKind.Asked, writer.Dispose);
        failure ??= last;
    }
}
