using Brimwell.App.Api;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell.App.Catalogue;

/// <summary>The chapters of the current subject, fetched page by page.</summary>
public class ChapterCatalogue : WaitingRequestModel<ChaptersRequest, IChapterList>
{
    private readonly ChaptersRequest connectChapter = new();
    private ChapterList data = new();
    private int index;
    private Subject? asked;

    /// <summary>
    /// Raised when the first page of the chosen subject failed: the emptied list, now naming that
    /// subject, so the page's header keeps its cover and title above the retry notice.
    /// </summary>
    public Action<IChapterList, int>? FailedFirstPage { get; set; }

    public ChapterCatalogue(Scheduler scheduler)
        : base(scheduler)
    {
    }

    /// <summary>Raised with the held list, the position to select and whether to return to the page before the waiting page.</summary>
    public event Action<IChapterList, int, bool>? ChapterDataEvent;

    public override ChaptersRequest Connect => connectChapter;

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override IChapterList Data => data;

    /// <summary>The position the chapter screen selects when it shows the list.</summary>
    public int Index => index;

    /// <summary>Listener of the current subject: loads its first page afresh.</summary>
    public void UpdataSubjectData(ISubject context)
    {
        asked = context as Subject;
        index = 0;
        connectChapter.SetSubjectId(context.GetSId());
        connectChapter.SetPage(1);
        StartRequest();
    }

    /// <summary>Asks for the next page, keeping the held chapters, when <paramref name="index"/> nears the end.</summary>
    public void SetChapterIndex(int index)
    {
        if (data.Data.Count - index > 4) return;
        if (data.IsLastPage()) return;
        this.index = index;
        connectChapter.SetPage(data.NextPage);
        SendKeepingList();
    }

    public void UpdateChapterData(bool switchToLastPage) => ChapterDataEvent?.Invoke(data, index, switchToLastPage);

    public void CleanData()
    {
        index = 0;
        data = new ChapterList();
        ChapterDataEvent?.Invoke(data, index, true);
    }

    public override void StartRequest()
    {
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
        UpdateChapterData(true);
    }

    /// <summary>The first held chapter with that id, or a new empty chapter.</summary>
    public Chapter SelectChapter(int id) => data.Data.Find(c => c.ChapterId == id) ?? new Chapter();
}
