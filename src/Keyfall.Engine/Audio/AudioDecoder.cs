using System.Buffers.Binary;
using NVorbis;

namespace Keyfall.Engine.Audio;

/// <summary>Decodes Ogg Vorbis and PCM WAV files to 48 kHz interleaved stereo floats.</summary>
public static class AudioDecoder
{
    public static AudioClip DecodeFile(string file, string name) => DecodeBytes(File.ReadAllBytes(file), file, name);

    /// <summary>The bytes of <paramref name="file"/>, already read, decoded by the file's kind.</summary>
    public static AudioClip DecodeBytes(byte[] bytes, string file, string name) =>
        file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? DecodeWav(bytes, name) : DecodeOgg(bytes, name);

    public static AudioClip DecodeOgg(byte[] bytes, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels < 1 || reader.SampleRate <= 0) throw new InvalidDataException("no audio stream");
            var all = new float[Math.Clamp(reader.TotalSamples * channels + 4096, 4096, 1 << 26)];
            var count = 0;
            while (true)
            {
                if (all.Length - count < 4096) Array.Resize(ref all, all.Length * 2);
                var read = reader.ReadSamples(all, count, all.Length - count);
                if (read <= 0) break;
                count += read;
            }
            return new AudioClip(name, ToStereo48k(all.AsSpan(0, count - count % channels).ToArray(), channels, reader.SampleRate));
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            // The Vorbis reader reports damaged streams with assorted exception types.
            throw new InvalidDataException($"not a readable Ogg Vorbis stream: {e.Message}", e);
        }
    }

    public static AudioClip DecodeWav(byte[] b, string name)
    {
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || body + size > b.Length) size = b.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14, 2));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels < 1 || rate <= 0) throw new InvalidDataException("WAV data before its format");
                return new AudioClip(name, ToStereo48k(Pcm(b.AsSpan(body, size), format, bits), channels, rate));
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without data");
    }

    private static float[] Pcm(ReadOnlySpan<byte> data, int format, int bits)
    {
        if (format == 3 && bits == 32)
        {
            var f = new float[data.Length / 4];
            for (var i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
            return f;
        }
        if (format != 1) throw new NotSupportedException($"WAV format {format} is not supported");
        switch (bits)
        {
            case 16:
            {
                var f = new float[data.Length / 2];
                for (var i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
                return f;
            }
            case 24:
            {
                var f = new float[data.Length / 3];
                for (var i = 0; i < f.Length; i++)
                    f[i] = ((data[i * 3] << 8 | data[i * 3 + 1] << 16 | data[i * 3 + 2] << 24) >> 8) / 8388608f;
                return f;
            }
            case 8:
            {
                var f = new float[data.Length];
                for (var i = 0; i < f.Length; i++) f[i] = (data[i] - 128) / 128f;
                return f;
            }
            default: throw new NotSupportedException($"{bits}-bit WAV is not supported");
        }
    }

    /// <summary>Mixes down or duplicates channels to stereo and resamples linearly to 48 kHz.</summary>
    public static float[] ToStereo48k(float[] samples, int channels, int rate)
    {
        var frames = samples.Length / channels;
        var stereo = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var l = samples[i * channels];
            var r = channels > 1 ? samples[i * channels + 1] : l;
            stereo[i * 2] = l;
            stereo[i * 2 + 1] = r;
        }
        if (rate == AudioClip.SampleRate) return stereo;
        var outFrames = (int)((long)frames * AudioClip.SampleRate / rate);
        var result = new float[outFrames * 2];
        var step = rate / (double)AudioClip.SampleRate;
        for (var i = 0; i < outFrames; i++)
        {
            var src = i * step;
            var j = (int)src;
            var frac = (float)(src - j);
            var k = Math.Min(j + 1, frames - 1);
            result[i * 2] = stereo[j * 2] + (stereo[k * 2] - stereo[j * 2]) * frac;
            result[i * 2 + 1] = stereo[j * 2 + 1] + (stereo[k * 2 + 1] - stereo[j * 2 + 1]) * frac;
        }
        return result;
    }
}
