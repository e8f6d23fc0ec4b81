using System.Globalization;
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>
/// What the three record boards' controllers share: edit mode, ticking, select all, the removal's
/// confirmation and the download of a row's chapter. They differ in the id a row stands for and the page a row opens.
/// </summary>
public abstract class Controller_RecordBoard<TData>
    where TData : IData
{
    public Model_AudioManager AudioManager;
    public Model_PartManager PartManager;
    public Model_SwitchCanvas model_SwcithCanvas;

    /// <summary>The notice model; the confirmation names how many records go.</summary>
    public Model_Notice? model_Notice;

    protected readonly IRecordList list;
    protected readonly View_RecordBoard<TData> board;

    protected Controller_RecordBoard(IRecordList list, View_RecordBoard<TData> board, Model_AudioManager audioManager, Model_PartManager partManager, Model_SwitchCanvas switchCanvas)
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
        model_SwcithCanvas.SwitchPage(PageStatus.Notice);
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

    public void SetToggleId(ICellDto context, bool on) => list.SetRemoveData(context.GetId(), on);

    public void SetChapterDownload(ICellDto context) => AudioManager.UpdateDownloadChapter(context);

    protected abstract void OnPressed(Cell cell);

    protected abstract string ConfirmText(int count);

    protected static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The bookmark and download boards: a row opens its chapter's part page.</summary>
public abstract class Controller_ChapterBoard(IRecordList list, View_RecordBoardChapter board, Model_AudioManager audioManager, Model_PartManager partManager, Model_SwitchCanvas switchCanvas)
    : Controller_RecordBoard<ICompleteChapterData>(list, board, audioManager, partManager, switchCanvas)
{
    protected override void OnPressed(Cell cell) => SetChapter(cell);

    public void SetChapter(Cell context)
    {
        if (context.cellDot is not CellDto_CompleteChapter record) return;
        PartManager.SetCurrentChapter(record.c_id);
        model_SwcithCanvas.SwitchPage(PageStatus.Part);
    }
}

/// <summary>The download board: removal deletes the chapters' files on the device.</summary>
public sealed class Controller_Download(Model_DownloadGet model, View_RecordBoardChapter view, Model_AudioManager audioManager, Model_PartManager partManager, Model_SwitchCanvas switchCanvas)
    : Controller_ChapterBoard(model, view, audioManager, partManager, switchCanvas)
{
    public Model_DownloadGet model_DownloadGet = model;
    public View_RecordBoardChapter view_Download = view;

    protected override string ConfirmText(int count)
    {
        long bytes = 0;
        foreach (var id in list.SelectedIds()) bytes += view_Download.SizeOf(id);
        var frees = bytes > 0 ? "可釋出 " + ChapterFiles.SizeText(bytes) + " 空間，\n" : "";
        return "刪除所選的 " + Count(count) + " 個章節？\n" + frees + "之後需重新下載才能收聽。";
    }
}

/// <summary>The bookmark board: removal deletes the bookmarks on the server.</summary>
public sealed class Controller_Bookmarks(Model_BookmarksGet model, View_RecordBoardChapter view, Model_AudioManager audioManager, Model_PartManager partManager, Model_SwitchCanvas switchCanvas)
    : Controller_ChapterBoard(model, view, audioManager, partManager, switchCanvas)
{
    public Model_BookmarksGet model_BookmarksGet = model;
    public View_RecordBoardChapter view_Bookmarks = view;

    protected override string ConfirmText(int count) => "刪除所選的 " + Count(count) + " 個書籤？";
}

/// <summary>The history board: a row plays its part; removal deletes the records on the server.</summary>
public sealed class Controller_History : Controller_RecordBoard<ICompletePartData>
{
    public Model_HistoryGet model_HistoryGet;
    public View_RecordBoardPart view_History;

    public Controller_History(Model_HistoryGet model, View_RecordBoardPart view, Model_AudioManager audioManager, Model_PartManager partManager, Model_SwitchCanvas switchCanvas)
        : base(model, view, audioManager, partManager, switchCanvas)
    {
        model_HistoryGet = model;
        view_History = view;
    }

    protected override void OnPressed(Cell cell) => SetChapterAndPart(cell);

    public void SetChapterAndPart(Cell context)
    {
        if (context.cellDot is not CellDto_CompletePart record) return;
        PartManager.SetCurrentChapter(record.c_id, record.p_id);
        model_SwcithCanvas.SwitchPage(PageStatus.Audio);
    }

    protected override string ConfirmText(int count) => "刪除所選的 " + Count(count) + " 筆播放紀錄？";
}
