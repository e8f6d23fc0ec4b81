using Brimwell.Platform.Core;
using Brimwell.Connect;

namespace Brimwell;

/// <summary>The subjects of the current year and grade, fetched page by page, and the subject the user picked.</summary>
public partial class Model_Subjects : WaitingConnectData<Connect_Subjects, ISubjectData>
{
    private readonly Connect_Subjects connectSubjects = new();
    private SubjectsData data = new();
    private SubjectsContect currentData = new();

    public Model_Subjects(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public event Action<ISubjectData>? SubjectDataEvent;

    public event Action<ISubjectContect>? CurrentSubjectEvent;

    public override Connect_Subjects Connect => connectSubjects;

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override ISubjectData Data => data;

    internal SubjectsData Held => data;

    /// <summary>Listener of the current year and grade: starts a fresh list from page 1.</summary>
    public void UpdateYearGradeData(ICurrentYearGradeData current)
    {
        if (current.IsEmpty()) return;
        CleanData();
        connectSubjects.SetYearGradeData(current);
        connectSubjects.SetPage(1);
        StartRequest();
    }

    /// <summary>Asks for the next page when the selection at <paramref name="index"/> nears the end.</summary>
    public void SetSubjectIndex(int index)
    {
        if (data.data.Count - index > 2) return;
        if (data.Islimit()) return;
        connectSubjects.SetPage(data.NextPage());
        StartRequest();
    }

    /// <summary>Makes the held subject with that id current and announces it (also when it already was).</summary>
    public void SetCurrentSubject(int s_id)
    {
        var subject = data.data.Find(s => s.s_id == s_id);
        if (subject is null) return;
        currentData = subject;
        CurrentSubjectEvent?.Invoke(currentData);
    }

    public ISubjectContect GetCurrentData() => currentData;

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
        view_Waiting?.EffectStop();
        data.AddContnet(context);
        SubjectDataEvent?.Invoke(data);
    }
}
