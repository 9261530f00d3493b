using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Tests.Storage;

public class AtomicFileConcurrencyTests
{
    [Fact]
    public void Writes_of_one_file_from_several_threads_at_once_each_land_whole()
    {
        var dir = Directory.CreateTempSubdirectory("keyfall-atomic-");
        try
        {
            var path = Path.Combine(dir.FullName, "best.kfr");
            // Each writer's content is its own byte repeated, so a mix of two writers shows in the file.
            var contents = Enumerable.Range(1, 8).Select(i => Enumerable.Repeat((byte)i, 64 * 1024).ToArray()).ToArray();
            var failures = 0;
            Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                try { AtomicFile.WriteAllBytes(path, contents[i % contents.Length]); }
                catch (IOException) { Interlocked.Increment(ref failures); }
            });
            Assert.Equal(0, failures);
            var final = File.ReadAllBytes(path);
            Assert.Equal(64 * 1024, final.Length);
            Assert.All(final, b => Assert.Equal(final[0], b));
            Assert.Equal(new[] { path }, Directory.GetFiles(dir.FullName));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
