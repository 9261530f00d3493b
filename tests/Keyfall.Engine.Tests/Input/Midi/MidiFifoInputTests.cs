using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Input.Midi;
using Keyfall.Engine.Storage;
using static Keyfall.Engine.Tests.Input.Midi.MidiFrames;

namespace Keyfall.Engine.Tests.Input.Midi;

/// <summary>Raw MIDI through real FIFOs into the input queue, read by the reader thread the game uses.</summary>
public sealed class MidiFifoInputTests : IDisposable
{
    private readonly TestFifo fifo = new();
    private readonly EngineHost host;
    private readonly MidiInput midi;

    public MidiFifoInputTests()
    {
        // Real time, as in the window: a message's timestamp is its arrival on the host clock.
        host = new EngineHost(new EngineOptions { FixedStep = false, DataFolder = DataFolder.CreateTemporary(), AssetsPath = Path.GetTempPath() });
        midi = new MidiInput(host.Clock);
        host.InputSource = midi;
    }

    public void Dispose()
    {
        midi.Dispose();
        host.Dispose();
        fifo.Dispose();
    }

    [Fact]
    public void A_note_is_stamped_when_it_arrives_not_when_the_frame_reads_it()
    {
        midi.Add(MidiStreamReader.ForPath(fifo.Path));
        using var writer = fifo.OpenWriter();
        StepUntil(host, Has(InputEventKind.MidiDeviceConnected));

        var before = host.Clock.RealTime;
        writer.Write(0x90, 60, 100);
        // The frame comes late; the note keeps the moment it came in.
        Thread.Sleep(250);
        host.Step();
        var on = Assert.Single(host.Input.Events, e => e.Kind == InputEventKind.MidiNoteOn);
        Assert.InRange(on.Timestamp, before, host.Clock.RealTime - 0.15);
        Assert.True(host.Input.GetNoteDown(60) && host.Input.GetNote(60));
        Assert.Equal(100, on.Midi.Velocity);

        // Running status, and a silent note-on as the end of the note.
        writer.Write(60, 0);
        StepUntil(host, _ => host.Input.GetNoteUp(60));
        Assert.False(host.Input.GetNote(60));
        Assert.Equal(InputEventKind.MidiNoteOff, Assert.Single(host.Input.Events.ToList().Midi()).Kind);
    }

    [Fact]
    public void A_FIFO_closed_and_opened_again_goes_on_with_the_next_writer()
    {
        midi.Add(MidiStreamReader.ForPath(fifo.Path));
        var seen = new List<InputEvent>();
        using (var first = fifo.OpenWriter()) first.Write(0x90, 60, 100);
        StepUntil(host, Has(InputEventKind.MidiNoteOn), seen);
        Thread.Sleep(50);
        using (var second = fifo.OpenWriter()) second.Write(0x80, 60, 0, 0x90, 62, 90);
        StepUntil(host, Has(InputEventKind.MidiNoteOn, 2), seen);
        using (var third = fifo.OpenWriter()) third.Write(0x80, 62, 0);
        StepUntil(host, Has(InputEventKind.MidiNoteOff, 2), seen);
        Assert.Equal("connected, on 60, off 60, on 62, off 62", seen.Describe());
        Assert.False(host.Input.GetNote(60) || host.Input.GetNote(62));
    }

    [Fact]
    public void Garbage_and_cut_messages_between_good_ones_lose_only_themselves()
    {
        midi.Add(MidiStreamReader.ForPath(fifo.Path));
        using var writer = fifo.OpenWriter();
        writer.Write(0x12, 0x34, 0x90, 0x40, 0xF8, 0xFE, 0x91, 60, 100, 0xF0, 1, 2, 3, 0xF7, 0x55, 0xB0, 64, 127, 0x81, 60, 0x40, 0x81, 60, 64);
        var seen = StepUntil(host, Has(InputEventKind.MidiNoteOff));
        Assert.Equal("connected, on 60, cc 64=127, off 60", seen.Describe());
        Assert.Equal(1, seen.Single(e => e.Kind == InputEventKind.MidiNoteOn).Midi.Channel);
    }

    /// <summary>1,000 pairs fit the reader's ring and are cut by the frame; 12,000 overflow the ring first.</summary>
    [Theory]
    [InlineData(1_000)]
    [InlineData(12_000)]
    public void A_flood_is_cut_to_what_a_frame_judges_and_no_key_stays_down(int pairs)
    {
        midi.MessagesPerFrame = 64;
        midi.Add(MidiStreamReader.ForPath(fifo.Path));
        using var writer = fifo.OpenWriter();
        StepUntil(host, Has(InputEventKind.MidiDeviceConnected));
        // Key 30 goes down first, then presses and releases of other keys arrive before the next frame; key 30's
        // release comes last.
        writer.Write(0x90, 30, 100);
        var flood = new List<byte>();
        for (var i = 0; i < pairs; i++) flood.AddRange(new byte[] { 0x90, (byte)(40 + i % 60), 100, 0x80, (byte)(40 + i % 60), 64 });
        for (var i = 0; i < flood.Count; i += 3000) writer.Write(flood.GetRange(i, Math.Min(3000, flood.Count - i)).ToArray());
        writer.Write(0x80, 30, 64);
        Thread.Sleep(300);

        var seen = new List<InputEvent>();
        var maxPresses = 0;
        for (var frame = 0; frame < 20; frame++)
        {
            host.Step();
            var presses = host.Input.Events.Count(e => e.Kind == InputEventKind.MidiNoteOn);
            maxPresses = Math.Max(maxPresses, presses);
            seen.AddRange(host.Input.Events);
            Thread.Sleep(5);
        }
        Assert.InRange(maxPresses, 1, 64);
        Assert.True(midi.Dropped > 0, "the flood's excess is counted");
        var midiEvents = seen.Midi();
        Assert.Equal("on 30", Describe(midiEvents[0]));
        Assert.Contains(midiEvents, e => e.Kind == InputEventKind.MidiNoteOff && e.Midi.Key == 30);
        // Every press delivered is released, and every release delivered belongs to a press.
        Assert.Equal(midiEvents.Count(e => e.Kind == InputEventKind.MidiNoteOn), midiEvents.Count(e => e.Kind == InputEventKind.MidiNoteOff));
        for (var key = 0; key < 128; key++) Assert.False(host.Input.GetNote(key), $"key {key} is still down");
    }

    [Fact]
    public void A_FIFO_that_is_removed_releases_its_keys_and_one_made_again_comes_back()
    {
        midi.Add(MidiStreamReader.ForPath(fifo.Path));
        var seen = new List<InputEvent>();
        using (var writer = fifo.OpenWriter()) writer.Write(0x90, 64, 100);
        StepUntil(host, Has(InputEventKind.MidiNoteOn), seen);
        Thread.Sleep(50);
        File.Delete(fifo.Path);
        StepUntil(host, Has(InputEventKind.MidiDeviceDisconnected), seen);
        Assert.Equal("connected, on 64, off 64, disconnected", seen.Describe());
        Assert.False(host.Input.GetNote(64));
        var device = seen[0].Id;
        Assert.False(midi.IsConnected(device));
        Assert.Equal(fifo.Path, seen[^1].Text);

        TestFifo.Make(fifo.Path);
        using (var writer = fifo.OpenWriter()) writer.Write(0x90, 65, 100);
        StepUntil(host, Has(InputEventKind.MidiNoteOn, 2), seen);
        Assert.Equal("connected, on 64, off 64, disconnected, connected, on 65", seen.Describe());
        Assert.All(seen, e => Assert.Equal(device, e.Id));
        Assert.True(midi.IsConnected(device));
    }

    [Fact]
    public void A_regular_file_is_read_once_to_its_end()
    {
        var file = Path.Combine(fifo.Folder, "take.mid.raw");
        File.WriteAllBytes(file, [0x90, 60, 100, 0x90, 62, 100, 0x80, 60, 64, 0x80, 62, 64]);
        midi.Add(MidiStreamReader.ForPath(file));
        var seen = StepUntil(host, Has(InputEventKind.MidiNoteOff, 2));
        Thread.Sleep(600);
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            seen.AddRange(host.Input.Events);
        }
        Assert.Equal("connected, on 60, on 62, off 60, off 62", seen.Describe());
    }

    [Fact]
    public void Raw_nodes_plugged_into_the_folder_later_are_found_and_read()
    {
        File.WriteAllText(Path.Combine(fifo.Folder, "controlC1"), "");
        midi.Add(MidiStreamReader.ForRawNodes(fifo.Folder));
        var node = Path.Combine(fifo.Folder, "midiC1D0");
        host.Step();
        TestFifo.Make(node);
        var seen = StepUntil(host, Has(InputEventKind.MidiDeviceConnected));
        Assert.Equal(node, seen.Single().Text);
        using (var writer = new TestFifo.Writer(node)) writer.Write(0x90, 48, 80, 0x80, 48, 0);
        StepUntil(host, Has(InputEventKind.MidiNoteOff), seen);
        Assert.Equal("connected, on 48, off 48", seen.Describe());
        Assert.Single(seen.Select(e => e.Id).Distinct());
    }
    [Fact]
    public void A_reader_taken_away_releases_its_keys_in_the_next_frame_and_reads_no_more()
    {
        var reader = MidiStreamReader.ForPath(fifo.Path);
        midi.Add(reader);
        using var writer = fifo.OpenWriter();
        writer.Write(0x90, 64, 100);
        var seen = StepUntil(host, Has(InputEventKind.MidiNoteOn));
        var device = seen[0].Id;
        Assert.Same(reader, midi.ReaderOf(device));

        // What arrives while no frame runs waits for the next one.
        writer.Write(0x90, 67, 100);
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (midi.Waiting == 0 && deadline.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.Equal(1, midi.Waiting);

        midi.Remove(reader);
        Assert.Empty(midi.Readers);
        Assert.Equal(0, midi.Waiting);
        host.Step();
        Assert.Equal("off 64, disconnected", host.Input.Events.Describe());
        Assert.False(host.Input.GetNote(64) || host.Input.GetNote(67));
        Assert.False(midi.IsConnected(device));
        // The FIFO was let go: nobody reads it any more.
        Assert.Contains("Broken pipe", Assert.Throws<IOException>(() => writer.Write(0x90, 60, 100)).Message);
        host.Step();
        Assert.Empty(host.Input.Events);
        midi.Remove(reader);
    }
}
