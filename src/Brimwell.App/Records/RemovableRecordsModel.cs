using System.Collections;
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>
/// Base of the three record lists: the selection, the confirmation of a removal and the edit mode's
/// end when the list's page leaves the front.
/// </summary>
public abstract class RemovableRecordsModel<TConnect, TData> : RequestModel<TConnect, TData>, IRecordList
    where TConnect : EndpointRequest
    where TData : IReply
{
    public RecordRemoval RecordData { get; } = new();

    /// <summary>The navigation history; answers whether the list's page is the one in front.</summary>
    public NavigationHistory? BackStack { get; set; }

    /// <summary>Whether the list's board is in edit mode.</summary>
    public bool IsEditing { get; set; }

    /// <summary>The chapter list, announced again after a removal so the chapter page and the manifest follow.</summary>
    public ChapterCatalogue? ChapterCatalogue { get; set; }

    /// <summary>Fetches the listed chapters' parts for the manifest; may be unset.</summary>
    public PartLoader? PartLoader { get; set; }

    /// <summary>The running fetch of the listed chapters' parts.</summary>
    public Routine? CoParts { get; set; }

    /// <summary>The routine waiting for the latest reply's file reads to apply them.</summary>
    public Routine? CoReadFiles { get; set; }

    /// <summary>Runs a reply's file reads off the main thread; the returned task ends when they ended.</summary>
    public Func<Action, Task> FileWork { get; set; } = work => Task.Run(work);

    // Counts the reads started and dropped; a read applies only while it is the latest.
    private int readTurn;

    protected RemovableRecordsModel(Scheduler scheduler, TConnect connect)
        : base(scheduler, connect)
    {
    }

    public RecordRemoval Record => RecordData;

    public bool IsEditModel => IsEditing;

    /// <summary>The creation step (run by the base once the request object exists) and every reset of the selection.</summary>
    public override void Initial()
    {
        base.Initial();
        RecordData.Initial();
        AdvanceRemoveCount();
    }

    public bool IsCurrentLastStep(PageId status) => BackStack is not null && BackStack.GetLastPage() == status;

    public void SetRemoveData(int id, bool enabled)
    {
        RecordData.SetRemoveData(id, enabled);
        AdvanceRemoveCount();
    }

    /// <summary>
    /// The answer to the removal confirmation: on Apply the ticked records still listed go to their
    /// removal (nothing when none is); edit mode ends either way.
    /// </summary>
    public void UpdateNoticeData(NoticeStatus status)
    {
        var ids = SelectedIds();
        if (status == NoticeStatus.Apply && ids.Length == 0) status = NoticeStatus.Cancel;
        if (status == NoticeStatus.Apply) RecordData.UpdateRecordData(ids);
        AdvanceNoticeDataExternal(status);
    }

    /// <summary>The ticked records that the list holds now, in the order they were ticked.</summary>
    public int[] SelectedIds()
    {
        var listed = RecordIds().ToHashSet();
        return [.. RecordData.GetRemoveIds().Where(listed.Contains)];
    }

    /// <summary>Edit mode on or off; the selection belongs to edit mode, so it is emptied whenever edit mode ends.</summary>
    public void SetEditModel(bool enabled)
    {
        IsEditing = enabled;
        if (!enabled) RecordData.Initial();
        ShowEditMode(enabled);
        AdvanceRemoveCount();
    }

    /// <summary>Shows the edit mode on the list's board.</summary>
    protected abstract void ShowEditMode(bool on);

    /// <summary>Shows on the list's board that its latest fetch failed, or no longer.</summary>
    protected abstract void ShowFailure(bool failed);

    /// <summary>A fetch that failed leaves the board saying so, with the records it had.</summary>
    protected override void FailedResponse(string path, Platform.Net.HttpExchange response)
    {
        base.FailedResponse(path, response);
        ShowFailure(true);
    }

    /// <summary>
    /// The list's page came to the front: edit mode ends elsewhere; a fetch that failed (the board says
    /// so, or shows older records) is sent again.
    /// </summary>
    protected void FollowPage(PageId page, PageId status)
    {
        LeaveEditUnlessFront(page);
        var last = Connect.Request;
        if (status == page && last.IsSent && last.IsDone && IsError()) StartRequest();
    }

    public abstract int[] RecordIds();

    public abstract void UpdatePageStatus(PageId status);

    /// <summary>
    /// Listener of the logout reply: the files read for the member's list belong to another user folder
    /// now (whatever the reply said, the app is logged out), so a read in progress applies nothing; a
    /// successful logout ends edit mode.
    /// </summary>
    public virtual void UpdateLogoutData(ILogoutReply context)
    {
        DropFileReads();
        if (context.GetStatus()) SetEditModel(false);
    }

    /// <summary>A send ends once its reply's file reads were applied (or dropped), so waiting on the send waits for the list.</summary>
    public override IEnumerator SendRequest()
    {
        yield return base.SendRequest();
        while (CoReadFiles is { IsDone: false }) yield return null;
    }

    /// <summary>
    /// Runs <paramref name="read"/> (file work only, no app state) through <see cref="FileWork"/>, then
    /// <paramref name="apply"/> with its result on the main thread, in a routine of this model. A newer
    /// reply or a logout meanwhile drops it: the older result is never applied.
    /// </summary>
    protected void ReadThenApply<T>(Func<T> read, Action<T> apply)
    {
        DropFileReads();
        var turn = readTurn;
        var result = default(T)!;
        var work = FileWork(() => result = read());
        CoReadFiles = Scheduler.Start(CoApply(), this, GetType().Name + ".ReadFiles");

        IEnumerator CoApply()
        {
            yield return work;
            if (turn != readTurn) yield break;
            if (work.IsFaulted)
            {
                Log.Info("record list files not read: " + work.Exception?.GetBaseException().Message);
                yield break;
            }
            apply(result);
        }
    }

    /// <summary>Forgets the read in progress, if any; its result will not be applied.</summary>
    protected void DropFileReads()
    {
        readTurn++;
        CoReadFiles?.Stop();
        CoReadFiles = null;
    }

    /// <summary>After the confirmation: edit mode ends; on Apply the chapter list is announced again and this list fetched again.</summary>
    public virtual void AdvanceNoticeDataExternal(NoticeStatus status)
    {
        SetEditModel(false);
        if (status != NoticeStatus.Apply) return;
        ChapterCatalogue?.UpdateChapterData(true);
        StartRequest();
    }

    public abstract void AdvanceRemoveCount();

    /// <summary>Leaves edit mode once <paramref name="page"/> is no longer the page in front.</summary>
    protected void LeaveEditUnlessFront(PageId page)
    {
        if (!IsCurrentLastStep(page) && IsEditing) SetEditModel(false);
    }

    /// <summary>
    /// Starts, as a routine of this model, the part model's fetch of the given chapters one after
    /// another, so the manifest knows which are on the device; then <paramref name="after"/>.
    /// </summary>
    protected void FetchParts(int[] chapters, Action after)
    {
        if (PartLoader is null) return;
        if (CoParts is { IsDone: false }) CoParts.Stop();
        CoParts = Scheduler.Start(CoGetParts(PartLoader, chapters, after), this, nameof(CoGetParts));
    }

    private static System.Collections.IEnumerator CoGetParts(PartLoader parts, int[] chapters, Action after)
    {
        yield return parts.UpdatePartDataCoro(chapters);
        after();
    }
}
