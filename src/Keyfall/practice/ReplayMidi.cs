namespace Keyfall.Practice;

/// <summary>
/// What a MIDI keyboard's keys did in a run: piano mode (a tile is pressed by its own note; with
/// <see cref="ExactKey"/> only in its own octave) or lanes mode (the four <see cref="LaneKeys"/> are the lanes).
/// </summary>
public sealed record ReplayMidi(bool Piano, bool ExactKey, int[] LaneKeys)
{
    public bool Equals(ReplayMidi? other) =>
        other is not null && Piano == other.Piano && ExactKey == other.ExactKey && LaneKeys.AsSpan().SequenceEqual(other.LaneKeys);

    public override int GetHashCode() => HashCode.Combine(Piano, ExactKey, LaneKeys.Length > 0 ? LaneKeys[0] : -1);
}
