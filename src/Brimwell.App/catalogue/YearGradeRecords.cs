namespace Brimwell;

/// <summary>The lists of school years and grades the server offers.</summary>
public interface IYearsGradesReply : IReply
{
    IYearOrGrade[] GetYears();

    IYearOrGrade[] GetGrades();
}

public partial class YearsAndGrades
{
    public sealed class YearData : IYearOrGrade
    {
        /// <summary>
        /// Minus one marks a year not chosen yet. A decoded record whose y_id is missing gets 0
        /// instead, since Reply.Int reads a missing member as 0.
        /// </summary>
        public int y_id = -1;
        public string title = "";

        public int GetId() => y_id;

        public string GetTitle() => title;

        internal static YearData Create(Reply o) => new() { y_id = o.Int("y_id"), title = o.Text("title") };
    }

    public sealed class GradeData : IYearOrGrade
    {
        public int g_id = -1;
        public string title = "";

        public int GetId() => g_id;

        public string GetTitle() => title;

        internal static GradeData Create(Reply o) => new() { g_id = o.Int("g_id"), title = o.Text("title") };
    }

    public sealed class YearGradeData : IYearsGradesReply
    {
        public bool status;
        public YearData[] yearDatas = [];
        public GradeData[] gradeDatas = [];

        public IYearOrGrade[] GetYears() => [.. yearDatas];

        public IYearOrGrade[] GetGrades() => [.. gradeDatas];

        public static YearGradeData Create(string text)
        {
            var reply = Reply.Parse(text);
            // Both lists sit inside the "data" object; without it they come out empty while status
            // is still read from the top level.
            var data = reply.Obj("data");
            return new YearGradeData
            {
                status = reply.Bool("status"),
                yearDatas = CreateYearDatas(data.Objects("year")),
                gradeDatas = CreateGradeDatas(data.Objects("grade")),
            };
        }

        internal static YearData[] CreateYearDatas(IEnumerable<Reply> items) => [.. items.Select(YearData.Create)];

        internal static GradeData[] CreateGradeDatas(IEnumerable<Reply> items) => [.. items.Select(GradeData.Create)];
    }

    public sealed class CurrentYearGrade : ICurrentYearGrade
    {
        public YearData Year = new();
        public GradeData Grades = new();

        public IYearOrGrade GetYear() => Year;

        public IYearOrGrade GetGrade() => Grades;

        /// <summary>
        /// One missing half is enough: year 3 with g_id still -1 counts as empty.
        /// </summary>
        public bool IsEmpty() => Year.y_id == -1 || Grades.g_id == -1;

        public void SetYear(YearData year) => Year = year;

        public void SetGrade(GradeData grade) => Grades = grade;
    }
}
