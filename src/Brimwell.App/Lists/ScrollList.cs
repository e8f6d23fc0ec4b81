using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Lists;

/// <summary>
/// A vertical content list of <see cref="IRow"/> records on the platform's recycling list.
/// Every callback field holds at most one listener.
/// </summary>
public class ScrollList : RecyclingList<IRow, ListContext>
{
    public Action<ListCell>? PressedCellHandler { get; set; }

    public Action<int>? OnSelectionChanged { get; set; }

    public Action<IRow>? OnDownload { get; set; }

    public Action<IRow, bool>? OnSelect { get; set; }

    public ScrollList(string name, Func<ListCell> cellFactory) : base(name, cellFactory)
    {
        Context.OnPressedCell = OnPressedCell;
        Context.OnPressedDownloadCell = OnDownloadCell;
        Context.OnSelectedToggleCell = OnSelectedToggleCell;
        Scroller.OnSelectionChanged = UpdateSelection;
    }


    /// <summary>Distance between neighbouring cells in reference units; the cell interval follows the list's length.</summary>
    public float CellPitch { get; set; }

    /// <summary>Distance from the list's start to the centre of the item the scroller stands on, in reference units.</summary>
    public float LeadIn { get; set; }

    /// <summary>Number of items.</summary>
    public int Count => Items.Count;

    public void UpdateData(IReadOnlyList<IRow> items)
    {
        UpdateContents(items ?? []);
        Scroller.TotalCount = RowCount;
    }

    public void SelectCell(int index)
    {
        if (index < 0 || index >= Items.Count) return;
        UpdateSelection(index);
        ScrollTo(index, 0.35f, Ease.OutCubic);
    }

    public void UpdateSelection(int index)
    {
        if (index < 0 || index >= Items.Count) return;
        Refresh();
        OnSelectionChanged?.Invoke(index);
    }

    public void OnSelectedChanged(Action<int> action) => OnSelectionChanged = action;

    public void OnPressedCellAction(Action<ListCell> action) => PressedCellHandler = action;

    public void OnDownloadAction(Action<IRow> action) => OnDownload = action;

    public void OnSelectAction(Action<IRow, bool> action) => OnSelect = action;

    /// <summary>Checks or unchecks every row of a record board, then shows the new state.</summary>
    public void SetSelectAllToggle(bool enabled)
    {
        foreach (var item in Items.OfType<ISelectableRow>()) item.Selection.IsSelected = enabled;
        Refresh();
    }

    public void OnPressedCell(ListCell cell)
    {
        UpdateSelection(cell.Index);
        PressedCellHandler?.Invoke(cell);
    }

    public void OnDownloadCell(IRow celldto) => OnDownload?.Invoke(celldto);

    public void OnSelectedToggleCell(IRow cell, bool enabled) => OnSelect?.Invoke(cell, enabled);

    /// <summary>Whole items the view shows at once (whole rows of them in a grid).</summary>
    public int ItemsInView => (Scroller.ItemsAfterInView + 1) * Columns;

    /// <summary>The shown cell bound to an item, or null.</summary>
    public ListCell? CellFor(int index)
    {
        foreach (var c in Cells)
            if (c.Active && c.Index == index && c is ListCell cell) return cell;
        return null;
    }

    /// <summary>Scrolls as little as it takes to show an item whole.</summary>
    public void BringIntoView(int index)
    {
        if (index < 0 || index >= Items.Count) return;
        var top = (int)MathF.Round(Scroller.Position);
        var row = RowOf(index);
        var rows = Scroller.ItemsAfterInView + 1;
        if (row < top) Scroller.ScrollTo(row, 0.2f, Ease.OutCubic);
        else if (row > top + rows - 1) Scroller.ScrollTo(row - rows + 1, 0.2f, Ease.OutCubic);
    }

    /// <summary>Scrolls by whole items from the keyboard (arrows, page keys); snaps like the wheel.</summary>
    public void ScrollByKeys(int items)
    {
        if (Items.Count == 0) return;
        Scroller.ScrollByItems(items);
    }

    protected override void OnRectChanged()
    {
        var length = Scroller.Axis == ScrollAxis.Vertical ? Rect.Height : Rect.Width;
        if (CellPitch > 0 && length > 0)
        {
            var interval = CellPitch / length;
            var offset = LeadIn / length;
            VisibleMargin = 0;
            if (interval != CellInterval || offset != ScrollOffset)
            {
                // The cells were placed for another length: place them again.
                CellInterval = interval;
                ScrollOffset = offset;
                Refresh();
            }
            // The list reaches as far beyond its end as before its start (the space before the standing
            // item): the last item stops at the bottom of the view, not at its top.
            var visible = length - 2 * (LeadIn - CellPitch / 2);
            Scroller.ItemsAfterInView = Math.Max(0, (int)MathF.Floor(visible / CellPitch + 0.01f) - 1);
        }
        base.OnRectChanged();
    }
}
