using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;

namespace Brimwell.App.Records;

/// <summary>The member's bookmarked chapters on the server, shown on the bookmark board.</summary>
public class BookmarkList : ChapterRecordsModel<BookmarksGetRequest>, ILoginListener
{

    public BookmarkList(Scheduler scheduler, ApiClient client)
        : base(scheduler, new BookmarksGetRequest(client))
    {
    }

    public void UpdateLoginData(ILoginRecord context)
    {
        Connect.SetLoginData(context);
        LastBody = null;
        StartRequest();
    }

    /// <summary>The member's bookmark changes not yet sent, shown as made; unset: none.</summary>
    public PendingChanges? Changes { get; set; }

    /// <summary>The last list kept on the device, so the board shows it offline.</summary>
    protected override string? KeptReplyPath =>
        Storage.DataFolders.Instance?.GetKeptRepliesPath() is { } folder ? folder + "bookmarks.json" : null;

    protected override void ShowPending(ChapterRecordList reply)
    {
        if (Changes is null) return;
        foreach (var change in Changes.Pending)
        {
            if (change.IsHistory) continue;
            foreach (var id in change.Ids)
            {
                var had = reply.Data.Find(r => r.ChapterId == id);
                reply.Data.RemoveAll(r => r.ChapterId == id);
                if (change.Kind != ChangeKind.BookmarkPut) continue;
                // Newest first, as the server lists them.
                reply.Data.Insert(0, had ?? new ChapterRecord
                {
                    ChapterId = id,
                    Title = change.ChapterTitle.Length > 0 ? change.ChapterTitle : change.Title,
                    ChapterTitle = change.ChapterTitle.Length > 0 ? change.ChapterTitle : change.Title,
                    SubjectTitle = change.SubjectTitle,
                    Image = change.Image,
                });
            }
        }
    }

    /// <summary>The pending changes changed: the last list is shown again under them.</summary>
    public void ShowPendingAgain()
    {
        if (LastBody is { } body) ProcessResponse(body);
        else if (Changes is { Pending.Count: > 0 }) ProcessResponse(EmptyList);
    }

    private const string EmptyList = "{\"status\":true,\"data\":[]}";

    /// <summary>Listener of the put and delete replies: a successful one fetches the list again.</summary>
    public void UpdateBookmarks(IStatusReply context)
    {
        if (context.GetStatus()) StartRequest();
    }

    public override void UpdatePageStatus(PageId status) => FollowPage(PageId.Bookmarks, status);
}
