namespace Brimwell.App.Catalogue;

/// <summary>The current chapter's parts, the position in its list and the parts chosen for playing.</summary>
public class CurrentChapter
{
    private int index;

    /// <summary>The bookmark list; attached when the screens are put together.</summary>
    public IBookmarkLookup? IBookmarkLookup { get; set; }

    /// <summary>The current chapter and its parts: the manifest entry's own record.</summary>
    public PartList PartData { get; private set; } = new();

    /// <summary>The parts chosen for playing, in list order.</summary>
    public Part[] PartContents { get; private set; } = [];

    public event Action<IPartList, int>? CurrentPartDatasEvent;

    public event Action<bool>? CurrentBookmarksDataEvent;

    public event Action<IPart[]>? CurrentPartContentEvent;

    public int Index => index;

    public IPartList Data => PartData;

    public void UpdateCurrentPartData(PartList context)
    {
        if (PartData.Chapter.ChapterId != context.Chapter.ChapterId) index = 0;
        PartData = context;
        CurrentPartDatasEvent?.Invoke(context, index);
        UpdateBookmarks();
    }

    /// <summary>Chooses the held parts whose ids are given, in list order, and hands them on.</summary>
    public void SetCurrentPart(int[] pids)
    {
        PartContents = GetPartContent(pids);
        CurrentPartContentEvent?.Invoke(PartContents);
    }

    public Part[] GetPartContent(int[] ids)
    {
        var wanted = new HashSet<int>(ids);
        return [.. PartData.Data.Where(p => wanted.Contains(p.PartId))];
    }

    /// <summary>True when <paramref name="index"/> is within 5 of the end and more pages exist.</summary>
    public bool HadNextPage(int index) => PartData.Data.Count - index < 5 && !PartData.IsLastPage();

    public void SetPartIndex(int index) => this.index = index;

    public IChapter GetCurrentChapter() => PartData.Chapter;

    public bool BookmarkOn() => IBookmarkLookup is not null && IBookmarkLookup.Contains(PartData.Chapter.ChapterId);

    public void UpdateBookmarks()
    {
        if (IBookmarkLookup is null) return;
        CurrentBookmarksDataEvent?.Invoke(BookmarkOn());
    }

    /// <summary>Listener of the bookmark list's data event.</summary>
    public void UpdateBookmarksData(object? _) => UpdateBookmarks();

    public void Empty()
    {
        PartData = new PartList();
        PartContents = [];
        CurrentPartContentEvent?.Invoke(PartContents);
    }
}
