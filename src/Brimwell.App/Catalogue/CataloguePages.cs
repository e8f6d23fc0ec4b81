using System.Numerics;
using Brimwell.App.Lists;
using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Catalogue;

/// <summary>
/// The catalogue pages: subjects (with the news strip and its retry notice), chapters (with theirs)
/// and parts, each between the title bar and the menu bar.
/// </summary>
internal static class CataloguePages
{
    public const float ReferenceWidth = 1080;

    private const float YearPitch = 300;
    private const float GradePitch = 240;
    private const float StripRow = 110;
    private const float SubjectPitch = SubjectCell.CellHeight;
    private const float RowPitch = ChapterCell.CellHeight + 24;

    /// <summary>Room beside a list's rows for a focus ring (6 out and 4 wide).</summary>
    private const float RingRoom = 12;

    /// <summary>The narrowest subject card of the wide grid (300 points) and the space between cards.</summary>
    public const float SubjectColumn = 600;
    public const float SubjectGap = 24;

    /// <summary>Columns of subject cards for a content this wide: one on the phone, as many as fit when wide.</summary>
    public static int SubjectColumns(bool wide, float width) =>
        wide ? Math.Max(1, (int)MathF.Floor((width + SubjectGap) / (SubjectColumn + SubjectGap))) : 1;

    /// <param name="bookmarkAddition">the bookmark put the part page's button sends</param>
    /// <param name="bookmarkRemoval">the bookmark delete it sends</param>
    /// <param name="startPlaying">starts the player after play-all</param>
    public static CatalogueViews Build(AppRuntime runtime, CatalogueData data, Navigator s, ConfigurationStore configuration,
        IBookmarkChange bookmarkAddition, IBookmarkChange bookmarkRemoval, Action startPlaying)
    {
        var ui = runtime.Ui;

        var subject = PageKit.Page(ui, "Canvas_Subject");
        var subjectContent = PageKit.Content(subject, "SubjectContent");
        var (marquee, marqueeView, openNews) = BuildMarquee(runtime, s, subject);
        var (subjectView, subjectController, continueCard) = BuildSubject(ui, runtime.Scheduler, data, s, subjectContent, marquee, marqueeView);
        var retrySubject = ShellPages.BuildRetry(runtime.Tweens, subjectContent, "RetryConnectNotice_Subject");
        s.CanvasSubject = new(subject, ShellPages.PageLayer(PageId.Subject));

        // In a wide window the chapter list and the chosen chapter's parts stand side by side; the
        // cells are made at the width of their side.
        ChapterSplit split = null!;
        var chapter = PageKit.Page(ui, "Canvas_Chapter");
        var chapterContent = PageKit.Content(chapter, "ChapterContent");
        var (chapterView, chapterController, chapterHeader) = BuildChapter(runtime.Scheduler, data, s, chapterContent, () => split.ListWidth, configuration);
        var pick = BuildPick(chapterContent);
        var retryChapter = ShellPages.BuildRetry(runtime.Tweens, chapterContent, "RetryConnectNotice_Chapter");
        s.CanvasChapter = new(chapter, ShellPages.PageLayer(PageId.Chapter));

        var part = PageKit.Page(ui, "Canvas_Part");
        var partContent = PageKit.Content(part, "PartContent");
        var (partView, partController, partHeader) = BuildPart(runtime.Scheduler, data, s, partContent, () => split.DetailWidth, bookmarkAddition, bookmarkRemoval, startPlaying);
        s.CanvasPart = new(part, ShellPages.PageLayer(PageId.Part));

        split = new ChapterSplit
        {
            ChapterCanvas = chapter,
            ChapterContent = chapterContent,
            ChapterBody = chapterHeader.ChapterBody,
            ChapterHeader = chapterHeader,
            ChapterList = chapterView.ScrollViewChapter,
            Pick = pick,
            PartCanvas = part,
            PartBackground = part.Children[0],
            PartContent = partContent,
            PartBody = partHeader.ChapterBody,
            PartHeader = partHeader,
            PartList = partView.ScrollViewPart,
        };
        chapterView.IsChosen = split.IsChosen;
        split.Connect(runtime.Scheduler, s, ui);

        return new CatalogueViews
        {
            NewsTicker = marqueeView,
            MarqueeOpenNews = openNews,
            SubjectView = subjectView,
            SubjectController = subjectController,
            SubjectRetryNotice = retrySubject,
            ContinueCard = continueCard,
            ChapterView = chapterView,
            ChapterController = chapterController,
            ChapterRetryNotice = retryChapter,
            PartView = partView,
            PartController = partController,
            Split = split,
        };
    }

    /// <summary>The pages' subscriptions, once every page exists; the pages then start.</summary>
    public static void Connect(CatalogueViews v, CatalogueData d, ShellViews shell, PageRegistry pages)
    {
        d.SubjectCatalogue.WaitingOverlay = shell.WaitingOverlay;
        d.SubjectCatalogue.RetryNotice = v.SubjectRetryNotice;
        d.ChapterCatalogue.WaitingOverlay = shell.WaitingOverlay;
        d.ChapterCatalogue.RetryNotice = v.ChapterRetryNotice;

        d.YearsAndGrades.YearsGradesDataEvent += v.SubjectView.UpdateYearsGradesData;
        d.SubjectCatalogue.SubjectDataEvent += v.SubjectView.UpdateSubjectData;
        d.PartManifest.IChapterListView = v.ChapterView;
        d.ChapterCatalogue.FailedFirstPage = v.ChapterView.SetChapterContent;
        d.PartManifest.IPartListView = v.PartView;
        d.CurrentChapter.CurrentBookmarksDataEvent += v.PartView.UpdateBookmark;
        v.ChapterView.DownloadFailureBar = shell.DownloadFailureBar;
        v.PartView.DownloadFailureBar = shell.DownloadFailureBar;
        v.SubjectRetryNotice.RetryButton?.AddListener(v.SubjectController.OnClickReTryConnectSubject);
        v.ChapterRetryNotice.RetryButton?.AddListener(v.ChapterController.OnClickReTryConnectChapter);
        pages.Register(v.SubjectView);
        pages.Register(v.ChapterView);
        pages.Register(v.PartView);
        d.CurrentChapter.CurrentPartDatasEvent += (list, _) => v.Split.ChosenChapter = list.GetChapter().GetCId();
        v.SubjectView.Start();
        v.PartView.Start();
    }

    /// <summary>
    /// The news strip right under the title bar; closed to height 0 by the ticker when there is no news.
    /// A tap on its text opens the News page.
    /// </summary>
    private static (Widget Strip, NewsTicker View, Button OpenNews) BuildMarquee(AppRuntime runtime, Navigator switcher, Canvas page)
    {
        // The scrolling title moves only inside the strip: each of its frames redraws the strip alone.
        var strip = page.Add(new Image("body") { Color = AppTheme.NewsStrip, RaycastTarget = false, ClipChildren = true, RedrawsAlone = true });
        strip.DockTop(90, PageKit.TitleBarHeight);
        var open = strip.Add(new Button("MarqueeOpenNews") { AccessibleName = "最新資訊", TabStop = true, NormalColor = AppTheme.NewsStrip, PressedColor = AppTheme.PressedLight });
        open.Stretch(0, 0, 90, 0);
        var textBody = strip.Add(new Widget("TextBody"));
        textBody.AnchorMin = new(1, 0);
        textBody.AnchorMax = new(1, 1);
        textBody.Pivot = new(0, 0.5f);
        textBody.SizeDelta = new(0, 0);
        var text = textBody.Add(PageKit.Text("Text", "", AppTheme.CaptionSize + 4, AppTheme.PrimaryDark, align: TextAlign.Left, wrap: false));
        text.Stretch();
        var ticker = new NewsTicker(runtime.Scheduler, runtime.Tweens, switcher, strip, textBody, text) { WindowShown = runtime.WindowShown };
        runtime.WindowShownChanged += shown => ticker.WindowShown = shown;
        return (strip, ticker, open);
    }

    /// <summary>The subject page below the title bar and its news strip: two tab strips, then the subject list.</summary>
    private static (SubjectView, SubjectController, ContinueCard) BuildSubject(UiRoot ui, Scheduler scheduler, CatalogueData data, Navigator switcher, Widget content, Widget marquee, NewsTicker marqueeView)
    {
        var placeholder = PageArt.Placeholder(300);

        var body = content.Add(new Widget("SubjectBody"));
        body.Stretch();
        var strips = body.Add(PageKit.Card("TabStrips"));
        strips.RaycastTarget = false;
        strips.DockTop(StripRow * 2 + 4, 16);
        var year = TabStrip(strips, "Scroll_Year", YearPitch, 0);
        year.AccessibleName = "學年度";
        strips.Add(new Image("TabDivider") { Color = AppTheme.Divider, RaycastTarget = false }).DockTop(3, StripRow);
        var grade = TabStrip(strips, "Scroll_Grade", GradePitch, StripRow + 4);
        grade.AccessibleName = "年級";

        // The cells are made when the list first lays out, after the view below exists.
        SubjectView? view = null;
        var cellWidth = ReferenceWidth - 40;
        var list = new ScrollList("Scroll_Subject", () =>
        {
            var cell = SubjectCell.Create(ReferenceWidth, placeholder, cover => view!.AddDownloadCover(cover));
            cell.SizeDelta = cell.SizeDelta with { X = cellWidth };
            return cell;
        });
        var viewport = ListViewport(body, "SubjectViewport", list, SubjectPitch, top: StripRow * 2 + 4 + 16 + 12);
        // 繼續收聽 under the tabs; the list starts below it while it shows.
        var resume = ContinueCard.Build(body, StripRow * 2 + 4 + 16 + 12, viewport);
        // A wide window shows the subjects as a grid of cards filling the content's width.
        void Arrange()
        {
            var (left, _, right, _) = PageKit.ContentInsets(ui);
            var width = ui.Width - left - right;
            var columns = SubjectColumns(ui.Wide, width);
            cellWidth = columns == 1 ? width : (width + SubjectGap) / columns - SubjectGap;
            list.Columns = columns;
            foreach (var cell in list.Cells) cell.SizeDelta = cell.SizeDelta with { X = cellWidth };
        }
        ui.SizeChanged += Arrange;
        Arrange();

        view = new SubjectView(scheduler, year, grade, list, new LayoutFreeze(scheduler));
        var controller = new SubjectController(data.YearsAndGrades, data.SubjectCatalogue, data.ChapterCatalogue, data.CurrentChapter,
            switcher, view, marqueeView);

        // The page's body starts under the news strip and moves up when the strip closes.
        var close = marquee.Add(new Button("CloseMarquee") { AccessibleName = "關閉最新資訊", TabStop = true, NormalColor = AppTheme.NewsStrip, PressedColor = AppTheme.PressedLight });
        close.AnchorMin = new Vector2(1, 0);
        close.AnchorMax = new Vector2(1, 1);
        close.Pivot = new Vector2(1, 0.5f);
        close.SizeDelta = new Vector2(90, 0);
        close.Add(new Icon("CloseMarqueeIcon", IconKind.Close) { Color = AppTheme.SecondaryText }).Stretch(24, 24, 24, 24);
        close.AddListener(controller.OnClickCloseMarquee);
        var shown = float.NaN;
        // The strip's height moves only in its closing tween, which keeps frames coming; one more frame
        // after a change takes the tween's last value.
        scheduler.AddFrameCheck(() =>
        {
            var h = marquee.SizeDelta.Y;
            if (h == shown) return false;
            shown = h;
            body.Stretch(0, h, 0, 0);
            return true;
        });
        return (view, controller, resume);
    }

    /// <summary>The chapter page: the subject's cover header and the chapter list below it.</summary>
    private static (ChapterView, ChapterController, CoverHeaderView) BuildChapter(Scheduler scheduler, CatalogueData data, Navigator switcher, Widget content, Func<float> cellWidth,
        ConfigurationStore configuration)
    {
        var (header, listArea) = CoverHeader(content, "Chapter", CoverFolder.Subject, withActions: null);
        var list = new ScrollList("ScrollView_Chapter", () =>
        {
            var cell = ChapterCell.Create(ReferenceWidth);
            cell.SetWidth(cellWidth());
            return cell;
        });
        ListViewport(listArea, "ChapterViewport", list, RowPitch, top: 0);
        var view = new ChapterView(scheduler, data.PartManifest, header, list, configuration, data.AudioDownloader);
        return (view, new ChapterController(data.ChapterCatalogue, data.AudioDownloader, data.PartManifest, switcher, view), header);
    }

    /// <summary>The chapter page's right side in a wide window, until a chapter is chosen: what a tap does.</summary>
    private static Widget BuildPick(Widget content)
    {
        var pick = content.Add(PageKit.Card("ChapterPick"));
        pick.RaycastTarget = false;
        pick.Stretch(0, 16, 0, 0);
        pick.Add(new Icon("ChapterPickIcon", IconKind.List) { Color = AppTheme.SecondaryText }).Place(0.5f, 0.5f, 96, 96, 0, 90);
        pick.Add(PageKit.Text("ChapterPickText", "點選已下載的一課，這裡會列出它的音檔", AppTheme.BodySize, AppTheme.SecondaryText)).Place(0.5f, 0.5f, 900, 120, 0, -30);
        pick.Active = false;
        return pick;
    }

    /// <summary>
    /// The total length beside the two buttons while it fits there; at a larger text size that would run it
    /// under 全部播放, the caption and length go on a line of their own above the buttons. The extra height.
    /// </summary>
    private static float ArrangeTotalRow(Label caption, Label total, Button playAll, Button bookmark, float width)
    {
        const float gap = 24;
        var captionWidth = caption.PreferredWidth;
        var totalWidth = total.PreferredWidth;
        if (Math.Max(captionWidth, totalWidth) + gap + playAll.SizeDelta.X + gap + bookmark.SizeDelta.X <= width)
        {
            caption.Place(0, 0.5f, 200, 40, 0, 24);
            total.Place(0, 0.5f, 200, 56, 0, -18);
            playAll.Place(1, 0.5f, 240, 96, -324);
            bookmark.Place(1, 0.5f, 300, 96);
            return 0;
        }
        var line = MathF.Ceiling(Math.Max(caption.GetPreferredHeight(captionWidth), total.GetPreferredHeight(totalWidth)));
        caption.Place(0, 1, MathF.Ceiling(captionWidth) + 2, line, 0, 0);
        total.Place(0, 1, Math.Min(MathF.Ceiling(totalWidth) + 2, Math.Max(0, width - captionWidth - 16)), line, MathF.Ceiling(captionWidth) + 16, 0);
        playAll.Place(0, 0, 240, 96, 0, 2);
        bookmark.Place(0, 0, 300, 96, 240 + gap, 2);
        return line + 12;
    }

    /// <summary>The part page: the chapter's cover header with the total length, play-all and bookmark buttons, then the part list.</summary>
    private static (PartView, PartController, CoverHeaderView) BuildPart(Scheduler scheduler, CatalogueData data, Navigator switcher, Widget content, Func<float> cellWidth,
        IBookmarkChange bookmarkAddition, IBookmarkChange bookmarkRemoval, Action startPlaying)
    {
        Label caption = null!;
        Label total = null!;
        Button playAll = null!;
        Button bookmark = null!;
        Icon mark = null!;
        var (header, listArea) = CoverHeader(content, "Part", CoverFolder.Chapter, row =>
        {
            caption = row.Add(PageKit.Text("TotalCaption", "總長度", AppTheme.CaptionSize - 6, AppTheme.SecondaryText, align: TextAlign.Left, wrap: false));
            caption.Place(0, 0.5f, 200, 40, 0, 24);
            total = row.Add(PageKit.Text("TotalDuration", "00:00", AppTheme.CaptionSize + 4, AppTheme.TextColor, FontWeight.Medium, TextAlign.Left, wrap: false));
            total.Place(0, 0.5f, 200, 56, 0, -18);
            playAll = row.Add(Button.Create("TotalPlay", "全部播放", ButtonStyle.Primary, 240, 96));
            playAll.Place(1, 0.5f, 240, 96, -324);
            bookmark = row.Add(Button.Create("BookmarkButton", "加入書籤", ButtonStyle.Secondary, 300, 96));
            bookmark.Place(1, 0.5f, 300, 96);
            mark = bookmark.Add(new Icon("BookmarkIcon", IconKind.Bookmark) { Color = AppTheme.PrimaryDark, Active = false });
            mark.Place(0, 0.5f, 44, 44, 16, 0);
        });
        header.ArrangeActions = width => ArrangeTotalRow(caption, total, playAll, bookmark, width);
        var list = new ScrollList("ScrollView_Part", () =>
        {
            var cell = PartCell.Create(ReferenceWidth);
            cell.SetWidth(cellWidth());
            return cell;
        });
        ListViewport(listArea, "PartViewport", list, RowPitch, top: 0);
        var empty = listArea.Add(PageKit.Text("PartEmpty", "尚無音檔", AppTheme.BodySize, AppTheme.SecondaryText, wrap: false));
        empty.Place(0.5f, 1f, 800, 80, 0, -160);
        empty.Active = false;

        var status = new PartView.BookmarkButton
        {
            Background = bookmark,
            Caption = bookmark.Label,
            OnColor = AppTheme.ToggledOn,
            OffColor = AppTheme.Surface,
            OnText = "已加入書籤",
            OffText = "加入書籤",
        };
        var view = new PartView(scheduler, data.AudioDownloader, total, list, header, status, new LayoutFreeze(scheduler))
        {
            EmptyText = empty,
            PlayAllButton = playAll,
        };
        view.BookmarkButtonStatus.SetOn(false);
        var controller = new PartController(data.PartManifest, data.CurrentChapter, switcher, view, bookmarkAddition, bookmarkRemoval, startPlaying);
        playAll.AddListener(controller.OnPlayAllClicked);
        bookmark.AddListener(controller.OnClickBookmarks);
        // Bookmarked, the button keeps its outline on a pale primary tint with the bookmark mark before
        // 已加入書籤, so it never reads as the filled 全部播放 beside it; off, it is a plain secondary button.
        var label = bookmark.Label!;
        data.CurrentChapter.CurrentBookmarksDataEvent += enabled =>
        {
            bookmark.NormalColor = enabled ? AppTheme.ToggledOn : AppTheme.Surface;
            bookmark.PressedColor = enabled ? AppTheme.ToggledOnPressed : AppTheme.PressedLight;
            label.Color = enabled ? AppTheme.PrimaryDark : AppTheme.Primary;
            label.Stretch(enabled ? 52 : 0, 0, enabled ? 10 : 0, 0);
            mark.Active = enabled;
        };
        return (view, controller, header);
    }

    private static TabList TabStrip(Widget strips, string name, float pitch, float top)
    {
        var viewport = strips.Add(new Widget(name + "Viewport") { ClipChildren = true });
        viewport.DockTop(StripRow, top);
        var strip = new TabList(name, () => TabCell.Create(name + "Tab", pitch, StripRow)) { CellPitch = pitch, Overhang = pitch };
        viewport.Add(strip);
        strip.Stretch(-pitch, 0, -pitch, 0);
        return strip;
    }

    /// <summary>
    /// A clipping viewport with the list inside it, reaching one pitch beyond each end, so cells
    /// slide out of view before they come to the ends of their line.
    /// </summary>
    private static Widget ListViewport(Widget parent, string name, ScrollList list, float pitch, float top)
    {
        // The viewport reaches past the rows' sides by more than a focus ring, so the ring is never cut.
        var viewport = parent.Add(new Widget(name) { ClipChildren = true });
        viewport.Stretch(-RingRoom, top, -RingRoom, 0);
        viewport.Add(list);
        list.Stretch(0, -pitch, 0, -pitch);
        list.CellPitch = pitch;
        list.LeadIn = pitch + pitch / 2;
        // Long lists show where they stand and can be dragged there, as desktop lists can.
        viewport.Add(new ListScrollBar(name + "ScrollBar", list.Scroller)).Stretch(0, 8, RingRoom + 4, 8);
        return viewport;
    }

    /// <summary>The cover header over the page body and the list area under it (the header's heights follow its title).</summary>
    private static (CoverHeaderView Header, Widget ListArea) CoverHeader(Widget content, string page, CoverFolder kind, Action<Widget>? withActions)
    {
        var body = content.Add(new HeightWatch(page + "Body"));
        body.Stretch(0, 16, 0, 0);
        var card = body.Add(PageKit.Card(page + "CoverBody"));
        card.RaycastTarget = false;
        card.DockTop(262);
        var coverSize = new Vector2(220, 220);
        var cover = card.Add(new Image(page + "Cover") { RaycastTarget = false, CornerRadius = AppTheme.CoverRadius });
        cover.Place(0, 0.5f, coverSize.X, coverSize.Y, 30 + coverSize.X / 2);
        cover.Pivot = new Vector2(0.5f, 0.5f);
        var titleX = 30 + coverSize.X + 40;
        var titleWidth = ReferenceWidth - 40 - titleX - 40;
        var title = card.Add(PageKit.Text(page + "CoverTitle", "", AppTheme.CellTitleSize + 4, AppTheme.TextColor, FontWeight.Bold, TextAlign.Left));
        Widget? actions = null;
        if (withActions is null)
        {
            title.Place(0, 0.5f, titleWidth, 62, titleX);
        }
        else
        {
            title.Place(0, 1, titleWidth, 62, titleX, -40);
            actions = card.Add(new Widget(page + "Actions"));
            actions.Place(0, 0, titleWidth, 100, titleX, 40);
            withActions(actions);
        }
        var listArea = body.Add(new Widget(page + "ContentBody"));
        listArea.DockBottom(1590 - 16 - 262 - 40);
        var header = new CoverHeaderView(body, card, cover, title, listArea, PageArt.Placeholder(220), kind)
        {
            CoverSize = coverSize,
            TitleOffset = 200,
            TitleLeft = titleX,
            Actions = actions,
        };
        // The list area's height follows the body's: a resized window keeps the rule, not the old height.
        body.HeightChanged = header.UpdateLayoutHeights;
        return (header, listArea);
    }
}
