/*
 * Turns a press on a chapter row into navigation: the row's chapter becomes current in the part
 * manifest, then the part page opens.
 */
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Shell;

namespace Brimwell.App.Records;

/// <summary>The bookmark and download boards: a row opens its chapter's part page.</summary>
public abstract class ChapterBoardController(IRecordList list, ChapterBoardView board, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    : RecordBoardController<IChapterRecordList>(list, board, audioManager, partManager, switchCanvas)
{
    protected override void OnPressed(ListCell cell) => SetChapter(cell);

    public void SetChapter(ListCell context)
    {
        // Any other cell content, null included, leaves both chapter and page unchanged.
        if (context.CellDot is not ChapterRecordRow record) return;
        // Set before the switch, so the chapter is already current when the page changes.
        PartManager.SetCurrentChapter(record.ChapterId);
        Navigator.SwitchPage(PageId.Part);
    }
}
