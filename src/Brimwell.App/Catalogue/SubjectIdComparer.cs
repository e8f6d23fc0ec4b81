namespace Brimwell.App.Catalogue;

/// <summary>Subjects are equal when their ids are.</summary>
public sealed class SubjectIdComparer : IdComparer<ISubject>
{
    public static readonly SubjectIdComparer Instance = new();

    protected override int Id(ISubject item) => item.GetSId();
}
