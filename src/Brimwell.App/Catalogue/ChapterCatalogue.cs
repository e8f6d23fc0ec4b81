using Brimwell.App.Api;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell.App.Catalogue;

/// <summary>The chapters of the current subject, fetched page by page.</summary>
public class ChapterCatalogue : WaitingRequestModel<ChaptersRequest, IChapterList>
{
    private ChapterList data = new();
    private int index;
    private Subject? asked;

    // The place to stand on again after a reload: the chapter's id and its row before.
    private int keepId = -1;
    private int keepIndex;

    /// <summary>
    /// Raised when the first page of the chosen subject failed: the emptied list, now naming that
    /// subject, so the page's header keeps its cover and title above the retry notice.
    /// </summary>
    public Action<IChapterList, int>? FailedFirstPage { get; set; }

    public ChapterCatalogue(Scheduler scheduler, ApiClient client)
        : base(scheduler, new ChaptersRequest(client))
    {
    }

    /// <summary>Raised with the held list, the position to select and whether to return to the page before the waiting page.</summary>
    public event Action<IChapterList, int, bool>? ChapterDataEvent;

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override IChapterList Data => data;

    /// <summary>The position the chapter screen selects when it shows the list.</summary>
    public int Index => index;

    /// <summary>Listener of the current subject: loads its first page afresh.</summary>
    public void UpdataSubjectData(ISubject context)
    {
        asked = context as Subject;
        Connect.SetSubjectId(context.GetSId());
        keepId = -1;
        Load();
    }

    /// <summary>The row the list stands on (its top), kept across a reload.</summary>
    public void SetChapterIndex(int index) => this.index = index;

    /// <summary>Asks for the next page, keeping the held chapters, once the list shows its last row or the one before.</summary>
    public void LastRowShown(int lastShown)
    {
        if (data.Data.Count == 0 || lastShown < data.Data.Count - 2) return;
        if (data.IsLastPage() || CRequest is { IsDone: false }) return;
        Connect.SetPage(data.NextPage);
        SendKeepingList();
    }

    public void UpdateChapterData(bool switchToLastPage) => ChapterDataEvent?.Invoke(data, index, switchToLastPage);

    public void CleanData()
    {
        index = 0;
        data = new ChapterList();
        ChapterDataEvent?.Invoke(data, index, true);
    }

    /// <summary>
    /// A resend (a login or logout, a retry): the subject's chapters again from page 1, and the row the
    /// user stood on stood on again once its page came, if it is still there.
    /// </summary>
    public override void StartRequest()
    {
        keepIndex = index;
        keepId = index >= 0 && index < data.Data.Count ? data.Data[index].ChapterId : -1;
        Load();
    }

    private void Load()
    {
        Connect.SetPage(1);
        base.StartRequest();
        CleanData();
        ShowWaiting();
    }

    private void SendKeepingList()
    {
        base.StartRequest();
        ShowWaiting();
    }

    protected override void FailedResponse(string path, HttpExchange response)
    {
        base.FailedResponse(path, response);
        if (data.Data.Count > 0 || asked is null || data.Subject.SubjectId == asked.SubjectId) return;
        data.Subject = asked;
        FailedFirstPage?.Invoke(data, index);
    }

    protected override void ProcessResponse(string context)
    {
        WaitingOverlay?.EffectStop();
        data.AddContent(context);
        if (keepId != -1)
        {
            var at = data.Data.FindIndex(c => c.ChapterId == keepId);
            if (at < 0 && data.Data.Count <= keepIndex && !data.IsLastPage() && data.Data.Count > 0)
            {
                // The place is on a later page: fetch on to it.
                Connect.SetPage(data.NextPage);
                SendKeepingList();
                return;
            }
            index = at >= 0 ? at : Math.Clamp(keepIndex, 0, Math.Max(0, data.Data.Count - 1));
            keepId = -1;
        }
        UpdateChapterData(true);
    }

    /// <summary>The first held chapter with that id, or a new empty chapter.</summary>
    public Chapter SelectChapter(int id) => data.Data.Find(c => c.ChapterId == id) ?? new Chapter();
}
