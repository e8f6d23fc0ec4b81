/*
 * Connects the chapter page's view to the catalogue, the downloader, the part manifest and the
 * navigation. The constructor registers the handlers with the view, and each handler then forwards
 * one event to one of these objects. Only opening a chapter takes two steps, choosing it and then
 * changing the page.
 */
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>Turns the chapter page's list events into model calls and page changes.</summary>
public class ChapterController
{
    public ChapterCatalogue model_Chapter;
    public AudioDownloader AudioManager;
    public PartManifest PartManager;
    public Navigator model_SwcithCanvas;
    public ChapterView view_Chapter;

    public ChapterController(ChapterCatalogue chapter, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas, ChapterView view)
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
    public void SelectChapter(ListCell context)
    {
        if (context.cellDot is null) return;
        // The chapter is set before the page changes, so the part page does not open on the
        // previous choice.
        PartManager.SetCurrentChapter(context.cellDot.GetId());
        model_SwcithCanvas.SwitchPage(PageId.Part);
    }

    public void SelectChapterDownload(IRow context) => AudioManager.UpdateDownloadChapter(context);

    public void SubjectIndexChange(int index) => model_Chapter.SetChapterIndex(index);

    /// <summary>
    /// The constructor does not register this handler, so whoever offers the retry has to call it.
    /// </summary>
    public void OnClickReTryConnectChapter() => model_Chapter.StartRequest();
}
