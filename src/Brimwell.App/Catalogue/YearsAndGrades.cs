using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>
/// The school years and grades the server offers, fetched once at launch, and the user's current
/// year and grade.
/// </summary>
public partial class YearsAndGrades : RequestModel<YearGradeRequest, IYearsGradesReply>
{
    private YearGradeData data = new();
    private readonly CurrentYearGrade currentYearGrade = new();

    public YearsAndGrades(Scheduler scheduler, ApiClient client)
        : base(scheduler, new YearGradeRequest(client))
    {
    }

    public event Action<IYearsGradesReply>? YearsGradesDataEvent;

    public event Action<ICurrentYearGrade>? CurrentYearGradeEvent;

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Object;

    public override IYearsGradesReply Data => data;

    protected override void ProcessResponse(string context)
    {
        data = YearGradeData.Create(context);
        YearsGradesDataEvent?.Invoke(data);
    }

    public ICurrentYearGrade GetCurrentYearGrade() => currentYearGrade;

    /// <summary>Makes the year at list position <paramref name="num"/> current, unless it already is.</summary>
    public void SetCurrentYear(int num)
    {
        var year = TryGetData<YearData>(data.YearDatas, num);
        if (year.YearId == currentYearGrade.Year.YearId) return;
        currentYearGrade.SetYear(year);
        CurrentYearGradeEvent?.Invoke(currentYearGrade);
    }

    /// <summary>Makes the grade at list position <paramref name="num"/> current, unless it already is.</summary>
    public void SetCurrentGrade(int num)
    {
        var grade = TryGetData<GradeData>(data.GradeDatas, num);
        if (grade.GradeId == currentYearGrade.Grades.GradeId) return;
        currentYearGrade.SetGrade(grade);
        CurrentYearGradeEvent?.Invoke(currentYearGrade);
    }

    /// <summary>Element <paramref name="num"/> as <typeparamref name="T"/>, or a default record (id -1).</summary>
    public static T TryGetData<T>(IYearOrGrade[] datas, int num) where T : IYearOrGrade, new()
    {
        try
        {
            if (num < 0 || num >= datas.Length) throw new ArgumentOutOfRangeException(nameof(num), num, "Index was out of range.");
            if (datas[num] is T record) return record;
            throw new InvalidCastException($"{datas[num].GetType().Name} is not {typeof(T).Name}");
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return new T();
        }
    }
}
