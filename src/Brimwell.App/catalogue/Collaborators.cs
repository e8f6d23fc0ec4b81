namespace Brimwell;

// What the catalogue and account models call on screens and models that are put together with
// them. Each is implemented by the object the comment names.

/// <summary>The chapter screen's list (View_Chapter): shows a chapter list and selects a position.</summary>
public interface IChapterListView
{
    void SetChapterContent(IChapterData context, int index);
}

/// <summary>The part screen's list (View_Part): shows a chapter's parts and selects a position.</summary>
public interface IPartListView
{
    void UpdatePartData(IPartData context, int index);
}

/// <summary>The audio downloader's clean-up (Model_AudioManager).</summary>
public interface IAudioDownloadCleaner
{
    /// <summary>Forgets the merged part lists and stops every download.</summary>
    void Cleaner();

    /// <summary>Stops every running download.</summary>
    void CleanerDownloadCoroutines();
}

/// <summary>The downloads list model (Model_DownloadGet): fetches the list again.</summary>
public interface IDownloadListRefresh
{
    void StartRequest();
}

/// <summary>The bookmark list (Model_BookmarksGet): whether a chapter is bookmarked.</summary>
public interface IBookmarkLookup
{
    bool Contains(int c_id);
}
