using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Keyfall.Engine.Audio;

namespace Keyfall.Audio;

/// <summary>
/// Decoded piano samples kept in the data folder, one file per key, so that a start reads floats instead of
/// decoding Vorbis. Each file starts with a header: a magic, the format version, the sample rate, the frame count,
/// the SHA-256 of the source file it was decoded from and the SHA-256 of its samples. A file that is short, from
/// another version, from other source bytes or whose samples do not match their hash is not used (the key is
/// decoded again and the file rewritten). Writing goes through a temporary file and a rename, so a kill leaves
/// the old file or the new one. A folder that cannot be written only costs the decoding.
/// </summary>
internal sealed class PianoSampleCache
{
    public const string FolderName = "piano-cache";
    public const int FormatVersion = 1;
    public const int HeaderSize = 8 + 4 + 4 + 4 + HashSize + HashSize;

    private const int HashSize = 32;
    private static ReadOnlySpan<byte> Magic => "KFPIANO\0"u8;

    public PianoSampleCache(string folder) => Folder = folder;

    public string Folder { get; }

    public string PathFor(int key) => Path.Combine(Folder, key + ".pcm");

    public static byte[] HashOf(ReadOnlySpan<byte> source) => SHA256.HashData(source);

    /// <summary>The key's samples when its file is whole, of this version and made from these source bytes;
    /// else null, with the reason.</summary>
    public AudioClip? TryRead(int key, string name, ReadOnlySpan<byte> sourceHash, out string? problem)
    {
        problem = null;
        var path = PathFor(key);
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(handle);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (length < HeaderSize || RandomAccess.Read(handle, header, 0) != HeaderSize) return Refuse("shorter than its header", out problem);
            if (!header[..8].SequenceEqual(Magic)) return Refuse("not a sample cache file", out problem);
            var version = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            if (version != FormatVersion) return Refuse($"format version {version}, not {FormatVersion}", out problem);
            if (BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != AudioClip.SampleRate) return Refuse("another sample rate", out problem);
            var frames = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
            if (frames < 0 || length != HeaderSize + (long)frames * 8) return Refuse("truncated or overlong", out problem);
            if (!header.Slice(20, HashSize).SequenceEqual(sourceHash)) return Refuse("made from other samples", out problem);
            var samples = new float[frames * 2];
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            var read = 0;
            while (read < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes[read..], HeaderSize + read);
                if (n <= 0) return Refuse("truncated", out problem);
                read += n;
            }
            Span<byte> hash = stackalloc byte[HashSize];
            SHA256.HashData(bytes, hash);
            if (!hash.SequenceEqual(header.Slice(20 + HashSize, HashSize))) return Refuse("damaged samples", out problem);
            return new AudioClip(name, samples);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(e.Message, out problem);
        }
    }

    /// <summary>Writes the key's file; false (with the reason) when the folder cannot take it.</summary>
    public bool TryWrite(int key, AudioClip clip, ReadOnlySpan<byte> sourceHash, out string? problem)
    {
        problem = null;
        var path = PathFor(key);
        var temp = Path.Combine(Folder, "." + key + ".pcm." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = MemoryMarshal.AsBytes(clip.Samples.AsSpan());
            Span<byte> header = stackalloc byte[HeaderSize];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], AudioClip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(header[16..], clip.Frames);
            sourceHash.CopyTo(header[20..]);
            SHA256.HashData(bytes, header.Slice(20 + HashSize, HashSize));
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, header, 0);
                RandomAccess.Write(handle, bytes, HeaderSize);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            problem = e.Message;
            return false;
        }
    }

    private static AudioClip? Refuse(string why, out string? problem)
    {
        problem = why;
        return null;
    }
}
