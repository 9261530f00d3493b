using System.Numerics;
using Keyfall.Engine.Core;

namespace Keyfall.Engine.Input;

/// <summary>
/// This frame's input, built from the queue of timestamped events at the start of the frame: the events in
/// order, the touches with their phases, keys held / pressed / released, typed characters, MIDI keys and
/// gamepad buttons held / pressed / released.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 128;
    private readonly List<InputEvent> events = new();
    private readonly List<InputEvent> injected = new();
    private readonly List<Touch> touches = new();
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly List<char> chars = new();
    private readonly List<string> droppedFiles = new();
    private const int NoteCount = 128;
    private const int PadCount = 8;
    private readonly bool[] notesHeld = new bool[NoteCount];
    private readonly bool[] notesDown = new bool[NoteCount];
    private readonly bool[] notesUp = new bool[NoteCount];
    private readonly uint[] padsHeld = new uint[PadCount];
    private uint buttonsDown;
    private uint buttonsUp;

    /// <summary>Every event of this frame, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public IReadOnlyList<char> Chars => chars;
    public IReadOnlyList<string> DroppedFiles => droppedFiles;

    /// <summary>Last known position of the primary pointer, canvas pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public float ScrollDelta { get; private set; }

    public bool GetKey(Key key) => held[(int)key];
    public bool GetKeyDown(Key key) => down[(int)key];
    public bool GetKeyUp(Key key) => up[(int)key];

    /// <summary>A MIDI key (0-127) is held on any device and channel.</summary>
    public bool GetNote(int key) => (uint)key < NoteCount && notesHeld[key];
    public bool GetNoteDown(int key) => (uint)key < NoteCount && notesDown[key];
    public bool GetNoteUp(int key) => (uint)key < NoteCount && notesUp[key];

    /// <summary>The button is held on any gamepad.</summary>
    public bool GetButton(GamepadButton button)
    {
        var bit = Bit(button);
        for (var pad = 0; pad < PadCount; pad++)
            if ((padsHeld[pad] & bit) != 0) return true;
        return false;
    }

    public bool GetButtonDown(GamepadButton button) => (buttonsDown & Bit(button)) != 0;
    public bool GetButtonUp(GamepadButton button) => (buttonsUp & Bit(button)) != 0;

    public bool Control => held[(int)Key.LeftControl] || held[(int)Key.RightControl];
    public bool Shift => held[(int)Key.LeftShift] || held[(int)Key.RightShift];

    /// <summary>Queues an event for the next frame (tests, synthetic presses).</summary>
    public void Inject(InputEvent e) => injected.Add(e);

    /// <summary>Marks the key press consumed, so later readers in this frame do not act on it twice.</summary>
    public void ConsumeKeyDown(Key key) => down[(int)key] = false;

    internal void BeginFrame(IInputSource? source, Clock clock)
    {
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Ended || t.EndedThisFrame)
            {
                touches.RemoveAt(i);
                continue;
            }
            t.Phase = TouchPhase.Stationary;
            touches[i] = t;
        }
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(notesDown);
        Array.Clear(notesUp);
        buttonsDown = 0;
        buttonsUp = 0;
        chars.Clear();
        droppedFiles.Clear();
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        ScrollDelta = 0;

        events.Clear();
        source?.Poll(events, clock.RealTime);
        if (injected.Count > 0)
        {
            events.AddRange(injected);
            injected.Clear();
        }
        foreach (var e in events) Apply(e);
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
            {
                var i = IndexOf(e.Id);
                var t = new Touch { FingerId = e.Id, Position = e.Position, Phase = TouchPhase.Began, Timestamp = e.Timestamp, BeganAt = e.Timestamp };
                if (i >= 0) touches[i] = t;
                else touches.Add(t);
                if (IsPrimary(e.Id))
                {
                    PointerHeld = true;
                    PointerDownThisFrame = true;
                    PointerPosition = e.Position;
                }
                break;
            }
            case InputEventKind.PointerMove:
            {
                var i = IndexOf(e.Id);
                if (i >= 0)
                {
                    var t = touches[i];
                    t.Position = e.Position;
                    t.Timestamp = e.Timestamp;
                    if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
                    touches[i] = t;
                }
                if (IsPrimary(e.Id)) PointerPosition = e.Position;
                break;
            }
            case InputEventKind.PointerUp:
            {
                var i = IndexOf(e.Id);
                if (i >= 0)
                {
                    var t = touches[i];
                    t.Position = e.Position;
                    t.Timestamp = e.Timestamp;
                    if (t.Phase == TouchPhase.Began) t.EndedThisFrame = true;
                    else t.Phase = TouchPhase.Ended;
                    touches[i] = t;
                }
                if (IsPrimary(e.Id))
                {
                    PointerHeld = false;
                    PointerUpThisFrame = true;
                    PointerPosition = e.Position;
                }
                break;
            }
            case InputEventKind.KeyDown:
                if (!e.Repeat) down[(int)e.Key] = true;
                held[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp:
                up[(int)e.Key] = true;
                held[(int)e.Key] = false;
                break;
            case InputEventKind.Char:
                chars.Add(e.Char);
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.Position.Y;
                break;
            case InputEventKind.FileDrop:
                if (e.Text != null) droppedFiles.Add(e.Text);
                break;
            case InputEventKind.MidiNoteOn when (uint)e.Midi.Key < NoteCount:
                notesHeld[e.Midi.Key] = true;
                notesDown[e.Midi.Key] = true;
                break;
            case InputEventKind.MidiNoteOff when (uint)e.Midi.Key < NoteCount:
                notesHeld[e.Midi.Key] = false;
                notesUp[e.Midi.Key] = true;
                break;
            case InputEventKind.GamepadButtonDown when (uint)e.Id < PadCount:
                padsHeld[e.Id] |= Bit(e.Button);
                buttonsDown |= Bit(e.Button);
                break;
            case InputEventKind.GamepadButtonUp when (uint)e.Id < PadCount:
                padsHeld[e.Id] &= ~Bit(e.Button);
                buttonsUp |= Bit(e.Button);
                break;
        }
    }

    private static uint Bit(GamepadButton button) => GamepadTracker.Bit(button);

    /// <summary>The mouse (id 0) is the primary pointer.</summary>
    public static bool IsPrimary(int id) => id == 0;

    private int IndexOf(int id)
    {
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == id) return i;
        return -1;
    }
}
