using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.Platform.Core;

namespace Brimwell.App.Records;

/// <summary>Removes one or several chapters from the member's bookmarks.</summary>
public class BookmarkRemoval : RequestModel<BookmarksDeleteRequest, IStatusReply>, ILoginListener, IBookmarkChange
{
    public sealed class BookmarksDelData : IStatusReply
    {
        public bool Status { get; set; }
        public string Messages { get; set; } = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private readonly BookmarksDeleteRequest bookmarksDeleteRequest = new();
    private BookmarksDelData data = new();

    public EventList<IStatusReply> BookmarksDelDataEvent { get; } = new();

    public BookmarkRemoval(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override BookmarksDeleteRequest Connect => bookmarksDeleteRequest;

    public override IStatusReply Data => data;

    public void UpdateLoginData(ILoginRecord context) => bookmarksDeleteRequest.SetLoginData(context);

    public void UpdateBookmarks(int chapterId) => UpdateBookmarks([chapterId]);

    /// <summary>Listener of the bookmark selection's remove event.</summary>
    public void UpdateBookmarks(IRecordRemoval context) => UpdateBookmarks(context.GetRemoveIds());

    /// <summary>Sends the ids as one JSON array at once; a removal still under way is not stopped.</summary>
    public void UpdateBookmarks(int[] ids)
    {
        bookmarksDeleteRequest.SetChapterIds(ids);
        Scheduler.Start(SendRequest(), this, nameof(BookmarkRemoval) + ".SendRequest");
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new BookmarksDelData { Status = reply.Status, Messages = reply.Messages };
        BookmarksDelDataEvent.Invoke(data);
    }
}
