using Keyfall.Engine.Rendering;

namespace Keyfall.Practice;

/// <summary>The colours of the result graphs: a dark card, and one colour per timing window used everywhere.</summary>
public static class GraphColors
{
    public static readonly Color Background = Color.FromRgb(0x14141A);
    public static readonly Color Panel = Color.FromRgb(0x1E1E27);
    public static readonly Color Grid = Color.FromRgb(0x2F2F3C);
    public static readonly Color Axis = Color.FromRgb(0x5A5A6E);
    public static readonly Color Text = Color.FromRgb(0xD6D6E0);
    public static readonly Color Muted = Color.FromRgb(0x8A8A9E);
    public static readonly Color Perfect = Color.FromRgb(0x4CD07D);
    public static readonly Color Good = Color.FromRgb(0xF2C14E);
    public static readonly Color Early = Color.FromRgb(0x4AA3FF);
    public static readonly Color Late = Color.FromRgb(0xFF7A59);
    public static readonly Color Loss = Color.FromRgb(0xFF3B4E);
    public static readonly Color Best = Color.FromRgb(0xFFD166);

    public static Color Of(TimingWindow window) => window switch
    {
        TimingWindow.Perfect => Perfect,
        TimingWindow.Good => Good,
        TimingWindow.Early => Early,
        _ => Late,
    };
}
