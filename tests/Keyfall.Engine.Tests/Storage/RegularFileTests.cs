using System.Diagnostics;
using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Tests.Storage;

public sealed class RegularFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "keyfall-regular-" + Guid.NewGuid().ToString("N"));

    public RegularFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string name) => Path.Combine(folder, name);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65536)]
    [InlineData(200_000)]
    public void ReadsARegularFileWholeUpToTheLimit(int size)
    {
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(PathOf("f"), bytes);
        Assert.Equal(bytes, RegularFile.ReadAllBytes(PathOf("f"), 200_000));
        if (size > 0) Assert.Throws<FileTooLargeException>(() => RegularFile.ReadAllBytes(PathOf("f"), size - 1));
    }

    [Fact]
    public void ADeviceThatNeverEndsStopsAtTheLimitAndOneThatIsEmptyGivesNothing()
    {
        File.CreateSymbolicLink(PathOf("zero.mid"), "/dev/zero");
        File.CreateSymbolicLink(PathOf("null.mid"), "/dev/null");
        Assert.Equal(1_000_000, Assert.Throws<FileTooLargeException>(() => RegularFile.ReadAllBytes(PathOf("zero.mid"), 1_000_000)).Limit);
        Assert.Empty(RegularFile.ReadAllBytes(PathOf("null.mid"), 1_000_000));
    }

    [Fact]
    public void AFifoWithoutAWriterIsRefusedAtOnce()
    {
        Assert.Equal(0, Process.Start("mkfifo", PathOf("pipe.mid")).WaitForExitAsync().Wait(10_000) ? 0 : 1);
        var read = Task.Run(() => RegularFile.ReadAllBytes(PathOf("pipe.mid"), 1000));
        // Only a hang fails this wait: without the non-blocking open the read would wait for a writer for ever.
        Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))).Wait();
        Assert.True(read.IsCompleted, "the read of a FIFO did not return");
        var error = Assert.IsType<IOException>(read.Exception!.InnerException);
        Assert.Equal("not a regular file", error.Message);
    }

    [Fact]
    public void FoldersAndMissingFilesAreRefused()
    {
        Assert.Equal("a folder, not a file", Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(folder, 100)).Message);
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(PathOf("missing"), 100));
    }
}
