namespace Brimwell.App.Catalogue;

/// <summary>Chapters are equal when their ids are.</summary>
public sealed class ChapterIdComparer : IdComparer<IChapter>
{
    public static readonly ChapterIdComparer Instance = new();

    protected override int Id(IChapter item) => item.GetCId();
}
