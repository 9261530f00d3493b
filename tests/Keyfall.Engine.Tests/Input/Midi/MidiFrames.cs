using System.Diagnostics;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;

namespace Keyfall.Engine.Tests.Input.Midi;

/// <summary>Steps a host while a reader thread delivers, keeping every input event the frames saw.</summary>
public static class MidiFrames
{
    /// <summary>Steps (a millisecond apart) until <paramref name="done"/> holds on the events so far; fails after 10 s.</summary>
    public static List<InputEvent> StepUntil(EngineHost host, Func<List<InputEvent>, bool> done, List<InputEvent>? seen = null)
    {
        seen ??= new List<InputEvent>();
        var deadline = Stopwatch.StartNew();
        while (!done(seen))
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(10))
                Assert.Fail("the MIDI events did not arrive; seen: " + string.Join(", ", seen.Select(Describe)));
            Thread.Sleep(1);
            host.Step();
            seen.AddRange(host.Input.Events);
        }
        return seen;
    }

    public static Func<List<InputEvent>, bool> Has(InputEventKind kind, int count = 1) => seen => seen.Count(e => e.Kind == kind) >= count;

    public static List<InputEvent> Midi(this List<InputEvent> events) =>
        events.Where(e => e.Kind is InputEventKind.MidiNoteOn or InputEventKind.MidiNoteOff or InputEventKind.MidiControl).ToList();

    public static string Describe(InputEvent e) => e.Kind switch
    {
        InputEventKind.MidiNoteOn => $"on {e.Midi.Key}",
        InputEventKind.MidiNoteOff => $"off {e.Midi.Key}",
        InputEventKind.MidiControl => $"cc {e.Midi.Controller}={e.Midi.Value}",
        InputEventKind.MidiDeviceConnected => "connected",
        InputEventKind.MidiDeviceDisconnected => "disconnected",
        _ => e.Kind.ToString(),
    };

    public static string Describe(this IEnumerable<InputEvent> events) => string.Join(", ", events.Select(Describe));
}
