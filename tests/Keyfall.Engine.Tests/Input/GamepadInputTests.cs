using Keyfall.Engine.Input;

namespace Keyfall.Engine.Tests.Input;

/// <summary>Gamepad snapshots, as the window reads them each frame, through the tracker into the input queue.</summary>
public class GamepadInputTests
{
    /// <summary>Each frame's snapshot of the pads: which are there and which buttons they hold.</summary>
    private sealed class PadScript : IInputSource
    {
        private readonly GamepadTracker tracker = new();
        public readonly Queue<(int Pad, bool Available, GamepadButton[] Buttons)[]> Frames = new();

        public void Poll(List<InputEvent> into, double now)
        {
            if (!Frames.TryDequeue(out var pads)) return;
            foreach (var (pad, available, buttons) in pads)
            {
                var bits = 0u;
                foreach (var b in buttons) bits |= GamepadTracker.Bit(b);
                tracker.Update(into, now, pad, available, bits, p => $"pad {p}");
            }
        }
    }

    private static string Describe(IReadOnlyList<InputEvent> events) => string.Join(", ", events.Select(e => e.Kind switch
    {
        InputEventKind.GamepadButtonDown => $"{e.Id} down {e.Button}",
        InputEventKind.GamepadButtonUp => $"{e.Id} up {e.Button}",
        InputEventKind.GamepadConnected => $"{e.Id} connected {e.Text}",
        InputEventKind.GamepadDisconnected => $"{e.Id} disconnected",
        _ => e.Kind.ToString(),
    }));

    [Fact]
    public void Buttons_go_down_and_up_in_the_queue_and_an_unplugged_pad_lets_go_first()
    {
        var script = new PadScript();
        using var t = new TestHost(input: script);
        var input = t.Host.Input;
        script.Frames.Enqueue([(0, true, [GamepadButton.South, GamepadButton.DPadLeft])]);
        t.Host.Step();
        Assert.Equal("0 connected pad 0, 0 down DPadLeft, 0 down South", Describe(input.Events));
        Assert.True(input.GetButtonDown(GamepadButton.South) && input.GetButton(GamepadButton.South));

        script.Frames.Enqueue([(0, true, [GamepadButton.South])]);
        t.Host.Step();
        Assert.Equal("0 up DPadLeft", Describe(input.Events));
        Assert.False(input.GetButtonDown(GamepadButton.South));
        Assert.True(input.GetButton(GamepadButton.South));
        Assert.True(input.GetButtonUp(GamepadButton.DPadLeft));

        script.Frames.Enqueue([(0, false, [])]);
        t.Host.Step();
        Assert.Equal("0 up South, 0 disconnected", Describe(input.Events));
        Assert.False(input.GetButton(GamepadButton.South));

        // Nothing is said again for a pad that stays away.
        script.Frames.Enqueue([(0, false, [])]);
        t.Host.Step();
        Assert.Empty(input.Events);
    }

    [Fact]
    public void A_button_stays_held_while_any_pad_holds_it()
    {
        var script = new PadScript();
        using var t = new TestHost(input: script);
        var input = t.Host.Input;
        script.Frames.Enqueue([(0, true, [GamepadButton.Start]), (1, true, [GamepadButton.Start])]);
        t.Host.Step();
        script.Frames.Enqueue([(0, true, []), (1, true, [GamepadButton.Start])]);
        t.Host.Step();
        Assert.Equal("0 up Start", Describe(input.Events));
        Assert.True(input.GetButtonUp(GamepadButton.Start));
        Assert.True(input.GetButton(GamepadButton.Start));
        script.Frames.Enqueue([(0, true, []), (1, false, [])]);
        t.Host.Step();
        Assert.False(input.GetButton(GamepadButton.Start));
    }
}
