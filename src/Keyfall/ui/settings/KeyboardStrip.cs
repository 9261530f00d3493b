using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;

namespace Keyfall.UI.Settings;

/// <summary>
/// A piano keyboard from <see cref="FirstKey"/> to <see cref="LastKey"/> (five octaves from C2) whose keys light up
/// while they are held (<see cref="IsLit"/>), middle C marked; keys outside the range light its ends, so no note
/// played goes unseen.
/// </summary>
public sealed class KeyboardStrip : Widget
{
    public const int FirstKey = 36;
    public const int LastKey = 96;

    private static readonly Color WhiteKey = Color.FromRgb(0xE8EAF6);
    private static readonly Color BlackKey = Color.FromRgb(0x0E0F1A);

    public KeyboardStrip() => Name = "keyboardStrip";

    /// <summary>Whether a MIDI key is held now.</summary>
    public Func<int, bool> IsLit { get; set; } = _ => false;

    /// <summary>Runs every frame the strip is shown (the section it sits in looks at the keyboards then).</summary>
    public event Action? Updated;

    /// <summary>White keys in the range.</summary>
    public static int WhiteKeys
    {
        get
        {
            var n = 0;
            for (var k = FirstKey; k <= LastKey; k++)
                if (!NoteNames.IsBlack(k)) n++;
            return n;
        }
    }

    /// <summary>Whether key <paramref name="key"/> shows lit: held, or the nearest end for a key outside the range.</summary>
    public bool ShowsLit(int key)
    {
        if (IsLit(key)) return true;
        if (key == FirstKey) return AnyLit(0, FirstKey - 1);
        if (key == LastKey) return AnyLit(LastKey + 1, 127);
        return false;
    }

    protected override void OnUpdate(UiContext ctx, float dt) => Updated?.Invoke();

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var theme = ctx.Theme;
        var s = WorldScale.Y;
        var rect = Rect;
        var whiteWidth = rect.Width / WhiteKeys;
        var gap = MathF.Max(1f, 2f * s);
        var lit = theme.AccentBright;
        var x = rect.X;
        for (var k = FirstKey; k <= LastKey; k++)
        {
            if (NoteNames.IsBlack(k)) continue;
            var fill = ShowsLit(k) ? lit : WhiteKey;
            UiDraw.Panel(r, theme, new RectF(x + gap / 2, rect.Y, whiteWidth - gap, rect.Height), UiDraw.Fade(fill, alpha), 6 * s);
            if (k == NoteNames.MiddleC)
                UiDraw.Panel(r, theme, new RectF(x + whiteWidth / 2 - 5 * s, rect.Bottom - 18 * s, 10 * s, 10 * s), UiDraw.Fade(theme.Accent, alpha), 5 * s);
            x += whiteWidth;
        }
        x = rect.X;
        var blackWidth = whiteWidth * 0.62f;
        for (var k = FirstKey; k <= LastKey; k++)
        {
            if (!NoteNames.IsBlack(k))
            {
                x += whiteWidth;
                continue;
            }
            var fill = ShowsLit(k) ? UiDraw.Darken(lit, 0.1f) : BlackKey;
            UiDraw.Panel(r, theme, new RectF(x - blackWidth / 2, rect.Y, blackWidth, rect.Height * 0.6f), UiDraw.Fade(fill, alpha), 4 * s);
        }
    }

    private bool AnyLit(int from, int to)
    {
        for (var k = from; k <= to; k++)
            if (IsLit(k)) return true;
        return false;
    }
}
