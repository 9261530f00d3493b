namespace Keyfall.Tests.Window;

/// <summary>
/// A theory that does to the display what a desktop does (moves the focus, turns the screen saver on), so it runs
/// only on the virtual display test.sh starts for the tests (KEYFALL_TEST_DISPLAY_OWNED), never on the desktop of
/// whoever runs them.
/// </summary>
public sealed class OwnDisplayTheoryAttribute : TheoryAttribute
{
    public OwnDisplayTheoryAttribute() => Skip = SkipReason();

    /// <summary>Why a test that changes the display cannot run here, or null when it can.</summary>
    internal static string? SkipReason() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY")) || Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY_OWNED") != "1"
            ? "needs the virtual display of ./test.sh (it changes the focus and the screen saver)"
            : null;
}
