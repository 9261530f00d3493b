namespace Keyfall.Tests.Storage;

/// <summary>
/// A test that needs root: it runs the game as another user (setpriv), in a mount namespace of its own (unshare),
/// or sets a folder's attributes (chattr). test.sh runs as root on these machines; run by an ordinary user the
/// test is skipped.
/// </summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!Environment.IsPrivilegedProcess) Skip = "needs root (setpriv, unshare, chattr)";
    }
}
