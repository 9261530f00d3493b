/*
 * Checks which MIDI keyboards are listened to under the automatic, chosen port and no keyboard
 * settings. FIFOs in a temporary folder stand for the devices: a test makes one to plug a keyboard
 * in, writes raw MIDI bytes to it to play, and deletes it to unplug. The constructor points the
 * keyboard's reader and its port search at that folder; the test then sets its choice, calls
 * Attach and steps the host until the expected event has come through. The events of the steps are
 * gathered in one list, from which a node's device id is looked up.
 */
using System.Diagnostics;
using Keyfall.Engine.Input;
using Keyfall.Engine.Input.Midi;
using Keyfall.Engine.Tests.Input.Midi;
using Keyfall.Gameplay;

namespace Keyfall.Tests.Gameplay;

/// <summary>
/// Which keyboards the game hears, with the raw-node reader on a folder of real FIFOs named as the kernel names
/// its MIDI nodes (the fallback the game uses where there is no sequencer), plugged in and out by the test.
/// </summary>
public sealed class MidiKeyboardTests : IDisposable
{
    private readonly TestFifo folder = new("unused.fifo");
    private readonly GameTestHost t = new();
    private readonly MidiInput midi;
    private readonly MidiKeyboard keyboard;
    /// <summary>
    /// Grows over the whole test and is not cleared, so a condition also finds events from earlier
    /// steps.
    /// </summary>
    private readonly List<InputEvent> seen = new();

    public MidiKeyboardTests()
    {
        midi = new MidiInput(t.Host.Clock, logger: t.Host.Logger);
        t.Host.InputSource = midi;
        keyboard = MidiKeyboard.Instance!;
        // Both hooks must be replaced before Attach, which may open the system input; otherwise
        // the machine's real devices would be used.
        keyboard.OpenSystem = () => MidiStreamReader.ForRawNodes(folder.Folder);
        keyboard.FindPorts = () => MidiDevices.Find(folder.Folder);
    }

    /// <summary>
    /// The MIDI input goes first, while the host it takes its clock and logger from and the folder
    /// its readers use still exist.
    /// </summary>
    public void Dispose()
    {
        midi.Dispose();
        t.Dispose();
        folder.Dispose();
    }

    private string Node(string name)
    {
        var path = Path.Combine(folder.Folder, name);
        TestFifo.Make(path);
        return path;
    }

    /// <summary>Steps, a millisecond apart, until the condition holds; fails after 10 s.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        // Measured in real time because the bytes travel through real FIFOs, whose arrival does
        // not follow the host's steps. The condition is tested before the first step, so one that
        // already holds returns at once.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"{what} did not happen");
            Thread.Sleep(1);
            t.Host.Step();
            seen.AddRange(t.Host.Input.Events);
        }
    }

    /// <summary>
    /// Takes the latest connection of that node, in case it was announced more than once. It throws
    /// if the node has not been announced, so wait for the connection first.
    /// </summary>
    private int DeviceOf(string node) =>
        seen.Last(e => e.Kind == InputEventKind.MidiDeviceConnected && e.Text == node).Id;

    [Fact]
    public void Automatically_the_first_keyboard_that_plays_is_heard_until_it_goes_away()
    {
        var a = Node("midiC1D0");
        var b = Node("midiC2D0");
        keyboard.Attach(midi, openSystem: true);
        Assert.True(keyboard.SystemOpen);
        StepUntil(() => seen.Count(e => e.Kind == InputEventKind.MidiDeviceConnected) == 2, "two keyboards connecting");
        // Both are there and neither has played: either may be the one.
        Assert.True(keyboard.Accepts(DeviceOf(a)) && keyboard.Accepts(DeviceOf(b)));
        Assert.Null(keyboard.AutomaticKeyboard);

        var writerB = new TestFifo.Writer(b);
        // The bytes are a note on (0x90, channel 0), key 50, velocity 90. This writer stays open
        // because the key must still be down when the keyboard is unplugged.
        writerB.Write(0x90, 50, 90);
        StepUntil(() => keyboard.IsHeld(50), "the second keyboard's note");
        Assert.Equal(b, keyboard.AutomaticKeyboard);
        Assert.Equal((50, 90), (keyboard.LastKey, keyboard.LastVelocity));
        using (var writerA = new TestFifo.Writer(a)) writerA.Write(0x90, 60, 100);
        // The note arrives at the host's input but not at the keyboard, which shows that it was
        // filtered out and not merely late.
        StepUntil(() => t.Host.Input.GetNote(60), "the first keyboard's note");
        Assert.False(keyboard.IsHeld(60));
        Assert.False(keyboard.Accepts(DeviceOf(a)));

        // Unplugged: the keys it held are let go and the other keyboard may take its place.
        File.Delete(b);
        // The node is already gone from the folder when its writer closes, so this is an
        // unplugging and not just a pause in the playing.
        writerB.Dispose();
        StepUntil(() => seen.Exists(e => e.Kind == InputEventKind.MidiDeviceDisconnected), "the unplugging");
        Assert.False(keyboard.IsHeld(50));
        Assert.Null(keyboard.AutomaticKeyboard);
        Assert.True(keyboard.Accepts(DeviceOf(a)));
    }

    [Fact]
    public void A_chosen_port_is_heard_alone_and_one_missing_at_start_is_a_quiet_line_then_heard_once_plugged_in()
    {
        var other = Node("midiC1D0");
        MidiSettings.SetInput(t.Host.Settings, MidiInputChoice.Port, "midiC3D0");
        keyboard.Attach(midi, openSystem: true);
        Assert.True(keyboard.MissingAtStart);
        var line = Assert.Single(t.Log.Lines, l => l.Message.Contains("midiC3D0", StringComparison.Ordinal));
        Assert.Equal(Keyfall.Engine.Logging.LogLevel.Info, line.Level);
        Assert.Contains("is not connected; it is heard once it is plugged in", line.Message);
        StepUntil(() => seen.Exists(e => e.Kind == InputEventKind.MidiDeviceConnected), "the other keyboard connecting");
        // Being the one keyboard connected does not make it a substitute for the chosen port.
        Assert.False(keyboard.Accepts(DeviceOf(other)));
        Assert.False(keyboard.Listening);

        var chosen = Node("midiC3D0");
        // Compares the text with the new node, as the list still holds the other keyboard's
        // connection.
        StepUntil(() => seen.Exists(e => e.Kind == InputEventKind.MidiDeviceConnected && e.Text == chosen), "the chosen keyboard plugged in");
        Assert.True(keyboard.Accepts(DeviceOf(chosen)));
        Assert.True(keyboard.Listening);
        Assert.Equal([chosen], keyboard.Heard());
        using (var w = new TestFifo.Writer(chosen)) w.Write(0x90, 72, 64);
        StepUntil(() => keyboard.IsHeld(72), "the chosen keyboard's note");
    }

    [Fact]
    public void No_keyboard_closes_the_system_input_and_a_stream_asked_for_by_name_is_heard_anyway()
    {
        var named = Path.Combine(folder.Folder, "take.fifo");
        TestFifo.Make(named);
        // Added to the input directly, not through the keyboard's system input, so the choice of
        // None does not close it.
        midi.Add(MidiStreamReader.ForPath(named));
        Node("midiC1D0");
        MidiSettings.SetInput(t.Host.Settings, MidiInputChoice.None);
        keyboard.Attach(midi, openSystem: true);
        Assert.False(keyboard.SystemOpen);
        // The one reader left is the named stream.
        Assert.Single(midi.Readers);
        using (var w = new TestFifo.Writer(named)) w.Write(0x90, 64, 100);
        StepUntil(() => keyboard.IsHeld(64), "the named stream's note");

        MidiSettings.SetInput(t.Host.Settings, MidiInputChoice.Automatic);
        keyboard.Reconfigure();
        Assert.True(keyboard.SystemOpen);
        // The named stream and the reopened system input. Reconfigure is what makes a changed
        // setting take effect after Attach.
        Assert.Equal(2, midi.Readers.Count);
        StepUntil(() => seen.Exists(e => e.Kind == InputEventKind.MidiDeviceConnected && e.Text!.EndsWith("midiC1D0", StringComparison.Ordinal)), "the system keyboard");
        MidiSettings.SetInput(t.Host.Settings, MidiInputChoice.None);
        keyboard.Reconfigure();
        StepUntil(() => seen.Exists(e => e.Kind == InputEventKind.MidiDeviceDisconnected), "the system keyboard let go");
        Assert.Single(midi.Readers);
    }

    /// <summary>
    /// An announced name may carry an address in brackets, or be a bare path whose last part is the
    /// port's name; both match. The rest of the name must be equal in full, so a mere beginning
    /// does not match, nor does an empty choice.
    /// </summary>
    [Theory]
    [InlineData("Keystation 49 (24:0)", "Keystation 49", true)]
    [InlineData("Keystation 49", "Keystation 49", true)]
    [InlineData("Keystation (/dev/snd/midiC1D0)", "Keystation", true)]
    [InlineData("/dev/snd/midiC1D0", "midiC1D0", true)]
    [InlineData("Keystation 49 (24:0)", "Keystation", false)]
    [InlineData("Keystation 61 (24:0)", "Keystation 49", false)]
    [InlineData("Keystation 49 (24:0)", "", false)]
    public void A_port_chosen_by_its_listed_name_matches_the_device_as_its_reader_announces_it(string announced, string chosen, bool matches) =>
        Assert.Equal(matches, MidiKeyboard.NameMatches(announced, chosen));
}
