namespace Brimwell.App.Common;

/// <summary>A school year or a grade.</summary>
public interface IYearOrGrade
{
    int GetId();

    string GetTitle();
}
