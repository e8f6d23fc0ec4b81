using System.Numerics;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using Brimwell.ScrollList.Basic;
using SkiaSharp;

namespace Brimwell;

/// <summary>A subject card: the cover fitted into its box on the left, the title beside it.</summary>
public class SubjectCell : ListCell
{
    public const float CellHeight = 370;

    public Image cover = null!;

    public Button button = null!;

    public Label message = null!;

    public Texture? defaultCover_Tex;

    public SubjectRow? cell;

    public Vector2 FrameLeft = new(0.5f, 1);

    public Vector2 FrameRight = new(0.5f, 0);

    /// <summary>Box the cover is fitted into.</summary>
    public Vector2 CoverSize = new(300, 300);

    public SubjectCell() : base("Cell_Subject") { }

    /// <summary>Makes a cell with its widgets, sized W − 40 by 370 for the reference width W.</summary>
    public static SubjectCell Create(float referenceWidth, Texture? placeholder)
    {
        var c = new SubjectCell { defaultCover_Tex = placeholder };
        c.SizeDelta = new Vector2(referenceWidth - 40, CellHeight);
        var card = c.Add(new Image("SubjectCard") { Color = Theme.Card, CornerRadius = Theme.CardRadius, Shadow = true, RaycastTarget = false });
        card.Stretch(0, 12, 0, 12);
        c.button = c.Add(new Button("SubjectButton") { TabStop = true, NormalColor = SKColors.Transparent, PressedColor = Theme.PressedLight, CornerRadius = Theme.CardRadius });
        c.button.Stretch(0, 12, 0, 12);
        c.cover = c.button.Add(new Image("SubjectCover") { RaycastTarget = false, CornerRadius = 16 });
        c.cover.Place(0, 0.5f, c.CoverSize.X, c.CoverSize.Y, 28 + c.CoverSize.X / 2);
        c.cover.Pivot = new Vector2(0.5f, 0.5f);
        c.message = c.button.Add(new Label("SubjectTitle") { FontSize = Theme.CellTitleSize + 4, Weight = FontWeight.Bold, Alignment = TextAlign.Left, RaycastTarget = false });
        c.message.Stretch(c.CoverSize.X + 78, 28, 40, 28);
        c.button.AddListener(c.OnPressedCell);
        return c;
    }

    public override IRow? cellDot => cell;

    public override void SetContent(IRow cell)
    {
        this.cell = cell as SubjectRow;
        message.SetText(TextTools.ReplaceSpace(this.cell?.title));
        ShowPlaceholder();
        LoadCoverImage();
    }

    public override void SetPosition(float position) => AnchorMin = AnchorMax = Place(FrameLeft, FrameRight, position);

    /// <summary>Shows the placeholder cover.</summary>
    public void ShowPlaceholder()
    {
        cover.Texture = defaultCover_Tex;
        if (defaultCover_Tex is not null) SetImagSize(new Vector2(defaultCover_Tex.Width, defaultCover_Tex.Height));
    }

    public void LoadCoverImage()
    {
        if (cell is null) return;
        switch (cell.status)
        {
            case CoverStatus.Rolling:
                cell.OnComplete = CoverComplete;
                // A cover being decoded again into a larger box stays shown meanwhile.
                if (cell.cover is not null) CoverComplete(cell);
                break;
            case CoverStatus.None:
                cell.OnComplete = CoverComplete;
                var (w, h) = PixelBox();
                SubjectView.Instance?.AddDownloadCover(cell.SendRequest(w, h));
                break;
            case CoverStatus.Complete:
                CoverComplete(cell);
                RedecodeIfGrown();
                break;
        }
    }

    /// <summary>The cover's box in pixels at the page's current scale.</summary>
    public (int Width, int Height) PixelBox() => ImageDecoder.PixelBox(CoverSize.X, CoverSize.Y, cover.Root?.Scale ?? 1);

    /// <summary>
    /// A loaded cover with fewer pixels than the box now asks for (a larger or denser window) is decoded
    /// again through the cover queue; it stays shown until then. A shrink keeps what there is.
    /// </summary>
    public void RedecodeIfGrown()
    {
        if (cell is not { status: CoverStatus.Complete, cover: { } loaded }) return;
        var (w, h) = PixelBox();
        if (ImageDecoder.Holds(loaded, w, h)) return;
        cell.OnComplete = CoverComplete;
        // Marked at once, so that the record is queued once however often it is asked before its turn.
        cell.status = CoverStatus.Rolling;
        SubjectView.Instance?.AddDownloadCover(cell.SendRequest(w, h, keepShown: true));
    }

    /// <summary>Shows a finished load; a recycled cell that now shows another subject ignores it.</summary>
    public void CoverComplete(SubjectRow record)
    {
        if (cell is null || cell.id != record.id) return;
        var tex = record.cover ?? defaultCover_Tex;
        cover.Texture = tex;
        if (tex is not null) SetImagSize(new Vector2(tex.SourceWidth, tex.SourceHeight));
    }

    /// <summary>Fits an image of this size into <see cref="CoverSize"/>, keeping its proportions.</summary>
    public void SetImagSize(Vector2 sources)
    {
        var scale = GetProPortion(CoverSize, sources);
        cover.SizeDelta = new Vector2(sources.X * scale, sources.Y * scale);
    }

    public float GetProPortion(Vector2 localImageSize, Vector2 WebImageSize) =>
        Math.Min(localImageSize.Y / WebImageSize.Y, localImageSize.X / WebImageSize.X);
}
