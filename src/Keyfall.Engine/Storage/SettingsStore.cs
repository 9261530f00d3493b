using System.Globalization;
using System.Text.Json;
using Keyfall.Engine.Logging;

namespace Keyfall.Engine.Storage;

/// <summary>
/// Persistent key-value settings (ints, floats, strings) in one JSON file of the data folder. Changes are written
/// atomically at the end of the frame they were made in (or on <see cref="Save"/>). A save the folder refuses is
/// not tried again every frame: the next change writes every setting again. A file that cannot be read (damaged,
/// too large, a folder or anything but a regular file) is moved aside as name.corrupt-time and the game starts with
/// defaults.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>A few dozen settings take a few kilobytes; anything this big is not a settings file.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly Logger logger;
    private readonly DataWrites writes;
    private readonly object gate = new();
    private bool dirty;
    private bool unsaved;

    /// <param name="writes">Where its saves go through; a set of its own when null.</param>
    public SettingsStore(string path, Logger logger, DataWrites? writes = null)
    {
        this.path = path;
        this.logger = logger;
        this.writes = writes ?? new DataWrites();
        Load();
    }

    public string FilePath => path;

    /// <summary>The last save failed; the changes since are in memory only.</summary>
    public bool Unsaved
    {
        get { lock (gate) return unsaved; }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) ? v switch
            {
                int i => i,
                float f => (int)f,
                _ => defaultValue,
            } : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) ? v switch
            {
                float f => f,
                int i => i,
                _ => defaultValue,
            } : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    /// <summary>Stores a float; NaN and infinities cannot be written to the file, so they are refused with a log line.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            logger.Warning($"setting '{key}' refused: {value} is not a finite number");
            return;
        }
        Set(key, value);
    }
    public void SetString(string key, string value) => Set(key, value);

    public void DeleteKey(string key)
    {
        lock (gate) dirty |= values.Remove(key);
    }

    /// <summary>Writes every setting now; false when the folder refused it (logged and kept in <see cref="Unsaved"/>).</summary>
    public bool Save()
    {
        lock (gate)
        {
            dirty = false;
            unsaved = writes.WriteFile(path, Serialize(), WriteKind.Progress) != null;
            return !unsaved;
        }
    }

    public void FlushIfDirty()
    {
        if (dirty) Save();
    }

    private void Set(string key, object value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case float f: w.WriteNumber(key, f); break;
                    case string s: w.WriteString(key, s); break;
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadRegular(path, MaxBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number:
                        var raw = p.Value.GetRawText();
                        if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) values[p.Name] = i;
                        else if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) values[p.Name] = f;
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = TryMoveAside();
            logger.Warning($"settings file {path} could not be read ({e.Message.Split('\n')[0]}); moved to {aside}, using defaults");
        }
    }

    private string TryMoveAside()
    {
        string? aside = null;
        var failure = writes.Write(path, WriteKind.Progress, () => aside = AtomicFile.MoveAside(path));
        return failure == null ? aside! : $"(could not move: {failure.Reason})";
    }
}
