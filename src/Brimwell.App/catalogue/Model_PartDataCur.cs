namespace Brimwell;

/// <summary>The current chapter's parts, the position in its list and the parts chosen for playing.</summary>
public class CurrentChapter
{
    private int index;

    /// <summary>The bookmark list; attached when the screens are put together.</summary>
    public IBookmarkLookup? model_Bookmarks;

    /// <summary>The current chapter and its parts: the manifest entry's own record.</summary>
    public PartList PartData { get; private set; } = new();

    /// <summary>The parts chosen for playing, in list order.</summary>
    public Part[] PartContents { get; private set; } = [];

    public event Action<IPartList, int>? CurrnetPatrDatasEvent;

    public event Action<bool>? CurrnetBookmarksDataEvent;

    public event Action<IPart[]>? CurrnetPatrContentEvent;

    public int Index => index;

    public IPartList Data => PartData;

    public void UpdateCurrnetPartData(PartList context)
    {
        if (PartData.chapter.c_id != context.chapter.c_id) index = 0;
        PartData = context;
        CurrnetPatrDatasEvent?.Invoke(context, index);
        UpdateBookmarks();
    }

    /// <summary>Chooses the held parts whose ids are given, in list order, and hands them on.</summary>
    public void SetCurrentPart(int[] pids)
    {
        PartContents = GetPartContent(pids);
        CurrnetPatrContentEvent?.Invoke(PartContents);
    }

    public Part[] GetPartContent(int[] ids)
    {
        var wanted = new HashSet<int>(ids);
        return [.. PartData.data.Where(p => wanted.Contains(p.p_id))];
    }

    /// <summary>True when <paramref name="index"/> is within 5 of the end and more pages exist.</summary>
    public bool hadNextPage(int index) => PartData.data.Count - index < 5 && !PartData.Islimit();

    public void SetPartIndex(int index) => this.index = index;

    public IChapter GetCurrentChapter() => PartData.chapter;

    public bool BookmarkOn() => model_Bookmarks is not null && model_Bookmarks.Contains(PartData.chapter.c_id);

    public void UpdateBookmarks()
    {
        if (model_Bookmarks is null) return;
        CurrnetBookmarksDataEvent?.Invoke(BookmarkOn());
    }

    /// <summary>Listener of the bookmark list's data event.</summary>
    public void UpdateBookmarksdata(object? _) => UpdateBookmarks();

    public void Empty()
    {
        PartData = new PartList();
        PartContents = [];
        CurrnetPatrContentEvent?.Invoke(PartContents);
    }
}
