namespace Brimwell.App.Records;

/// <summary>What a history or bookmark change kept for sending does; the names are those written in the file.</summary>
public enum ChangeKind
{
    HistoryPut = 0,
    HistoryDelete = 1,
    BookmarkPut = 2,
    BookmarkDelete = 3,
}
