using System.Numerics;

namespace Keyfall.Engine.UI;

/// <summary>
/// A scroll view over <see cref="ItemCount"/> rows of one height where only the rows in view exist: rows that
/// scroll out are hidden and handed to the next index that scrolls in, and <c>bind(row, index)</c> fills them.
/// Create it with a row factory and a bind callback; call <see cref="Refresh"/> when the data changes.
/// </summary>
public class RecyclingList<TRow> : ScrollView where TRow : Widget
{
    private readonly Func<TRow> createRow;
    private readonly Action<TRow, int> bindRow;
    private readonly List<(int Index, TRow Row)> active = new();
    private readonly Stack<TRow> spare = new();
    private int itemCount;
    private float rowHeight = 160;
    private float spacing = 16;
    private float paddingTop;
    private float paddingBottom;
    private bool rebindAll;

    public RecyclingList(Func<TRow> createRow, Action<TRow, int> bindRow)
    {
        this.createRow = createRow;
        this.bindRow = bindRow;
    }

    public int ItemCount
    {
        get => itemCount;
        set
        {
            itemCount = Math.Max(0, value);
            UpdateContentHeight();
            rebindAll = true;
            InvalidateLayout();
        }
    }

    public float RowHeight { get => rowHeight; set { rowHeight = value; UpdateContentHeight(); } }
    public float Spacing { get => spacing; set { spacing = value; UpdateContentHeight(); } }
    public float PaddingTop { get => paddingTop; set { paddingTop = value; UpdateContentHeight(); } }
    public float PaddingBottom { get => paddingBottom; set { paddingBottom = value; UpdateContentHeight(); } }

    /// <summary>Left and right margin of every row.</summary>
    public float Inset { get; set; }

    /// <summary>Rows made so far (in view plus spare); stays near the number that fit on screen.</summary>
    public int CreatedRows { get; private set; }

    public int ActiveRows => active.Count;

    /// <summary>The row showing an index, if it is in view.</summary>
    public TRow? RowFor(int index)
    {
        foreach (var (i, row) in active)
            if (i == index) return row;
        return null;
    }

    /// <summary>Binds every row in view again (the items changed).</summary>
    public void Refresh()
    {
        rebindAll = true;
        InvalidateLayout();
    }

    /// <summary>Scrolls so the row starts at the top of the view (or as far as the list allows).</summary>
    public void ScrollToIndex(int index) =>
        ScrollOffset = PaddingTop + Math.Clamp(index, 0, Math.Max(0, itemCount - 1)) * (rowHeight + spacing);

    protected override void OnLayout()
    {
        base.OnLayout();
        UpdateRows();
    }

    private void UpdateContentHeight() =>
        ContentHeight = paddingTop + paddingBottom + (itemCount > 0 ? itemCount * rowHeight + (itemCount - 1) * spacing : 0);

    private void UpdateRows()
    {
        var pitch = rowHeight + spacing;
        int first, last;
        if (itemCount == 0 || pitch <= 0)
        {
            first = 0;
            last = -1;
        }
        else
        {
            first = Math.Max(0, (int)MathF.Floor((ScrollOffset - paddingTop) / pitch));
            last = Math.Min(itemCount - 1, (int)MathF.Floor((ScrollOffset + ViewportHeight - paddingTop) / pitch));
        }
        for (var k = active.Count - 1; k >= 0; k--)
        {
            var (index, row) = active[k];
            if (index >= first && index <= last && index < itemCount) continue;
            row.Visible = false;
            spare.Push(row);
            active.RemoveAt(k);
        }
        for (var index = first; index <= last; index++)
        {
            var row = RowFor(index);
            if (row == null)
            {
                if (!spare.TryPop(out row))
                {
                    row = Content.Add(createRow());
                    CreatedRows++;
                }
                active.Add((index, row));
                Place(row, index);
                row.Visible = true;
                bindRow(row, index);
            }
            else if (rebindAll)
            {
                Place(row, index);
                bindRow(row, index);
            }
        }
        rebindAll = false;
    }

    private void Place(TRow row, int index)
    {
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = Vector2.Zero;
        row.Position = new Vector2(Inset, paddingTop + index * (rowHeight + spacing));
        row.Size = new Vector2(-2 * Inset, rowHeight);
    }
}
