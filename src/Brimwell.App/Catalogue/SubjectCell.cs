using System.Collections;
using System.Numerics;
using Brimwell.App.Lists;
using Brimwell.App.Style;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Catalogue;

/// <summary>A subject card: the cover fitted into its box on the left, the title beside it.</summary>
public class SubjectCell : ListCell
{
    public const float CellHeight = 370;

    public Image Cover { get; set; } = null!;

    public Button Button { get; set; } = null!;

    public Label Message { get; set; } = null!;

    public Texture? DefaultCover { get; set; }

    public SubjectRow? Cell { get; set; }

    public Vector2 FrameLeft { get; set; } = new(0.5f, 1);

    public Vector2 FrameRight { get; set; } = new(0.5f, 0);

    /// <summary>Box the cover is fitted into.</summary>
    public Vector2 CoverSize { get; set; } = new(300, 300);

    public SubjectCell(Action<IEnumerator> queueCover) : base("Cell_Subject") => this.queueCover = queueCover;

    /// <summary>The subject page's cover queue: one cover loads at a time, in the order the cells asked.</summary>
    private readonly Action<IEnumerator> queueCover;

    /// <summary>Makes a cell with its widgets, sized W − 40 by 370 for the reference width W; its cover loads go to <paramref name="queueCover"/>.</summary>
    public static SubjectCell Create(float referenceWidth, Texture? placeholder, Action<IEnumerator> queueCover)
    {
        var c = new SubjectCell(queueCover) { DefaultCover = placeholder };
        c.SizeDelta = new Vector2(referenceWidth - 40, CellHeight);
        var card = c.Add(new Image("SubjectCard") { Color = AppTheme.Card, CornerRadius = AppTheme.CardRadius, Shadow = true, RaycastTarget = false });
        card.Stretch(0, 12, 0, 12);
        c.Button = c.Add(new Button("SubjectButton") { TabStop = true, NormalColor = SKColors.Transparent, PressedColor = AppTheme.PressedLight, CornerRadius = AppTheme.CardRadius });
        c.Button.Stretch(0, 12, 0, 12);
        c.Cover = c.Button.Add(new Image("SubjectCover") { RaycastTarget = false, CornerRadius = AppTheme.CoverRadius });
        c.Cover.Place(0, 0.5f, c.CoverSize.X, c.CoverSize.Y, 28 + c.CoverSize.X / 2);
        c.Cover.Pivot = new Vector2(0.5f, 0.5f);
        c.Message = c.Button.Add(new Label("SubjectTitle") { FontSize = AppTheme.CellTitleSize + 4, Weight = FontWeight.Bold, Alignment = TextAlign.Left, RaycastTarget = false });
        c.Message.Stretch(c.CoverSize.X + 78, 28, 40, 28);
        c.Button.AddListener(c.OnPressedCell);
        return c;
    }

    public override IRow? CellDot => Cell;

    public override void SetContent(IRow cell)
    {
        this.Cell = cell as SubjectRow;
        Message.SetText(TextTools.ReplaceSpace(this.Cell?.Title));
        ShowPlaceholder();
        LoadCoverImage();
    }

    public override void SetPosition(float position) => AnchorMin = AnchorMax = Place(FrameLeft, FrameRight, position);

    /// <summary>Shows the placeholder cover.</summary>
    public void ShowPlaceholder()
    {
        Cover.Texture = DefaultCover;
        if (DefaultCover is not null) SetImagSize(new Vector2(DefaultCover.Width, DefaultCover.Height));
    }

    public void LoadCoverImage()
    {
        if (Cell is null) return;
        switch (Cell.Status)
        {
            case CoverStatus.Rolling:
                Cell.OnComplete = CoverComplete;
                // A cover being decoded again into a larger box stays shown meanwhile.
                if (Cell.Cover is not null) CoverComplete(Cell);
                break;
            case CoverStatus.None:
                Cell.OnComplete = CoverComplete;
                var (w, h) = PixelBox();
                queueCover(Cell.SendRequest(w, h));
                break;
            case CoverStatus.Complete:
                CoverComplete(Cell);
                RedecodeIfGrown();
                break;
        }
    }

    /// <summary>The cover's box in pixels at the page's current scale.</summary>
    public (int Width, int Height) PixelBox() => ImageDecoder.PixelBox(CoverSize.X, CoverSize.Y, Cover.Root?.Scale ?? 1);

    /// <summary>
    /// A loaded cover with fewer pixels than the box now asks for (a larger or denser window) is decoded
    /// again through the cover queue; it stays shown until then. A shrink keeps what there is.
    /// </summary>
    public void RedecodeIfGrown()
    {
        if (Cell is not { Status: CoverStatus.Complete, Cover: { } loaded }) return;
        var (w, h) = PixelBox();
        if (ImageDecoder.Holds(loaded, w, h)) return;
        Cell.OnComplete = CoverComplete;
        // Marked at once, so that the record is queued once however often it is asked before its turn.
        Cell.Status = CoverStatus.Rolling;
        queueCover(Cell.SendRequest(w, h, keepShown: true));
    }

    /// <summary>Shows a finished load; a recycled cell that now shows another subject ignores it.</summary>
    public void CoverComplete(SubjectRow record)
    {
        if (Cell is null || Cell.Id != record.Id) return;
        var tex = record.Cover ?? DefaultCover;
        Cover.Texture = tex;
        if (tex is not null) SetImagSize(new Vector2(tex.SourceWidth, tex.SourceHeight));
    }

    /// <summary>Fits an image of this size into <see cref="CoverSize"/>, keeping its proportions.</summary>
    public void SetImagSize(Vector2 sources)
    {
        var scale = GetProportion(CoverSize, sources);
        Cover.SizeDelta = new Vector2(sources.X * scale, sources.Y * scale);
    }

    public float GetProportion(Vector2 localImageSize, Vector2 webImageSize) =>
        Math.Min(localImageSize.Y / webImageSize.Y, localImageSize.X / webImageSize.X);
}
