/*
 * Holds the parsed year and grade lists and the user's current pair. `YearGradeData.Create` turns
 * a reply into both lists; `YearsAndGrades` picks records from them by position and puts them into
 * `CurrentYearGrade`. An id of -1 marks a record that was not chosen, which `IsEmpty` relies on.
 */
using Brimwell.App.Api;
using Brimwell.App.Common;

namespace Brimwell.App.Catalogue;

public partial class YearsAndGrades
{
    public sealed class YearData : IYearOrGrade
    {
        public int YearId { get; set; } = -1;
        public string Title { get; set; } = "";

        public int GetId() => YearId;

        public string GetTitle() => Title;

        internal static YearData Create(Reply o) => new() { YearId = o.Int("y_id"), Title = o.Text("title") };
    }

    public sealed class GradeData : IYearOrGrade
    {
        public int GradeId { get; set; } = -1;
        public string Title { get; set; } = "";

        public int GetId() => GradeId;

        public string GetTitle() => Title;

        internal static GradeData Create(Reply o) => new() { GradeId = o.Int("g_id"), Title = o.Text("title") };
    }

    public sealed class YearGradeData : IYearsGradesReply
    {
        public bool Status { get; set; }
        public YearData[] YearDatas { get; set; } = [];
        public GradeData[] GradeDatas { get; set; } = [];

        /// <summary>
        /// Builds a new array on each call, but its elements are the held records themselves.
        /// </summary>
        public IYearOrGrade[] GetYears() => [.. YearDatas];

        public IYearOrGrade[] GetGrades() => [.. GradeDatas];

        public static YearGradeData Create(string text)
        {
            var reply = Reply.Parse(text);
            // Both lists sit inside the reply's `data` object, whereas `status` is read from the
            // top level.
            var data = reply.Obj("data");
            return new YearGradeData
            {
                Status = reply.Bool("status"),
                YearDatas = CreateYearDatas(data.Objects("year")),
                GradeDatas = CreateGradeDatas(data.Objects("grade")),
            };
        }

        internal static YearData[] CreateYearDatas(IEnumerable<Reply> items) => [.. items.Select(YearData.Create)];

        internal static GradeData[] CreateGradeDatas(IEnumerable<Reply> items) => [.. items.Select(GradeData.Create)];
    }

    public sealed class CurrentYearGrade : ICurrentYearGrade
    {
        public YearData Year { get; set; } = new();
        public GradeData Grades { get; set; } = new();

        public IYearOrGrade GetYear() => Year;

        public IYearOrGrade GetGrade() => Grades;

        /// <summary>
        /// Both halves must be chosen: with year 3 set and the grade still -1 this is true, and
        /// `SubjectCatalogue.UpdateYearGradeData` returns without a request.
        /// </summary>
        public bool IsEmpty() => Year.YearId == -1 || Grades.GradeId == -1;

        /// <summary>
        /// Only stores the record; `SetCurrentYear` does the check for an unchanged id and raises
        /// the event.
        /// </summary>
        public void SetYear(YearData year) => Year = year;

        public void SetGrade(GradeData grade) => Grades = grade;
    }
}
