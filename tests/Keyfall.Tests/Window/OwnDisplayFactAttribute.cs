namespace Keyfall.Tests.Window;

/// <summary>A fact that changes the display as a desktop does; it runs only on the virtual display of test.sh.</summary>
public sealed class OwnDisplayFactAttribute : FactAttribute
{
    public OwnDisplayFactAttribute() => Skip = OwnDisplayTheoryAttribute.SkipReason();
}
