using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;

namespace Brimwell.App.Records;

/// <summary>
/// The chapters downloaded on this device for the current user: the stored ids are sent, the server
/// describes them, the lengths and sizes come from the user folder. Removal is local only.
/// </summary>
public class DownloadList : ChapterRecordsModel<DownloadGetRequest>, IDownloadListRefresh
{
    private readonly DataFolders folders;

    public DownloadList(Scheduler scheduler, ApiClient client, DataFolders folders, ConfigurationStore configuration)
        : base(scheduler, new DownloadGetRequest(client, configuration.GetChapterId))
    {
        this.folders = folders;
    }

    /// <summary>The last description of the downloads is kept in the user folder, so the board lists them offline.</summary>
    protected override string? KeptReplyPath => folders.GetKeptRepliesPath() + "downloads.json";

    protected override bool KeptListsOnlyDownloaded => true;

    // A fetch that failed left the board with older records (a download finished meanwhile is
    // missing): showing the board tries again.
    public override void UpdatePageStatus(PageId status) => FollowPage(PageId.Download, status);
}
