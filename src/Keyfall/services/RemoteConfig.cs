using System.Globalization;
using System.Text.Json;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;

namespace Keyfall.Services;

/// <summary>
/// The remote configuration of this build: a local file "remote-config.json" in the data folder, one JSON object
/// whose members are texts or numbers ({"INTER_ADS": "15", "FORCE_ADS": 60}). It is read once, when the analytics
/// SDK starts. No file: every key gives its default. A file that is not such an object gives every default too,
/// with one log line.
/// </summary>
public sealed class RemoteConfig
{
    public const string FileName = "remote-config.json";

    /// <summary>Four numbers take a few bytes; anything this big is not such a file.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly Dictionary<string, string> values;

    private RemoteConfig(Dictionary<string, string> values) => this.values = values;

    public static RemoteConfig Empty { get; } = new(new Dictionary<string, string>(StringComparer.Ordinal));

    public int Count => values.Count;

    public static RemoteConfig Load(DataFolder folder, Logger logger)
    {
        var path = folder.PathFor(FileName);
        if (!File.Exists(path) && !Directory.Exists(path)) return Empty;
        try
        {
            return Parse(System.Text.Encoding.UTF8.GetString(RegularFile.ReadRegular(path, MaxBytes)));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            logger.Warning($"remote configuration {path} ignored ({e.Message.Split('\n')[0]}); the advert pacing keeps its defaults");
            return Empty;
        }
    }

    /// <summary>Reads the file's text; throws <see cref="JsonException"/> or <see cref="FormatException"/> when it is not a flat object.</summary>
    public static RemoteConfig Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number => p.Value.GetRawText(),
                _ => throw new FormatException($"\"{p.Name}\" is neither a text nor a number"),
            };
        }
        return new RemoteConfig(values);
    }

    /// <summary>The value of <paramref name="key"/> as text, or <paramref name="defaultText"/> when the file has none.</summary>
    public string GetString(string key, string defaultText) => values.TryGetValue(key, out var v) ? v : defaultText;

    /// <summary>A decimal number (invariant culture, finite and not negative), else null.</summary>
    public static float? ParseSeconds(string text) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= 0 ? f : null;

    /// <summary>A whole number not below zero, else null ("2.5" is not one).</summary>
    public static int? ParseWhole(string text) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 ? i : null;
}
