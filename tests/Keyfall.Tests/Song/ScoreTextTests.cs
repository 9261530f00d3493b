using Keyfall.Rules;
using Keyfall.Song;
using SongGen;

namespace Keyfall.Tests.Song;

/// <summary>The score texts of the built-in songs: errors point at their line and column, and the hold value decides
/// which melody notes become taps.</summary>
public sealed class ScoreTextTests
{
    private const string Header = "title: T\nauthor: A\ntempo: 120\ntime: 4/4\n";

    private static Score Parse(string text) => ScoreParser.Parse(text, "t.txt");

    public static TheoryData<string, string> BrokenScores() => new()
    {
        { Header + "melody: C4/4 H4/4 E4/4 F4/4 | G4/1", "t.txt:5:14: 'H4' in 'H4/4' is not a pitch from A0 to C8" },
        { Header + "melody: C4/1\nleft: C3+E3+X3/1", "t.txt:6:13: 'X3' in 'C3+E3+X3/1' is not a pitch from A0 to C8" },
        { Header + "melody: C4/4 D4/3", "t.txt:5:17: 'D4/3' is not a note token (pitch/duration, e.g. C4/4, R/8, C3+E3+G3/2)" },
        { Header + "melody: C4/1 | D4%", "t.txt:5:16: 'D4%': '%' stands alone in its bar" },
        { Header + "  melody: C4/1 |   D4/2 | E4/1", "t.txt:5:20: bar 2 of the melody in [main] lasts 960 ticks; a bar of this time signature lasts 1920" },
        { Header + "melody: C4/2 C4+E4/2", "t.txt:5:14: the melody plays one note at a time; put harmony into another voice" },
        { Header + "melody: C4/1 | D4/1 | E4/1\nleft: C3/1 | G2/1", "t.txt:6:14: voice 'left' has 2 bars in [main], the melody 3" },
        { Header + "melody: C4/1 | D4/1\nleft: C3/1 | G2/2", "t.txt:6:14: bar 2 of 'left' in [main] lasts 960 ticks, the melody's 1920" },
        { Header + "form: A  B\n[A]\nmelody: C4/1", "t.txt:5:10: form names section [B], which does not exist" },
        { "title: T\nauthor: A\ntempo:  300\ntime: 4/4\nmelody: C4/1", "t.txt:3:9: tempo is quarter notes per minute, a whole number from 30 to 240" },
        { "title: T\nauthor: A\ntempo: 240\ntime: 4/4\nhold: 8\nmelody: C4/1", "t.txt:5:7: a 8 note lasts 0.125 s at this tempo, too short for a held tile" },
        { Header + "hold: 3\nmelody: C4/1", "t.txt:5:7: hold is the shortest melody note that is held, as a duration such as 2, 4. or 4_16" },
        { Header + "melody: C4/1\nleft: % | C3/1", "t.txt:6:7: '%' repeats the bar before it, but there is none in this section" },
        { Header + "melody: C4/1\n   C4/4 D4/4", "t.txt:6:4: expected 'name: value', '[Section]' or a '#' comment" },
        { Header + "[A]\nmelody: C4/1\n  [A]", "t.txt:7:3: section [A] is defined twice" },
        { Header + "[A]\nleft: C3/1", "t.txt:5:1: section [A] has no 'melody' voice" },
        { "author: A\ntempo: 120\ntime: 4/4\nmelody: C4/1", "t.txt:1:1: header 'title' is missing" },
        { Header + "[A : B]\nmelody: C4/1\n[B]\nmelody: C4/1", "t.txt:5:6: section [A] is based on [B], which is not defined above it" },
        { Header + "melody: C4/2 R/2~", "t.txt:5:14: 'R/2': a rest has no tile to mark" },
        { Header + "melody: C4/1\nleft: C3/2 E3/2'", "t.txt:6:12: only melody notes become tiles: '~' and \"'\" do not belong in 'left'" },
    };

    [Theory]
    [MemberData(nameof(BrokenScores))]
    public void AnErrorNamesItsLineAndColumn(string text, string message)
    {
        var e = Assert.Throws<ScoreFormatException>(() => Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void ASectionBasedOnAnotherKeepsTheVoicesItDoesNotRewrite()
    {
        var score = Parse(Header + "form: A B\n[A]\nmelody: C4/1\nleft: C3/1\nbass: C2/1\n[B : A]\nleft: G2/2 B2/2");
        Assert.Equal([(0L, 60), (1920L, 60)], score.Melody.Notes.Select(n => (n.Start, n.Keys[0])));
        var voices = score.Accompaniment.ToDictionary(v => v.Name, v => v.Notes.Select(n => (n.Start, n.Keys[0])).ToList());
        Assert.Equal([(0L, 48), (1920L, 43), (2880L, 47)], voices["left"]);
        Assert.Equal([(0L, 36), (1920L, 36)], voices["bass"]);
    }

    [Theory]
    // Sixteenths at 120 are 0.125 s apart: the second one of the bar is the first that cannot be reached.
    [InlineData("tempo: 120\ntime: 4/4\nmelody: C4/4 D4/4 E4/16 F4/16 G4/8 A4/4", "t.txt:5:25: this melody note starts 0.125 s after the one before; tiles need at least 0.15 s")]
    [InlineData("tempo: 120\ntime: 4/4\nmelody: R/4 D4/4 E4/4 F4/4", "t.txt:5:13: the melody must start at the first tick, or the first tile is a long wait")]
    [InlineData("tempo: 60\ntime: 4/4\nform: A A A A A A A\n[A]\nmelody: C4/1 | D4/1 | E4/1 | F4/1 | G4/1 | A4/1 | B4/1 | C5/1 | D5/1",
        "t.txt:5:7: the song lasts 252.0 s; a song lasts 20-240 s")]
    public void ARuleOfPlayNamesTheNoteAtFault(string body, string message)
    {
        var score = Parse("title: T\nauthor: A\n" + body);
        Assert.Contains(message, SongRules.Check(score));
    }

    [Fact]
    public void TheHoldValueMakesShorterNotesTapsAndKeepsWhatIsHeard()
    {
        // Quarters at 120 last 0.5 s: held tiles as written, taps below a hold value of a half note.
        const string melody = "melody: C4/4 D4/4 E4/4 F4/4 | G4/2 E4/4 C4/8 D4/8 | C4/1\nleft: C3/1 | G2/1 | C3/1";
        static SongTileData Chart(string score)
        {
            var chart = new SongTileData("T", "A", "t", 0.2f, 1f);
            var logs = "";
            Utils.MidiToSongTileData(MidiFileWriter.Write(Parse(score)), chart, ref logs);
            Assert.Equal("", logs);
            return chart;
        }

        var asWritten = Chart(Header + melody);
        var withHold = Chart(Header + "hold: 2\n" + melody);
        // A mark in the score overrides the hold value for its note: "~" holds the E, "'" taps the G.
        var marked = Chart(Header + "hold: 2\n" + melody.Replace("E4/4 F4/4", "E4/4~ F4/4").Replace("G4/2", "G4/2'"));

        bool[] Long(SongTileData c) => c.tileTrack.notes.Select(n => GameConstanst.IsLongNote(n.length)).ToArray();
        Assert.Equal([true, true, true, true, true, true, false, false, true], Long(asWritten));
        Assert.Equal([false, false, false, false, true, false, false, false, true], Long(withHold));
        Assert.Equal([false, false, true, false, false, false, false, false, true], Long(marked));
        Assert.Equal(asWritten.tileTrack.notes.Select(n => (n.time, n.key)), withHold.tileTrack.notes.Select(n => (n.time, n.key)));
        // The accompaniment track, the one that sounds, is the same note for note.
        Assert.Equal(ChartText.Write(new SongTileData { playTrack = asWritten.playTrack }),
            ChartText.Write(new SongTileData { playTrack = withHold.playTrack }));
    }

    [Fact]
    public void TheGeneratorRefusesABrokenScoreAndKeepsWhatItWroteBefore()
    {
        var folder = Path.Combine(Path.GetTempPath(), "keyfall-songgen-" + Guid.NewGuid().ToString("N"));
        try
        {
            var songs = Directory.CreateDirectory(Path.Combine(folder, "songs")).FullName;
            var assets = Path.Combine(folder, "assets");
            Directory.CreateDirectory(Path.Combine(songs, "scores"));
            File.WriteAllText(Path.Combine(songs, "catalogue.csv"), SongGen.Catalogue.SourceHeader + "\nsong_a,Folk,0,0,0,0,1\n");
            var score = Path.Combine(songs, "scores", "song_a.txt");
            const string head = "title: Song A\nauthor: Traditional\ntempo: 60\ntime: 4/4\n";
            File.WriteAllText(score, head + "melody: C4/4 D4/4 E4/4 F4/4 | G4/1 | % | % | % | C4/1\n");

            var (code, output, error) = Run(songs, assets);
            Assert.True(code == 0, error);
            Assert.Contains("1 songs written and read back without problems", output);
            var midi = File.ReadAllBytes(Path.Combine(assets, "midi", "song_a.mid"));
            Assert.StartsWith(SongGen.Catalogue.TableHeader + "\n1,Song A,Traditional,", File.ReadAllText(Path.Combine(assets, SongGen.Program.SongListName)));

            File.WriteAllText(score, head + "melody: C4/4 D4/4 E4/4 F4/4 | G4/1 | % | % | % | C4/1\n\nleft: C3/1 | C3/1 | C3/1 | C3/1 | C3/1 | C3/9\n");
            (code, _, error) = Run(songs, assets);
            Assert.Equal(1, code);
            Assert.Equal("song_a.txt:7:45: 'C3/9' is not a note token (pitch/duration, e.g. C4/4, R/8, C3+E3+G3/2)", error.Trim());
            Assert.Equal(midi, File.ReadAllBytes(Path.Combine(assets, "midi", "song_a.mid")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (int Code, string Output, string Error) Run(string songs, string assets)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = SongGen.Program.Run(songs, assets, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
