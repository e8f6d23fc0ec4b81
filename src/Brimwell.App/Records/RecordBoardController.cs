using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.Shell;

namespace Brimwell.App.Records;

/// <summary>
/// What the three record boards' controllers share: edit mode, ticking, select all, the removal's
/// confirmation and the download of a row's chapter. They differ in the id a row stands for and the page a row opens.
/// </summary>
public abstract class RecordBoardController<TData>
    where TData : IReply
{
    public AudioDownloader AudioManager { get; set; }
    public PartManifest PartManager { get; set; }
    public Navigator Navigator { get; set; }

    /// <summary>The notice model; the confirmation names how many records go.</summary>
    public Notices? Notices { get; set; }

    protected IRecordList List { get; }
    protected RecordBoardView<TData> Board { get; }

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
        Notices?.SetCurrentNoticeResponse(NoticeResponse.ApplyAndCancel);
        Navigator.SwitchPage(PageId.Notice);
    }

    public void OnClickCancelled()
    {
        SetAllRemoveData(false);
        Board.SetScrollAllToggle(false);
        List.SetEditModel(false);
    }

    public void SetAllRemoveData(bool enabled)
    {
        foreach (var id in List.RecordIds()) List.SetRemoveData(id, enabled);
    }

    public void SetToggleId(IRow context, bool enabled) => List.SetRemoveData(context.GetId(), enabled);

    public void SetChapterDownload(IRow context) => AudioManager.UpdateDownloadChapter(context);

    protected abstract void OnPressed(ListCell cell);

    protected abstract string ConfirmText(int count);

    protected static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
