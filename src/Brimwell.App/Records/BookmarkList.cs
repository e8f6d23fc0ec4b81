using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;

namespace Brimwell.App.Records;

/// <summary>The member's bookmarked chapters on the server, shown on the bookmark board.</summary>
public class BookmarkList : ChapterRecordsModel<BookmarksGetRequest>, ILoginListener
{
    private readonly BookmarksGetRequest bookmarksGetRequest = new();

    public BookmarkList(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override BookmarksGetRequest Connect => bookmarksGetRequest;

    public void UpdateLoginData(ILoginRecord context)
    {
        bookmarksGetRequest.SetLoginData(context);
        StartRequest();
    }

    /// <summary>Listener of the put and delete replies: a successful one fetches the list again.</summary>
    public void UpdateBookmarks(IStatusReply context)
    {
        if (context.GetStatus()) StartRequest();
    }

    public override void UpdatePageStatus(PageId status) => FollowPage(PageId.Bookmarks, status);
}
