using System.Diagnostics;
using Keyfall.Cli;
using Keyfall.Engine.Input;

namespace Keyfall.Tests.Device;

/// <summary>`keyfall midi-devices` and `--midi-in`, with real ALSA calls and real files in a temporary folder.</summary>
public sealed class MidiInputCommandTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    private static (string Out, string Err) ListDevices(string nodeFolder)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, MidiDevicesCommand.Run(stdout, stderr, nodeFolder));
        return (stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Midi_devices_lists_the_raw_nodes_and_says_why_there_is_nothing_when_there_is_nothing()
    {
        var nodes = dir.Folder("snd");
        dir.Write("snd/midiC0D0", []);
        dir.Write("snd/timer", []);
        var (listed, err) = ListDevices(nodes);
        Assert.Contains($"raw {nodes}/midiC0D0: midiC0D0\n", listed);
        Assert.DoesNotContain("timer", listed);
        Assert.Equal("", err);

        if (File.Exists("/dev/snd/seq")) return;
        File.Delete(Path.Combine(nodes, "midiC0D0"));
        (listed, err) = ListDevices(nodes);
        Assert.Equal("", listed);
        Assert.Equal($"no usable MIDI input: no sequencer device (/dev/snd/seq does not exist); no raw MIDI nodes in {nodes}\n", err);
    }

    [Fact]
    public void Midi_devices_is_a_command_of_its_own()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = KeyfallCli.Build().Parse(["midi-devices"]).Invoke(new() { Output = stdout, Error = stderr });
        Assert.Equal(0, code);
        if (!Directory.Exists("/dev/snd"))
            Assert.Equal("no usable MIDI input: no sequencer device (/dev/snd/seq does not exist); no raw MIDI nodes (/dev/snd does not exist)\n",
                stderr.ToString());
    }

    [Fact]
    public void Midi_in_puts_the_stream_into_the_input_queue_of_the_run()
    {
        var take = dir.Write("take.raw", [0x90, 60, 100, 0xF8, 62, 90, 0x80, 60, 64, 0x80, 62, 64]);
        var seen = new List<InputEvent>();
        var clock = Stopwatch.StartNew();
        var options = new WindowRun.Options
        {
            MaxHeadlessFrames = int.MaxValue,
            Until = host =>
            {
                foreach (var e in host.Input.Events)
                    if (e.Kind is InputEventKind.MidiNoteOn or InputEventKind.MidiNoteOff) seen.Add(e);
                if (seen.Count < 4 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
                return seen.Count >= 4 || clock.Elapsed > TimeSpan.FromSeconds(10);
            },
        };
        var stderr = new StringWriter();
        var code = WindowRun.Run(true, null, 0, null, new DirectoryInfo(dir.Path("data")), options, session => Assert.NotNull(session.Midi),
            TextWriter.Null, stderr, take);
        Assert.Equal((0, ""), (code, stderr.ToString()));
        Assert.Equal("on 60, on 62, off 60, off 62", string.Join(", ", seen.Select(e => $"{(e.Kind == InputEventKind.MidiNoteOn ? "on" : "off")} {e.Midi.Key}")));
    }

    [Fact]
    public void Midi_in_of_a_path_that_is_not_there_is_refused()
    {
        var stderr = new StringWriter();
        var missing = dir.Path("no-such.fifo");
        var code = WindowRun.Run(true, null, 0, null, new DirectoryInfo(dir.Path("data")), new WindowRun.Options(), _ => Assert.Fail("the run started"),
            TextWriter.Null, stderr, missing);
        Assert.Equal(WindowRun.Refused, code);
        Assert.Equal($"--midi-in {missing}: no such device node, FIFO or file\n", stderr.ToString());
    }
}
