using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;

namespace Keyfall.UI.Settings;

/// <summary>
/// A lane's key on the MIDI keyboard: shows the note (C4); pressed (click, Enter or Space) it waits for the next
/// key played on a keyboard that counts, which it offers to <see cref="KeyChosen"/>. Escape, a click elsewhere or
/// losing focus stops waiting without a change.
/// </summary>
public sealed class MidiKeyButton : Button
{
    private int key;
    private long keysAtWait;

    public MidiKeyButton(int lane) : base("")
    {
        Lane = lane;
        Shadow = false;
        CornerRadius = 26;
        Label.FontSize = 42;
        Label.MinFontSize = 22;
        Clicked += () => SetWaiting(true);
    }

    public int Lane { get; }

    public bool Waiting { get; private set; }

    /// <summary>How the key is written (the section gives it the player's note names).</summary>
    public Func<int, string> Format { get; set; } = k => NoteNames.English(k, NoteNameStyle.Letters) + NoteNames.Octave(k);

    /// <summary>A key was played while waiting; the handler binds it or not.</summary>
    public event Action<MidiKeyButton, int>? KeyChosen;

    public event Action<MidiKeyButton>? WaitingChanged;

    public int Key
    {
        get => key;
        set
        {
            key = value;
            ShowKey();
        }
    }

    public void StopWaiting()
    {
        if (Waiting) SetWaiting(false);
    }

    public void ShowKey() => Text = Waiting ? "…" : Format(key);

    protected override void OnSubmit()
    {
        if (!Waiting) base.OnSubmit();
    }

    protected override void OnFocusChanged(bool focused)
    {
        base.OnFocusChanged(focused);
        if (!focused) StopWaiting();
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (!Waiting || Core.HostServices.Find<MidiKeyboard>() is not { } keyboard || keyboard.KeysDown == keysAtWait) return;
        SetWaiting(false);
        KeyChosen?.Invoke(this, keyboard.LastKey);
    }

    private void SetWaiting(bool value)
    {
        if (Waiting == value) return;
        Waiting = value;
        keysAtWait = Core.HostServices.Find<MidiKeyboard>()?.KeysDown ?? 0;
        ShowKey();
        if (value) Context?.Events.SetFocus(this, showRing: Context.Events.FocusVisible);
        WaitingChanged?.Invoke(this);
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var theme = ctx.Theme;
        var radius = CornerRadius * WorldScale.Y;
        var fill = Waiting ? UiDraw.Darken(theme.Accent, 0.35f) : IsHovered ? UiDraw.Lighten(theme.SurfaceHigh, 0.06f) : theme.SurfaceHigh;
        if (IsPressed) fill = UiDraw.Darken(fill, 0.15f);
        var s = WorldScale.Y;
        // A piano key: a white face with a darker edge.
        var face = Waiting ? fill : Engine.Rendering.Color.FromRgb(0xE8EAF6);
        UiDraw.Panel(r, theme, Rect with { Y = Rect.Y + 6 * s }, UiDraw.Fade(UiDraw.Darken(fill, 0.45f), alpha), radius);
        UiDraw.Panel(r, theme, Rect with { Height = Rect.Height - 6 * s }, UiDraw.Fade(face, alpha), radius);
        Label.Color = Waiting ? theme.Text : Engine.Rendering.Color.FromRgb(0x0E0F1A);
        if (Waiting) UiDraw.PanelOutline(r, theme, Rect, UiDraw.Fade(theme.AccentBright, alpha), radius);
    }
}
