using System.Globalization;
using System.Text.RegularExpressions;
using Keyfall.Rules;

namespace SongGen;

/// <summary>
/// Reads the score text format described in tools/songs/README.md: header lines, sections of voices written as
/// bars of note tokens, and a form line that strings the sections together. Every error names the file, line and
/// column of the text at fault.
/// </summary>
public static partial class ScoreParser
{
    public const string MelodyVoice = "melody";

    private static readonly string[] HeaderKeys = ["title", "author", "tempo", "time", "form", "hold"];

    private static readonly SourcePosition FileStart = new(1, 1);

    private sealed record Event(IReadOnlyList<int> Keys, long Ticks, SourcePosition At, TileMark Mark);

    private sealed record Bar(IReadOnlyList<Event> Events, SourcePosition At)
    {
        public long Ticks => Events.Sum(e => e.Ticks);
    }

    private sealed record Header(string Value, SourcePosition At);

    private sealed class Section(string name, SourcePosition at)
    {
        public string Name { get; } = name;
        public SourcePosition At { get; } = at;
        public Dictionary<string, List<Bar>> Voices { get; } = [];

        // Voices taken over from the section this one is based on, until a line of its own replaces them.
        public HashSet<string> Inherited { get; } = [];
    }

    public static Score Parse(string text, string fileName)
    {
        var headers = new Dictionary<string, Header>();
        var sections = new List<Section>();
        var voiceOrder = new List<string>();
        Section? current = null;

        string[] lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
            {
                continue;
            }

            SourcePosition lineAt = At(lineNo, line.Length - line.TrimStart().Length);
            Match section = SectionLine().Match(line);
            if (section.Success)
            {
                string name = section.Groups[1].Value;
                if (sections.Any(s => s.Name == name))
                {
                    throw Fail(fileName, lineAt, $"section [{name}] is defined twice");
                }

                current = new Section(name, lineAt);
                if (section.Groups[2].Success)
                {
                    string baseName = section.Groups[2].Value;
                    Section based = sections.FirstOrDefault(s => s.Name == baseName)
                        ?? throw Fail(fileName, At(lineNo, section.Groups[2].Index),
                            $"section [{name}] is based on [{baseName}], which is not defined above it");
                    foreach ((string voice, List<Bar> basedBars) in based.Voices)
                    {
                        current.Voices[voice] = [.. basedBars];
                        current.Inherited.Add(voice);
                    }
                }

                sections.Add(current);
                continue;
            }

            Match field = FieldLine().Match(line);
            if (!field.Success)
            {
                throw Fail(fileName, lineAt, "expected 'name: value', '[Section]' or a '#' comment");
            }

            string key = field.Groups[1].Value;
            Group value = field.Groups[2];
            if (HeaderKeys.Contains(key))
            {
                int lead = value.Value.Length - value.Value.TrimStart().Length;
                if (!headers.TryAdd(key, new Header(value.Value.Trim(), At(lineNo, value.Index + lead))))
                {
                    throw Fail(fileName, lineAt, $"header '{key}' is given twice");
                }

                continue;
            }

            if (current == null)
            {
                current = new Section("main", lineAt);
                sections.Add(current);
            }

            if (!voiceOrder.Contains(key))
            {
                voiceOrder.Add(key);
            }

            if (current.Inherited.Remove(key) || !current.Voices.TryGetValue(key, out List<Bar>? bars))
            {
                bars = [];
                current.Voices[key] = bars;
            }

            ParseBars(line, value.Index, bars, fileName, lineNo);
        }

        string title = RequireHeader(headers, "title", fileName);
        string author = RequireHeader(headers, "author", fileName);
        int tempo = ParseTempo(headers, fileName);
        (int beatsPerBar, int beatUnit) = ParseTime(headers, fileName);
        long barTicks = beatsPerBar * (Score.TicksPerQuarter * 4L / beatUnit);
        long? holdTicks = ParseHold(headers, tempo, fileName);

        if (sections.Count == 0)
        {
            throw Fail(fileName, FileStart, "the score has no music");
        }

        foreach (Section s in sections)
        {
            CheckSection(s, barTicks, fileName);
        }

        List<Section> form = ParseForm(headers, sections, fileName);

        var voiceNotes = voiceOrder.ToDictionary(v => v, _ => new List<ScoreNote>());
        long offset = 0;
        foreach (Section s in form)
        {
            long sectionTicks = s.Voices[MelodyVoice].Sum(b => b.Ticks);
            foreach ((string voice, List<Bar> bars) in s.Voices)
            {
                long at = offset;
                foreach (Event e in bars.SelectMany(b => b.Events))
                {
                    if (e.Keys.Count > 0)
                    {
                        voiceNotes[voice].Add(new ScoreNote(at, e.Ticks, e.Keys, e.At, e.Mark));
                    }

                    at += e.Ticks;
                }
            }

            offset += sectionTicks;
        }

        var melody = new ScoreVoice(MelodyVoice, voiceNotes[MelodyVoice]);
        var accompaniment = voiceOrder.Where(v => v != MelodyVoice).Select(v => new ScoreVoice(v, voiceNotes[v])).ToList();
        SourcePosition formAt = headers.TryGetValue("form", out Header? formHeader) ? formHeader.At : sections[0].At;
        return new Score(fileName, title, author, tempo, beatsPerBar, beatUnit, holdTicks, melody, accompaniment, offset, formAt);
    }

    /// <summary>Bars of one voice line, from column <paramref name="start"/> (counted from 0) of
    /// <paramref name="line"/>. A new line of a voice always starts a new bar.</summary>
    private static void ParseBars(string line, int start, List<Bar> bars, string fileName, int lineNo)
    {
        var tokens = new List<(string Text, SourcePosition At)>();
        int i = start;
        while (i <= line.Length)
        {
            if (i == line.Length || line[i] == '|')
            {
                AddBar(tokens, bars, fileName);
                tokens.Clear();
                i++;
                continue;
            }

            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }

            int end = i;
            while (end < line.Length && line[end] != '|' && !char.IsWhiteSpace(line[end]))
            {
                end++;
            }

            tokens.Add((line[i..end], At(lineNo, i)));
            i = end;
        }
    }

    private static void AddBar(List<(string Text, SourcePosition At)> tokens, List<Bar> bars, string fileName)
    {
        if (tokens.Count == 0)
        {
            return;
        }

        if (tokens is [("%", SourcePosition repeatAt)])
        {
            if (bars.Count == 0)
            {
                throw Fail(fileName, repeatAt, "'%' repeats the bar before it, but there is none in this section");
            }

            bars.Add(bars[^1] with { At = repeatAt });
            return;
        }

        bars.Add(new Bar(tokens.Select(t => ParseToken(t.Text, t.At, fileName)).ToList(), tokens[0].At));
    }

    private static Event ParseToken(string token, SourcePosition at, string fileName)
    {
        TileMark mark = token.EndsWith('~') ? TileMark.Hold : token.EndsWith('\'') ? TileMark.Tap : TileMark.Auto;
        if (mark != TileMark.Auto)
        {
            token = token[..^1];
        }

        int slash = token.LastIndexOf('/');
        if (slash <= 0 || !Duration.TryParse(token[(slash + 1)..], out long ticks))
        {
            string problem = token.Contains('%')
                ? $"'{token}': '%' stands alone in its bar"
                : $"'{token}' is not a note token (pitch/duration, e.g. C4/4, R/8, C3+E3+G3/2)";
            throw Fail(fileName, slash > 0 ? at with { Column = at.Column + slash + 1 } : at, problem);
        }

        string pitches = token[..slash];
        if (pitches == "R")
        {
            return mark == TileMark.Auto
                ? new Event([], ticks, at, mark)
                : throw Fail(fileName, at, $"'{token}': a rest has no tile to mark");
        }

        var keys = new List<int>();
        int column = at.Column;
        foreach (string name in pitches.Split('+'))
        {
            if (!Pitch.TryParse(name, out int key))
            {
                throw Fail(fileName, at with { Column = column }, $"'{name}' in '{token}' is not a pitch from A0 to C8");
            }

            if (keys.Contains(key))
            {
                throw Fail(fileName, at with { Column = column }, $"'{token}' names the same key twice");
            }

            keys.Add(key);
            column += name.Length + 1;
        }

        return new Event(keys, ticks, at, mark);
    }

    private static void CheckSection(Section s, long barTicks, string fileName)
    {
        if (!s.Voices.TryGetValue(MelodyVoice, out List<Bar>? melody))
        {
            throw Fail(fileName, s.At, $"section [{s.Name}] has no '{MelodyVoice}' voice");
        }

        for (int i = 0; i < melody.Count; i++)
        {
            bool edge = i == 0 || i == melody.Count - 1;
            long ticks = melody[i].Ticks;
            if (ticks > barTicks || (!edge && ticks != barTicks))
            {
                throw Fail(fileName, melody[i].At,
                    $"bar {i + 1} of the melody in [{s.Name}] lasts {ticks} ticks; a bar of this time signature lasts {barTicks}");
            }

            foreach (Event e in melody[i].Events.Where(e => e.Keys.Count > 1))
            {
                throw Fail(fileName, e.At, "the melody plays one note at a time; put harmony into another voice");
            }
        }

        foreach ((string voice, List<Bar> bars) in s.Voices.Where(v => v.Key != MelodyVoice))
        {
            foreach (Event e in bars.SelectMany(b => b.Events).Where(e => e.Mark != TileMark.Auto))
            {
                throw Fail(fileName, e.At, $"only melody notes become tiles: '~' and \"'\" do not belong in '{voice}'");
            }

            if (bars.Count != melody.Count)
            {
                SourcePosition at = bars.Count > melody.Count ? bars[melody.Count].At : bars.Count > 0 ? bars[^1].At : s.At;
                throw Fail(fileName, at,
                    $"voice '{voice}' has {bars.Count} bars in [{s.Name}], the melody {melody.Count}");
            }

            for (int i = 0; i < bars.Count; i++)
            {
                if (bars[i].Ticks != melody[i].Ticks)
                {
                    throw Fail(fileName, bars[i].At,
                        $"bar {i + 1} of '{voice}' in [{s.Name}] lasts {bars[i].Ticks} ticks, the melody's {melody[i].Ticks}");
                }
            }
        }
    }

    private static List<Section> ParseForm(Dictionary<string, Header> headers, List<Section> sections, string fileName)
    {
        if (!headers.TryGetValue("form", out Header? form))
        {
            return sections;
        }

        var result = new List<Section>();
        foreach (Match name in Word().Matches(form.Value))
        {
            result.Add(sections.FirstOrDefault(s => s.Name == name.Value)
                ?? throw Fail(fileName, form.At with { Column = form.At.Column + name.Index },
                    $"form names section [{name.Value}], which does not exist"));
        }

        return result.Count > 0 ? result : throw Fail(fileName, form.At, "form is empty");
    }

    private static string RequireHeader(Dictionary<string, Header> headers, string key, string fileName)
    {
        return headers.TryGetValue(key, out Header? h) && h.Value.Length > 0
            ? h.Value
            : throw Fail(fileName, h?.At ?? FileStart, $"header '{key}' is missing");
    }

    private static int ParseTempo(Dictionary<string, Header> headers, string fileName)
    {
        string text = RequireHeader(headers, "tempo", fileName);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int tempo) && tempo is >= 30 and <= 240
            ? tempo
            : throw Fail(fileName, headers["tempo"].At, "tempo is quarter notes per minute, a whole number from 30 to 240");
    }

    private static (int, int) ParseTime(Dictionary<string, Header> headers, string fileName)
    {
        Match m = TimeValue().Match(RequireHeader(headers, "time", fileName));
        if (m.Success)
        {
            int beats = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            int unit = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            if (beats is >= 1 and <= 16 && unit is 2 or 4 or 8)
            {
                return (beats, unit);
            }
        }

        throw Fail(fileName, headers["time"].At, "time is a time signature such as 4/4, 3/4 or 6/8");
    }

    private static long? ParseHold(Dictionary<string, Header> headers, int tempo, string fileName)
    {
        if (!headers.TryGetValue("hold", out Header? hold))
        {
            return null;
        }

        if (!Duration.TryParse(hold.Value, out long ticks))
        {
            throw Fail(fileName, hold.At, "hold is the shortest melody note that is held, as a duration such as 2, 4. or 4_16");
        }

        double seconds = ticks * 60.0 / (tempo * (double)Score.TicksPerQuarter);
        return GameConstanst.IsLongNote((float)seconds)
            ? ticks
            : throw Fail(fileName, hold.At, $"a {hold.Value} note lasts {seconds:0.000} s at this tempo, too short for a held tile");
    }

    private static SourcePosition At(int line, int index) => new(line, index + 1);

    private static ScoreFormatException Fail(string fileName, SourcePosition at, string message) => new(fileName, at, message);

    [GeneratedRegex(@"^\s*\[([A-Za-z0-9_]+)(?:\s*:\s*([A-Za-z0-9_]+))?\]\s*$")]
    private static partial Regex SectionLine();

    [GeneratedRegex(@"^\s*([a-z][a-z0-9]*):(.*)$")]
    private static partial Regex FieldLine();

    [GeneratedRegex(@"^(\d+)/(\d+)$")]
    private static partial Regex TimeValue();

    [GeneratedRegex(@"\S+")]
    private static partial Regex Word();
}
