using System.Globalization;
using Brimwell.App.Api;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>The part list of one chapter, merged page by page.</summary>
public sealed class PartList : PagedRecords<Part>, IPartList
{
    public Chapter Chapter { get; set; } = new();

    public IChapter GetChapter() => Chapter;

    public IPart[] GetData() => [.. Data];

    public bool IsStatus() => Status;

    public static PartList Create(string text)
    {
        var reply = Reply.Parse(text);
        var result = new PartList { Chapter = Chapter.Create(reply.Obj("chapter_data")) };
        result.ReadPaging(reply);
        result.Data.AddRange(CreateListContent(result.Chapter.ChapterId, reply));
        return result;
    }

    internal static List<Part> CreateListContent(int id, Reply reply) => ReadList(reply, o => Part.Create(id, o));

    /// <summary>Merges one reply; a reply for another chapter starts the list again.</summary>
    public void AddContent(string text)
    {
        var reply = Create(text);
        if (TakesPage(reply, Chapter.ChapterId == reply.Chapter.ChapterId)) SetChapterContent(reply);
    }

    public void SetChapterContent(PartList other)
    {
        CopyPaging(other);
        Chapter = other.Chapter;
        foreach (var part in other.Data) AddContent(part);
    }

    /// <summary>
    /// Appends a copy of the part unless one with its id is held; a held part takes the newer audio URL
    /// (a members' URL is signed for a limited time, so the latest one sent is the one that opens).
    /// </summary>
    public void AddContent(Part part)
    {
        var held = Data.Find(p => p.PartId == part.PartId);
        if (held is null) Data.Add(part.Clone());
        else if (part.Audio.Length > 0) held.Audio = part.Audio;
    }

    /// <summary>A deep copy: paging members, the chapter and every part.</summary>
    public PartList Clone()
    {
        var copy = new PartList { Chapter = Chapter.Clone() };
        copy.CopyPaging(this);
        foreach (var part in Data) copy.Data.Add(GetClonePartContent(part));
        return copy;
    }

    private static Part GetClonePartContent(Part part) => part.Clone();
}
