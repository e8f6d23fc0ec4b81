using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Lists;

/// <summary>A horizontal tab strip (years, grades) on the platform's recycling list.</summary>
public class TabList : RecyclingList<TabRow, TabContext>
{
    /// <summary>At most one listener.</summary>
    public Action<int>? OnSelectedIndexChanged { get; set; }

    public TabList(string name, Func<TabCell> cellFactory) : base(name, cellFactory)
    {
        Scroller.Axis = ScrollAxis.Horizontal;
        AccessibleRole = Platform.Accessibility.AccessibleRole.TabList;
        Context.OnPressedCell = OnPressedCell;
        Context.OnSelectedIndexChanged = index => OnSelectedIndexChanged?.Invoke(index);
        Scroller.OnSelectionChanged = UpdateSelection;
    }

    /// <summary>Distance between neighbouring tabs in reference units.</summary>
    public float CellPitch { get; set; } = 260;

    /// <summary>How far the list reaches beyond the visible strip at each end (tabs leave the view before they reach the ends of their line).</summary>
    public float Overhang { get; set; }

    /// <summary>True while every tab fits in the strip: the tabs then stand still, centred as a group.</summary>
    public bool AllTabsFit { get; private set; }

    // A tab chosen before the strip knew its width is scrolled to once it does.
    private int pendingScroll = -1;

    public void UpdateData(IReadOnlyList<TabRow> items)
    {
        UpdateContents(items ?? []);
        Scroller.TotalCount = Items.Count;
        Arrange();
    }

    public void SelectCell(int index)
    {
        Context.SelectedIndex = index;
        Refresh();
        Context.OnSelectedIndexChanged?.Invoke(index);
        // A strip whose tabs all fit keeps still; otherwise the chosen tab comes to the middle.
        if (!AllTabsFit && Rect.Width > 0 && index >= 0 && index < Items.Count) ScrollTo(index, 0.35f, Ease.OutCubic);
        else pendingScroll = index;
    }

    public void UpdateSelection(int index)
    {
        if (Context.SelectedIndex == index) return;
        Context.SelectedIndex = index;
        Refresh();
        Context.OnSelectedIndexChanged?.Invoke(index);
    }

    public void OnSelectionChanged(Action<int> action) => OnSelectedIndexChanged = action;

    public void OnPressedCell(TabCell cell) => SelectCell(cell.Index);

    protected override void OnRectChanged()
    {
        Arrange();
        base.OnRectChanged();
        if (pendingScroll >= 0 && !AllTabsFit && Rect.Width > 0 && pendingScroll < Items.Count) ScrollTo(pendingScroll, 0.35f, Ease.OutCubic);
        if (Rect.Width > 0) pendingScroll = -1;
    }

    private void Arrange()
    {
        var before = (CellInterval, ScrollOffset);
        var width = Rect.Width;
        var visible = width - 2 * Overhang;
        if (width <= 0 || visible <= 0 || CellPitch <= 0) return;
        CellInterval = CellPitch / width;
        VisibleMargin = 0;
        var content = Items.Count * CellPitch;
        AllTabsFit = content <= visible;
        Scroller.Draggable = !AllTabsFit;
        if (AllTabsFit)
        {
            Scroller.StopMovement();
            if (Scroller.Position != 0)
            {
                // Back to the start without a selection report: the highlighted tab stays as it is.
                Scroller.OnSelectionChanged = null;
                Scroller.JumpTo(0);
                Scroller.OnSelectionChanged = UpdateSelection;
            }
            ScrollOffset = (Overhang + (visible - content) / 2 + CellPitch / 2) / width;
        }
        else
        {
            ScrollOffset = 0.5f;
        }
        if (before != (CellInterval, ScrollOffset)) Refresh();
    }
}
