namespace Brimwell.App.Common;

/// <summary>The user's current year and grade.</summary>
public interface ICurrentYearGrade
{
    IYearOrGrade GetYear();

    IYearOrGrade GetGrade();

    bool IsEmpty();
}
