using System.Numerics;
using System.Runtime.InteropServices;
using Keyfall.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Keyfall.Raylib;

/// <summary>
/// The window's devices as engine input events: the mouse is the primary pointer (id 0; further touch points
/// keep their own ids when the platform reports them), keys come from raylib's key queue and characters from its
/// char queue so no press between two frames is lost, key repeats are flagged, files dropped on the window
/// become FileDrop events, gamepad buttons (raylib keeps only their state, so each frame is compared with the
/// last) become button events. Window positions are mapped into canvas pixels. Every event of a poll carries the
/// poll's time (the host clock's real time).
/// </summary>
public sealed unsafe class RaylibInput : IInputSource
{
    private const int MaxTouches = 10;
    private readonly Func<CanvasTransform> transform;
    private readonly bool[] held = new bool[400];
    private readonly int[] heldKeys = new int[64];
    private readonly int[] touchIds = new int[MaxTouches];
    private readonly Vector2[] touchAt = new Vector2[MaxTouches];
    private readonly GamepadTracker gamepads = new();
    private static readonly Func<int, string> GamepadName = pad => Rl.GetGamepadName_(pad) ?? $"gamepad {pad + 1}";
    private int heldCount;
    private int touchCount;
    private Vector2 mouse = new(float.NaN, float.NaN);
    private bool mouseDown;

    public RaylibInput(Func<CanvasTransform> transform) => this.transform = transform;

    public void Poll(List<InputEvent> into, double now)
    {
        var map = transform();
        PollKeys(into, now);
        PollChars(into, now);
        PollMouse(into, now, map);
        PollTouches(into, now, map);
        PollDrops(into, now);
        PollGamepads(into, now);
    }

    private void PollGamepads(List<InputEvent> into, double now)
    {
        for (var pad = 0; pad < GamepadTracker.MaxPads; pad++)
        {
            var available = Rl.IsGamepadAvailable(pad);
            var buttons = 0u;
            if (available)
                foreach (var b in GamepadMap.Buttons)
                    if (Rl.IsGamepadButtonDown(pad, b)) buttons |= GamepadTracker.Bit(GamepadMap.From(b));
            gamepads.Update(into, now, pad, available, buttons, GamepadName);
        }
    }

    private void PollKeys(List<InputEvent> into, double now)
    {
        int code;
        while ((code = Rl.GetKeyPressed()) != 0)
        {
            var key = KeyMap.From(code);
            if (key == Key.None) continue;
            into.Add(InputEvent.KeyPress(now, key));
            if (code < held.Length && !held[code] && heldCount < heldKeys.Length)
            {
                held[code] = true;
                heldKeys[heldCount++] = code;
            }
        }
        for (var i = heldCount - 1; i >= 0; i--)
        {
            var k = heldKeys[i];
            if (Rl.IsKeyUp((KeyboardKey)k))
            {
                into.Add(InputEvent.KeyRelease(now, KeyMap.From(k)));
                held[k] = false;
                heldKeys[i] = heldKeys[--heldCount];
            }
            else if (Rl.IsKeyPressedRepeat((KeyboardKey)k))
            {
                into.Add(new InputEvent(InputEventKind.KeyDown, now, Key: KeyMap.From(k), Repeat: true));
            }
        }
    }

    private static void PollChars(List<InputEvent> into, double now)
    {
        int cp;
        while ((cp = Rl.GetCharPressed()) != 0)
        {
            if (cp > 0xFFFF && cp <= 0x10FFFF)
            {
                var v = cp - 0x10000;
                into.Add(new InputEvent(InputEventKind.Char, now, Char: (char)(0xD800 + (v >> 10))));
                into.Add(new InputEvent(InputEventKind.Char, now, Char: (char)(0xDC00 + (v & 0x3FF))));
            }
            else if (cp > 0 && cp <= 0xFFFF)
            {
                into.Add(new InputEvent(InputEventKind.Char, now, Char: (char)cp));
            }
        }
    }

    private void PollMouse(List<InputEvent> into, double now, CanvasTransform map)
    {
        var p = map.ToCanvas(Rl.GetMousePosition());
        if (p != mouse)
        {
            mouse = p;
            into.Add(InputEvent.Move(now, p));
        }
        if (Rl.IsMouseButtonPressed(MouseButton.Left) && !mouseDown)
        {
            mouseDown = true;
            into.Add(InputEvent.Down(now, p));
        }
        if (Rl.IsMouseButtonReleased(MouseButton.Left) && mouseDown)
        {
            mouseDown = false;
            into.Add(InputEvent.Up(now, p));
        }
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) into.Add(new InputEvent(InputEventKind.Scroll, now, Position: new Vector2(0, wheel)));
    }

    /// <summary>Touch points beyond the first (the first is the mouse) on platforms that report several.</summary>
    private void PollTouches(List<InputEvent> into, double now, CanvasTransform map)
    {
        var count = Math.Min(Rl.GetTouchPointCount(), MaxTouches);
        Span<int> ids = stackalloc int[MaxTouches];
        Span<Vector2> at = stackalloc Vector2[MaxTouches];
        var n = 0;
        for (var i = 1; i < count; i++)
        {
            ids[n] = Rl.GetTouchPointId(i) + 1;
            at[n] = map.ToCanvas(Rl.GetTouchPosition(i));
            n++;
        }
        for (var i = 0; i < touchCount; i++)
            if (ids[..n].IndexOf(touchIds[i]) < 0) into.Add(InputEvent.Up(now, touchAt[i], touchIds[i]));
        for (var i = 0; i < n; i++)
        {
            var known = touchIds.AsSpan(0, touchCount).IndexOf(ids[i]);
            if (known < 0) into.Add(InputEvent.Down(now, at[i], ids[i]));
            else if (touchAt[known] != at[i]) into.Add(InputEvent.Move(now, at[i], ids[i]));
        }
        for (var i = 0; i < n; i++)
        {
            touchIds[i] = ids[i];
            touchAt[i] = at[i];
        }
        touchCount = n;
    }

    private static void PollDrops(List<InputEvent> into, double now)
    {
        if (!Rl.IsFileDropped()) return;
        var files = Rl.LoadDroppedFiles();
        for (var i = 0; i < files.Count; i++)
        {
            var path = Marshal.PtrToStringUTF8((nint)files.Paths[i]);
            if (!string.IsNullOrEmpty(path)) into.Add(new InputEvent(InputEventKind.FileDrop, now, Text: path));
        }
        Rl.UnloadDroppedFiles(files);
    }
}
