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
    public Navigator Navigator;

    /// <summary>The notice model; the confirmation names how many records go.</summary>
    public Notices? Notices;

    protected readonly IRecordList List;
    protected readonly RecordBoardView<TData> Board;

    protected RecordBoardController(IRecordList list, RecordBoardView<TData> board, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    {
        this.List = list;
        this.Board = board;
        AudioManager = audioManager;
        PartManager = partManager;
        Navigator = switchCanvas;
        board.SetScrollPressedAction(OnPressed);
        board.SetScrollSelectAction(SetToggleId);
        board.SetChapterScrollDownloadAction(SetChapterDownload);
    }

    public void OnClickEditModel() => List.SetEditModel(true);

    public void OnClickSelectAllCell()
    {
        SetAllRemoveData(true);
        Board.SetScrollAllToggle(true);
    }

    /// <summary>Asks for confirmation on the notice, naming how many records the removal takes.</summary>
    public void OnClickCleanCell()
    {
        var n = List.SelectedIds().Length;
        if (n == 0) return;
        Notices?.SetCurrentNotifyText(ConfirmText(n));
        Notices?.SetCurrentNoticeResponse(NoticeResponse.Apply_Cancel);
        Navigator.SwitchPage(PageId.Notice);
    }

    public void OnClickCancelled()
    {
        SetAllRemoveData(false);
        Board.SetScrollAllToggle(false);
        List.SetEditModel(false);
    }

    public void SetAllRemoveData(bool on)
    {
        foreach (var id in List.RecordIds()) List.SetRemoveData(id, on);
    }

    public void SetToggleId(IRow context, bool on) => List.SetRemoveData(context.GetId(), on);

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
        if (context.CellDot is not ChapterRecordRow record) return;
        PartManager.SetCurrentChapter(record.ChapterId);
        Navigator.SwitchPage(PageId.Part);
    }
}

/// <summary>The download board: removal deletes the chapters' files on the device.</summary>
public sealed class DownloadsBoardController(DownloadList model, ChapterBoardView view, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    : ChapterBoardController(model, view, audioManager, partManager, switchCanvas)
{
    public DownloadList DownloadList = model;
    public ChapterBoardView ChapterBoardView = view;

    protected override string ConfirmText(int count)
    {
        long bytes = 0;
        foreach (var id in List.SelectedIds()) bytes += ChapterBoardView.SizeOf(id);
        var frees = bytes > 0 ? "可釋出 " + ChapterFiles.SizeText(bytes) + " 空間，\n" : "";
        return "刪除所選的 " + Count(count) + " 個章節？\n" + frees + "之後需重新下載才能收聽。";
    }
}

/// <summary>The bookmark board: removal deletes the bookmarks on the server.</summary>
public sealed class BookmarksBoardController(BookmarkList model, ChapterBoardView view, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    : ChapterBoardController(model, view, audioManager, partManager, switchCanvas)
{
    public BookmarkList BookmarkList = model;
    public ChapterBoardView ChapterBoardView = view;

    protected override string ConfirmText(int count) => "刪除所選的 " + Count(count) + " 個書籤？";
}

/// <summary>The history board: a row plays its part; removal deletes the records on the server.</summary>
public sealed class HistoryBoardController : RecordBoardController<IPartRecordList>
{
    public HistoryList HistoryList;
    public PartBoardView PartBoardView;

    public HistoryBoardController(HistoryList model, PartBoardView view, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
        : base(model, view, audioManager, partManager, switchCanvas)
    {
        HistoryList = model;
        PartBoardView = view;
    }

    protected override void OnPressed(ListCell cell) => SetChapterAndPart(cell);

    public void SetChapterAndPart(ListCell context)
    {
        if (context.CellDot is not PartRecordRow record) return;
        PartManager.SetCurrentChapter(record.ChapterId, record.PartId);
        Navigator.SwitchPage(PageId.Audio);
    }

    protected override string ConfirmText(int count) => "刪除所選的 " + Count(count) + " 筆播放紀錄？";
}
