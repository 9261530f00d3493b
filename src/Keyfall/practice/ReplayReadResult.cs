namespace Keyfall.Practice;

/// <summary>A replay read from a file, or the one line telling why it could not be.</summary>
public sealed record ReplayReadResult(Replay? Replay, string? Problem)
{
    public bool Ok => Replay != null;
}
