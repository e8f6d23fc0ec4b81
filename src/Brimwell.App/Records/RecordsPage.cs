using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Records;

/// <summary>
/// The listening records: the seven list and request models, the history, bookmark and download
/// boards on their pages, and their controllers.
/// </summary>
public sealed class RecordsPage
{
    public required HistoryList HistoryGet { get; init; }
    public required HistoryRecorder HistoryPut { get; init; }
    public required HistoryRemoval HistoryDel { get; init; }
    public required BookmarkList BookmarksGet { get; init; }
    public required BookmarkAddition BookmarksPut { get; init; }
    public required BookmarkRemoval BookmarksDel { get; init; }
    public required DownloadList DownloadGet { get; init; }

    /// <summary>The member's history and bookmark changes kept on the device until the server has them.</summary>
    public required PendingChanges Changes { get; init; }
    public required PartBoardView HistoryBoard { get; init; }
    public required ChapterBoardView BookmarksBoard { get; init; }
    public required ChapterBoardView DownloadBoard { get; init; }
    public required HistoryBoardController HistoryController { get; init; }
    public required BookmarksBoardController BookmarksController { get; init; }
    public required DownloadsBoardController DownloadController { get; init; }
    public required Canvas HistoryCanvas { get; init; }
    public required Canvas BookmarksCanvas { get; init; }
    public required Canvas DownloadCanvas { get; init; }

    /// <summary>Every object here that follows the login state, in calling order (the downloads list does not: the login model starts its fetches).</summary>
    public IEnumerable<ILoginListener> LoginListeners =>
        [HistoryBoard, BookmarksBoard, DownloadBoard, HistoryPut, HistoryDel, BookmarksPut, BookmarksDel, Changes, HistoryGet, BookmarksGet];
}
