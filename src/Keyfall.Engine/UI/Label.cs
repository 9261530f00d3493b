using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.UI;

/// <summary>
/// Text in a rectangle: wrapped to its width (or one line), aligned horizontally and vertically, optionally
/// shrunk to fit (<see cref="AutoSize"/>, down to <see cref="MinFontSize"/>). The layout is cached until the text,
/// size or rectangle changes.
///
/// A label shows either a text of the string table, by <see cref="TextKey"/> (<see cref="SetTextKey"/> with values for
/// its placeholders), looked up in the host's <see cref="ITextSource"/> and relabelled at every change of
/// language while the label is part of a UI; or data set as <see cref="Text"/> (a song's name, a number), which
/// forgets the key.
/// </summary>
public class Label : Widget
{
    private readonly TextLayout layout = new();
    private readonly Action relabel;
    private string text = "";
    private string key = "";
    private object?[]? keyArgs;
    private ITextSource? source;
    private Core.ServiceRegistry? sourceOf;
    private ITextSource? listening;
    private float fittedSize;
    private Vector2 fittedFor = new(-1, -1);
    private float fittedScale = -1;
    private bool dirty = true;
    private float fontSize;
    private bool bold;
    private bool wrap = true;
    private bool autoSize;
    private IRenderer? lastMeasurer;

    private void Changed()
    {
        dirty = true;
        InvalidateLayout();
    }

    public Label(string text = "", float fontSize = 38)
    {
        this.text = text;
        FontSize = fontSize;
        relabel = Relabel;
    }

    /// <summary>The text shown. Setting it shows that text as it stands (data) and forgets <see cref="TextKey"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            key = "";
            keyArgs = null;
            Listen();
            Show(value);
        }
    }

    /// <summary>The string-table key the text comes from; "" when the text was set as it stands.</summary>
    public string TextKey
    {
        get => key;
        set => SetTextKey(value);
    }

    /// <summary>The values of the key's placeholders (none: an empty list).</summary>
    public IReadOnlyList<object?> TextKeyArgs => keyArgs ?? [];

    /// <summary>
    /// Shows the text of <paramref name="textKey"/> in the player's language, its placeholders filled with
    /// <paramref name="args"/>, now and after every change of language. An empty key leaves the text as it is.
    /// </summary>
    public void SetTextKey(string textKey, params object?[] args)
    {
        key = textKey ?? "";
        keyArgs = args.Length == 0 ? null : args;
        Listen();
        Relabel();
    }

    /// <summary>Looks the key up again (after a change of language).</summary>
    public void Relabel()
    {
        if (key.Length == 0 || Context == null) return;
        var source = Source();
        var looked = source == null ? key : keyArgs == null ? source.Get(key) : source.Format(key, keyArgs);
        OnLookedUp(looked);
        if (looked.Length > 0) Show(looked);
    }

    /// <summary>After each lookup of the key, with what it gave ("" keeps the text shown).</summary>
    protected virtual void OnLookedUp(string looked) { }

    private void Show(string? value)
    {
        value ??= "";
        if (value == text) return;
        text = value;
        Changed();
    }

    protected override void OnAttached(UiContext? context)
    {
        Listen();
        Relabel();
    }

    // Asked for only once a key is shown, so plain labels never bring the string table up.
    private ITextSource? Source()
    {
        var services = Context?.Host.Services;
        if (services != sourceOf)
        {
            sourceOf = services;
            source = services != null && services.IsRegistered<ITextSource>() ? services.Get<ITextSource>() : null;
        }
        return source;
    }

    // Only a keyed label that is part of a UI listens, so a detached one is free to go and catches up when it joins again.
    private void Listen()
    {
        var want = key.Length > 0 && Context != null ? Source() : null;
        if (want == listening) return;
        if (listening != null) listening.LanguageChanged -= relabel;
        listening = want;
        if (listening != null) listening.LanguageChanged += relabel;
    }

    public float FontSize
    {
        get => fontSize;
        set { if (fontSize != value) { fontSize = value; Changed(); } }
    }

    public Color Color { get; set; } = Color.FromRgb(0xF5F6FF);

    public bool Bold
    {
        get => bold;
        set { if (bold != value) { bold = value; Changed(); } }
    }

    public bool Wrap
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; Changed(); } }
    }
    public HorizontalAlign Align { get; set; } = HorizontalAlign.Left;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Top;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Shrinks the font (never below <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool AutoSize
    {
        get => autoSize;
        set { if (autoSize != value) { autoSize = value; Changed(); } }
    }

    public float MinFontSize { get; set; } = 18;

    /// <summary>A soft drop shadow behind the text, when set.</summary>
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 4);

    /// <summary>The font size drawn after fitting (canvas pixels, before the widget's scale).</summary>
    public float DrawnFontSize => fittedSize > 0 ? fittedSize : FontSize;

    public TextLayout TextLayout => layout;

    /// <summary>Height the laid-out text takes, in design pixels (after the last layout).</summary>
    public float PreferredHeight => layout.LineCount == 0 ? 0 : ((layout.LineCount - 1) * LineSpacing + 1) * DrawnFontSize;

    public float PreferredWidth => layout.Width;

    protected override void OnLayout()
    {
        if (Context == null) return;
        var scale = WorldScale.Y <= 0 ? 1 : WorldScale.Y;
        var box = new Vector2(Rect.Width / scale, Rect.Height / scale);
        var measurer = Context.Measurer;
        if (!dirty && box == fittedFor && scale == fittedScale && measurer == lastMeasurer) return;
        dirty = false;
        lastMeasurer = measurer;
        fittedFor = box;
        fittedScale = scale;
        var size = FontSize;
        layout.Update(text, size, Bold, box.X, Wrap, measurer);
        if (AutoSize)
        {
            while (size > MinFontSize && !Fits(box, size))
            {
                size = MathF.Max(MinFontSize, MathF.Floor(size * 0.94f));
                layout.Update(text, size, Bold, box.X, Wrap, measurer);
            }
        }
        fittedSize = size;
    }

    private bool Fits(Vector2 box, float size)
    {
        var height = ((layout.LineCount - 1) * LineSpacing + 1) * size;
        return height <= box.Y + 0.5f && layout.Width <= box.X + 0.5f;
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var lines = layout.Lines;
        if (lines.Count == 0 || text.Length == 0) return;
        var scale = WorldScale.Y;
        var size = DrawnFontSize * scale;
        var step = size * LineSpacing;
        var total = (lines.Count - 1) * step + size;
        var rect = Rect;
        var y = VerticalAlign switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - total) / 2,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y,
        };
        var color = UiDraw.Fade(Color, alpha);
        Color? shadow = ShadowColor is { } sc ? UiDraw.Fade(sc, alpha) : null;
        var span = text.AsSpan();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var w = line.Width * scale;
            var x = Align switch
            {
                HorizontalAlign.Center => rect.X + (rect.Width - w) / 2,
                HorizontalAlign.Right => rect.Right - w,
                _ => rect.X,
            };
            var slice = span.Slice(line.Start, line.Length);
            if (shadow is { } s) r.DrawText(slice, new Vector2(x, y) + ShadowOffset * scale, size, s, Bold);
            r.DrawText(slice, new Vector2(x, y), size, color, Bold);
            y += step;
        }
    }
}
