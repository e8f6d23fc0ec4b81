using Brimwell.App.Lists;
using Brimwell.App.Style;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Records;

/// <summary>
/// Builds a record board into a page's content area: the tool row (count, Edit, or Select all,
/// Clean and Cancel), the clipped list of record rows, and the empty state. One builder serves the
/// history, bookmark and download boards (sizes in reference units).
/// </summary>
public static class RecordBoardBuilder
{
    public const float ReferenceWidth = 1080;
    public const float ToolRow = 112;
    public const float RowGap = 24;
    public const float RowPitch = RecordCell<RecordRow>.CellHeight + RowGap;
    public const float WideRowPitch = RecordCell<RecordRow>.WideCellHeight + 16;

    /// <summary>The columns' headings over the rows in a wide window.</summary>
    public const float HeadingRow = 56;

    private const float ButtonHeight = 96;
    private const float SmallButton = 170;

    /// <param name="headings">the columns' headings over the rows in a wide window, with their <paramref name="shares"/> of the row</param>
    public static RecordBoardWidgets Build(Widget content, string name, IconKind icon, Func<ListCell> cellFactory, IReadOnlyList<string>? headings = null, IReadOnlyList<float>? shares = null)
    {
        var tools = content.Add(new Widget(name + "Tools"));
        tools.DockTop(ToolRow, 20);
        var summary = tools.Add(new Label(name + "Summary")
        {
            FontSize = AppTheme.CaptionSize + 2,
            Color = AppTheme.SecondaryText,
            Weight = FontWeight.Medium,
            Alignment = TextAlign.Left,
            Wrap = false,
            RaycastTarget = false,
        });
        summary.Place(0, 0.5f, 500, 60, 12);
        var edit = tools.Add(Button.Create(name + "Edit", "編輯", ButtonStyle.Secondary, 200, ButtonHeight));
        edit.Place(1, 0.5f, 200, ButtonHeight, -10);
        var cancel = tools.Add(Button.Create(name + "Cancel", "取消", ButtonStyle.Secondary, SmallButton, ButtonHeight));
        cancel.Place(1, 0.5f, SmallButton, ButtonHeight, -10);
        var clean = tools.Add(Button.Create(name + "Clean", "刪除", ButtonStyle.Primary, SmallButton, ButtonHeight));
        clean.Place(1, 0.5f, SmallButton, ButtonHeight, -10 - SmallButton - 16);
        var selectAll = tools.Add(Button.Create(name + "SelectAll", "全選", ButtonStyle.Secondary, SmallButton, ButtonHeight));
        selectAll.Place(1, 0.5f, SmallButton, ButtonHeight, -10 - 2 * (SmallButton + 16));

        // Under the tool row in a wide window, the columns' headings (hidden with the tool row).
        var header = tools.Add(new Widget(name + "Headings") { Active = false });
        header.AnchorMin = new(0, 0);
        header.AnchorMax = new(1, 0);
        header.Pivot = new(0.5f, 1);
        header.SizeDelta = new(0, HeadingRow);
        header.AnchoredPosition = new(0, -8);
        var headingLabels = (headings ?? []).Select(h => header.Add(new Label(name + "Heading", h)
        {
            FontSize = AppTheme.CaptionSize,
            Color = AppTheme.SecondaryText,
            Weight = FontWeight.Medium,
            Alignment = TextAlign.Left,
            Wrap = false,
            RaycastTarget = false,
        })).ToArray();

        // The list reaches one pitch beyond each end of its clipping viewport, so rows slide out of
        // view before they come to the ends of their line.
        var viewport = content.Add(new Widget(name + "Viewport") { ClipChildren = true });
        viewport.Stretch(0, 20 + ToolRow + 8, 0, 0);
        // Rows are fitted to the list's width as they are made and whenever the window changes.
        var listWidth = ReferenceWidth - 40;
        var wide = false;
        var list = viewport.Add(new ScrollList(name + "List", () =>
        {
            var cell = cellFactory();
            if (cell is IRecordRowLayout row && (wide || listWidth != ReferenceWidth - 40)) row.Fit(listWidth, wide);
            return cell;
        }));
        FitRows(list, false);
        viewport.Add(new ListScrollBar(name + "ScrollBar", list.Scroller)).Stretch(0, 8, 4, 8);
        if (content.Root is { } ui)
        {
            void Arrange()
            {
                var (left, _, right, _) = PageKit.ContentInsets(ui);
                listWidth = ui.Width - left - right;
                wide = ui.Wide;
                var headed = wide && headingLabels.Length > 0 && shares is not null;
                header.Active = headed;
                viewport.Stretch(0, 20 + ToolRow + 8 + (headed ? HeadingRow : 0), 0, 0);
                if (headed)
                {
                    // Over the rows' columns: a row is the list's width less 10 on each side.
                    var boxes = RecordColumns.Boxes(listWidth - 20, shares!);
                    for (var i = 0; i < headingLabels.Length && i < boxes.Length; i++)
                        headingLabels[i].Place(0, 0.5f, boxes[i].Width, HeadingRow, 10 + boxes[i].X);
                }
                FitRows(list, wide);
                foreach (var cell in list.Cells) (cell as IRecordRowLayout)?.Fit(listWidth, wide);
                list.Refresh();
            }
            ui.SizeChanged += Arrange;
            if (ui.Wide) Arrange();
        }

        var empty = content.Add(new Widget(name + "Empty"));
        empty.Stretch(40, 20 + ToolRow, 40, 0);
        // A column in the middle that grows with its texts, so the hint and the button move down at larger text sizes.
        var column = empty.Add(new LayoutGroup(name + "EmptyColumn") { ControlCrossSize = false, CrossAlign = 0.5f });
        column.Place(0.5f, 0.5f, 900, 0, 0, 90);
        var disc = column.Add(new Image(name + "EmptyDisc") { Color = AppTheme.EmptyDisc, CornerRadius = AppTheme.EmptyDiscRadius, RaycastTarget = false });
        disc.SizeDelta = new(220, 220);
        disc.Add(new Icon(name + "EmptyIcon", icon) { Color = AppTheme.Primary }).Place(0.5f, 0.5f, 120, 120);
        FormKit.Gap(column, 36);
        var title = column.Add(new Label(name + "EmptyTitle")
        {
            FontSize = AppTheme.BodySize,
            Color = AppTheme.SecondaryText,
            Weight = FontWeight.Medium,
            Alignment = TextAlign.Center,
            Wrap = true,
            RaycastTarget = false,
        });
        title.LayoutWidth = 900;
        FormKit.Gap(column, 16);
        var hint = column.Add(new Label(name + "EmptyHint")
        {
            FontSize = AppTheme.CaptionSize,
            Color = AppTheme.SecondaryText,
            Alignment = TextAlign.Center,
            Wrap = true,
            LineSpacing = AppTheme.LineHeight,
            RaycastTarget = false,
        });
        hint.LayoutWidth = 820;
        FormKit.Gap(column, 40);
        var action = column.Add(Button.Create(name + "EmptyAction", "", ButtonStyle.Primary, 360));
        return new RecordBoardWidgets(tools, summary, edit, selectAll, clean, cancel, list, empty, title, hint, action);
    }

    /// <summary>The list's pitch for the rows: the phone's cards, or the wide window's one-line rows.</summary>
    private static void FitRows(ScrollList list, bool wide)
    {
        var pitch = wide ? WideRowPitch : RowPitch;
        list.Stretch(0, -pitch, 0, -pitch);
        list.CellPitch = pitch;
        list.LeadIn = pitch + pitch / 2 - 4;
    }

    public static readonly RecordBoardTexts HistoryTexts = new()
    {
        Empty = "尚無播放歷史",
        EmptyHint = "播放過的音檔會記在這裡，\n點一下就能再聽一次。",
        Guest = "登入會員，保存播放歷史",
        GuestHint = "登入後，聽過的音檔會記在雲端，\n換一台裝置也看得到。",
        Unit = "筆紀錄",
    };

    public static readonly RecordBoardTexts BookmarksTexts = new()
    {
        Empty = "尚無書籤",
        EmptyHint = "在章節的音檔清單按「加入書籤」，\n常聽的章節就會收在這裡。",
        Guest = "登入會員，使用書籤",
        GuestHint = "登入後，可以把常聽的章節加入書籤，\n隨時回來收聽。",
        Unit = "個章節",
    };

    public static readonly RecordBoardTexts DownloadTexts = new()
    {
        Empty = "尚無下載",
        EmptyHint = "下載的章節可以離線收聽，\n也會列在這裡，方便整理空間。",
        Unit = "個章節",
    };

    /// <summary>The history board's rows.</summary>
    public static Func<ListCell> PartRows() => () => PartRecordCell.Create(ReferenceWidth);

    /// <summary>The chapter boards' rows; <paramref name="sizeOf"/> gives the space a chapter takes (the download board).</summary>
    public static Func<ListCell> ChapterRows(Func<int, long>? sizeOf) => () => ChapterRecordCell.Create(ReferenceWidth, sizeOf);
}
