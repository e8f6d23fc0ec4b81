namespace Brimwell.App.Catalogue;

/// <summary>One chapter of the part manifest: a copy of its parts and whether all their audio is on the device.</summary>
public sealed class ManifestEntry : IManifestEntry, IChapter
{
    private bool isDownload;
    private readonly PartList data;

    /// <summary>The empty entry: chapter id -1, not on the device.</summary>
    public ManifestEntry() => data = new PartList();

    /// <summary>An entry owning <paramref name="data"/>, its flag worked out from the files at once.</summary>
    public ManifestEntry(PartList data)
    {
        this.data = data;
        UpdateFilesExists();
    }

    public bool IsDownload() => isDownload;

    public int GetCId() => data.Chapter.GetCId();

    public string GetTitle() => data.Chapter.GetTitle();

    public string GetImage() => data.Chapter.GetImage();

    public bool GetMemberEnabled() => data.Chapter.GetMemberEnabled();

    public bool IsEmpty() => data.Chapter.IsEmpty();

    public IPartList PartData => data;

    internal PartList Held => data;

    public Chapter Chapter => data.Chapter;

    public Part[] Parts => [.. data.Data];

    /// <summary>
    /// Merges a fetched page of the chapter's part list. A page before the furthest one held (a record
    /// list reloading page 1 of a chapter it shows) adds its parts but keeps the held paging, so a whole
    /// list does not look partial until the later pages come again.
    /// </summary>
    public void SetChapterContent(PartList other)
    {
        if (other.Chapter.ChapterId == data.Chapter.ChapterId && other.Page < data.Page && other.TotalPages == data.TotalPages)
        {
            foreach (var part in other.Data) data.AddContent(part);
            return;
        }
        data.SetChapterContent(other);
    }

    /// <summary>Every page of the chapter's part list is held (a chapter of more than 25 parts comes in pages).</summary>
    public bool IsComplete() => data.Page >= data.TotalPages;

    /// <summary>True when the whole part list is held and every part's audio file exists (also for no parts).</summary>
    public bool CheckFilesExists()
    {
        if (!IsComplete()) return false;
        foreach (var part in data.Data)
            if (!PartFiles.Whole(part)) return false;
        return true;
    }

    public void UpdateFilesExists() => isDownload = CheckFilesExists();
}
