namespace Brimwell;

// What the catalogue and account models call on screens and models that are put together with
// them. Each is implemented by the object the comment names.

/// <summary>The chapter screen's list (ChapterView): shows a chapter list and selects a position.</summary>
public interface IChapterListView
{
    void SetChapterContent(IChapterList context, int index);
}

/// <summary>The part screen's list (PartView): shows a chapter's parts and selects a position.</summary>
public interface IPartListView
{
    void UpdatePartData(IPartList context, int index);
}

/// <summary>The audio downloader's clean-up (AudioDownloader).</summary>
public interface IAudioDownloadCleaner
{
    /// <summary>Forgets the merged part lists and stops every download.</summary>
    void Cleaner();

    /// <summary>Stops every running download.</summary>
    void CleanerDownloadCoroutines();
}

/// <summary>The downloads list model (DownloadList): fetches the list again.</summary>
public interface IDownloadListRefresh
{
    void StartRequest();
}

/// <summary>The bookmark list (BookmarkList): whether a chapter is bookmarked.</summary>
public interface IBookmarkLookup
{
    bool Contains(int c_id);
}
