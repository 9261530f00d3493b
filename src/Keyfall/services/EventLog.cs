using System.Globalization;
using System.Text;
using System.Text.Json;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Storage;

namespace Keyfall.Services;

/// <summary>
/// The local record of what the analytics calls report: one JSON object per line in "events.jsonl" of the data
/// folder, one per host. Each event is written and closed at once, so a crash or a quit loses nothing; the first
/// event of a run replaces the previous run's file, so it always holds the last run. Callable from any thread.
/// Nothing here leaves the machine.
/// </summary>
public sealed class EventLog
{
    public const string FileName = "events.jsonl";

    private readonly object gate = new();
    private readonly DataWrites writes;
    private bool started;
    private bool failed;

    internal EventLog(string path, DataWrites writes)
    {
        Path = path;
        this.writes = writes;
    }

    public static EventLog For(EngineHost host) => host.Services.Get<EventLog>(HostServices.CompositionRoot)!;

    /// <summary>How start-up makes the host's log: "events.jsonl" in the data folder.</summary>
    public static EventLog Create(EngineHost host) => new(host.DataFolder.PathFor(FileName), host.DataFolder.Writes);

    public string Path { get; }

    /// <summary>Lines written so far in this run.</summary>
    public int Count { get; private set; }

    /// <summary>Appends one event: its source, its name and its fields in the order given.</summary>
    public void Write(string source, string name, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var line = Format(DateTimeOffset.Now, source, name, fields);
        lock (gate)
        {
            if (failed) return;
            var failure = writes.Write(Path, WriteKind.Record, () =>
            {
                // The run's first event starts a new file rather than opening what is there: a FIFO in its place
                // would hold the game until something read it.
                if (!started) File.Delete(Path);
                using var stream = new FileStream(Path, started ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                stream.Write(line);
            });
            if (failure != null)
            {
                // The game goes on without its record; the writes have logged why.
                failed = true;
                return;
            }
            started = true;
            Count++;
        }
    }

    internal static byte[] Format(DateTimeOffset time, string source, string name, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            w.WriteString("source", source);
            w.WriteString("event", name);
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case float f: w.WriteNumber(key, f); break;
                    case double d: w.WriteNumber(key, d); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The recorded events of a log file, one readable line each; lines that are not events say so.</summary>
    public static IEnumerable<string> Describe(IEnumerable<string> lines)
    {
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            if (raw.Length == 0) continue;
            yield return DescribeLine(raw) ?? $"(line {number} is not an event)";
        }
    }

    private static string? DescribeLine(string raw)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var text = new StringBuilder();
            var time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)
                ? at.ToString("HH:mm:ss", CultureInfo.InvariantCulture) : "--:--:--";
            text.Append(time).Append("  ");
            text.Append((Text(root, "source") ?? "?").PadRight(9)).Append(' ');
            text.Append(Text(root, "event") ?? "?");
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is "time" or "source" or "event") continue;
                text.Append("  ").Append(p.Name).Append('=').Append(p.Value.GetRawText());
            }
            return text.ToString();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
