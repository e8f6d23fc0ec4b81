/*
 * Gives the shared chapter board its bookmark wording, a delete question carrying the number
 * selected; row presses are handled in the base class.
 */
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;

namespace Brimwell.App.Records;

/// <summary>The bookmark board: removal deletes the bookmarks on the server.</summary>
public sealed class BookmarksBoardController(BookmarkList model, ChapterBoardView view, AudioDownloader audioManager, PartManifest partManager, Navigator switchCanvas)
    : ChapterBoardController(model, view, audioManager, partManager, switchCanvas)
{
    /// <summary>
    /// Starts as the list given to the base; assigning another here leaves the base's unchanged.
    /// </summary>
    public BookmarkList BookmarkList { get; set; } = model;
    public ChapterBoardView ChapterBoardView { get; set; } = view;

    protected override string ConfirmText(int count) => "刪除所選的 " + Count(count) + " 個書籤？";
}
