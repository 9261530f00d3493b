using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Practice;

namespace Keyfall.Gameplay;

/// <summary>
/// The judgement of the last press on the field: "Early", "Perfect" or "Late" with the milliseconds, in the colour
/// of its timing window, shown at once and gone 0.3 s later. The line is built in a buffer of its own from words
/// chosen when the screen opens, so a press in play makes no string. The play field draws it under its tiles.
/// </summary>
public sealed class JudgementText : Widget
{
    public const string EarlyWord = "Early";
    public const string PerfectWord = "Perfect";
    public const string LateWord = "Late";

    /// <summary>The number and its unit, as the settings write an offset.</summary>
    public const string MillisecondsFormat = "{0} ms";

    /// <summary>Gone this long after the press.</summary>
    public const double ShownSeconds = 0.3;

    /// <summary>Fully opaque this long, then fading.</summary>
    private const double HoldSeconds = 0.1;

    private readonly char[] line = new char[96];
    private int length;
    private string early = EarlyWord, perfect = PerfectWord, late = LateWord, miss = Game.MissWord, unitBefore = "", unitAfter = " ms";
    private double shownAt = double.NegativeInfinity;
    private Color color = Color.White;

    public JudgementText(float fontSize)
    {
        FontSize = fontSize;
        BlocksRaycasts = false;
    }

    public float FontSize { get; set; }

    public ReadOnlySpan<char> Text => line.AsSpan(0, length);

    public Color LineColor => color;

    /// <summary>Takes the words in the player's language (each English word in, its translation out).</summary>
    public void SetWords(Func<string, string> translate)
    {
        early = translate(EarlyWord);
        perfect = translate(PerfectWord);
        late = translate(LateWord);
        miss = translate(Game.MissWord);
        var unit = translate(MillisecondsFormat);
        var at = unit.IndexOf("{0}", StringComparison.Ordinal);
        (unitBefore, unitAfter) = at < 0 ? ("", " " + unit) : (unit[..at], unit[(at + 3)..]);
        length = 0;
        shownAt = double.NegativeInfinity;
    }

    /// <summary>Every character the line can hold, for making its glyphs ready before play.</summary>
    public string Characters => early + perfect + late + miss + unitBefore + unitAfter + " +-0123456789";

    /// <summary>A tile that was missed without ending the run.</summary>
    public void ShowMiss(double now)
    {
        length = Append(line.AsSpan(), 0, miss);
        color = GraphColors.Loss;
        shownAt = now;
    }

    /// <summary>Shows <paramref name="judgement"/> from <paramref name="now"/> (game time).</summary>
    public void Show(TimingJudgement judgement, double now)
    {
        var ms = (int)Math.Round(judgement.ErrorMs, MidpointRounding.AwayFromZero);
        var word = judgement.Window switch
        {
            TimingWindow.Perfect => perfect,
            _ => ms < 0 ? early : late,
        };
        var span = line.AsSpan();
        var n = Append(span, 0, word);
        n = Append(span, n, " ");
        n = Append(span, n, unitBefore);
        if (ms > 0) n = Append(span, n, "+");
        if (ms.TryFormat(span[n..], out var written, default, System.Globalization.CultureInfo.InvariantCulture)) n += written;
        n = Append(span, n, unitAfter);
        length = n;
        color = GraphColors.Of(judgement.Window);
        shownAt = now;
    }

    /// <summary>Opacity of the line at <paramref name="now"/>: 1 after the press, 0 from 0.3 s on.</summary>
    public float AlphaAt(double now)
    {
        var t = now - shownAt;
        if (length == 0 || t < 0 || t >= ShownSeconds) return 0f;
        return t <= HoldSeconds ? 1f : (float)(1 - (t - HoldSeconds) / (ShownSeconds - HoldSeconds));
    }

    public void Hide()
    {
        length = 0;
        shownAt = double.NegativeInfinity;
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        // Drawn by the play field under its tiles.
    }

    public void DrawLine(IRenderer r, double now, float parentAlpha)
    {
        var alpha = AlphaAt(now) * parentAlpha;
        if (alpha <= 0) return;
        var size = FontSize * WorldScale.Y;
        var text = Text;
        var width = r.MeasureTextWidth(text, size, true);
        var rect = Rect;
        var at = new Vector2(rect.X + (rect.Width - width) / 2, rect.Y + (rect.Height - size) / 2);
        TextOutline.Draw(r, text, at, size, UiDraw.Fade(color, alpha), UiDraw.Fade(TextOutline.DefaultColor, alpha), TextOutline.DefaultWidth * size, true);
    }

    private static int Append(Span<char> into, int at, string text)
    {
        var n = Math.Min(text.Length, into.Length - at);
        text.AsSpan(0, n).CopyTo(into[at..]);
        return at + n;
    }
}
