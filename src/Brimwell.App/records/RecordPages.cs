/*
 * Builds the history, bookmark and download pages, then wires them, in two steps. Build makes the
 * models, boards and controllers; Connect joins them to one another and to the objects in
 * RecordLinks. Connect is meant to run once after Build, because it adds handlers without looking
 * for earlier ones. For history and bookmarks, a removal travels from the list's record data to
 * the delete model, whose answer comes back to the list; a removed download goes to the
 * configuration instead. Attach ties a list to the notices, page changes and logout, and Buttons
 * ties a board to its controller.
 */
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>What the record pages attach to when they are connected to the rest of the app.</summary>
public sealed record RecordLinks
{
    public required Model_SwitchCanvas Switcher { get; init; }
    public required Model_CommandSteps History { get; init; }
    public required Model_Notice Notice { get; init; }
    public required Model_Logout Logout { get; init; }
    public required Model_PartDataCur PartDataCur { get; init; }
    /// <summary>
    /// Optional, like Part and NetFail below: Connect copies the value as it stands, so a null here
    /// leaves the matching field on the lists or boards null.
    /// </summary>
    public Model_Chapter? Chapter { get; init; }
    public Model_Part? Part { get; init; }
    public View_NetFailNotice? NetFail { get; init; }
}

/// <summary>
/// The listening records: the seven list and request models, the history, bookmark and download
/// boards on their pages, and their controllers.
/// </summary>
public sealed record RecordPages(
    Model_HistoryGet HistoryGet,
    Model_HistoryPut HistoryPut,
    Model_HistoryDel HistoryDel,
    Model_BookmarksGet BookmarksGet,
    Model_BookmarksPut BookmarksPut,
    Model_BookmarksDel BookmarksDel,
    Model_DownloadGet DownloadGet,
    View_RecordBoardPart HistoryBoard,
    View_RecordBoardChapter BookmarksBoard,
    View_RecordBoardChapter DownloadBoard,
    Controller_History HistoryController,
    Controller_Bookmarks BookmarksController,
    Controller_Download DownloadController,
    Canvas HistoryCanvas,
    Canvas BookmarksCanvas,
    Canvas DownloadCanvas)
{
    /// <summary>Makes the models, the three pages with their boards and the controllers; nothing is subscribed yet.</summary>
    public static RecordPages Build(UiRoot ui, Scheduler scheduler, Model_PartManager partManager, Model_AudioManager audioManager, Model_SwitchCanvas switcher)
    {
        // The three list models are held in locals because each goes both to its controller and
        // into the returned record, and both must hold the same instance.
        var historyGet = new Model_HistoryGet(scheduler);
        var bookmarksGet = new Model_BookmarksGet(scheduler);
        var downloadGet = new Model_DownloadGet(scheduler);

        var (historyCanvas, historyContent) = Page(ui, "Canvas_History");
        var historyBoard = new View_RecordBoardPart(partManager,
            RecordBoardBuilder.Build(historyContent, "History", IconKind.History, RecordBoardBuilder.PartRows()), RecordBoardBuilder.HistoryTexts);

        var (bookmarksCanvas, bookmarksContent) = Page(ui, "Canvas_Bookmarks");
        var bookmarksBoard = new View_RecordBoardChapter(partManager,
            RecordBoardBuilder.Build(bookmarksContent, "Bookmarks", IconKind.Bookmark, RecordBoardBuilder.ChapterRows(null)), RecordBoardBuilder.BookmarksTexts);

        var (downloadCanvas, downloadContent) = Page(ui, "Canvas_Download");
        // Breaks a circle: the board needs its row widgets, and the rows need the board to look up
        // sizes. The lambda captures this variable rather than its value, so the assignment after
        // construction reaches it. Until then a lookup gives 0; later a chapter listed with 2048
        // bytes gives 2048, and an unlisted one still gives 0.
        View_RecordBoardChapter? downloads = null;
        var downloadBoard = new View_RecordBoardChapter(partManager,
            RecordBoardBuilder.Build(downloadContent, "Download", IconKind.Download, RecordBoardBuilder.ChapterRows(id => downloads?.SizeOf(id) ?? 0)), RecordBoardBuilder.DownloadTexts)
        {
            ShowSizes = true,
        };
        downloads = downloadBoard;

        // The put and delete models are made in place since no controller takes them; they meet
        // the lists only in Connect.
        return new RecordPages(
            historyGet, new Model_HistoryPut(scheduler), new Model_HistoryDel(scheduler),
            bookmarksGet, new Model_BookmarksPut(scheduler), new Model_BookmarksDel(scheduler),
            downloadGet,
            historyBoard, bookmarksBoard, downloadBoard,
            new Controller_History(historyGet, historyBoard, audioManager, partManager, switcher),
            new Controller_Bookmarks(bookmarksGet, bookmarksBoard, audioManager, partManager, switcher),
            new Controller_Download(downloadGet, downloadBoard, audioManager, partManager, switcher),
            historyCanvas, bookmarksCanvas, downloadCanvas);
    }

    /// <summary>Every object here that follows the login state (the downloads list does not: the login model starts its fetches).</summary>
    public IEnumerable<IUpdateLoginData> LoginListeners =>
        [HistoryBoard, BookmarksBoard, DownloadBoard, HistoryPut, HistoryDel, BookmarksPut, BookmarksDel, HistoryGet, BookmarksGet];

    /// <summary>The subscriptions of the records among themselves and to the switcher, the notices, the logout and the manifest.</summary>
    public void Connect(RecordLinks links)
    {
        var switcher = links.Switcher;
        var notice = links.Notice;

        HistoryGet.HistoryGetDataEvent.Add(_ => HistoryGet.AdvanceResponse());
        // Put and delete answers both end in the same list method, so the history list is updated
        // in one place whichever request changed it.
        HistoryPut.HistoryPutDataEvent.Add(HistoryGet.UpdateHistory);
        HistoryDel.HistoryPutDataEvent.Add(HistoryGet.UpdateHistory);
        // Starts the removal loop: the record data reports a removed record, the delete model
        // takes it, and its answer returns through the subscription above.
        HistoryGet.RecordData.RemoveRecordEvent.Add(HistoryDel.UpdateHistory);

        BookmarksPut.BookMarksPutDataEvent.Add(BookmarksGet.UpdateBookMarks);
        BookmarksDel.BookmarksDelDataEvent.Add(BookmarksGet.UpdateBookMarks);
        BookmarksGet.RecordData.RemoveRecordEvent.Add(BookmarksDel.UpdateBookmarks);
        // The link runs both ways: PartDataCur receives the chapter data this event carries, and
        // also holds the bookmark list itself.
        BookmarksGet.CompleteChapterDataEvent.Add(links.PartDataCur.UpdateBookmarksdata);
        links.PartDataCur.model_Bookmarks = BookmarksGet;

        // Instance is read when the event fires, not when Connect runs, so a manager created later
        // is still found. If there is none at that moment, the removal is not recorded.
        DownloadGet.RecordData.RemoveRecordEvent.Add(d => ConfigurationManager.Instance?.UpdateRemoveDownload(d));

        // History rows are parts, so this call takes the general overload, and the board, chapter
        // and part links are set by hand below. The two chapter lists get theirs from the overload
        // that takes a board.
        Attach(HistoryGet, links, notice.NoticeHistoty);
        Attach(BookmarksGet, links, notice.NoticeBookmarks, BookmarksBoard);
        Attach(DownloadGet, links, notice.NoticeDownload, DownloadBoard);
        HistoryGet.view_History = HistoryBoard;
        HistoryGet.model_Chapter = links.Chapter;
        HistoryGet.model_Part = links.Part;

        // A guest's bookmark tap on the part page asks whether to go and log in.
        notice.NoticeBookmarksMember.Configure("書籤是會員功能，\n登入後就能把章節加入書籤。\n要前往登入嗎？", NoticeResponse.Apply_Cancel)
            .Add(s => { if (s == NoticeStatus.Apply) switcher.SwitchPage(PageStatus.Member); });
        // Only opens the notice page; going on to the member page waits for the Apply answer
        // handled above, and other answers switch nothing there.
        BookmarksPut.MemberRequiredEvent.Add(_ => switcher.SwitchPage(PageStatus.Notice));

        Buttons(HistoryBoard, HistoryController, links, notice);
        Buttons(BookmarksBoard, BookmarksController, links, notice);
        Buttons(DownloadBoard, DownloadController, links, notice);
    }

    private static void Attach<TConnect, TData>(RemoveRecordConnectData<TConnect, TData> list, RecordLinks links, Model_Notice.Notice notice)
        where TConnect : Connect.BaseConnect
        where TData : IData
    {
        // Must be set per list, as the history object is shared by all three. The notice's event
        // list is created on the next line only when it is still null, so handlers added earlier
        // are kept.
        list.model_CommandSteps = links.History;
        (notice.notifyEvent ??= new EventList<NoticeStatus>()).Add(list.UpdateNoticeData);
        links.Switcher.PageStatusEvent += list.UpdatePageStatus;
        links.Logout.LogoutDataEvenet += list.UpdateLogoutData;
    }

    private static void Attach<TConnect>(ChapterRecordConnectData<TConnect> list, RecordLinks links, Model_Notice.Notice notice, View_RecordBoardChapter board)
        where TConnect : Connect.BaseConnect
    {
        list.view_RecordBoardChapter = board;
        list.model_Chapter = links.Chapter;
        list.model_Part = links.Part;
        // With three arguments this resolves to the general overload above, not to itself, so
        // chapter lists get the common subscriptions as well.
        Attach(list, links, notice);
    }

    private void Buttons<TData>(View_RecordBoard<TData> board, Controller_RecordBoard<TData> controller, RecordLinks links, Model_Notice notice)
        where TData : IData
    {
        board.Button_Edit.AddListener(controller.OnClickEditModel);
        board.Button_SelectAll.AddListener(controller.OnClickSelectAllCell);
        board.Button_CleanAll.AddListener(controller.OnClickCleanCell);
        board.Button_Canecl.AddListener(controller.OnClickCancelled);
        // Each board gets the download list, not its own: a download completed from a history or
        // bookmark row must also refetch the downloads.
        board.model_DownloadGet = DownloadGet;
        controller.model_Notice = notice;
        // The flag is the board's NeedsLogin, evaluated at the click: true only on a board with
        // guest texts while nobody is logged in.
        board.OnClickEmptyAction = guest => links.Switcher.SwitchPage(guest ? PageStatus.Member : PageStatus.Subject);
        // The notice field is declared on the two derived boards, not on the generic base, hence
        // the type tests; one of them matches for each board passed here.
        if (board is View_RecordBoardChapter chapters) chapters.view_NetFailNotice = links.NetFail;
        if (board is View_RecordBoardPart parts) parts.view_NetFailNotice = links.NetFail;
    }

    private static (Canvas Canvas, Widget Content) Page(UiRoot ui, string name)
    {
        var canvas = PageKit.Page(ui, name);
        return (canvas, PageKit.Content(canvas, name + "Content"));
    }
}
