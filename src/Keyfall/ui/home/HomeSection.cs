namespace Keyfall.UI.Home;

/// <summary>A section of the home screen, given as its data to open the screen on that section instead of the
/// song lists.</summary>
public enum HomeSection
{
    Home,
    Songs,
    Shop,
}
