using System.Collections;
using System.Numerics;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Catalogue;

/// <summary>
/// The cover-and-title header above the chapter and part lists. The header grows with its title;
/// the list area below takes the rest of the page less a 40-unit gap.
/// </summary>
public class CoverHeaderView
{
    public Texture? DefaultCover { get; set; }

    /// <summary>The whole page body below the title bar.</summary>
    public Widget ChapterBody { get; set; }

    /// <summary>The header: cover and title.</summary>
    public Widget CoverBody { get; set; }

    public Image CoverImgae { get; set; }

    public Label CoverTitle { get; set; }

    /// <summary>The list area below the header.</summary>
    public Widget ContentBody { get; set; }

    public Vector2 CoverSize { get; set; } = new(300, 300);

    public float TitleOffset { get; set; } = 200;

    /// <summary>From the card's left edge to the title (and the actions row under it).</summary>
    public float TitleLeft { get; set; } = 290;

    /// <summary>The widest the row of actions grows (its buttons stay beside the total).</summary>
    public const float MaxActionsWidth = 760;

    /// <summary>The row of actions under the title, as wide as it up to <see cref="MaxActionsWidth"/>; not on every header.</summary>
    public Widget? Actions { get; set; }

    /// <summary>Lays the actions out for the row's width at the text size now; the height they need beyond the row's one line (0 when it holds them).</summary>
    public Func<float, float>? ArrangeActions { get; set; }

    // The row's own height, and what the arranged actions add to it.
    private const float ActionsHeight = 100;
    private float actionsExtra;

    /// <summary>
    /// The card is this wide (the page's side in a wide window): the title and the actions row take the
    /// width beside the cover less 40, and the heights follow a title that now wraps otherwise (or, with
    /// <paramref name="always"/>, is drawn at another text size).
    /// </summary>
    public void FitWidth(float cardWidth, bool always = false)
    {
        var width = Math.Max(0, cardWidth - TitleLeft - 40);
        if (CoverTitle.SizeDelta.X == width && !always) return;
        CoverTitle.SizeDelta = CoverTitle.SizeDelta with { X = width };
        // The actions keep together beside the cover, however wide the card.
        if (Actions is not null)
        {
            Actions.SizeDelta = Actions.SizeDelta with { X = Math.Min(width, MaxActionsWidth) };
            actionsExtra = ArrangeActions?.Invoke(Actions.SizeDelta.X) ?? 0;
            Actions.SizeDelta = Actions.SizeDelta with { Y = ActionsHeight + actionsExtra };
        }
        SetTitle(CoverTitle.Value);
        UpdateLayoutHeights();
    }

    public PictureDownloader Download { get; set; } = new();

    public CoverHeaderView(Widget chapterBody, Widget coverBody, Image coverImage, Label coverTitle, Widget contentBody, Texture? fallback, CoverFolder coverFolder)
    {
        ChapterBody = chapterBody;
        CoverBody = coverBody;
        CoverImgae = coverImage;
        CoverTitle = coverTitle;
        ContentBody = contentBody;
        DefaultCover = fallback;
        Download.CoverFolder = coverFolder;
    }

    /// <summary>Shows the title at once and the cover once it has loaded (or the fallback), then fits the heights.</summary>
    public IEnumerator SetContne(string id, string title, string url)
    {
        Initial();
        SetTitle(title);
        yield return Download.SendRequest(id, url);
        UpdateLayoutHeights();
    }

    /// <summary>The cover is decoded again when its box has grown past it (a larger or denser window).</summary>
    public IEnumerator RedecodeIfGrown() => Download.RedecodeIfGrown();

    public void Initial()
    {
        Download.SetContent(CoverImgae, CoverSize);
        Download.SetDefaultTex(DefaultCover);
        SetTitle("");
    }

    public void SetTitle(string value)
    {
        CoverTitle.SetText(TextTools.ReplaceSpace(value));
        // The cover shows what the title says.
        CoverImgae.AccessibleDescription = CoverTitle.Value.Replace('\u00A0', ' ').Trim();
        // The title's rectangle grows with its text.
        // A title placed at its own width is measured at that width, also before a layout gave it its rectangle.
        var width = CoverTitle.SizeDelta.X > 0 ? CoverTitle.SizeDelta.X : CoverTitle.Rect.Width;
        CoverTitle.SizeDelta = CoverTitle.SizeDelta with { Y = CoverTitle.GetPreferredHeight(width) };
    }

    public void UpdateLayoutHeights()
    {
        var cover = CoverTitle.SizeDelta.Y + TitleOffset + actionsExtra;
        CoverBody.SizeDelta = CoverBody.SizeDelta with { Y = cover };
        // A page never laid out yet keeps the list height it was built with.
        if (ChapterBody.Rect.Height <= 0) return;
        ContentBody.SizeDelta = ContentBody.SizeDelta with { Y = ChapterBody.Rect.Height - cover - 40 };
    }
}
