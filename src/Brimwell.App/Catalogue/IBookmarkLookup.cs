namespace Brimwell.App.Catalogue;

/// <summary>The bookmark list (BookmarkList): whether a chapter is bookmarked.</summary>
public interface IBookmarkLookup
{
    bool Contains(int chapterId);
}
