namespace Brimwell.App.Catalogue;

/// <summary>Adds or removes a chapter's bookmark (the bookmark put and delete models).</summary>
public interface IBookmarkChange
{
    void UpdateBookmarks(int chapterId);
}
