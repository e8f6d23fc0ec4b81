using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;

namespace Brimwell.App.Catalogue;

/// <summary>The subjects of the current year and grade, fetched page by page, and the subject the user picked.</summary>
public partial class SubjectCatalogue : WaitingRequestModel<SubjectsRequest, ISubjectList>
{
    private SubjectsData data = new();
    private Subject currentData = new();

    public SubjectCatalogue(Scheduler scheduler, ApiClient client)
        : base(scheduler, new SubjectsRequest(client))
    {
    }

    public event Action<ISubjectList>? SubjectDataEvent;

    public event Action<ISubject>? CurrentSubjectEvent;

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override ISubjectList Data => data;

    internal SubjectsData Held => data;

    /// <summary>Listener of the current year and grade: starts a fresh list from page 1.</summary>
    public void UpdateYearGradeData(ICurrentYearGrade current)
    {
        if (current.IsEmpty()) return;
        CleanData();
        Connect.SetYearGradeData(current);
        Connect.SetPage(1);
        StartRequest();
    }

    /// <summary>Asks for the next page once the list shows its last row or the one before (<paramref name="lastShown"/>).</summary>
    public void LastRowShown(int lastShown)
    {
        if (data.Data.Count == 0 || lastShown < data.Data.Count - 2) return;
        if (data.IsLastPage() || CRequest is { IsDone: false }) return;
        Connect.SetPage(data.NextPage);
        StartRequest();
    }

    /// <summary>Makes the held subject with that id current and announces it (also when it already was).</summary>
    public void SetCurrentSubject(int subjectId)
    {
        var subject = data.Data.Find(s => s.SubjectId == subjectId);
        if (subject is null) return;
        currentData = subject;
        CurrentSubjectEvent?.Invoke(currentData);
    }

    public ISubject GetCurrentData() => currentData;

    public void CleanData()
    {
        data = new SubjectsData();
        SubjectDataEvent?.Invoke(data);
    }

    public void UpdateSubjecyDate() => SubjectDataEvent?.Invoke(data);

    public override void StartRequest()
    {
        base.StartRequest();
        ShowWaiting();
    }

    protected override void ProcessResponse(string context)
    {
        WaitingOverlay?.EffectStop();
        data.AddContnet(context);
        SubjectDataEvent?.Invoke(data);
    }
}
