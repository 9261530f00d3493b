using System.Text.Json;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Audio;

/// <summary>
/// Every instrument of the shipped list plays the reference passage (the one its gain was set on) as loud as the
/// piano, and the mix limiter keeps every sample off full scale.
/// </summary>
[Collection(LoudnessRunsCollection.Name)]
public sealed class InstrumentLoudnessTests
{
    private const double Seconds = 30;
    private static readonly string Reference = Path.Combine(SongTestFiles.RepoRoot, "tools", "audio", "loudness-reference.mid");

    private static readonly Lazy<MeasuredRun[]> Runs = new(() =>
        MeasuredRun.PlayAll(InstrumentNames().Select((_, n) => (Func<MeasuredRun>)(() => MeasuredRun.Play(Reference, n, Seconds))).ToList()));

    private static List<string> InstrumentNames()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(SongTestFiles.AssetsFolder, "InstrumentsData.json")));
        return doc.RootElement.GetProperty("Instruments").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToList();
    }

    public static TheoryData<int, string> Instruments()
    {
        var data = new TheoryData<int, string>();
        var names = InstrumentNames();
        for (var n = 0; n < names.Count; n++) data.Add(n, names[n]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Instruments))]
    public void An_instrument_plays_as_loud_as_the_piano_within_1_dB_and_no_sample_comes_near_full_scale(int number, string name)
    {
        var piano = Runs.Value[0];
        var run = Runs.Value[number];
        Assert.InRange(piano.Lufs, -30, -6);
        Assert.True(Math.Abs(run.Lufs - piano.Lufs) <= 1.0, $"{name}: {run.Lufs:F2} LUFS, the piano {piano.Lufs:F2} LUFS");
        Assert.True(run.Meter.SamplesNearFullScale == 0,
            $"{name}: {run.Meter.SamplesNearFullScale} samples near full scale ({run.Meter.SamplesAtFullScale} at it), peak {run.Meter.SamplePeakDb:F2} dBFS");
    }
}
