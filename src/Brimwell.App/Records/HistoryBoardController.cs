/*
 * Opens the player for a pressed history row and words the removal question. A press goes from
 * OnPressed to SetChapterAndPart, which makes the row's part current in the manifest and then
 * switches page.
 */
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Shell;

namespace Brimwell.App.Records;

/// <summary>The history board: a row plays its part; removal deletes the records on the server.</summary>
public sealed class HistoryBoardController : RecordBoardController<IPartRecordList>
{
    public HistoryList HistoryList { get; set; }
    public PartBoardView PartBoardView { get; set; }

    public HistoryBoardController(HistoryList model, PartBoardView view, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
        : base(model, view, audioManager, partManager, switchCanvas)
    {
        HistoryList = model;
        PartBoardView = view;
    }

    protected override void OnPressed(ListCell cell) => SetChapterAndPart(cell);

    public void SetChapterAndPart(ListCell context)
    {
        // A cell holding no PartRecordRow, null included, is ignored and the page stays.
        if (context.CellDot is not PartRecordRow record) return;
        // Comes before the page switch, so the audio page opens with this part already current.
        PartManager.SetCurrentChapter(record.ChapterId, record.PartId);
        Navigator.SwitchPage(PageId.Audio);
    }

    protected override string ConfirmText(int count) => "刪除所選的 " + Count(count) + " 筆播放紀錄？";
}
