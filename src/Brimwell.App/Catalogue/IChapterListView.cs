namespace Brimwell.App.Catalogue;

// What the catalogue and account models call on screens and models that are put together with
// them. Each is implemented by the object the comment names.

/// <summary>The chapter screen's list (ChapterView): shows a chapter list and selects a position.</summary>
public interface IChapterListView
{
    void SetChapterContent(IChapterList context, int index);
}
