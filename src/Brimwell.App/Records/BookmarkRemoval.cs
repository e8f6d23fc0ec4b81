using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.Platform.Core;

namespace Brimwell.App.Records;

/// <summary>Removes one or several chapters from the member's bookmarks.</summary>
public class BookmarkRemoval : RequestModel<BookmarksDeleteRequest, IStatusReply>, ILoginListener, IBookmarkChange, IChangeSender
{
    public sealed class BookmarksDelData : IStatusReply
    {
        public bool Status { get; set; }
        public string Messages { get; set; } = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private BookmarksDelData data = new();

    public EventList<IStatusReply> BookmarksDelDataEvent { get; } = new();

    public BookmarkRemoval(Scheduler scheduler, ApiClient client)
        : base(scheduler, new BookmarksDeleteRequest(client))
    {
    }

    public override IStatusReply Data => data;

    public void UpdateLoginData(ILoginRecord context) => Connect.SetLoginData(context);

    public void UpdateBookmarks(int chapterId) => UpdateBookmarks([chapterId]);

    /// <summary>Listener of the bookmark selection's remove event.</summary>
    public void UpdateBookmarks(IRecordRemoval context) => UpdateBookmarks(context.GetRemoveIds());

    /// <summary>Where a member's removals are kept until the server has them; unset: each is sent at once.</summary>
    public PendingChanges? Changes { get; set; }

    /// <summary>The ids leave as one JSON array: a member's in their turn among the kept changes, a guest's at once.</summary>
    public void UpdateBookmarks(int[] ids)
    {
        if (ids.Length > 0 && Changes?.Add(new PendingChange { Kind = ChangeKind.BookmarkDelete, Ids = [.. ids] }) == true) return;
        Connect.ChangeKey = "";
        Connect.SetChapterIds(ids);
        Scheduler.Start(SendRequest(), this, nameof(BookmarkRemoval) + ".SendRequest");
    }

    public int SendsAs => Connect.Safe.Length > 0 ? Connect.UserId : -1;

    public IStatusReply Answer => data;

    public void Prepare(PendingChange change)
    {
        Connect.ChangeKey = change.Key;
        Connect.SetChapterIds(change.Ids);
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new BookmarksDelData { Status = reply.Status, Messages = reply.Messages };
        BookmarksDelDataEvent.Invoke(data);
    }
}
