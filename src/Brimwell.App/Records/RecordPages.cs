/*
 * Puts together the history, bookmark and download pages: a list model, a board and a controller
 * for each, joined by events and delegates. Build makes the objects and hands the canvases to the
 * navigator; the public Connect methods then take the resulting RecordsPage, so Build has to come
 * first. The Connect that takes the app's parts packs them into a RecordLinks, runs the other
 * Connect, and adds the hooks of the player, chapter page and login. The class keeps no state:
 * what the handlers share lives in the RecordsPage and the objects passed in. Handlers are added
 * and not removed here, so connecting the same page twice would run the lambdas twice.
 */
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Records;

/// <summary>Builds the record pages and makes their subscriptions.</summary>
internal static class RecordPages
{
    /// <summary>Makes the models (the bookmark put and delete come made: the part page sends them too), the three pages with their boards and the controllers, and sets the pages' layouts; nothing is subscribed yet.</summary>
    public static RecordsPage Build(UiRoot ui, Scheduler scheduler, ApiClient client, DataFolders folders, ConfigurationStore configuration, PartManifest partManager, AudioDownloader audioManager, Navigator switcher,
        BookmarkAddition bookmarkAddition, BookmarkRemoval bookmarkRemoval)
    {
        var historyGet = new HistoryList(scheduler, client);
        var bookmarksGet = new BookmarkList(scheduler, client);
        var downloadGet = new DownloadList(scheduler, client, folders, configuration);

        var (historyCanvas, historyContent) = Page(ui, "Canvas_History");
        // Headings and shares go in as a pair and must agree in count and order: four for part
        // rows, three for chapter rows. In a row 1372 wide, 1000 is left for columns, so the first
        // part column is 0.36 × 1000 less the gap of 24, which is 336.
        var historyBoard = new PartBoardView(PageId.History, partManager,
            RecordBoardBuilder.Build(historyContent, "History", IconKind.History, RecordBoardBuilder.PartRows(), RecordColumns.PartHeadings, RecordColumns.PartShares), RecordBoardBuilder.HistoryTexts, configuration);

        var (bookmarksCanvas, bookmarksContent) = Page(ui, "Canvas_Bookmarks");
        var bookmarksBoard = new ChapterBoardView(PageId.Bookmarks, partManager,
            RecordBoardBuilder.Build(bookmarksContent, "Bookmarks", IconKind.Bookmark, RecordBoardBuilder.ChapterRows(null), RecordColumns.ChapterHeadings, RecordColumns.ChapterShares), RecordBoardBuilder.BookmarksTexts, configuration);

        var (downloadCanvas, downloadContent) = Page(ui, "Canvas_Download");
        // Board and rows need each other: the rows ask the board for sizes, yet the board is built
        // from the rows. The lambda captures this variable, not its present value, so it answers 0
        // until the board is assigned below and asks the board from then on.
        ChapterBoardView? downloads = null;
        var downloadBoard = new ChapterBoardView(PageId.Download, partManager,
            RecordBoardBuilder.Build(downloadContent, "Download", IconKind.Download, RecordBoardBuilder.ChapterRows(id => downloads?.SizeOf(id) ?? 0), RecordColumns.DownloadHeadings, RecordColumns.ChapterShares), RecordBoardBuilder.DownloadTexts, configuration)
        {
            ShowSizes = true,
        };
        // Without this assignment the size lookup given to the rows would go on answering 0.
        downloads = downloadBoard;
        bookmarksBoard.RunningDownload = audioManager.RunningDownload;
        downloadBoard.RunningDownload = audioManager.RunningDownload;

        switcher.CanvasHistory = new(historyCanvas, ShellPages.PageLayer(PageId.History));
        switcher.CanvasBookmarks = new(bookmarksCanvas, ShellPages.PageLayer(PageId.Bookmarks));
        switcher.CanvasDownload = new(downloadCanvas, ShellPages.PageLayer(PageId.Download));

        // Each controller gets the very list and board exposed here, so what Connect subscribes on
        // the RecordsPage reaches the objects the controllers work with.
        return new RecordsPage
        {
            HistoryGet = historyGet,
            HistoryPut = new HistoryRecorder(scheduler, client),
            HistoryDel = new HistoryRemoval(scheduler, client),
            BookmarksGet = bookmarksGet,
            BookmarksPut = bookmarkAddition,
            BookmarksDel = bookmarkRemoval,
            DownloadGet = downloadGet,
            Changes = new PendingChanges(scheduler, folders.GetPendingChangesPath),
            HistoryBoard = historyBoard,
            BookmarksBoard = bookmarksBoard,
            DownloadBoard = downloadBoard,
            HistoryController = new HistoryBoardController(historyGet, historyBoard, audioManager, partManager, switcher),
            BookmarksController = new BookmarksBoardController(bookmarksGet, bookmarksBoard, audioManager, partManager, switcher),
            DownloadController = new DownloadsBoardController(downloadGet, downloadBoard, audioManager, partManager, switcher),
            HistoryCanvas = historyCanvas,
            BookmarksCanvas = bookmarksCanvas,
            DownloadCanvas = downloadCanvas,
        };
    }

    /// <summary>
    /// The app's hooks into the records: the player reports listened parts, the part page's bookmark
    /// button adds and removes, the chapter page and the login refresh the downloads list, and each
    /// board lends its list and rows to the keys and the scripts.
    /// </summary>
    public static void Connect(RecordsPage r, Navigator switcher, NavigationHistory history, Notices notice, CatalogueData catalogue, AccountData account, CatalogueViews views, ShellViews shell, PlayerPage player, PageRegistry pages, ConfigurationStore configuration)
    {
        Connect(r, new RecordLinks
        {
            Switcher = switcher,
            History = history,
            Notice = notice,
            Logout = account.LogoutService,
            PartDataCur = catalogue.CurrentChapter,
            Configuration = configuration,
            Chapter = catalogue.ChapterCatalogue,
            Part = catalogue.PartLoader,
            NetFail = shell.DownloadFailureBar,
        });
        player.Model.IHistoryRecorder = r.HistoryPut;
        // Both Describe delegates read the lists when they are called, so they see what is loaded
        // at that moment, not what was there when connecting.
        r.HistoryPut.Describe = id => DescribePart(r, catalogue, id);
        r.BookmarksPut.Describe = id => DescribeChapter(r, catalogue, id);
        views.ChapterView.IDownloadListRefresh = r.DownloadGet;
        account.LoginSession.IDownloadListRefresh = r.DownloadGet;
        pages.Register(r.HistoryBoard);
        pages.Register(r.BookmarksBoard);
        pages.Register(r.DownloadBoard);
    }

    /// <summary>The subscriptions of the records among themselves and to the switcher, the notices, the logout and the manifest.</summary>
    public static void Connect(RecordsPage r, RecordLinks links)
    {
        var switcher = links.Switcher;
        var notice = links.Notice;

        r.HistoryGet.HistoryGetDataEvent.Add(_ => r.HistoryGet.AdvanceResponse());
        // Additions and removals both report back to the history list through the same handler.
        r.HistoryPut.HistoryPutDataEvent.Add(r.HistoryGet.UpdateHistory);
        r.HistoryDel.HistoryPutDataEvent.Add(r.HistoryGet.UpdateHistory);
        // Closes the loop of a removal: the list's record event goes to the delete model, whose
        // data event comes back to the list's UpdateHistory. The bookmarks below follow the same
        // pattern.
        r.HistoryGet.RecordData.RemoveRecordEvent.Add(r.HistoryDel.UpdateHistory);

        r.BookmarksPut.BookmarksPutDataEvent.Add(r.BookmarksGet.UpdateBookmarks);
        r.BookmarksDel.BookmarksDelDataEvent.Add(r.BookmarksGet.UpdateBookmarks);
        r.BookmarksGet.RecordData.RemoveRecordEvent.Add(r.BookmarksDel.UpdateBookmarks);
        // The current chapter is tied to the bookmark list both ways: it is told when the chapter
        // data is complete, and it can look bookmarks up in the list itself.
        r.BookmarksGet.CompleteChapterDataEvent.Add(links.PartDataCur.UpdateBookmarksData);
        links.PartDataCur.IBookmarkLookup = r.BookmarksGet;

        ConnectChanges(r);

        // Removed downloads go to the configuration store, where the other two lists hand a
        // removal to a delete model.
        r.DownloadGet.RecordData.RemoveRecordEvent.Add(links.Configuration.UpdateRemoveDownload);

        Attach(r.HistoryGet, links, notice.NoticeHistoty);
        Attach(r.BookmarksGet, links, notice.NoticeBookmarks, r.BookmarksBoard);
        Attach(r.DownloadGet, links, notice.NoticeDownload, r.DownloadBoard);
        // The history list shows parts on a PartBoardView, so the Attach overload for chapter
        // lists does not fit it; its board, catalogue and loader are set by hand.
        r.HistoryGet.PartBoardView = r.HistoryBoard;
        r.HistoryGet.ChapterCatalogue = links.Chapter;
        r.HistoryGet.PartLoader = links.Part;

        // A guest's bookmark tap on the part page asks whether to go and log in.
        notice.NoticeBookmarksMember.Configure("書籤是會員功能，\n登入後就能把章節加入書籤。\n要前往登入嗎？", NoticeResponse.ApplyAndCancel)
            .Add(s => { if (s == NoticeStatus.Apply) switcher.SwitchPage(PageId.Member); });
        // Leads to the notice configured just above; of its answers only Apply moves on to the
        // member page.
        r.BookmarksPut.MemberRequiredEvent.Add(_ => switcher.SwitchPage(PageId.Notice));

        Buttons(r, r.HistoryBoard, r.HistoryController, links, notice, r.HistoryGet.StartRequest);
        Buttons(r, r.BookmarksBoard, r.BookmarksController, links, notice, r.BookmarksGet.StartRequest);
        Buttons(r, r.DownloadBoard, r.DownloadController, links, notice, r.DownloadGet.StartRequest);
    }

    /// <summary>
    /// The four change models send through the member's kept changes; the history and bookmark boards show
    /// those not yet answered as made, and say on their summary line how many wait.
    /// </summary>
    private static void ConnectChanges(RecordsPage r)
    {
        var q = r.Changes;
        // Each kind must be paired with the model that does that job. The link runs both ways: the
        // queue knows the model for each kind, and the models get the queue below.
        q.Use(ChangeKind.HistoryPut, r.HistoryPut);
        q.Use(ChangeKind.HistoryDelete, r.HistoryDel);
        q.Use(ChangeKind.BookmarkPut, r.BookmarksPut);
        q.Use(ChangeKind.BookmarkDelete, r.BookmarksDel);
        r.HistoryPut.Changes = q;
        r.HistoryDel.Changes = q;
        r.BookmarksPut.Changes = q;
        r.BookmarksDel.Changes = q;
        r.HistoryGet.Changes = q;
        r.BookmarksGet.Changes = q;
        q.Changed += () =>
        {
            // Both lists are refreshed on every change, whichever of them it concerns.
            r.HistoryGet.ShowPendingAgain();
            r.BookmarksGet.ShowPendingAgain();
        };
        q.StateChanged += () =>
        {
            var waiting = q.Waiting;
            // With three history changes and two bookmark changes pending, the boards get 3 and 2
            // while the queue is waiting; when it is not, both get 0 even if changes are still
            // pending.
            r.HistoryBoard.ShowWaitingChanges(waiting ? q.Pending.Count(c => c.IsHistory) : 0);
            r.BookmarksBoard.ShowWaitingChanges(waiting ? q.Pending.Count(c => !c.IsHistory) : 0);
        };
    }

    /// <summary>What the history board shows of a listened part while its report waits: from the part lists held.</summary>
    private static PendingChange DescribePart(RecordsPage r, CatalogueData catalogue, int partId)
    {
        var entry = catalogue.PartManifest.Entries.FirstOrDefault(e => e.Parts.Any(p => p.PartId == partId));
        // First cannot fail here, because the entry was chosen for holding this part. With no
        // entry the part stays null, the chapter id becomes -1 and the part and chapter titles
        // become empty.
        var part = entry?.Parts.First(p => p.PartId == partId);
        var chapterId = part?.ChapterId ?? -1;
        return new PendingChange
        {
            ChapterId = chapterId,
            Title = part?.GetTitle() ?? "",
            ChapterTitle = entry?.GetTitle() ?? "",
            SubjectTitle = SubjectOf(r, catalogue, chapterId),
        };
    }

    /// <summary>What the bookmark board shows of a chapter while its bookmark waits.</summary>
    private static PendingChange DescribeChapter(RecordsPage r, CatalogueData catalogue, int chapterId)
    {
        IChapter chapter = catalogue.PartManifest.GetManifestPartData(chapterId);
        // A missing chapter shows as IsEmpty, not null. The manifest is asked first and the
        // catalogue only if that gives nothing; if both are empty, the texts below are empty
        // strings.
        if (chapter.IsEmpty()) chapter = catalogue.ChapterCatalogue.SelectChapter(chapterId);
        return new PendingChange
        {
            ChapterId = chapterId,
            Title = chapter.IsEmpty() ? "" : chapter.GetTitle(),
            ChapterTitle = chapter.IsEmpty() ? "" : chapter.GetTitle(),
            Image = chapter.IsEmpty() ? "" : chapter.GetImage(),
            SubjectTitle = SubjectOf(r, catalogue, chapterId),
        };
    }

    /// <summary>The subject title of a chapter: from a record that lists it, or the subject whose chapters are shown.</summary>
    private static string SubjectOf(RecordsPage r, CatalogueData catalogue, int chapterId)
    {
        // Downloads are searched before bookmarks, and history only when those give null. An empty
        // title found there does not lead on to history but to the catalogue below.
        var listed = r.DownloadGet.Data.GetData().Concat(r.BookmarksGet.Data.GetData()).FirstOrDefault(c => c.GetCId() == chapterId)?.GetSubjectTitle()
            ?? r.HistoryGet.Data.GetData().FirstOrDefault(p => p.GetCId() == chapterId)?.GetSubjectTitle();
        if (!string.IsNullOrEmpty(listed)) return listed;
        // Finding the chapter in the catalogue is taken to mean it belongs to the current subject;
        // otherwise that subject's title would be wrong for it, so the result is empty.
        return catalogue.ChapterCatalogue.SelectChapter(chapterId).IsEmpty() ? "" : catalogue.SubjectCatalogue.GetCurrentData().GetTitle();
    }

    private static void Attach<TConnect, TData>(RemovableRecordsModel<TConnect, TData> list, RecordLinks links, Notices.Notice notice)
        where TConnect : EndpointRequest
        where TData : IReply
    {
        // The notice's event list is created only when missing, so handlers added earlier are
        // kept.
        list.BackStack = links.History;
        (notice.NotifyEvent ??= new EventList<NoticeStatus>()).Add(list.UpdateNoticeData);
        links.Switcher.PageStatusEvent += list.UpdatePageStatus;
        links.Logout.LogoutDataEvenet += list.UpdateLogoutData;
    }

    private static void Attach<TConnect>(ChapterRecordsModel<TConnect> list, RecordLinks links, Notices.Notice notice, ChapterBoardView board)
        where TConnect : EndpointRequest
    {
        list.ChapterBoardView = board;
        list.ChapterCatalogue = links.Chapter;
        list.PartLoader = links.Part;
        // Calls the three-argument overload for the wiring common to all three lists, after the
        // board, catalogue and loader are in place.
        Attach(list, links, notice);
    }

    private static void Buttons<TData>(RecordsPage r, RecordBoardView<TData> board, RecordBoardController<TData> controller, RecordLinks links, Notices notice, Action retry)
        where TData : IReply
    {
        board.ButtonEdit.AddListener(controller.OnClickEditModel);
        board.ButtonSelectAll.AddListener(controller.OnClickSelectAllCell);
        board.ButtonCleanAll.AddListener(controller.OnClickCleanCell);
        board.ButtonCanecl.AddListener(controller.OnClickCancelled);
        // Every board gets the download list here, not its own list.
        board.IDownloadListRefresh = r.DownloadGet;
        controller.Notices = notice;
        board.OnClickEmptyAction = guest =>
        {
            // A guest goes to the member page even after a failed load. A member retries this
            // board's own request after a failure, and is otherwise sent to the subjects.
            if (board.Failed && !guest) retry();
            else links.Switcher.SwitchPage(guest ? PageId.Member : PageId.Subject);
        };
        // The generic board type does not say which kind it is, so the failure bar is set by
        // testing for each; it may be null, as the link is optional.
        if (board is ChapterBoardView chapters) chapters.DownloadFailureBar = links.NetFail;
        if (board is PartBoardView parts) parts.DownloadFailureBar = links.NetFail;
    }

    private static (Canvas Canvas, Widget Content) Page(UiRoot ui, string name)
    {
        var canvas = PageKit.Page(ui, name);
        // The content's name is derived from the page's: "Canvas_History" gives
        // "Canvas_HistoryContent".
        return (canvas, PageKit.Content(canvas, name + "Content"));
    }
}
