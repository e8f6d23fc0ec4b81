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

    private readonly BookmarksPutRequest connentBookmarksPut = new();
    private BookmarksPutData data = new();

    public EventList<IStatusReply> BookmarksPutDataEvent { get; } = new();

    /// <summary>Raised instead of a send while nobody is logged in: bookmarks belong to members.</summary>
    public EventList<int> MemberRequiredEvent { get; } = new();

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
