using System.Globalization;
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>
/// What the three record boards' controllers share: edit mode, ticking, select all, the removal's
/// confirmation and the download of a row's chapter. They differ in the id a row stands for and the page a row opens.
/// </summary>
public abstract class RecordBoardController<TData>
    where TData : IReply
{
    public AudioDownloader AudioManager;
    public PartManifest PartManager;
    public Navigator model_SwcithCanvas;

    /// <summary>The notice model; the confirmation names how many records go.</summary>
    public Notices? model_Notice;

    protected readonly IRecordList list;
    protected readonly RecordBoardView<TData> board;

    protected RecordBoardController(IRecordList list, RecordBoardView<TData> board, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    {
        this.list = list;
        this.board = board;
        AudioManager = audioManager;
        PartManager = partManager;
        model_SwcithCanvas = switchCanvas;
        board.SetScrollPressedAction(OnPressed);
        board.SetScrollSelectAction(SetToggleId);
        board.SetChapterScrollDownloadAction(SetChapterDownload);
    }

    public void OnClickEditModel() => list.SetEditModel(true);

    public void OnClickSelectAllCell()
    {
        SetAllRemoveData(true);
        board.SetScrollAllToggle(true);
    }

    /// <summary>Asks for confirmation on the notice, naming how many records the removal takes.</summary>
    public void OnClickCleanCell()
    {
        var n = list.SelectedIds().Length;
        if (n == 0) return;
        model_Notice?.SetCurrentNotifyText(ConfirmText(n));
        model_Notice?.SetCurrentNoticeResponse(NoticeResponse.Apply_Cancel);
        model_SwcithCanvas.SwitchPage(PageId.Notice);
    }

    public void OnClickCancelled()
    {
        SetAllRemoveData(false);
        board.SetScrollAllToggle(false);
        list.SetEditModel(false);
    }

    public void SetAllRemoveData(bool on)
    {
        foreach (var id in list.RecordIds()) list.SetRemoveData(id, on);
    }

    public void SetToggleId(IRow context, bool on) => list.SetRemoveData(context.GetId(), on);

    public void SetChapterDownload(IRow context) => AudioManager.UpdateDownloadChapter(context);

    protected abstract void OnPressed(ListCell cell);

    protected abstract string ConfirmText(int count);

    protected static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The bookmark and download boards: a row opens its chapter's part page.</summary>
public abstract class ChapterBoardController(IRecordList list, ChapterBoardView board, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    : RecordBoardController<IChapterRecordList>(list, board, audioManager, partManager, switchCanvas)
{
    protected override void OnPressed(ListCell cell) => SetChapter(cell);

    public void SetChapter(ListCell context)
    {
        if (context.cellDot is not ChapterRecordRow record) return;
        PartManager.SetCurrentChapter(record.c_id);
        model_SwcithCanvas.SwitchPage(PageId.Part);
    }
}

/// <summary>The download board: removal deletes the chapters' files on the device.</summary>
public sealed class DownloadsBoardController(DownloadList model, ChapterBoardView view, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    : ChapterBoardController(model, view, audioManager, partManager, switchCanvas)
{
    public DownloadList model_DownloadGet = model;
    public ChapterBoardView view_Download = view;

    protected override string ConfirmText(int count)
    {
        long bytes = 0;
        foreach (var id in list.SelectedIds()) bytes += view_Download.SizeOf(id);
        var frees = bytes > 0 ? "可釋出 " + ChapterFiles.SizeText(bytes) + " 空間，\n" : "";
        return "刪除所選的 " + Count(count) + " 個章節？\n" + frees + "之後需重新下載才能收聽。";
    }
}

/// <summary>The bookmark board: removal deletes the bookmarks on the server.</summary>
public sealed class BookmarksBoardController(BookmarkList model, ChapterBoardView view, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    : ChapterBoardController(model, view, audioManager, partManager, switchCanvas)
{
    public BookmarkList model_BookmarksGet = model;
    public ChapterBoardView view_Bookmarks = view;

    protected override string ConfirmText(int count) => "刪除所選的 " + Count(count) + " 個書籤？";
}

/// <summary>The history board: a row plays its part; removal deletes the records on the server.</summary>
public sealed class HistoryBoardController : RecordBoardController<IPartRecordList>
{
    public HistoryList model_HistoryGet;
    public PartBoardView view_History;

    public HistoryBoardController(HistoryList model, PartBoardView view, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
        : base(model, view, audioManager, partManager, switchCanvas)
    {
        model_HistoryGet = model;
        view_History = view;
    }

    protected override void OnPressed(ListCell cell) => SetChapterAndPart(cell);

    public void SetChapterAndPart(ListCell context)
    {
        if (context.cellDot is not PartRecordRow record) return;
        PartManager.SetCurrentChapter(record.c_id, record.p_id);
        model_SwcithCanvas.SwitchPage(PageId.Audio);
    }

    protected override string ConfirmText(int count) => "刪除所選的 " + Count(count) + " 筆播放紀錄？";
}
