using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.Platform.Core;

namespace Brimwell.App.Records;

/// <summary>Adds one chapter to the member's bookmarks.</summary>
public class BookmarkAddition : RequestModel<BookmarksPutRequest, IStatusReply>, ILoginListener, IBookmarkChange, IChangeSender
{
    public sealed class BookmarksPutData : IStatusReply
    {
        public bool Status { get; set; }
        public string Messages { get; set; } = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private BookmarksPutData data = new();

    public EventList<IStatusReply> BookmarksPutDataEvent { get; } = new();

    /// <summary>Raised instead of a send while nobody is logged in: bookmarks belong to members.</summary>
    public EventList<int> MemberRequiredEvent { get; } = new();

    public BookmarkAddition(Scheduler scheduler, ApiClient client)
        : base(scheduler, new BookmarksPutRequest(client))
    {
    }

    public override IStatusReply Data => data;

    public bool IsLogin => Connect.UserId != -1 && Connect.Safe.Length > 0;

    public void UpdateLoginData(ILoginRecord context) => Connect.SetLoginData(context);

    /// <summary>Where a member's bookmarks are kept until the server has them; unset: each is sent at once.</summary>
    public PendingChanges? Changes { get; set; }

    /// <summary>What the bookmark board shows of a chapter bookmarked while the change waits (titles, cover).</summary>
    public Func<int, PendingChange>? Describe { get; set; }

    /// <summary>
    /// Bookmarks the chapter: the member's (logged in, or offline with the member's downloads on show) in
    /// its turn among the kept changes; a guest is asked to log in.
    /// </summary>
    public void UpdateBookmarks(int chapterId)
    {
        if (Changes is { HasMember: true } changes)
        {
            var described = Describe?.Invoke(chapterId);
            changes.Add(new PendingChange
            {
                Kind = ChangeKind.BookmarkPut,
                Ids = [chapterId],
                ChapterId = chapterId,
                Title = described?.Title ?? "",
                SubjectTitle = described?.SubjectTitle ?? "",
                ChapterTitle = described?.ChapterTitle ?? "",
                Image = described?.Image ?? "",
            });
            return;
        }
        if (!IsLogin)
        {
            MemberRequiredEvent.Invoke(chapterId);
            return;
        }
        Connect.ChangeKey = "";
        Connect.SetChapterId(chapterId);
        StartRequest();
    }

    public int SendsAs => IsLogin ? Connect.UserId : -1;

    public IStatusReply Answer => data;

    public void Prepare(PendingChange change)
    {
        Connect.ChangeKey = change.Key;
        Connect.SetChapterId(change.Ids[0]);
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new BookmarksPutData { Status = reply.Status, Messages = reply.Messages };
        BookmarksPutDataEvent.Invoke(data);
    }
}
