using Keyfall.Song;

namespace Keyfall.Tests.Song;

/// <summary>Mutated copies of real files: every one is either converted or refused with a reason, never a crash.</summary>
public class MidiFuzzTests
{
    private const int CasesPerFile = 40;

    [Fact]
    public void MutatedFilesAreConvertedOrRefusedButNeverCrash()
    {
        var work = Task.Run(() =>
        {
            var random = new Random(20240611);
            var cases = 0;
            var converted = 0;
            foreach (var file in SongTestFiles.MidiCorpus())
            {
                var original = File.ReadAllBytes(file);
                for (var i = 0; i < CasesPerFile; i++, cases++)
                {
                    var mutated = Mutate(original, random);
                    if (TryConvert(mutated, file, i)) converted++;
                }
            }
            return (cases, converted);
        });
        // Only a hang fails this wait; the whole run takes well under a second.
        Assert.True(work.Wait(TimeSpan.FromMinutes(2)), "a conversion did not finish");
        var (total, ok) = work.Result;
        Assert.True(total >= 200, $"only {total} cases");
        Assert.InRange(ok, 1, total - 1);
    }

    [Fact]
    public void MutatedFilesReadTolerantlyAreMendedOrRefusedButNeverCrashOrGrow()
    {
        var files = SongTestFiles.MidiCorpus()
            .Concat(Directory.GetFiles(Path.Combine(SongTestFiles.RepoRoot, "tests", "fixtures", "midi-mended"), "*.mid"))
            .Order(StringComparer.Ordinal).ToList();
        var work = Task.Run(() =>
        {
            var random = new Random(20261225);
            var (cases, played, mended) = (0, 0, 0);
            foreach (var file in files)
            {
                var original = File.ReadAllBytes(file);
                for (var i = 0; i < CasesPerFile / 4; i++, cases++)
                {
                    var mutated = Mutate(original, random);
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    try
                    {
                        var own = OwnSongConverter.Convert(mutated, "fuzz", 0.15f, TileSource.Auto);
                        Assert.NotEmpty(own.Chart.tileTrack.notes);
                        Assert.Null(ChartLimits.Problem(own.Chart));
                        Assert.NotNull(ChartText.Read(ChartText.Write(own.Chart)));
                        played++;
                        if (own.Mends.Any) mended++;
                    }
                    catch (MidiConversionException e)
                    {
                        Assert.False(string.IsNullOrWhiteSpace(e.Message));
                        Assert.DoesNotContain('\n', e.Message);
                    }
                    catch (Exception e)
                    {
                        Assert.Fail($"{Path.GetFileName(file)} case {i} (tolerant): {e}");
                    }
                    // What a file declares (a chunk length, a track count) is never what is allocated: the work
                    // stays within a bound set by the bytes given.
                    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    Assert.True(allocated < 4L * 1024 * 1024 + 400L * mutated.Length, $"{Path.GetFileName(file)} case {i}: {allocated} bytes for {mutated.Length}");
                }
            }
            return (cases, played, mended);
        });
        // Only a hang fails this wait; the whole run takes about a second.
        Assert.True(work.Wait(TimeSpan.FromMinutes(2)), "a conversion did not finish");
        var (total, plays, mends) = work.Result;
        Assert.InRange(plays, 1, total - 1);
        Assert.InRange(mends, 1, plays);
    }

    private static bool TryConvert(byte[] bytes, string file, int index)
    {
        var any = false;
        foreach (var auto in new[] { false, true })
        {
            var chart = new SongTileData("fuzz", "", "fuzz", auto ? 0f : 0.2f, 1f);
            var logs = "";
            try
            {
                if (auto) Utils.MidiToSongTileDataAuto(bytes, chart, 0.15f, ref logs);
                else Utils.MidiToSongTileData(bytes, chart, ref logs);
            }
            catch (MidiConversionException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                Assert.DoesNotContain('\n', e.Message);
                continue;
            }
            catch (Exception e)
            {
                Assert.Fail($"{Path.GetFileName(file)} case {index} ({(auto ? "auto" : "two-track")}): {e}");
            }
            Utils.FixSongTileData(chart, fixFull: !auto, canDual: false);
            if (chart.playTrack.notes.Count > 0) Utils.FitSongTileData(chart);
            // Whatever came out can be written as chart text: every value is finite.
            Assert.NotNull(ChartText.Read(ChartText.Write(chart)));
            any = true;
        }
        return any;
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        var edits = 1 + random.Next(4);
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3: bytes.RemoveAt(at); break;
                case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                case 5:
                    // Interesting values where lengths, statuses and data bytes live.
                    bytes[at] = new byte[] { 0x00, 0x7F, 0x80, 0x90, 0xF0, 0xF7, 0xFF, 0x2F, 0x51 }[random.Next(9)];
                    break;
                default:
                    var length = Math.Min(bytes.Count - at, 1 + random.Next(16));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
            }
        }
        return bytes.ToArray();
    }
}
