/*
 * Turns a chart into JSON text and back. Both forms of Write end in WriteChart: one collects the
 * whole text in memory, the other checks the floats first and then sends pieces to a TextWriter as
 * notes are finished. Both forms of Read end in ReadUtf8, which moves a single Utf8JsonReader
 * forward through the text; the helpers take it by ref and each leaves it on the last token of the
 * value it read, which is what the next step relies on. The class keeps no state between calls.
 * Bad JSON, wrong value types and floats that are not finite come out as ChartTextException.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Keyfall.Song;

/// <summary>
/// The text form of a chart: one JSON object without indentation whose keys are the chart's fields in field order.
/// Floats are written in their shortest form that reads back as the same 32-bit value. Reading ignores keys it does
/// not know, leaves missing ones as a new chart has them and gives every note its own record.
/// </summary>
public static class ChartText
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Song titles in any script stay readable; the text never goes into HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Pieces of this size go out while a chart is written to a text writer.</summary>
    private const int PieceBytes = 64 * 1024;

    public static string Write(SongTileData chart) => Encoding.UTF8.GetString(WriteUtf8(chart));

    public static byte[] WriteUtf8(SongTileData chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, because disposing flushes its
        // last bytes; ToArray inside the using would give a cut text.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) WriteChart(writer, chart, afterNote: null);
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes the chart text to <paramref name="output"/> a piece at a time, so a chart of any size costs a small
    /// buffer rather than its whole text. A value chart text cannot hold is found before anything is written.
    /// </summary>
    public static void Write(SongTileData chart, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(chart);
        ArgumentNullException.ThrowIfNull(output);
        // This pass over the notes comes first because pieces already sent to the output cannot be
        // taken back.
        CheckWritable(chart);
        // Twice the piece size leaves room for the note that crosses the threshold. The buffer
        // grows if one value is larger still.
        var buffer = new ArrayBufferWriter<byte>(2 * PieceBytes);
        var decoder = Encoding.UTF8.GetDecoder();
        var chars = new char[2 * PieceBytes];
        using var writer = new Utf8JsonWriter(buffer, WriterOptions);
        void Send()
        {
            // Moves what the writer still holds into the buffer; without it WrittenSpan would miss
            // the newest bytes.
            writer.Flush();
            var bytes = buffer.WrittenSpan;
            // One pass is enough unless the buffer holds more than the char array takes. A
            // 200,000-letter ASCII name, say, comes before the first note and so goes out in one
            // Send: 131,072 characters in the first pass, the rest in the next.
            while (bytes.Length > 0)
            {
                decoder.Convert(bytes, chars, flush: false, out var used, out var made, out _);
                output.Write(chars, 0, made);
                bytes = bytes[used..];
            }
            // Only now may the space be used again, as the bytes decoded above are a view of the
            // same memory.
            buffer.ResetWrittenCount();
        }
        WriteChart(writer, chart, () =>
        {
            // Text not yet sent lies in two places, the writer's own pending bytes and those
            // already handed to the buffer, so both count. The test runs after a whole note, so a
            // piece may be somewhat over 64 KiB.
            if (writer.BytesPending + buffer.WrittenCount >= PieceBytes) Send();
        });
        // Sends what follows the last large piece: the closing brackets and speedModifier, or the
        // entire text when the chart has no notes. The output itself is neither flushed nor closed
        // here.
        Send();
    }

    private static void WriteChart(Utf8JsonWriter writer, SongTileData chart, Action? afterNote)
    {
        writer.WriteStartObject();
        // A null text is written as "", so the key is present with a string value.
        writer.WriteString("name", chart.name ?? "");
        writer.WriteString("author", chart.author ?? "");
        writer.WriteString("storeID", chart.storeID ?? "");
        WriteFloat(writer, "tempo", chart.tempo);
        writer.WriteNumber("deltaTicksPerQuarterNote", chart.deltaTicksPerQuarterNote);
        WriteFloat(writer, "timePerTile", chart.timePerTile);
        WriteTrack(writer, "playTrack", chart.playTrack, afterNote);
        WriteTrack(writer, "tileTrack", chart.tileTrack, afterNote);
        WriteFloat(writer, "speedModifier", chart.speedModifier);
        writer.WriteEndObject();
    }

    /// <summary>Raises what writing would raise part way through, before any of it is written.</summary>
    private static void CheckWritable(SongTileData chart)
    {
        // These checks must cover the same floats as WriteChart and WriteTrack write. A float
        // added there but not here would raise its error only after part of the text had gone out.
        CheckFinite("tempo", chart.tempo);
        CheckFinite("timePerTile", chart.timePerTile);
        CheckFinite("speedModifier", chart.speedModifier);
        foreach (var track in (Track?[])[chart.playTrack, chart.tileTrack])
        {
            if (track?.notes == null) continue;
            foreach (var note in track.notes)
            {
                CheckFinite("time", note.time);
                CheckFinite("length", note.length);
                CheckFinite("velocity", note.velocity);
            }
        }
    }

    /// <summary>Reads a chart; a <c>speedModifier</c> of 0 or less (or none) becomes 1.</summary>
    public static SongTileData Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ReadUtf8(Encoding.UTF8.GetBytes(text));
    }

    public static SongTileData ReadUtf8(ReadOnlySpan<byte> utf8)
    {
        // Utf8JsonReader refuses a byte order mark, so its three bytes are cut off first.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var chart = new SongTileData();
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            Expect(ref reader, JsonTokenType.StartObject, "the chart");
            while (NextProperty(ref reader, out var key))
            {
                // The current value is the fallback, so a null changes nothing: "tempo": 120
                // followed by "tempo": null keeps 120. Of two real values the later wins, but a
                // repeated track key adds its notes to those already read.
                switch (key)
                {
                    case "name": chart.name = ReadString(ref reader, key) ?? chart.name; break;
                    case "author": chart.author = ReadString(ref reader, key) ?? chart.author; break;
                    case "storeID": chart.storeID = ReadString(ref reader, key) ?? chart.storeID; break;
                    case "tempo": chart.tempo = ReadFloat(ref reader, key, chart.tempo); break;
                    case "deltaTicksPerQuarterNote": chart.deltaTicksPerQuarterNote = ReadInt(ref reader, key, chart.deltaTicksPerQuarterNote); break;
                    case "timePerTile": chart.timePerTile = ReadFloat(ref reader, key, chart.timePerTile); break;
                    case "playTrack": ReadTrack(ref reader, key, chart.playTrack); break;
                    case "tileTrack": ReadTrack(ref reader, key, chart.tileTrack); break;
                    case "speedModifier": chart.speedModifier = ReadFloat(ref reader, key, chart.speedModifier); break;
                    default: reader.Skip(); break;
                }
            }
            // Only white space or comments may follow the chart; anything else is refused, here or
            // as a JsonException caught below.
            if (reader.Read()) throw new ChartTextException("chart text: more text after the chart object");
        }
        catch (JsonException e)
        {
            throw new ChartTextException("chart text is not valid JSON: " + e.Message, e);
        }
        // Done after the loop so that it also covers a text without the key. 0 and -2 become 1,
        // while 0.5 stays.
        if (!(chart.speedModifier > 0)) chart.speedModifier = 1f;
        return chart;
    }

    private static void WriteTrack(Utf8JsonWriter writer, string key, Track? track, Action? afterNote)
    {
        // A null track, or one without a list, still gives {"notes":[]}, so the shape of the text
        // does not vary.
        writer.WriteStartObject(key);
        writer.WriteStartArray("notes");
        if (track?.notes != null)
        {
            foreach (var note in track.notes)
            {
                writer.WriteStartObject();
                writer.WriteString("name", note.name ?? "");
                writer.WriteNumber("absoluteTime", note.absoluteTime);
                WriteFloat(writer, "time", note.time);
                writer.WriteNumber("key", note.key);
                WriteFloat(writer, "length", note.length);
                WriteFloat(writer, "velocity", note.velocity);
                writer.WriteEndObject();
                afterNote?.Invoke();
            }
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static void CheckFinite(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ChartTextException($"chart text cannot hold the value {value.ToString(CultureInfo.InvariantCulture)} of \"{key}\"");
    }

    private static void WriteFloat(Utf8JsonWriter writer, string key, float value)
    {
        // JSON has no form for NaN or infinity, and the raw write below skips validation, so
        // without this check such a value would slip into the text. Exponent forms such as 1E-05
        // are valid JSON numbers.
        CheckFinite(key, value);
        writer.WritePropertyName(key);
        // "R" on a float is the shortest text that reads back as the same 32-bit value.
        writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    private static void ReadTrack(ref Utf8JsonReader reader, string key, Track track)
    {
        // The result can go unused: the reader has the whole text, so an end right after a key
        // raises JsonException, which ReadUtf8 converts.
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return;
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new ChartTextException($"chart text: \"{key}\" is not an object");
        while (NextProperty(ref reader, out var trackKey))
        {
            if (trackKey != "notes")
            {
                reader.Skip();
                continue;
            }
            reader.Read();
            if (reader.TokenType == JsonTokenType.Null) continue;
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new ChartTextException($"chart text: \"{key}.notes\" is not an array");
            // The limit is tested before each note is read: the 500,000th is added, the next
            // refused. Only the count is checked here; the ranges of times and lengths belong to
            // ChartLimits.Problem.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                    throw new ChartTextException($"chart text: an entry of \"{key}.notes\" is not an object");
                // Refused while reading, so a huge text costs no more notes than a chart may have.
                if (track.notes.Count == ChartLimits.MaxNotes)
                    throw new ChartTextException($"chart text: \"{key}\" holds more notes than the limit of {ChartLimits.MaxNotes.ToString(CultureInfo.InvariantCulture)}");
                track.notes.Add(ReadNote(ref reader));
            }
        }
    }

    private static Note ReadNote(ref Utf8JsonReader reader)
    {
        // What this call sets is what a missing or null field leaves in the note.
        var note = new Note("", 0, 0, 0, 0, 0);
        while (NextProperty(ref reader, out var key))
        {
            switch (key)
            {
                case "name": note.name = ReadString(ref reader, key) ?? note.name; break;
                case "absoluteTime": note.absoluteTime = ReadLong(ref reader, key, note.absoluteTime); break;
                case "time": note.time = ReadFloat(ref reader, key, note.time); break;
                case "key": note.key = ReadInt(ref reader, key, note.key); break;
                case "length": note.length = ReadFloat(ref reader, key, note.length); break;
                case "velocity": note.velocity = ReadFloat(ref reader, key, note.velocity); break;
                default: reader.Skip(); break;
            }
        }
        return note;
    }

    /// <summary>Moves to the next property name of the current object; false at its end.</summary>
    private static bool NextProperty(ref Utf8JsonReader reader, out string key)
    {
        // The value of the previous property must be read or skipped completely before this call,
        // else a token from inside it would be taken for a key.
        if (!reader.Read()) throw new ChartTextException("chart text ends inside an object");
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            key = "";
            return false;
        }
        key = reader.GetString()!;
        return true;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        if (!reader.Read() || reader.TokenType != type)
            throw new ChartTextException($"chart text: {what} is not a JSON object");
    }

    private static string? ReadString(ref Utf8JsonReader reader, string key)
    {
        // Null is returned for a JSON null so that callers keep their old text with ??; a number
        // or an object is refused.
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Null => null,
            _ => throw WrongType(key, "a string"),
        };
    }

    private static float ReadFloat(ref Utf8JsonReader reader, string key, float fallback)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return fallback;
        // The token type is tested first because TryGetSingle throws on anything but a number. The
        // last test catches numbers too large for a float, such as 1e40, which can parse as
        // infinity. A quoted "1.5" is refused.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var value) || !float.IsFinite(value))
            throw WrongType(key, "a finite number");
        return value;
    }

    private static int ReadInt(ref Utf8JsonReader reader, string key, int fallback)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return fallback;
        // Fractions and overflow are refused rather than rounded or wrapped: neither 2.5 nor
        // 2147483648 passes.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value))
            throw WrongType(key, "a 32-bit integer");
        return value;
    }

    private static long ReadLong(ref Utf8JsonReader reader, string key, long fallback)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return fallback;
        // Same rules as ReadInt with a wider range: 3000000000 passes here but not there.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out var value))
            throw WrongType(key, "a 64-bit integer");
        return value;
    }

    private static ChartTextException WrongType(string key, string expected) =>
        new($"chart text: \"{key}\" is not {expected}");
}
