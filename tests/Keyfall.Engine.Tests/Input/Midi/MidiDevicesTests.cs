using Keyfall.Engine.Input.Midi;

namespace Keyfall.Engine.Tests.Input.Midi;

/// <summary>Finding MIDI inputs with real ALSA calls, and raw nodes in a folder of real FIFOs standing for /dev/snd.</summary>
public class MidiDevicesTests
{
    private static bool HasSequencer => File.Exists("/dev/snd/seq");

    [Fact]
    public void The_sequencer_opens_or_says_why_not()
    {
        using var reader = AlsaSequencerReader.TryOpen(out var problem);
        if (HasSequencer)
        {
            Assert.NotNull(reader);
            Assert.Null(problem);
            return;
        }
        Assert.Null(reader);
        Assert.Equal("no sequencer device (/dev/snd/seq does not exist)", problem);
        // Asking twice (as every start of the game does) fails the same way, without leaking or throwing.
        Assert.Null(AlsaSequencerReader.TryOpen(out var again));
        Assert.Equal(problem, again);
    }

    [Fact]
    public void Raw_nodes_are_listed_with_the_reason_there_is_no_sequencer()
    {
        using var folder = new TestFifo("midiC2D0");
        TestFifo.Make(Path.Combine(folder.Folder, "midiC0D1"));
        File.WriteAllText(Path.Combine(folder.Folder, "pcmC0D0p"), "");
        var found = MidiDevices.Find(folder.Folder);
        var nodes = found.Ports.Where(p => p.Kind == MidiPortKind.RawNode).ToList();
        Assert.Equal([Path.Combine(folder.Folder, "midiC0D1"), Path.Combine(folder.Folder, "midiC2D0")], nodes.Select(p => p.Address));
        Assert.All(nodes, p => Assert.True(p.Usable));
        Assert.Null(found.NodesProblem);
        Assert.Null(found.WhyNone());
        if (!HasSequencer) Assert.Equal("no sequencer device (/dev/snd/seq does not exist)", found.SequencerProblem);
    }

    [Theory]
    [InlineData(false, "no raw MIDI nodes (FOLDER does not exist)")]
    [InlineData(true, "no raw MIDI nodes in FOLDER")]
    public void With_nothing_found_one_line_says_why(bool folderExists, string nodesProblem)
    {
        if (HasSequencer) return;
        using var scratch = new TestFifo();
        var folder = Path.Combine(scratch.Folder, "snd");
        if (folderExists) Directory.CreateDirectory(folder);
        var found = MidiDevices.Find(folder);
        Assert.Empty(found.Ports);
        Assert.Equal("no usable MIDI input: no sequencer device (/dev/snd/seq does not exist); " + nodesProblem.Replace("FOLDER", folder),
            found.WhyNone());
    }

    [Fact]
    public void Without_a_sequencer_the_system_input_falls_back_on_the_raw_nodes()
    {
        using var reader = MidiDevices.OpenSystem(out var why, "/nonexistent/snd");
        if (HasSequencer)
        {
            Assert.IsType<AlsaSequencerReader>(reader);
            return;
        }
        Assert.IsType<MidiStreamReader>(reader);
        Assert.Equal("no sequencer device (/dev/snd/seq does not exist)", why);
    }
}
