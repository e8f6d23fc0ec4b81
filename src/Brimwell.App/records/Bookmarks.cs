using Brimwell.Connect;
using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>The member's bookmarked chapters on the server, shown on the bookmark board.</summary>
public class BookmarkList : ChapterRecordsModel<BookmarksGetRequest>, ILoginListener
{
    private readonly BookmarksGetRequest connentBookmarksGet = new();

    public BookmarkList(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override BookmarksGetRequest Connect => connentBookmarksGet;

    public void UpdateLoginData(ILoginRecord context)
    {
        connentBookmarksGet.SetLoginData(context);
        StartRequest();
    }

    /// <summary>Listener of the put and delete replies: a successful one fetches the list again.</summary>
    public void UpdateBookmarks(IStatusReply context)
    {
        if (context.GetStatus()) StartRequest();
    }

    public override void UpdatePageStatus(PageId status) => LeaveEditUnlessFront(PageId.Bookmarks);
}

/// <summary>Adds one chapter to the member's bookmarks.</summary>
public class BookmarkAddition : RequestModel<BookmarksPutRequest, IStatusReply>, ILoginListener, IBookmarkChange
{
    public sealed class BookmarksPutData : IStatusReply
    {
        public bool Status;
        public string Messages = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private readonly BookmarksPutRequest connentBookmarksPut = new();
    private BookmarksPutData data = new();

    public readonly EventList<IStatusReply> BookmarksPutDataEvent = new();

    /// <summary>Raised instead of a send while nobody is logged in: bookmarks belong to members.</summary>
    public readonly EventList<int> MemberRequiredEvent = new();

    public BookmarkAddition(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override BookmarksPutRequest Connect => connentBookmarksPut;

    public override IStatusReply Data => data;

    public bool IsLogin => connentBookmarksPut.UserId != -1 && connentBookmarksPut.Safe.Length > 0;

    public void UpdateLoginData(ILoginRecord context) => connentBookmarksPut.SetLoginData(context);

    /// <summary>Bookmarks the chapter; a put still under way is stopped first.</summary>
    public void UpdateBookmarks(int id)
    {
        if (!IsLogin)
        {
            MemberRequiredEvent.Invoke(id);
            return;
        }
        connentBookmarksPut.SetChapterId(id);
        StartRequest();
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new BookmarksPutData { Status = reply.Status, Messages = reply.Messages };
        BookmarksPutDataEvent.Invoke(data);
    }
}

/// <summary>Removes one or several chapters from the member's bookmarks.</summary>
public class BookmarkRemoval : RequestModel<BookmarksDeleteRequest, IStatusReply>, ILoginListener, IBookmarkChange
{
    public sealed class BookmarksDelData : IStatusReply
    {
        public bool Status;
        public string Messages = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private readonly BookmarksDeleteRequest connentBookmarksDel = new();
    private BookmarksDelData data = new();

    public readonly EventList<IStatusReply> BookmarksDelDataEvent = new();

    public BookmarkRemoval(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override BookmarksDeleteRequest Connect => connentBookmarksDel;

    public override IStatusReply Data => data;

    public void UpdateLoginData(ILoginRecord context) => connentBookmarksDel.SetLoginData(context);

    public void UpdateBookmarks(int id) => UpdateBookmarks([id]);

    /// <summary>Listener of the bookmark selection's remove event.</summary>
    public void UpdateBookmarks(IRecordRemoval context) => UpdateBookmarks(context.GetRemoveIds());

    /// <summary>Sends the ids as one JSON array at once; a removal still under way is not stopped.</summary>
    public void UpdateBookmarks(int[] ids)
    {
        connentBookmarksDel.SetChapterIds(ids);
        Scheduler.Start(SendRequest(), this, nameof(BookmarkRemoval) + ".SendRequest");
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new BookmarksDelData { Status = reply.Status, Messages = reply.Messages };
        BookmarksDelDataEvent.Invoke(data);
    }
}

/// <summary>
/// The chapters downloaded on this device for the current user: the stored ids are sent, the server
/// describes them, the lengths and sizes come from the user folder. Removal is local only.
/// </summary>
public class DownloadList : ChapterRecordsModel<DownloadGetRequest>, IDownloadListRefresh
{
    private readonly DownloadGetRequest connentDownloadGet = new();

    public DownloadList(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override DownloadGetRequest Connect => connentDownloadGet;

    public override void UpdatePageStatus(PageId status)
    {
        LeaveEditUnlessFront(PageId.Download);
        // A fetch that failed left the board with older records (a download finished meanwhile is
        // missing): showing the board tries again.
        var last = Connect.Request;
        if (status == PageId.Download && last.IsSent && last.IsDone && IsError()) StartRequest();
    }
}
