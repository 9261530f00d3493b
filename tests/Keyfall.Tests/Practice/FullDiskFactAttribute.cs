namespace Keyfall.Tests.Practice;

/// <summary>
/// A test that mounts a small filesystem of its own to fill it, which needs root (test.sh and CI run as root).
/// Run as another user it is skipped.
/// </summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            Skip = "needs root to mount a small filesystem and fill it";
    }
}
