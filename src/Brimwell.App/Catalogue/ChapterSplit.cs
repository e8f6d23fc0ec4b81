using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Catalogue;

/// <summary>
/// The chapter and part pages in a wide window: the chapter list on the left (about 40 %), the chosen
/// chapter's parts on the right. The part page keeps the chapter page shown under its left side, so a
/// tap on another chapter opens it in place; the chapter page alone says on the right what a tap does.
/// Too narrow for both, each page is one column across the width, as on a phone.
/// </summary>
public sealed class ChapterSplit
{
    /// <summary>The chapter list's share of the content's width.</summary>
    public const float ListShare = 0.4f;

    /// <summary>The narrowest chapter list: a title and the download button beside it.</summary>
    public const float MinListWidth = 640;

    /// <summary>The narrowest part side: the header's total, play-all and bookmark beside the cover.</summary>
    public const float MinDetailWidth = 1040;

    /// <summary>Between the two sides.</summary>
    public const float Gap = 32;

    public required Canvas ChapterCanvas { get; init; }
    public required Widget ChapterContent { get; init; }
    public required Widget ChapterBody { get; init; }
    public required CoverHeaderView ChapterHeader { get; init; }
    public required ScrollList ChapterList { get; init; }

    /// <summary>The chapter page's right side while nothing is chosen: a card saying what a tap does.</summary>
    public required Widget Pick { get; init; }

    public required Canvas PartCanvas { get; init; }
    public required Widget PartBackground { get; init; }
    public required Widget PartContent { get; init; }
    public required Widget PartBody { get; init; }
    public required CoverHeaderView PartHeader { get; init; }
    public required ScrollList PartList { get; init; }

    /// <summary>Tells whether the window is wide (the platform's flag once connected); by default wider than the phone column.</summary>
    public Func<SKRect, bool> IsWide { get; set; } = screen => screen.Width > UiRoot.ReferenceWidth + 0.5f;

    /// <summary>True while the two pages stand side by side.</summary>
    public bool Split { get; private set; }

    /// <summary>Width of the chapter side while split, of the whole content otherwise.</summary>
    public float ListWidth { get; private set; } = UiRoot.ReferenceWidth - 40;

    /// <summary>Width of the part side while beside the list, of the whole content otherwise.</summary>
    public float DetailWidth { get; private set; } = UiRoot.ReferenceWidth - 40;

    private PageId front = PageId.NONE;
    private (SKRect Screen, float Content, bool Wide, float TextScale) fitted = (SKRect.Empty, float.NaN, false, 1);

    /// <summary>Lays both pages out for the screen; nothing happens while neither the screen nor the content's insets changed.</summary>
    public void Fit(SKRect screen)
    {
        var contentWidth = screen.Width + ChapterContent.SizeDelta.X;
        var wide = IsWide(screen);
        var textScale = ChapterContent.Root?.TextScale ?? 1;
        if (fitted == (screen, contentWidth, wide, textScale)) return;
        // The headers' titles are measured again at a new text size: their boxes grow with it.
        var remeasure = textScale != fitted.TextScale;
        fitted = (screen, contentWidth, wide, textScale);
        this.contentWidth = contentWidth;

        var list = Math.Max(MathF.Round(contentWidth * ListShare), MinListWidth);
        Split = wide && list + Gap + MinDetailWidth <= contentWidth;
        ListWidth = Split ? list : contentWidth;
        SetInsetsX(ChapterBody, 0, contentWidth - ListWidth);
        ChapterHeader.FitWidth(ListWidth, remeasure);
        Resize(ChapterList, ListWidth);
        SetInsetsX(Pick, Split ? ListWidth + Gap : 0, 0);
        partFitted = null;
        partRemeasure = remeasure;
        ShowPages();
    }

    private float contentWidth = UiRoot.ReferenceWidth - 40;
    private bool? partFitted;
    private bool partRemeasure;

    /// <summary>Listener of the page event: the chapter page stays shown under the part page while they are side by side.</summary>
    public void PageShown(PageId page)
    {
        front = page;
        ShowPages();
    }

    /// <summary>The chapter the part page shows, marked in the list while both are side by side.</summary>
    public int ChosenChapter { get; set; } = -1;

    /// <summary>
    /// The part page stands beside the chapter list: the window is split and the list holds its chapter
    /// (a chapter opened from the bookmarks or the history of another subject takes the whole width).
    /// </summary>
    public bool PartBeside => Split && ChapterList.Items.Any(r => r.GetId() == ChosenChapter);

    /// <summary>True when a chapter row is to show as the chosen one.</summary>
    public bool IsChosen(int chapterId) => front == PageId.Part && chapterId == ChosenChapter && PartBeside;

    private void ShowPages()
    {
        var beside = PartBeside;
        if (partFitted != beside)
        {
            partFitted = beside;
            DetailWidth = beside ? contentWidth - ListWidth - Gap : contentWidth;
            var detailLeft = beside ? ListWidth + Gap : 0;
            // The part page's own background covers only its side, so the chapter page shows beside it.
            var (contentLeft, _) = InsetsX(PartContent);
            SetInsetsX(PartBackground, beside ? contentLeft + detailLeft - Gap / 2 : 0, 0);
            SetInsetsX(PartBody, detailLeft, 0);
            PartHeader.FitWidth(DetailWidth, partRemeasure);
            partRemeasure = false;
            Resize(PartList, DetailWidth);
        }
        Pick.Active = Split && front == PageId.Chapter;
        // The navigator shows the chapter page when it is in front; beside the part page it is shown
        // here, and put back when another page comes to the front.
        if (front != PageId.Chapter)
        {
            var layer = front == PageId.Part && beside ? ShellPages.PageLayer(PageId.Chapter) : UiRoot.DefaultLayer;
            if (ChapterCanvas.Layer != layer) ChapterCanvas.Layer = layer;
        }
        // The chosen row's mark follows the page in front.
        var mark = front == PageId.Part && beside ? ChosenChapter : -1;
        if (mark == shownMark) return;
        shownMark = mark;
        ChapterList.Refresh();
    }

    private int shownMark = -1;

    private static void Resize(ScrollList list, float width)
    {
        foreach (var cell in list.Cells)
        {
            switch (cell)
            {
                case ChapterCell c: c.SetWidth(width); break;
                case PartCell p: p.SetWidth(width); break;
            }
        }
    }

    /// <summary>Sets the left and right insets of a widget stretched across its parent, keeping its vertical ones.</summary>
    public static void SetInsetsX(Widget w, float left, float right)
    {
        w.SizeDelta = w.SizeDelta with { X = -(left + right) };
        w.AnchoredPosition = w.AnchoredPosition with { X = (left - right) / 2 };
    }

    /// <summary>The left and right insets of a widget stretched across its parent.</summary>
    public static (float Left, float Right) InsetsX(Widget w) =>
        (w.AnchoredPosition.X - w.SizeDelta.X / 2, -w.SizeDelta.X / 2 - w.AnchoredPosition.X);

    /// <summary>Follows the screen each frame (asking for no frames of its own) and the page in front.</summary>
    public void Connect(Scheduler scheduler, Navigator navigator, UiRoot ui)
    {
        IsWide = _ => ui.Wide;
        navigator.PageStatusEvent += PageShown;
        scheduler.AddFrameCheck(() =>
        {
            Fit(ui.ScreenRect);
            return false;
        });
        Fit(ui.ScreenRect);
    }
}
