using System.Numerics;
using Brimwell.App.Lists;
using Brimwell.App.Style;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Catalogue;

/// <summary>A part cell: the title, the length on the right, the download bar behind them.</summary>
public class PartCell : ListCell
{
    public const float CellHeight = 120;

    public Label Title { get; set; } = null!;

    public Label Duration { get; set; } = null!;

    public Button Button { get; set; } = null!;

    public Image ProgressImage { get; set; } = null!;

    public PartRow? Cell { get; set; }

    public Vector2 FrameLeft { get; set; } = new(0.5f, 1);

    public Vector2 FrameRight { get; set; } = new(0.5f, 0);

    public PartCell() : base("Cell_Part") { }

    /// <summary>Makes a cell with its widgets, W − 40 by 120 for the reference width W.</summary>
    public static PartCell Create(float referenceWidth)
    {
        var c = new PartCell();
        c.SizeDelta = new Vector2(referenceWidth - 40, CellHeight);
        c.Button = c.Add(new Button("PartBody")
        {
            TabStop = true,
            NormalColor = AppTheme.Card,
            PressedColor = AppTheme.PressedLight,
            CornerRadius = AppTheme.CardRadius,
            Shadow = true,
        });
        c.Button.Stretch();
        c.ProgressImage = c.Button.Add(new Image("PartProgress")
        {
            Color = AppTheme.Progress,
            CornerRadius = AppTheme.CardRadius,
            RaycastTarget = false,
            FillAmount = 0,
        });
        c.ProgressImage.Stretch();
        c.Title = c.Button.Add(new Label("PartTitle") { FontSize = AppTheme.CellTitleSize, Weight = FontWeight.Medium, Alignment = TextAlign.Left, Wrap = false, RaycastTarget = false });
        c.Title.Stretch(40, 0, 220, 0);
        c.Duration = c.Button.Add(new Label("PartDuration") { FontSize = AppTheme.CaptionSize, Color = AppTheme.SecondaryText, Alignment = TextAlign.Right, Wrap = false, RaycastTarget = false });
        // The length keeps its place at the right edge whatever the row's width.
        c.Duration.AnchorMin = new Vector2(1, 0);
        c.Duration.AnchorMax = Vector2.One;
        c.Duration.Pivot = new Vector2(1, 0.5f);
        c.Duration.SizeDelta = new Vector2(180, 0);
        c.Duration.AnchoredPosition = new Vector2(-40, 0);
        c.Button.AddListener(c.OnPressedCell);
        return c;
    }

    public override IRow? CellDot => Cell;

    public override void SetContent(IRow cell)
    {
        var record = cell as PartRow;
        this.Cell = record;
        ProgressImage.FillAmount = record?.DownloadHelper.Progress ?? 0;
        if (record is null) return;
        // The record keeps pointing at the cell bound last; once this cell shows another part, its calls are ignored.
        record.DownloadHelper.OnProgress = p =>
        {
            if (ReferenceEquals(this.Cell, record)) OnProgress(p);
        };
        record.DownloadHelper.OnCompleteCellDto = () =>
        {
            if (!ReferenceEquals(this.Cell, record)) return;
            Duration.SetText(TextTools.ReplaceSpace(record.AudioInfo.DurationText()));
            ProgressImage.FillAmount = record.DownloadHelper.Progress;
        };
        SetTitle(Title, record.Title);
        Duration.SetText(TextTools.ReplaceSpace(record.AudioInfo.DurationText()));
    }

    public override void SetPosition(float position) => AnchorMin = AnchorMax = Place(FrameLeft, FrameRight, position);

    /// <summary>The row's width (the part side of the page).</summary>
    public void SetWidth(float width) => SizeDelta = new Vector2(width, CellHeight);

    public void OnProgress(float value) => ProgressImage.FillAmount = value;

    /// <summary>Shows a row title at the list's one title size, breaking only where the width requires.</summary>
    internal static void SetTitle(Label label, string text)
    {
        // One rule for every row: the list's title size, one line while the title fits, and a break
        // only where the width asks for one (where the title held a line break, or between characters).
        label.FontSize = AppTheme.CellTitleSize;
        label.LineSpacing = 1.1f;
        label.Wrap = true;
        label.SetText(TextTools.ReplaceSpace(text).Replace('\n', ' '));
    }
}
