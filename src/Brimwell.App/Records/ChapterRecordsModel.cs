using System.Collections;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>
/// Base of the two chapter lists (bookmarks, downloads): decodes the reply, refills the board,
/// fetches the listed chapters' parts for the manifest, and answers whether a chapter is listed.
/// </summary>
public abstract class ChapterRecordsModel<TConnect> : RemovableRecordsModel<TConnect, IChapterRecordList>, IBookmarkLookup
    where TConnect : EndpointRequest
{
    protected ChapterRecordList Records { get; set; } = new();

    public ChapterBoardView? ChapterBoardView { get; set; }

    /// <summary>Raised with every decoded reply.</summary>
    public EventList<IChapterRecordList> CompleteChapterDataEvent { get; } = new();

    protected ChapterRecordsModel(Scheduler scheduler, TConnect connect)
        : base(scheduler, connect)
    {
    }

    public override IChapterRecordList Data => Records;

    public override void Initial()
    {
        base.Initial();
        SetEditModel(false);
    }

    /// <summary>A kept reply lists only what is on the device (a kept description of downloads may name chapters removed since).</summary>
    protected virtual bool KeptListsOnlyDownloaded => false;

    /// <summary>Shows on the decoded list what is waiting to be sent; nothing by default.</summary>
    protected virtual void ShowPending(ChapterRecordList reply)
    {
    }

    /// <summary>The body of the last reply decoded, for showing it again under changed pending changes.</summary>
    protected string? LastBody { get; set; }

    protected override void ProcessResponse(string context)
    {
        LastBody = context;
        var reply = ChapterRecordList.Parse(context);
        if (FromDevice && KeptListsOnlyDownloaded) reply.Data.RemoveAll(r => !ChapterFiles.HasAnyPart(r.ChapterId));
        ShowPending(reply);
        var folders = reply.Folders();
        ReadThenApply(() => ChapterRecordList.ReadDevice(folders), device =>
        {
            reply.Apply(device);
            Records = reply;
            CompleteChapterDataEvent.Invoke(Records);
            AdvanceResponse();
        });
    }

    public virtual void AdvanceResponse()
    {
        SetEditModel(false);
        if (ChapterBoardView is not null)
        {
            ChapterBoardView.UpdateRecordData(Records);
            ChapterBoardView.SetScrollAllToggle(false);
        }
        FetchParts(RecordIds(), () => ChapterBoardView?.RefreshCells());
    }

    protected override void ShowEditMode(bool on) => ChapterBoardView?.SetEditModel(on);

    protected override void ShowFailure(bool failed) => ChapterBoardView?.ShowFailure(failed);

    public bool Contains(int chapterId) => Records.Data.Exists(c => c.ChapterId == chapterId);

    public override int[] RecordIds() => [.. Records.Data.Select(c => c.ChapterId)];

    public override void AdvanceRemoveCount() =>
        ChapterBoardView?.SetButtonCleanAndSelect(SelectedIds().Length, Records.Data.Count);
}
