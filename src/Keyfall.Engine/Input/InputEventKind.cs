namespace Keyfall.Engine.Input;

public enum InputEventKind
{
    /// <summary>A touch or the mouse button went down; Id is the touch id (the mouse is 0).</summary>
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,

    /// <summary>A typed character (text input), in <see cref="InputEvent.Char"/>.</summary>
    Char,

    /// <summary>Mouse wheel; <see cref="InputEvent.Position"/>.Y holds the notches scrolled.</summary>
    Scroll,

    /// <summary>A file dropped on the window; its path in <see cref="InputEvent.Text"/>.</summary>
    FileDrop,

    /// <summary>A key of a MIDI keyboard went down; the message in <see cref="InputEvent.Midi"/>, Id the MIDI device.</summary>
    MidiNoteOn,

    /// <summary>A MIDI key came up (a note-on with velocity 0 arrives as this too).</summary>
    MidiNoteOff,

    /// <summary>A MIDI controller moved (the sustain pedal is controller 64).</summary>
    MidiControl,

    /// <summary>A MIDI device appeared; Id is its number in later MIDI events, <see cref="InputEvent.Text"/> its name.</summary>
    MidiDeviceConnected,

    /// <summary>A MIDI device went away (unplugged, its node or FIFO removed); keys it held were released first.</summary>
    MidiDeviceDisconnected,

    /// <summary>A gamepad button went down; Id is the gamepad, <see cref="InputEvent.Button"/> the button.</summary>
    GamepadButtonDown,

    GamepadButtonUp,

    /// <summary>A gamepad appeared; Id is the gamepad, <see cref="InputEvent.Text"/> its name.</summary>
    GamepadConnected,

    /// <summary>A gamepad went away; buttons it held were released first.</summary>
    GamepadDisconnected,
}
