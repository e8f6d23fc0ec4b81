using Brimwell.App.Common;

namespace Brimwell.App.Catalogue;

/// <summary>The lists of school years and grades the server offers.</summary>
public interface IYearsGradesReply : IReply
{
    IYearOrGrade[] GetYears();

    IYearOrGrade[] GetGrades();
}
