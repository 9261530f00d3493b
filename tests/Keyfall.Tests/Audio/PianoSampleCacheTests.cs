using Keyfall.Audio;
using Keyfall.Engine.Audio;

namespace Keyfall.Tests.Audio;

public class PianoSampleCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("keyfall-piano-cache-").FullName;
    private readonly byte[] source = [1, 2, 3, 4, 5];

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static AudioClip Clip() => new("Piano/60", Enumerable.Range(0, 4800).Select(i => MathF.Sin(i * 0.01f)).ToArray());

    [Fact]
    public void A_written_key_reads_back_sample_for_sample()
    {
        var cache = new PianoSampleCache(folder);
        var clip = Clip();
        Assert.True(cache.TryWrite(60, clip, PianoSampleCache.HashOf(source), out _));
        var read = cache.TryRead(60, "Piano/60", PianoSampleCache.HashOf(source), out var problem);
        Assert.Null(problem);
        Assert.Equal(clip.Samples, read!.Samples);
        Assert.Null(cache.TryRead(61, "Piano/61", PianoSampleCache.HashOf(source), out problem));
        Assert.Null(problem);
    }

    public static TheoryData<string> Damages => new() { "truncated", "sample flipped", "other version", "other source", "not a cache" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_short_stale_or_foreign_file_is_refused(string damage)
    {
        var cache = new PianoSampleCache(folder);
        Assert.True(cache.TryWrite(60, Clip(), PianoSampleCache.HashOf(source), out _));
        var path = cache.PathFor(60);
        var bytes = File.ReadAllBytes(path);
        var hash = PianoSampleCache.HashOf(source);
        switch (damage)
        {
            case "truncated": bytes = bytes[..^100]; break;
            case "sample flipped": bytes[PianoSampleCache.HeaderSize + 1000] ^= 0x40; break;
            case "other version": bytes[8] = 99; break;
            case "other source": hash = PianoSampleCache.HashOf([9, 9, 9]); break;
            case "not a cache": bytes[0] = (byte)'X'; break;
        }
        File.WriteAllBytes(path, bytes);
        Assert.Null(cache.TryRead(60, "Piano/60", hash, out var problem));
        Assert.NotNull(problem);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_says_so_and_leaves_nothing()
    {
        var blocked = Path.Combine(folder, "file-not-folder");
        File.WriteAllText(blocked, "");
        var cache = new PianoSampleCache(blocked);
        Assert.False(cache.TryWrite(60, Clip(), PianoSampleCache.HashOf(source), out var problem));
        Assert.NotNull(problem);
        Assert.Equal([blocked], Directory.GetFileSystemEntries(folder));
    }
}
