// Usage: Loudness [--json] FILE_OR_FOLDER...
// Integrated loudness (BS.1770 / EBU R128), sample peak and the samples at or near full scale of every WAV or Ogg
// file given (folders: their .wav and .ogg files), each decoded as the game plays it (stereo, 48 kHz). --json
// prints one object a line for scripts. Exits 1 if a file cannot be read.
using System.Globalization;
using System.Text.Json;
using Keyfall.Engine.Audio;

var json = args.Contains("--json");
var files = args.Where(a => a != "--json")
    .SelectMany<string, string>(p => Directory.Exists(p)
        ? Directory.GetFiles(p).Where(f => f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
        : [p])
    .ToList();
if (files.Count == 0)
{
    Console.Error.WriteLine("usage: Loudness [--json] FILE_OR_FOLDER...");
    return 2;
}
var failed = 0;
foreach (var file in files)
{
    LoudnessMeter meter;
    try
    {
        meter = new LoudnessMeter();
        meter.Add(AudioDecoder.DecodeFile(file, Path.GetFileName(file)).Samples);
    }
    catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"{file}: {e.Message}");
        failed++;
        continue;
    }
    var lufs = meter.IntegratedLufs;
    if (json)
    {
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["file"] = file,
            ["lufs"] = double.IsFinite(lufs) ? Math.Round(lufs, 3) : null,
            ["peakDb"] = meter.SamplePeak > 0 ? Math.Round(meter.SamplePeakDb, 3) : null,
            ["fullScale"] = meter.SamplesAtFullScale,
            ["nearFullScale"] = meter.SamplesNearFullScale,
            ["seconds"] = Math.Round(meter.Seconds, 3),
        }));
        continue;
    }
    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine(string.Create(inv,
        $"{Path.GetFileName(file),-28} {(double.IsFinite(lufs) ? lufs.ToString("F2", inv) : "silent"),7} LUFS  peak {meter.SamplePeakDb,6:F2} dBFS  " +
        $"full scale {meter.SamplesAtFullScale,5}  near {meter.SamplesNearFullScale,5}  {meter.Seconds,7:F2} s"));
}
return failed == 0 ? 0 : 1;
