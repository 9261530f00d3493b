namespace Keyfall.Editor;

/// <summary>
/// The editor's undo list: each edit leaves the action that takes it back. Undo with nothing left does nothing.
/// It also tells whether the chart differs from what was last saved (an undo back to the saved state counts as
/// saved again).
/// </summary>
public sealed class EditorHistory
{
    public const int Limit = 1000;

    private readonly List<(long Id, string What, Action Undo)> edits = new();
    private long nextId = 1;
    private long savedId;

    public int Count => edits.Count;

    /// <summary>Changes with every edit and every undo, so a view can tell when to refresh.</summary>
    public long Version { get; private set; }

    /// <summary>The chart has edits that were not saved.</summary>
    public bool IsDirty => TopId != savedId;

    private long TopId => edits.Count == 0 ? 0 : edits[^1].Id;

    public void Push(string what, Action undo)
    {
        ArgumentNullException.ThrowIfNull(undo);
        edits.Add((nextId++, what, undo));
        Version++;
        // The oldest edits go first; the saved marker may then point at one that is gone, which still reads as dirty.
        if (edits.Count > Limit) edits.RemoveAt(0);
    }

    /// <summary>Takes the last edit back; false when there is none.</summary>
    public bool Undo()
    {
        if (edits.Count == 0) return false;
        var last = edits[^1];
        edits.RemoveAt(edits.Count - 1);
        Version++;
        last.Undo();
        return true;
    }

    public void MarkSaved() => savedId = TopId;

    public void Clear()
    {
        edits.Clear();
        savedId = 0;
        Version++;
    }
}
