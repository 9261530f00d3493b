namespace Keyfall.Tests.Window;

/// <summary>A table of cases that needs a display, skipped like <see cref="DisplayFactAttribute"/> without one.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY")))
            Skip = "needs a display: run through ./test.sh (or set KEYFALL_TEST_DISPLAY)";
    }
}
