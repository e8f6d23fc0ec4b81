using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.ScrollList.Focus;

/// <summary>A tab of a tab strip.</summary>
public sealed class TabRow
{
    public int Id;
    public string Title = "";
}

/// <summary>One per <see cref="TabList"/>: the highlighted tab and how tabs talk to the strip.</summary>
public sealed class TabContext
{
    /// <summary>Index of the highlighted tab; -1 for none.</summary>
    public int SelectedIndex = -1;

    public Action<TabCell>? OnPressedCell;

    public Action<int>? OnSelectedIndexChanged;
}

/// <summary>A horizontal tab strip (years, grades) on the platform's recycling list.</summary>
public class TabList : RecyclingList<TabRow, TabContext>
{
    /// <summary>At most one listener.</summary>
    public Action<int>? OnSelectedIndexChanged;

    public TabList(string name, Func<TabCell> cellFactory) : base(name, cellFactory)
    {
        Scroller.Axis = ScrollAxis.Horizontal;
        Context.OnPressedCell = OnPressedCell;
        Context.OnSelectedIndexChanged = index => OnSelectedIndexChanged?.Invoke(index);
        Scroller.OnSelectionChanged = UpdateSelection;
    }

    public Scroller scroller => Scroller;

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

/// <summary>A tab: its title, the bottom mark in the highlight colour while selected.</summary>
public class TabCell : RecyclingCell<TabRow, TabContext>
{
    /// <summary>Colour of the selected tab's text and bottom mark.</summary>
    public SKColor OnSelecte = Theme.Primary;

    /// <summary>Colour of an unselected tab's text.</summary>
    public SKColor UnSelecte = Theme.SecondaryText;

    public Label Message = null!;

    public Image BottomMark = null!;

    public Button Button = null!;

    public Vector2 FrameLeft = new(0, 0.5f);

    public Vector2 FrameRight = new(1, 0.5f);

    public float LastPosition;

    public TabCell() : this("Tab") { }

    public TabCell(string name) : base(name) { }

    /// <summary>Builds the tab's widgets (the template does this once; clones copy them).</summary>
    public static TabCell Create(string name, float width, float height)
    {
        var cell = new TabCell(name);
        cell.SizeDelta = new Vector2(width, height);
        cell.Pivot = new Vector2(0.5f, 0.5f);
        var button = cell.Add(new Button(name + "Button") { TabStop = true, NormalColor = SKColors.Transparent, PressedColor = Theme.PressedLight });
        button.Stretch();
        var label = button.Add(new Label(name + "Text") { FontSize = Theme.ButtonTextSize, Alignment = Platform.UI.Text.TextAlign.Center, Wrap = false });
        label.Stretch(0, 0, 0, 12);
        var mark = button.Add(new Image(name + "Mark") { RaycastTarget = false, CornerRadius = 4 });
        mark.Place(0.5f, 0, width * 0.6f, 8, 0, 4);
        cell.Wire(button, label, mark);
        return cell;
    }

    private void Wire(Button b, Label l, Image m)
    {
        Button = b;
        Message = l;
        BottomMark = m;
        Button.AddListener(OnPressedCell);
    }

    public override void UpdateContent(TabRow itemData)
    {
        Message.SetText(TextTools.ReplaceSpace(itemData.Title));
        SetMessageTextStyle(Context.SelectedIndex == Index);
    }

    public override void UpdatePosition(float position)
    {
        LastPosition = position;
        base.UpdatePosition(position);
    }

    protected override void OnPositionChanged(float position) =>
        AnchorMin = AnchorMax = FrameLeft + (FrameRight - FrameLeft) * Math.Clamp(position, 0, 1);

    public void SetMessageTextStyle(bool isSelected)
    {
        Message.Color = isSelected ? OnSelecte : UnSelecte;
        BottomMark.Color = isSelected ? OnSelecte : SKColors.White;
    }

    public void OnPressedCell()
    {
        if (Context is not null) Context.OnPressedCell?.Invoke(this);
    }

    /// <summary>Does nothing.</summary>
    public void EventAction(bool isSelected) { }
}
