using System.Globalization;
using System.Numerics;
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Style;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Records;

/// <summary>
/// A record row of a record board: subject, chapter and part titles, the length on the device, the
/// download state, the progress fill of a download started from the row and, in edit mode, the tick box.
/// </summary>
public abstract class RecordCell<TCellDto> : ListCell, IRecordRowLayout
    where TCellDto : RecordRow
{
    public const float CellHeight = 370;

    /// <summary>A row's height in a wide window, where the titles stand side by side in columns.</summary>
    public const float WideCellHeight = 136;

    /// <summary>Title labels are the cell's width less this (80 on the left and 35 on the right).</summary>
    public const float TitleInset = 115;


    public Label SubjectTitle { get; set; } = null!;
    public Label ChapterTitle { get; set; } = null!;
    public Label Title { get; set; } = null!;
    public Label Duration { get; set; } = null!;
    public Image ProgressImage { get; set; } = null!;
    public Button ContentButton { get; set; } = null!;
    public Toggle Toggle { get; set; } = null!;

    /// <summary>The download state on the right: 已下載, or 下載 in the download colour.</summary>
    public Image StatusChip { get; set; } = null!;
    public Label StatusText { get; set; } = null!;

    public Vector2 FrameLeft { get; set; } = new(0.5f, 1);
    public Vector2 FrameRight { get; set; } = new(0.5f, 0);

    protected TCellDto? Cell { get; set; }

    private float cellWidth;
    private bool wide;
    private bool editing;

    /// <summary>True while the row is laid out in columns (a wide window).</summary>
    public bool WideRow => wide;

    protected RecordCell(string name) : base(name) { }

    public override IRow? CellDot => Cell;

    /// <summary>The bound record.</summary>
    public TCellDto? Record => Cell;

    /// <summary>Builds the widgets for the reference width and runs the set-up.</summary>
    protected void Make(float referenceWidth)
    {
        cellWidth = referenceWidth - 60;
        this.Stretch();
        ContentButton = Add(new Button(Name + "Body")
        {
            TabStop = true,
            NormalColor = AppTheme.Card,
            PressedColor = AppTheme.PressedLight,
            CornerRadius = AppTheme.CardRadius,
            Shadow = true,
        });
        ProgressImage = ContentButton.Add(new Image(Name + "Progress")
        {
            Color = AppTheme.Progress,
            CornerRadius = AppTheme.CardRadius,
            RaycastTarget = false,
            FillAmount = 0,
        });
        ProgressImage.Stretch();
        SubjectTitle = ContentButton.Add(MakeLabel(Name + "Subject", AppTheme.CaptionSize, AppTheme.Primary, FontWeight.Medium));
        ChapterTitle = ContentButton.Add(MakeLabel(Name + "Chapter", AppTheme.SubtitleSize, AppTheme.SecondaryText, FontWeight.Regular));
        Title = ContentButton.Add(MakeLabel(Name + "Title", AppTheme.CellTitleSize, AppTheme.TextColor, FontWeight.Medium));
        Title.Wrap = true;
        Duration = ContentButton.Add(MakeLabel(Name + "Duration", AppTheme.CaptionSize, AppTheme.SecondaryText, FontWeight.Regular));
        StatusChip = ContentButton.Add(new Image(Name + "Status") { CornerRadius = AppTheme.BadgeRadius, RaycastTarget = false });
        StatusChip.Place(1, 0, 200, 64, -36, 28);
        StatusText = StatusChip.Add(MakeLabel(Name + "StatusText", AppTheme.CaptionSize - 2, AppTheme.Primary, FontWeight.Medium));
        StatusText.Alignment = TextAlign.Center;
        StatusText.Stretch();
        // The tick box stands in the row's left margin; in edit mode the titles make room for it.
        Toggle = ContentButton.Add(new Toggle(Name + "Tick") { TabStop = true });
        Toggle.Place(0, 0.5f, 84, 120, 20, 0);
        ContentButton.AddListener(OnClickContent);
        Toggle.ValueChanged += OnClickToggle;
        AdjustInitial();
    }

    private static Label MakeLabel(string name, float size, SKColor color, FontWeight weight) => new(name)
    {
        FontSize = size,
        Color = color,
        Weight = weight,
        Alignment = TextAlign.Left,
        Wrap = false,
        RaycastTarget = false,
    };

    /// <summary>The row's size and the title labels' widths.</summary>
    public virtual void AdjustInitial()
    {
        ContentButton.SizeDelta = new Vector2(cellWidth, CellHeight);
        Arrange(false);
    }

    /// <summary>Fits the row to a list this wide: the phone's card, or in a wide window one line of columns.</summary>
    public void Fit(float listWidth, bool wideRows)
    {
        cellWidth = listWidth - 20;
        wide = wideRows;
        ContentButton.SizeDelta = new Vector2(cellWidth, wide ? WideCellHeight : CellHeight);
        Arrange(editing);
    }

    /// <summary>The labels of a wide row from left to right (their shares: <see cref="WideShares"/>); the status chip stands at the right end.</summary>
    protected virtual Label[] WideLabels => [Title, ChapterTitle, SubjectTitle, Duration];

    protected virtual IReadOnlyList<float> WideShares => RecordColumns.PartShares;

    private void ArrangeWide()
    {
        var labels = WideLabels;
        var boxes = RecordColumns.Boxes(cellWidth, WideShares);
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i].Place(0, 0.5f, boxes[i].Width, WideCellHeight - 16, boxes[i].X);
            labels[i].Wrap = true;
        }
        StatusChip.Place(1, 0.5f, 200, 64, -36, 0);
    }

    /// <summary>Left edge of the titles: the card's inset, or room for the tick box in edit mode.</summary>
    protected float Left(bool editing) => editing ? 112 : 48;

    /// <summary>Places the titles (each the card's width less <see cref="TitleInset"/>) and the length line.</summary>
    protected virtual void Arrange(bool editing)
    {
        this.editing = editing;
        if (wide)
        {
            ArrangeWide();
            return;
        }
        StatusChip.Place(1, 0, 200, 64, -36, 28);
        SubjectTitle.Wrap = false;
        ChapterTitle.Wrap = false;
        Duration.Wrap = false;
        var w = cellWidth - TitleInset;
        var x = Left(editing);
        SubjectTitle.Place(0, 1, w, 50, x, -38);
        ChapterTitle.Place(0, 1, w, 56, x, -98);
        Title.Place(0, 1, w, 120, x, -156);
        Duration.Place(0, 0, w - 260, 50, x, 34);
    }

    public override void SetContent(IRow cell)
    {
        Cell = cell as TCellDto;
        if (Cell is null) return;
        var record = Cell;
        var helper = record.GetDownloadHelper();
        helper.OnProgress = OnProgress;
        helper.OnCompleteCellDto = () =>
        {
            OnProgress(0);
            // The length line was read from the device when the list arrived: read it again after the download.
            record.AudioInfo.Seconds = LengthOnDevice(record);
            ShowStatus();
        };
        record.ToggleHelper.OnEdit = SetToggleActive;
        Toggle.SetIsOnWithoutNotify(record.ToggleHelper.IsSelected);
        ShowEditing(record.ToggleHelper.IsEditing);
        OnProgress(0);
        SubjectTitle.SetText(TextTools.ReplaceSpace(record.SubjectTitle));
        ChapterTitle.SetText(TextTools.ReplaceSpace(record.ChapterTitle));
        Title.SetText(TextTools.ReplaceSpace(record.Title));
        Duration.SetText(TextTools.ReplaceSpace(DetailText(record)));
        ShowStatus();
        ShowTicked(record.ToggleHelper.IsSelected);
        OnSelectedToggleCell(record.ToggleHelper.IsSelected);
    }

    /// <summary>The line under the titles: the length on the device.</summary>
    protected virtual string DetailText(TCellDto record) =>
        record.AudioInfo.Seconds > 0 ? "長度 " + record.AudioInfo.DurationText() : "尚未下載";

    /// <summary>The chip's look follows the record's download state, worked out afresh.</summary>
    public void ShowStatus()
    {
        if (Cell is null) return;
        var status = Cell.GetDownloadHelper().Status();
        if (status == DownloadStatus.Pass)
        {
            StatusChip.Color = AppTheme.DoneChip;
            StatusText.Color = AppTheme.PrimaryDark;
            StatusText.SetText("已下載");
        }
        else
        {
            StatusChip.Color = AppTheme.Download;
            StatusText.Color = AppTheme.DownloadText;
            StatusText.SetText(DownloadLabel(Cell));
        }
        Duration.SetText(TextTools.ReplaceSpace(DetailText(Cell)));
    }

    protected virtual string DownloadLabel(TCellDto record) => "下載";

    /// <summary>Seconds of the record's audio now on the device, in the current user folder.</summary>
    protected abstract int LengthOnDevice(TCellDto record);

    public override void SetPosition(float position) =>
        ContentButton.AnchorMin = ContentButton.AnchorMax = Place(FrameLeft, FrameRight, position);

    /// <summary>Edit mode on or off for this row; off unticks it and deselects its id.</summary>
    public void SetToggleActive(bool enabled)
    {
        if (!enabled)
        {
            Toggle.SetIsOnWithoutNotify(false);
            if (Cell is not null) Cell.ToggleHelper.IsSelected = false;
            ShowTicked(false);
            OnSelectedToggleCell(false);
        }
        ShowEditing(enabled);
    }

    // The download state does not matter while ticking: the chip makes way for the titles.
    private void ShowEditing(bool enabled)
    {
        Toggle.Active = enabled;
        StatusChip.Active = !enabled;
        Arrange(enabled);
    }

    public void OnClickToggle(bool enabled)
    {
        if (Cell is null) return;
        Cell.ToggleHelper.IsSelected = enabled;
        ShowTicked(enabled);
        OnSelectedToggleCell(enabled);
    }

    /// <summary>A ticked row reads as ticked at a glance: tinted, with a primary edge.</summary>
    private void ShowTicked(bool enabled)
    {
        ContentButton.NormalColor = enabled ? AppTheme.TickedRow : AppTheme.Card;
        ContentButton.BorderColor = enabled ? AppTheme.Primary : SKColors.Transparent;
        ContentButton.BorderWidth = enabled ? AppTheme.TickedEdgeWidth : 0;
        ContentButton.Invalidate();
    }

    /// <summary>A press on the row: in edit mode it ticks; otherwise it opens the record, or downloads its chapter first.</summary>
    public void OnClickContent()
    {
        if (Cell is null) return;
        if (Cell.ToggleHelper.IsEditing)
        {
            Toggle.IsOn = !Toggle.IsOn;
            return;
        }
        var status = Cell.GetDownloadHelper().Status();
        if (status != DownloadStatus.Pass) Context?.OnPressedDownloadCell?.Invoke(Cell);
        else OnPressedCell();
    }

    public void OnProgress(float value) => ProgressImage.FillAmount = value;
}
