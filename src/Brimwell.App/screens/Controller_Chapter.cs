/*
 * Connects the chapter list's callbacks to the models on construction. A tap on a chapter whose
 * status is Pass makes it current and opens the part page. A chapter with any other status goes to
 * the audio manager by way of the download callback, and the page stays.
 */
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>Turns the chapter page's list events into model calls and page changes.</summary>
public class Controller_Chapter
{
    public Model_Chapter model_Chapter;
    public Model_AudioManager AudioManager;
    public Model_PartManager PartManager;
    public Model_SwitchCanvas model_SwcithCanvas;
    public View_Chapter view_Chapter;

    public Controller_Chapter(Model_Chapter chapter, Model_AudioManager audioManager, Model_PartManager partManager, Model_SwitchCanvas switchCanvas, View_Chapter view)
    {
        model_Chapter = chapter;
        AudioManager = audioManager;
        PartManager = partManager;
        model_SwcithCanvas = switchCanvas;
        view_Chapter = view;
        view.SetChapterScrollPressedCellAction(SelectChapter);
        view.SetChapterScrollDownloadAction(SelectChapterDownload);
        view.SetSubjectSelectedIndexChange(SubjectIndexChange);
    }

    /// <summary>An openable chapter was tapped: its parts become the part page's content.</summary>
    public void SelectChapter(Cell context)
    {
        // The record is null in a cell that is unbound or was given another record type; neither
        // chapter nor page changes then.
        if (context.cellDot is null) return;
        // Set before the switch, so the part page opens with this chapter already current.
        PartManager.SetCurrentChapter(context.cellDot.GetId());
        model_SwcithCanvas.SwitchPage(PageStatus.Part);
    }

    public void SelectChapterDownload(ICellDto context) => AudioManager.UpdateDownloadChapter(context);

    public void SubjectIndexChange(int index) => model_Chapter.SetChapterIndex(index);

    public void OnClickReTryConnectChapter() => model_Chapter.StartRequest();
}
