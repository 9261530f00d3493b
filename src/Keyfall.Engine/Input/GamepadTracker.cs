using System.Numerics;

namespace Keyfall.Engine.Input;

/// <summary>
/// Turns what a window reads of its gamepads each frame (connected or not, the set of buttons down) into input
/// events: presses and releases in button order, and a gamepad that goes away first releases what it held, so
/// no lane stays pressed by a pad that is no longer there.
/// </summary>
public sealed class GamepadTracker
{
    /// <summary>Gamepads followed (raylib reports four).</summary>
    public const int MaxPads = 4;

    private readonly uint[] held = new uint[MaxPads];
    private readonly bool[] connected = new bool[MaxPads];

    /// <summary>The button's bit in a snapshot given to <see cref="Update"/>.</summary>
    public static uint Bit(GamepadButton button) => (uint)button is > 0 and < 32 ? 1u << (int)button : 0;

    public bool IsConnected(int pad) => (uint)pad < MaxPads && connected[pad];

    /// <summary>
    /// Compares gamepad <paramref name="pad"/> with its last snapshot and appends the differences, stamped
    /// <paramref name="now"/>. <paramref name="nameOf"/> is asked only when the pad appears.
    /// </summary>
    public void Update(List<InputEvent> into, double now, int pad, bool available, uint buttons, Func<int, string> nameOf)
    {
        if ((uint)pad >= MaxPads) return;
        if (!available)
        {
            if (!connected[pad]) return;
            Emit(into, now, pad, held[pad], 0);
            held[pad] = 0;
            connected[pad] = false;
            into.Add(new InputEvent(InputEventKind.GamepadDisconnected, now, pad));
            return;
        }
        if (!connected[pad])
        {
            connected[pad] = true;
            into.Add(new InputEvent(InputEventKind.GamepadConnected, now, pad, Text: nameOf(pad)));
        }
        Emit(into, now, pad, held[pad], buttons);
        held[pad] = buttons;
    }

    private static void Emit(List<InputEvent> into, double now, int pad, uint before, uint after)
    {
        var changed = before ^ after;
        while (changed != 0)
        {
            var bit = BitOperations.TrailingZeroCount(changed);
            changed &= changed - 1;
            var button = (GamepadButton)bit;
            into.Add((after & (1u << bit)) != 0 ? InputEvent.ButtonPress(now, button, pad) : InputEvent.ButtonRelease(now, button, pad));
        }
    }
}
