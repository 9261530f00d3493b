namespace Keyfall.UI;

/// <summary>The small pictures of the screens' navigation and settings, drawn as shapes at any size.</summary>
public enum ScreenGlyph
{
    Home,
    Songs,
    Shop,
    Settings,
    Close,
    Plus,
    Check,
    Globe,
    NoAds,
    Folder,
    Back,
    Forward,
}
