using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.Platform.Core;

namespace Brimwell.App.Records;

/// <summary>Adds one chapter to the member's bookmarks.</summary>
public class BookmarkAddition : RequestModel<BookmarksPutRequest, IStatusReply>, ILoginListener, IBookmarkChange
{
    public sealed class BookmarksPutData : IStatusReply
    {
        public bool Status { get; set; }
        public string Messages { get; set; } = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private readonly BookmarksPutRequest bookmarksPutRequest = new();
    private BookmarksPutData data = new();

    public EventList<IStatusReply> BookmarksPutDataEvent { get; } = new();

    /// <summary>Raised instead of a send while nobody is logged in: bookmarks belong to members.</summary>
    public EventList<int> MemberRequiredEvent { get; } = new();

    public BookmarkAddition(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override BookmarksPutRequest Connect => bookmarksPutRequest;

    public override IStatusReply Data => data;

    public bool IsLogin => bookmarksPutRequest.UserId != -1 && bookmarksPutRequest.Safe.Length > 0;

    public void UpdateLoginData(ILoginRecord context) => bookmarksPutRequest.SetLoginData(context);

    /// <summary>Bookmarks the chapter; a put still under way is stopped first.</summary>
    public void UpdateBookmarks(int chapterId)
    {
        if (!IsLogin)
        {
            MemberRequiredEvent.Invoke(chapterId);
            return;
        }
        bookmarksPutRequest.SetChapterId(chapterId);
        StartRequest();
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new BookmarksPutData { Status = reply.Status, Messages = reply.Messages };
        BookmarksPutDataEvent.Invoke(data);
    }
}
