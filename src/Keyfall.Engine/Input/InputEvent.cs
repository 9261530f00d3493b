using System.Numerics;
using Keyfall.Engine.Input.Midi;

namespace Keyfall.Engine.Input;

/// <summary>One input event with the moment it happened (the host clock's real time, seconds).</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    double Timestamp,
    int Id = 0,
    Vector2 Position = default,
    Key Key = Key.None,
    char Char = '\0',
    bool Repeat = false,
    string? Text = null,
    MidiMessage Midi = default,
    GamepadButton Button = GamepadButton.None)
{
    public static InputEvent Down(double t, Vector2 p, int id = 0) => new(InputEventKind.PointerDown, t, id, p);
    public static InputEvent Move(double t, Vector2 p, int id = 0) => new(InputEventKind.PointerMove, t, id, p);
    public static InputEvent Up(double t, Vector2 p, int id = 0) => new(InputEventKind.PointerUp, t, id, p);
    public static InputEvent KeyPress(double t, Key key) => new(InputEventKind.KeyDown, t, Key: key);
    public static InputEvent KeyRelease(double t, Key key) => new(InputEventKind.KeyUp, t, Key: key);

    /// <summary>A note or controller message of MIDI device <paramref name="device"/>; null for any other message.</summary>
    public static InputEvent? FromMidi(double t, in MidiMessage m, int device = 0) => m.Command switch
    {
        MidiMessage.NoteOnCommand => new InputEvent(InputEventKind.MidiNoteOn, t, device, Midi: m),
        MidiMessage.NoteOffCommand => new InputEvent(InputEventKind.MidiNoteOff, t, device, Midi: m),
        MidiMessage.ControlCommand => new InputEvent(InputEventKind.MidiControl, t, device, Midi: m),
        _ => null,
    };

    public static InputEvent ButtonPress(double t, GamepadButton button, int pad = 0) => new(InputEventKind.GamepadButtonDown, t, pad, Button: button);
    public static InputEvent ButtonRelease(double t, GamepadButton button, int pad = 0) => new(InputEventKind.GamepadButtonUp, t, pad, Button: button);
}
