using Brimwell.App.Lists;
using Brimwell.App.Shell;

namespace Brimwell.App.Catalogue;

/// <summary>Turns the part page's taps into the play list and page changes.</summary>
public class PartController
{
    /// <summary>The bookmark put and delete models.</summary>
    public IBookmarkChange BookmarkAddition { get; }
    public IBookmarkChange BookmarkRemoval { get; }
    public PartManifest PartManager { get; set; }
    public CurrentChapter PartDataCur { get; set; }
    public Navigator Navigator { get; set; }
    public PartView PartView { get; set; }

    /// <summary>Starts the player; play-all calls it once it has handed the list over.</summary>
    public Action StartPlaying { get; }

    public PartController(PartManifest partManager, CurrentChapter partDataCur, Navigator switchCanvas, PartView view,
        IBookmarkChange bookmarkAddition, IBookmarkChange bookmarkRemoval, Action startPlaying)
    {
        BookmarkAddition = bookmarkAddition;
        BookmarkRemoval = bookmarkRemoval;
        StartPlaying = startPlaying;
        PartManager = partManager;
        PartDataCur = partDataCur;
        Navigator = switchCanvas;
        PartView = view;
        view.SetScrollPressedCellAction(SelectPart);
        view.SetPartSelectedIndexChange(PartIndexChange);
    }

    /// <summary>A tapped part plays alone.</summary>
    public void SelectPart(ListCell context)
    {
        if (context.CellDot is null) return;
        PartDataCur.SetCurrentPart([context.CellDot.GetId()]);
        Navigator.SwitchPage(PageId.Audio);
    }

    /// <summary>
    /// Every part of the chapter plays, in list order. The new list starts at normal speed like any
    /// other; the press of play-all is the listener's press of play, so it plays once loaded.
    /// A chapter without parts has nothing to play and stays on its page.
    /// </summary>
    public void OnPlayAllClicked()
    {
        var ids = PartDataCur.Data.GetData().Select(p => p.GetPId()).ToArray();
        if (ids.Length == 0) return;
        PartDataCur.SetCurrentPart(ids);
        Navigator.SwitchPage(PageId.Audio);
        StartPlaying();
    }

    public void PartIndexChange(int index) => PartManager.SetCurrentPartIndex(index);

    /// <summary>Bookmarks belong to chapters: a bookmarked chapter's bookmark is removed, otherwise one is added.</summary>
    public void OnClickBookmarks()
    {
        var c = PartDataCur.GetCurrentChapter().GetCId();
        if (PartDataCur.BookmarkOn()) BookmarkRemoval.UpdateBookmarks(c);
        else BookmarkAddition.UpdateBookmarks(c);
    }
}
