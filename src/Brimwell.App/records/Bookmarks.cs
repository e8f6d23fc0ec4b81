using Brimwell.Connect;
using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>The member's bookmarked chapters on the server, shown on the bookmark board.</summary>
public class Model_BookmarksGet : ChapterRecordConnectData<Connent_BookmarksGet>, IUpdateLoginData
{
    private readonly Connent_BookmarksGet connentBookmarksGet = new();

    public Model_BookmarksGet(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override Connent_BookmarksGet Connect => connentBookmarksGet;

    public void UpdateLoginData(ILoginData context)
    {
        connentBookmarksGet.SetLoginData(context);
        StartRequest();
    }

    /// <summary>Listener of the put and delete replies: a successful one fetches the list again.</summary>
    public void UpdateBookMarks(IStatusData context)
    {
        if (context.GetStatus()) StartRequest();
    }

    public override void UpdatePageStatus(PageStatus status) => LeaveEditUnlessFront(PageStatus.Bookmarks);
}

/// <summary>Adds one chapter to the member's bookmarks.</summary>
public class Model_BookmarksPut : BaseConnectData<Connent_BookmarksPut, IStatusData>, IUpdateLoginData, IBookmarksUpdate
{
    public sealed class BookmarksPutData : IStatusData
    {
        public bool status;
        public string messages = "";

        public bool GetStatus() => status;

        public string GetMessages() => messages;
    }

    private readonly Connent_BookmarksPut connentBookmarksPut = new();
    private BookmarksPutData data = new();

    public readonly EventList<IStatusData> BookMarksPutDataEvent = new();

    /// <summary>Raised instead of a send while nobody is logged in: bookmarks belong to members.</summary>
    public readonly EventList<int> MemberRequiredEvent = new();

    public Model_BookmarksPut(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override Connent_BookmarksPut Connect => connentBookmarksPut;

    public override IStatusData Data => data;

    public bool IsLogin => connentBookmarksPut.u_id != -1 && connentBookmarksPut.safe.Length > 0;

    public void UpdateLoginData(ILoginData context) => connentBookmarksPut.SetLoginData(context);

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
        var reply = StatusData.Create(context);
        data = new BookmarksPutData { status = reply.status, messages = reply.messages };
        BookMarksPutDataEvent.Invoke(data);
    }
}

/// <summary>Removes one or several chapters from the member's bookmarks.</summary>
public class Model_BookmarksDel : BaseConnectData<Connent_BookmarksDel, IStatusData>, IUpdateLoginData, IBookmarksUpdate
{
    public sealed class BookmarksDelData : IStatusData
    {
        public bool status;
        public string messages = "";

        public bool GetStatus() => status;

        public string GetMessages() => messages;
    }

    private readonly Connent_BookmarksDel connentBookmarksDel = new();
    private BookmarksDelData data = new();

    public readonly EventList<IStatusData> BookmarksDelDataEvent = new();

    public Model_BookmarksDel(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override Connent_BookmarksDel Connect => connentBookmarksDel;

    public override IStatusData Data => data;

    public void UpdateLoginData(ILoginData context) => connentBookmarksDel.SetLoginData(context);

    public void UpdateBookmarks(int id) => UpdateBookmarks([id]);

    /// <summary>Listener of the bookmark selection's remove event.</summary>
    public void UpdateBookmarks(IRemoveRecordData context) => UpdateBookmarks(context.GetRemoveIds());

    /// <summary>Sends the ids as one JSON array at once; a removal still under way is not stopped.</summary>
    public void UpdateBookmarks(int[] ids)
    {
        connentBookmarksDel.SetChapterIds(ids);
        Scheduler.Start(SendRequest(), this, nameof(Model_BookmarksDel) + ".SendRequest");
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusData.Create(context);
        data = new BookmarksDelData { status = reply.status, messages = reply.messages };
        BookmarksDelDataEvent.Invoke(data);
    }
}

/// <summary>
/// The chapters downloaded on this device for the current user: the stored ids are sent, the server
/// describes them, the lengths and sizes come from the user folder. Removal is local only.
/// </summary>
public class Model_DownloadGet : ChapterRecordConnectData<Connent_DownloadGet>, IDownloadListRefresh
{
    private readonly Connent_DownloadGet connentDownloadGet = new();

    public Model_DownloadGet(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override Connent_DownloadGet Connect => connentDownloadGet;

    public override void UpdatePageStatus(PageStatus status)
    {
        LeaveEditUnlessFront(PageStatus.Download);
        // A fetch that failed left the board with older records (a download finished meanwhile is
        // missing): showing the board tries again.
        var last = Connect.Request;
        if (status == PageStatus.Download && last.IsSent && last.IsDone && IsError()) StartRequest();
    }
}
