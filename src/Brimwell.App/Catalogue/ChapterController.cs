/*
 * Connects the chapter page to the models behind it. The constructor hands the view its callbacks,
 * so creating the object is enough to wire it. A row tap goes to the part manifest and then the
 * navigator, a download press goes to the audio downloader, and the list's position goes to the
 * chapter catalogue.
 */
using Brimwell.App.Lists;
using Brimwell.App.Shell;

namespace Brimwell.App.Catalogue;

/// <summary>Turns the chapter page's list events into model calls and page changes.</summary>
public class ChapterController
{
    public ChapterCatalogue ChapterCatalogue { get; set; }
    public AudioDownloader AudioManager { get; set; }
    public PartManifest PartManager { get; set; }
    public Navigator Navigator { get; set; }
    public ChapterView ChapterView { get; set; }

    public ChapterController(ChapterCatalogue chapter, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas, ChapterView view)
    {
        ChapterCatalogue = chapter;
        AudioManager = audioManager;
        PartManager = partManager;
        Navigator = switchCanvas;
        ChapterView = view;
        view.SetChapterScrollPressedCellAction(SelectChapter);
        view.SetChapterScrollDownloadAction(SelectChapterDownload);
        view.SetSubjectSelectedIndexChange(SubjectIndexChange);
        view.SetChapterLastShownAction(chapter.LastRowShown);
    }

    /// <summary>An openable chapter was tapped: its parts become the part page's content.</summary>
    public void SelectChapter(ListCell context)
    {
        if (context.CellDot is null) return;
        // The chapter is set before the page switch, so it is already current when the part page
        // comes to the front.
        PartManager.SetCurrentChapter(context.CellDot.GetId());
        Navigator.SwitchPage(PageId.Part);
    }

    public void SelectChapterDownload(IRow context) => AudioManager.UpdateDownloadChapter(context);

    public void SubjectIndexChange(int index) => ChapterCatalogue.SetChapterIndex(index);

    /// <summary>
    /// Loads again from page 1; the catalogue first notes the current row's chapter id so it can
    /// return there.
    /// </summary>
    public void OnClickReTryConnectChapter() => ChapterCatalogue.StartRequest();
}
