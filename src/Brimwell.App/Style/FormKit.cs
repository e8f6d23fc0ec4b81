using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Style;

/// <summary>
/// The pieces the account and option pages are made of: a scrolling column of cards, and form rows
/// (label, field, hint) laid out by layout groups, so they follow the window and the text.
/// </summary>
internal static class FormKit
{
    /// <summary>Labels of checked fields start black, as their marking leaves them when cleared.</summary>
    public static readonly SKColor LabelColor = FieldLabelMark.ClearColor;

    public const float FieldWidth = 940;


    /// <summary>The widest a column of cards grows in a wide window (720 points): lines stay readable.</summary>
    public const float MaxColumnWidth = 1440;

    /// <summary>Room each side of a wide window's column, so its cards stay clear of the scroll bar.</summary>
    private const float ScrollBarRoom = 24;

    /// <summary>
    /// A scroll area over the page's content with a column of cards in it; in a wide window the column
    /// stands in the middle, at most <see cref="MaxColumnWidth"/> wide.
    /// </summary>
    public static (ScrollArea Scroll, LayoutGroup Column) ScrollColumn(Widget content, string name)
    {
        var scroll = content.Add(new ScrollArea(name + "Scroll"));
        scroll.Stretch();
        var column = new LayoutGroup(name + "Column") { Spacing = 36, PaddingTop = 40, PaddingBottom = 60 };
        column.DockTop(0);
        scroll.Content = column;
        if (content.Root is { } ui)
        {
            void Arrange()
            {
                var (left, _, right, _) = PageKit.ContentInsets(ui);
                // Wide, the cards keep clear of the scroll bar at the content's right edge.
                var side = ui.Wide ? Math.Max(ScrollBarRoom, (ui.Width - left - right - MaxColumnWidth) / 2) : 0;
                column.PaddingLeft = side;
                column.PaddingRight = side;
                column.Invalidate();
            }
            ui.SizeChanged += Arrange;
            Arrange();
        }
        return (scroll, column);
    }

    /// <summary>A white card whose height follows its rows.</summary>
    public static LayoutGroup Card(Widget column, string name, float spacing = 18)
    {
        var card = column.Add(new LayoutGroup(name) { Spacing = spacing, PaddingLeft = 50, PaddingRight = 50, PaddingTop = 48, PaddingBottom = 52 });
        var back = card.Add(PageKit.Card(name + "Back"));
        back.IgnoreLayout = true;
        back.Stretch();
        return card;
    }

    public static Label Caption(Widget parent, string name, string text, SKColor? color = null) =>
        parent.Add(PageKit.Text(name, TextTools.ReplaceSpace(text), AppTheme.BodySize, color ?? LabelColor, FontWeight.Medium, TextAlign.Left));

    public static Label Body(Widget parent, string name, string text, float size = AppTheme.BodySize) =>
        parent.Add(PageKit.Text(name, TextTools.ReplaceSpace(text), size, AppTheme.SecondaryText, align: TextAlign.Left));

    /// <summary>A hint in the error colour, hidden until its check fails.</summary>
    public static Label Hint(Widget parent, string name, string text) =>
        parent.Add(PageKit.Text(name, TextTools.ReplaceSpace(text), AppTheme.CaptionSize, AppTheme.Error, align: TextAlign.Left));

    /// <summary>A hint in a slot of its own height, kept while the hint is hidden (the controls below stay put).</summary>
    public static Label ReservedHint(Widget parent, string name, string text)
    {
        var hint = PageKit.Text(name, TextTools.ReplaceSpace(text), AppTheme.CaptionSize, AppTheme.Error, align: TextAlign.Left);
        var slot = parent.Add(new HintSlot(name + "Slot", hint));
        slot.Add(hint).Stretch();
        return hint;
    }

    /// <summary>Extra room between rows.</summary>
    public static Widget Gap(Widget parent, float height) => parent.Add(new Widget("Gap") { LayoutHeight = height });

    /// <summary>
    /// A label over its field, in a row of their own (hints and switches of the field go into the row
    /// too): the label's text is what a failed check marks.
    /// </summary>
    public static (Label Label, InputField Field, LayoutGroup Row) Row(Widget card, string name, string label, string placeholder, bool password = false)
    {
        var row = card.Add(new LayoutGroup(name + "Row") { Spacing = 12 });
        var caption = Caption(row, "Text" + name, label);
        var field = row.Add(new InputField(name) { Placeholder = TextTools.ReplaceSpace(placeholder), Password = password });
        // A reader hears the label as the field's name and the placeholder after it, not the label twice.
        field.AccessibleName = label;
        field.AccessibleDescription = placeholder;
        caption.AccessibleHidden = true;
        return (caption, field, row);
    }

    /// <summary>The password field's switch: on shows the typed text.</summary>
    public static Toggle ShowPassword(Widget card, string name, InputField field)
    {
        var toggle = card.Add(CheckRow(name, "顯示密碼"));
        toggle.ValueChanged += enabled => field.Revealed = enabled;
        return toggle;
    }

    /// <summary>A check box with its text, a tab stop.</summary>
    public static Toggle CheckRow(string name, string text, float height = 96)
    {
        var toggle = new CheckRowToggle(name, height, 96) { TabStop = true, CornerRadius = 16 };
        toggle.Add(PageKit.Text(name + "Text", TextTools.ReplaceSpace(text), AppTheme.BodySize, AppTheme.TextColor, align: TextAlign.Left)).Stretch(96, 0, 0, 0);
        return toggle;
    }

    /// <summary>A house button that Tab reaches.</summary>
    public static Button Action(Widget parent, string name, string text, ButtonStyle style = ButtonStyle.Primary, float width = FieldWidth)
    {
        var button = parent.Add(Button.Create(name, text, style, width));
        button.TabStop = true;
        return button;
    }

    /// <summary>Two buttons side by side.</summary>
    public static LayoutGroup Pair(Widget parent, string name)
    {
        var row = parent.Add(new LayoutGroup(name, LayoutAxis.Horizontal) { Spacing = 40, ControlCrossSize = false, FitContent = false, LayoutHeight = AppTheme.ButtonHeight });
        return row;
    }
}
