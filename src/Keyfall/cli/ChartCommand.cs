using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Keyfall.Rules;
using Keyfall.Engine.Storage;
using Keyfall.Song;
using Keyfall.Song.Midi;

namespace Keyfall.Cli;

/// <summary>
/// keyfall chart FILE.mid: converts a MIDI file to chart text on stdout, optionally reshaped by the fix and the fit.
/// --tolerant reads and converts as the game does the player's own files (what it mended, and tiles taken from
/// the melody, in one line on stderr); --difficulty prints the chart's difficulty line instead of the chart.
/// Exit 0 with the chart, 2 with one line on stderr when the file is refused or gives no chart, or a chart outside
/// <see cref="ChartLimits"/> (too many notes, a time or the tile duration out of range).
/// </summary>
internal static class ChartCommand
{
    public const int Refused = 2;

    private const float DefaultThousandTicksPerTile = 0.2f;
    private const float DefaultMinLength = 0.15f;

    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "A Standard MIDI File (.mid)" };
        var auto = new Option<bool>("--auto")
        {
            Description = "Automatic conversion: every track is accompaniment and the tiles are derived from it",
        };
        var timePerTile = new Option<float?>("--time-per-tile")
        {
            Description = "Two-track conversion: tile duration in thousands of ticks (default 0.2)",
            CustomParser = ParseInvariantFloat,
        };
        var minLength = new Option<float?>("--min-length")
        {
            Description = "Automatic conversion: shortest note in seconds that may set the tile duration (default 0.15)",
            CustomParser = ParseInvariantFloat,
        };
        var fix = new Option<bool>("--fix") { Description = "Derive a clean tile track from the tile track" };
        var fixFull = new Option<bool>("--fix-full") { Description = "Derive a clean tile track from the play track" };
        var fit = new Option<bool>("--fit") { Description = "Move the chart so its first play note starts at 0.01 s" };
        var tolerant = new Option<bool>("--tolerant")
        {
            Description = "Read and convert as for the player's own files: mend what the strict reading refuses, tiles from the melody when too few",
        };
        var difficulty = new Option<bool>("--difficulty") { Description = "Print the chart's difficulty instead of the chart" };

        var command = new Command("chart", "Convert a MIDI file to chart text (printed on stdout)");
        command.Arguments.Add(file);
        command.Options.Add(auto);
        command.Options.Add(timePerTile);
        command.Options.Add(minLength);
        command.Options.Add(fix);
        command.Options.Add(fixFull);
        command.Options.Add(fit);
        command.Options.Add(tolerant);
        command.Options.Add(difficulty);
        command.SetAction(parseResult => Run(
            parseResult.GetValue(file)!,
            parseResult.GetValue(auto),
            parseResult.GetValue(timePerTile),
            parseResult.GetValue(minLength),
            parseResult.GetValue(fix),
            parseResult.GetValue(fixFull),
            parseResult.GetValue(fit),
            parseResult.InvocationConfiguration.Output,
            parseResult.InvocationConfiguration.Error,
            parseResult.GetValue(tolerant),
            parseResult.GetValue(difficulty)));
        return command;
    }

    internal static int Run(FileInfo file, bool auto, float? timePerTile, float? minLength, bool fix, bool fixFull,
        bool fit, TextWriter stdout, TextWriter stderr, bool tolerant = false, bool difficulty = false)
    {
        if (fix && fixFull) return Fail(stderr, "choose one of --fix and --fix-full");
        if (tolerant && timePerTile != null) return Fail(stderr, "--time-per-tile is for the two-track conversion, not with --tolerant");
        auto |= tolerant;
        if (auto && timePerTile != null) return Fail(stderr, "--time-per-tile is for the two-track conversion, not with --auto");
        if (!auto && minLength != null) return Fail(stderr, "--min-length is for the automatic conversion (--auto)");
        if (timePerTile is { } t && !(t > 0 && float.IsFinite(t))) return Fail(stderr, "--time-per-tile must be a positive number");
        if (minLength is { } m && !(m >= 0 && float.IsFinite(m))) return Fail(stderr, "--min-length must be zero or a positive number");

        byte[] bytes;
        try
        {
            if (!file.Exists) return Fail(stderr, $"{file.FullName}: no such file");
            if (file.Length > MidiFileReader.MaxFileBytes)
                return Fail(stderr, $"{file.Name}: file too large: {file.Length} bytes, the limit is 16 MiB");
            bytes = RegularFile.ReadAllBytes(file.FullName, MidiFileReader.MaxFileBytes);
        }
        catch (FileTooLargeException)
        {
            return Fail(stderr, $"{file.Name}: file too large: it holds more than the limit of 16 MiB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"{file.Name}: cannot read: {e.Message}");
        }

        var name = Path.GetFileNameWithoutExtension(file.Name);
        var chart = new SongTileData(name, "", StoreIds.Sanitize(name), timePerTile ?? DefaultThousandTicksPerTile, 1f);
        var logs = "";
        try
        {
            if (tolerant)
            {
                var own = OwnSongConverter.Convert(bytes, name, minLength ?? DefaultMinLength, TileSource.Auto);
                chart = own.Chart;
                chart.storeID = StoreIds.Sanitize(name);
                if (own.MelodyFallback || own.Mends.Any)
                {
                    var note = own.MelodyFallback ? "tiles from the melody" : "";
                    if (own.Mends.Any) note += (note.Length > 0 ? "; " : "") + "mended: " + own.Mends.Describe();
                    stderr.WriteLine($"{file.Name}: {note}");
                }
            }
            else if (auto)
            {
                Utils.MidiToSongTileDataAuto(bytes, chart, minLength ?? DefaultMinLength, ref logs);
            }
            else
            {
                Utils.MidiToSongTileData(bytes, chart, ref logs);
                if (logs.Length > 0) return Fail(stderr, $"{file.Name}: {logs.Trim()}");
            }
            if (fix || fixFull) Utils.FixSongTileData(chart, fixFull, canDual: false);
            if (fit)
            {
                if (chart.playTrack.notes.Count == 0) return Fail(stderr, $"{file.Name}: cannot fit: the play track is empty");
                Utils.FitSongTileData(chart);
            }
            // What is written must load: a conversion or reshaping that left a field out of range says which.
            if (ChartLimits.Problem(chart) is { } problem) return Fail(stderr, $"{file.Name}: {problem}");
            if (difficulty)
            {
                stdout.WriteLine(ChartDifficulty.Of(chart.tileTrack.notes).Describe());
                return 0;
            }
            ChartText.Write(chart, stdout);
            stdout.WriteLine();
            return 0;
        }
        catch (MidiConversionException e)
        {
            return Fail(stderr, $"{file.Name}: {e.Message}");
        }
        catch (ChartTextException e)
        {
            return Fail(stderr, $"{file.Name}: {e.Message}");
        }
    }

    /// <summary>Numbers on the command line are read the same way in every locale ("0.2", never "0,2").</summary>
    private static float? ParseInvariantFloat(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
        result.AddError($"not a number: '{text}'");
        return null;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(message.ReplaceLineEndings(" "));
        return Refused;
    }
}
