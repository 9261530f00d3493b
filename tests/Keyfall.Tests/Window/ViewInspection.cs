using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;

namespace Keyfall.Tests.Window;

/// <summary>
/// Looks at what a widget tree shows after its layout, as the real window measured it: every label's and text
/// field's text must be allowed by the language's <see cref="ShownTextRule"/>; every label's text must fit its box
/// (shrunk no smaller than it was made to shrink to, nor below <see cref="SmallestReadable"/>) and the canvas,
/// and lie clear of its siblings: no other label's text, no control and nothing drawn on top of it may cover it
/// (what it is drawn over, a backdrop or a glow, may).
/// </summary>
public sealed class ViewInspection
{
    private const float Slack = 1f;

    /// <summary>A text may shrink to fit its box, but not below this size (design pixels) where it stops being read.</summary>
    public const float SmallestReadable = 20f;

    private readonly ShownTextRule rule;
    private readonly string where;

    public ViewInspection(ShownTextRule rule, string where)
    {
        this.rule = rule;
        this.where = where;
    }

    public SortedSet<string> Untranslated { get; } = new(StringComparer.Ordinal);
    public SortedSet<string> Overflowing { get; } = new(StringComparer.Ordinal);

    /// <summary>Labels and text fields looked at.</summary>
    public int TextsSeen { get; private set; }

    public void Walk(Widget w, float parentAlpha = 1f)
    {
        var alpha = parentAlpha * w.Alpha;
        if (!w.Visible || alpha <= 0.002f) return;
        switch (w)
        {
            case Label { Text.Length: > 0 } label:
                TextsSeen++;
                if (!rule.Allows(label.Text)) Untranslated.Add($"{where}: {ShownTextRule.Quote(label.Text)} ({PathOf(label)})");
                CheckFit(label);
                break;
            case TextField field:
                TextsSeen++;
                if (field.Text.Length == 0 && !rule.Allows(field.Placeholder))
                    Untranslated.Add($"{where}: placeholder {ShownTextRule.Quote(field.Placeholder)} ({PathOf(field)})");
                break;
        }
        foreach (var child in w.Children) Walk(child, alpha);
    }

    /// <summary>No text of <paramref name="view"/> lies under what <paramref name="over"/> draws on top of it (the top
    /// bar over a screen).</summary>
    public void CheckUnder(Widget view, Widget over)
    {
        foreach (var label in Labels(view, 1f))
            if (Covering(over, TextBounds(label), behind: false, 1f) is { } cover)
                Overflowing.Add($"{where}: {ShownTextRule.Quote(label.Text)} ({PathOf(label)}) is covered by {Describe(cover)} of {PathOf(over)}");
    }

    private static IEnumerable<Label> Labels(Widget w, float parentAlpha)
    {
        var alpha = parentAlpha * w.Alpha;
        if (!w.Visible || alpha <= 0.002f) yield break;
        if (w is Label { Text.Length: > 0 } l && l.Rect.Width > 0) yield return l;
        foreach (var child in w.Children)
        foreach (var found in Labels(child, alpha))
            yield return found;
    }

    private void CheckFit(Label label)
    {
        if (label.Rect.Width <= 0 || label.Rect.Height <= 0) return;
        var scale = label.WorldScale.Y <= 0 ? 1 : label.WorldScale.Y;
        var name = $"{where}: {ShownTextRule.Quote(label.Text)} ({PathOf(label)})";
        if (label.PreferredWidth > label.Rect.Width / scale + Slack || label.PreferredHeight > label.Rect.Height / scale + Slack)
        {
            Overflowing.Add($"{name} does not fit its box of {label.Rect.Width / scale:0}×{label.Rect.Height / scale:0} " +
                $"(needs {label.PreferredWidth:0}×{label.PreferredHeight:0} at {label.DrawnFontSize:0} px)");
            return;
        }
        if (label.DrawnFontSize < SmallestReadable && label.DrawnFontSize < label.FontSize)
            Overflowing.Add($"{name} has to shrink to {label.DrawnFontSize:0} px (from {label.FontSize:0}) to fit");
        var text = TextBounds(label);
        var canvas = label.Context!.CanvasSize;
        // What scrolls (a list, a strip) may leave the canvas; the rest may not.
        if (!Scrolls(label) && (text.X < -Slack || text.Y < -Slack || text.Right > canvas.X + Slack || text.Bottom > canvas.Y + Slack))
            Overflowing.Add($"{name} leaves the canvas");
        var parent = label.Parent;
        if (parent == null) return;
        var behind = true;
        foreach (var sibling in parent.Children)
        {
            if (sibling == label)
            {
                behind = false;
                continue;
            }
            if (Covering(sibling, text, behind, 1f) is { } cover) Overflowing.Add($"{name} is covered by {Describe(cover)}");
        }
    }

    /// <summary>
    /// What of <paramref name="w"/>'s subtree covers the text: another label's text, a control, or, drawn on top of
    /// the label, anything that draws. Containers and areas that draw nothing (an invisible hit area) cover nothing,
    /// nor does what a scroll view clips away.
    /// </summary>
    private static Widget? Covering(Widget w, RectF text, bool behind, float parentAlpha, RectF? clip = null)
    {
        var alpha = parentAlpha * w.Alpha;
        if (!w.Visible || alpha <= 0.002f) return null;
        if (w is Label l)
            return l.Text.Length > 0 && l.Rect.Width > 0 && Intersect(Clipped(TextBounds(l), clip), text) ? l : null;
        if (w.Rect.Width > 0 && w.Rect.Height > 0 && (w.Focusable || !behind) && Draws(w) && Intersect(Clipped(w.Rect, clip), text)) return w;
        var inner = w.ClipsChildren ? Clipped(w.Rect, clip) : clip;
        foreach (var child in w.Children)
            if (Covering(child, text, behind, alpha, inner) is { } found) return found;
        return null;
    }

    private static RectF Clipped(RectF r, RectF? clip)
    {
        if (clip is not { } c) return r;
        var x = MathF.Max(r.X, c.X);
        var y = MathF.Max(r.Y, c.Y);
        return new RectF(x, y, MathF.Max(0, MathF.Min(r.Right, c.Right) - x), MathF.Max(0, MathF.Min(r.Bottom, c.Bottom) - y));
    }

    private static readonly Dictionary<Type, bool> DrawingTypes = new();

    private static bool Draws(Widget w)
    {
        var type = w.GetType();
        if (DrawingTypes.TryGetValue(type, out var draws)) return draws;
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        draws = type.GetMethod("OnDraw", Flags)!.DeclaringType != typeof(Widget) || type.GetMethod("OnDrawOverChildren", Flags)!.DeclaringType != typeof(Widget);
        DrawingTypes[type] = draws;
        return draws;
    }

    private static bool Scrolls(Widget w)
    {
        for (var at = w.Parent; at != null; at = at.Parent)
            if (at.ClipsChildren) return true;
        return false;
    }

    /// <summary>Where the label draws its text inside its box.</summary>
    public static RectF TextBounds(Label label)
    {
        var scale = label.WorldScale.Y <= 0 ? 1 : label.WorldScale.Y;
        var w = label.PreferredWidth * scale;
        var h = label.PreferredHeight * scale;
        var r = label.Rect;
        var x = label.Align switch
        {
            HorizontalAlign.Center => r.X + (r.Width - w) / 2,
            HorizontalAlign.Right => r.Right - w,
            _ => r.X,
        };
        var y = label.VerticalAlign switch
        {
            VerticalAlign.Middle => r.Y + (r.Height - h) / 2,
            VerticalAlign.Bottom => r.Bottom - h,
            _ => r.Y,
        };
        return new RectF(x, y, w, h);
    }

    private static bool Intersect(RectF a, RectF b) =>
        a.X + Slack < b.Right && b.X + Slack < a.Right && a.Y + Slack < b.Bottom && b.Y + Slack < a.Bottom;

    private static string Describe(Widget w) => w is Label l ? $"the text {ShownTextRule.Quote(l.Text)}" : $"{w.GetType().Name} {w.Name}".TrimEnd();

    public static string PathOf(Widget w)
    {
        var parts = new List<string>();
        for (var at = w; at != null; at = at.Parent)
        {
            if (at is View view)
            {
                parts.Add(view.Name.Length > 0 ? view.Name : view.GetType().Name);
                break;
            }
            if (at.Name.Length > 0) parts.Add(at.Name);
            else if (at != w) continue;
            else parts.Add(at.GetType().Name);
        }
        parts.Reverse();
        return string.Join("/", parts);
    }
}
