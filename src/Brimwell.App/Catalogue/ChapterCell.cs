using System.Globalization;
using System.Numerics;
using Brimwell.App.Lists;
using Brimwell.App.Style;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Catalogue;

/// <summary>
/// A chapter cell: the title, the download button whose look says why the chapter cannot be opened
/// yet, and the progress bar filling the cell while the chapter downloads.
/// </summary>
public class ChapterCell : ListCell
{
    public const float CellHeight = 120;

    /// <summary>Caption and colours of the download button.</summary>
    public struct ButtonSkin
    {
        public string Text { get; set; }
        public SKColor BgColor { get; set; }
        public SKColor TextColor { get; set; }
        public SKColor PressedColor { get; set; }
    }

    public Label Title { get; set; } = null!;

    public Label DownloadText { get; set; } = null!;

    /// <summary>Download progress, its fill amount 0 to 1.</summary>
    public Image ProgressImage { get; set; } = null!;

    /// <summary>The cell body; its rectangle is what the cell moves and sizes.</summary>
    public Button ContentButton { get; set; } = null!;

    public Button DownloadButton { get; set; } = null!;

    /// <summary>Where the download button was once the chapter can be opened: 已下載, or 尚無音檔 for a chapter without parts.</summary>
    public Label StateMark { get; set; } = null!;

    public string DownloadedText { get; set; } = "已下載";

    public string NoAudioText { get; set; } = "尚無音檔";

    public ButtonSkin DownloadSkin { get; set; } = new() { Text = "下載", BgColor = AppTheme.Download, TextColor = AppTheme.DownloadText, PressedColor = AppTheme.DownloadPressed };

    public ButtonSkin MemberSkin { get; set; } = new() { Text = "會員專屬", BgColor = AppTheme.Member, TextColor = AppTheme.OnPrimary, PressedColor = AppTheme.MemberPressed };

    public ChapterRow? Cell { get; set; }

    /// <summary>The bar at the left edge of the chosen chapter's row.</summary>
    public Image ChosenMark { get; set; } = null!;

    public Vector2 FrameLeft { get; set; } = new(0.5f, 1);

    public Vector2 FrameRight { get; set; } = new(0.5f, 0);

    public ChapterCell() : base("Cell_Chapter") { }

    /// <summary>Makes a cell with its widgets; the body is W − 40 by 120 for the reference width W.</summary>
    public static ChapterCell Create(float referenceWidth)
    {
        var c = new ChapterCell();
        c.Stretch();
        c.ContentButton = c.Add(new Button("ChapterBody")
        {
            TabStop = true,
            NormalColor = AppTheme.Card,
            PressedColor = AppTheme.PressedLight,
            CornerRadius = AppTheme.CardRadius,
            Shadow = true,
        });
        c.ContentButton.SizeDelta = new Vector2(referenceWidth - 40, CellHeight);
        c.ProgressImage = c.ContentButton.Add(new Image("ChapterProgress")
        {
            Color = AppTheme.Progress,
            CornerRadius = AppTheme.CardRadius,
            RaycastTarget = false,
            FillAmount = 0,
        });
        c.ProgressImage.Stretch();
        c.ChosenMark = c.ContentButton.Add(new Image("ChapterChosenMark") { Color = AppTheme.Primary, CornerRadius = AppTheme.MarkRadius, RaycastTarget = false, Active = false });
        c.ChosenMark.Place(0, 0.5f, 8, 72, 14);
        c.Title = c.ContentButton.Add(new Label("ChapterTitle")
        {
            FontSize = AppTheme.CellTitleSize,
            Weight = FontWeight.Medium,
            Alignment = TextAlign.Left,
            Wrap = false,
            RaycastTarget = false,
        });
        c.Title.Stretch(40, 0, 290, 0);
        c.DownloadButton = c.ContentButton.Add(new Button("ChapterDownload") { TabStop = true, CornerRadius = AppTheme.DownloadButtonRadius, PressedColor = AppTheme.PressedOnFill });
        c.DownloadButton.Place(1, 0.5f, 230, 76, -24);
        c.DownloadText = c.DownloadButton.Add(new Label("ChapterDownloadText")
        {
            FontSize = AppTheme.CaptionSize,
            Weight = FontWeight.Medium,
            Alignment = TextAlign.Center,
            Wrap = false,
            RaycastTarget = false,
        });
        c.DownloadText.Stretch();
        c.StateMark = c.ContentButton.Add(new Label("ChapterStateMark")
        {
            FontSize = AppTheme.CaptionSize,
            Weight = FontWeight.Medium,
            Alignment = TextAlign.Right,
            Wrap = false,
            RaycastTarget = false,
        });
        c.StateMark.Place(1, 0.5f, 230, 76, -24);
        c.StateMark.Active = false;
        c.DownloadButton.AddListener(c.OnClikcDownload);
        c.ContentButton.AddListener(c.OnClickContnet);
        return c;
    }

    public override IRow? CellDot => Cell;

    public override void SetContent(IRow cell)
    {
        var record = cell as ChapterRow;
        this.Cell = record;
        if (record is null) return;
        var helper = record.DownloadHelper;
        // The record keeps pointing at the cell bound last; once this cell shows another record, its calls are ignored.
        helper.OnProgress = p =>
        {
            if (ReferenceEquals(this.Cell, record)) Progress(p);
        };
        helper.OnCompleteCellDto = () =>
        {
            if (!ReferenceEquals(this.Cell, record)) return;
            ProgressImage.FillAmount = 0;
            CheckDownloadTheme(helper.Status());
        };
        // A running download keeps its bar across re-binds; a finished one shows its state instead of a full bar.
        ProgressImage.FillAmount = helper.Progress < 1 ? helper.Progress : 0;
        PartCell.SetTitle(Title, record.Title);
        CheckDownloadTheme(helper.Status());
        ShowChosen(record.IsChosen?.Invoke() == true);
    }

    /// <summary>The chosen chapter's row: a pale primary face with a primary bar at its left edge.</summary>
    public void ShowChosen(bool chosen)
    {
        ChosenMark.Active = chosen;
        ContentButton.NormalColor = chosen ? AppTheme.ToggledOn : AppTheme.Card;
        ContentButton.AccessibleSelected = chosen;
    }

    /// <summary>The row's width (the list's side of the page).</summary>
    public void SetWidth(float width) => ContentButton.SizeDelta = new Vector2(width, CellHeight);

    public override void SetPosition(float position) =>
        ContentButton.AnchorMin = ContentButton.AnchorMax = Place(FrameLeft, FrameRight, position);

    public void CheckDownloadTheme(DownloadStatus status)
    {
        DownloadButton.Active = status != DownloadStatus.Pass;
        if (status == DownloadStatus.Member) SetDownloadButtonSkin(MemberSkin);
        else if (status == DownloadStatus.Download) SetDownloadButtonSkin(DownloadSkin);
        var open = status == DownloadStatus.Pass;
        var empty = open && Cell?.IsWithoutAudio?.Invoke() == true;
        StateMark.Active = open;
        StateMark.Color = empty ? AppTheme.SecondaryText : AppTheme.Primary;
        StateMark.SetText(empty ? NoAudioText : DownloadedText);
    }

    public void SetDownloadButtonSkin(ButtonSkin skin)
    {
        DownloadButton.NormalColor = skin.BgColor;
        DownloadButton.PressedColor = skin.PressedColor.Alpha == 0 ? skin.BgColor : skin.PressedColor;
        DownloadButton.Invalidate();
        DownloadText.Color = skin.TextColor;
        DownloadText.SetText(skin.Text);
    }

    public void Progress(float p) => ProgressImage.FillAmount = p;

    public void OnClikcDownload()
    {
        if (Cell is null) return;
        Context?.OnPressedDownloadCell?.Invoke(Cell);
    }

    public void OnClickContnet()
    {
        if (Cell is null) return;
        var status = Cell.DownloadHelper.Status();
        if (status != DownloadStatus.Pass) Context?.OnPressedDownloadCell?.Invoke(Cell);
        else OnPressedCell();
    }
}
