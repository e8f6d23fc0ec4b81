using System.Numerics;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Lists;

/// <summary>A tab: its title, the bottom mark in the highlight colour while selected.</summary>
public class TabCell : RecyclingCell<TabRow, TabContext>
{
    /// <summary>Colour of the selected tab's text and bottom mark.</summary>
    public SKColor OnSelecte { get; set; } = AppTheme.Primary;

    /// <summary>Colour of an unselected tab's text.</summary>
    public SKColor UnSelecte { get; set; } = AppTheme.SecondaryText;

    public Label Message { get; set; } = null!;

    public Image BottomMark { get; set; } = null!;

    public Button Button { get; set; } = null!;

    public Vector2 FrameLeft { get; set; } = new(0, 0.5f);

    public Vector2 FrameRight { get; set; } = new(1, 0.5f);

    public float LastPosition { get; set; }

    public TabCell() : this("Tab") { }

    public TabCell(string name) : base(name) { }

    /// <summary>Builds the tab's widgets (the template does this once; clones copy them).</summary>
    public static TabCell Create(string name, float width, float height)
    {
        // To a screen reader the strip is a tab list and its buttons the tabs (the cell itself is no row).
        var cell = new TabCell(name) { AccessibleRole = Platform.Accessibility.AccessibleRole.None };
        cell.SizeDelta = new Vector2(width, height);
        cell.Pivot = new Vector2(0.5f, 0.5f);
        var button = cell.Add(new Button(name + "Button") { AccessibleRole = Platform.Accessibility.AccessibleRole.Tab, TabStop = true, NormalColor = SKColors.Transparent, PressedColor = AppTheme.PressedLight });
        button.Stretch();
        var label = button.Add(new Label(name + "Text") { FontSize = AppTheme.ButtonTextSize, Alignment = Platform.UI.Text.TextAlign.Center, Wrap = false });
        label.Stretch(0, 0, 0, 12);
        var mark = button.Add(new Image(name + "Mark") { RaycastTarget = false, CornerRadius = AppTheme.MarkRadius });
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
        BottomMark.Color = isSelected ? OnSelecte : AppTheme.Surface;
        Button.AccessibleSelected = isSelected;
    }

    public void OnPressedCell()
    {
        if (Context is not null) Context.OnPressedCell?.Invoke(this);
    }

    /// <summary>Does nothing.</summary>
    public void EventAction(bool isSelected) { }
}
