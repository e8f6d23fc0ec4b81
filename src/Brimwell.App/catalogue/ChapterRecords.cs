/*
 * Parses chapter replies and gathers them, page by page, into one list for a subject.
 * ChapterData.Create turns a reply's text into a fresh object with its subject, paging and
 * chapters; AddContent(string) builds one that way and, when TakesPage accepts it, folds it into
 * the held list through SetSubjectContent. Chapters are told apart by c_id alone.
 */
namespace Brimwell;

/// <summary>The chapters held for one subject.</summary>
public interface IChapterData : IData
{
    ISubjectContect GetSubjectData();

    IChapterContent[] GetData();
}

/// <summary>One chapter.</summary>
public interface IChapterContent
{
    int GetCId();

    string GetTitle();

    string GetImage();

    bool GetMemberEnabled();

    bool IsEmpty();
}

/// <summary>One chapter record; the empty one has id -1.</summary>
public sealed class ChapterContent : IChapterContent
{
    public int c_id = -1;
    public string title = "";
    public bool member_enabled;
    public string image = "";

    public int GetCId() => c_id;

    /// <summary>
    /// Line breaks are applied on each read; the field keeps the raw text, which Clone copies.
    /// </summary>
    public string GetTitle() => TitleText.LineBreaks(title);

    public string GetImage() => image;

    public bool GetMemberEnabled() => member_enabled;

    public bool IsEmpty() => c_id == -1;

    public ChapterContent Clone() => new() { c_id = c_id, title = title, member_enabled = member_enabled, image = image };

    internal static ChapterContent Create(Reply o) => new()
    {
        c_id = o.Int("c_id"),
        title = o.Text("title"),
        image = o.Text("image"),
        member_enabled = o.Bool("member_enabled"),
    };
}

/// <summary>Chapters are equal when their ids are.</summary>
public sealed class ChapterContentCompare : IdCompare<IChapterContent>
{
    public static readonly ChapterContentCompare Instance = new();

    protected override int Id(IChapterContent item) => item.GetCId();
}

/// <summary>The chapter list of one subject, merged page by page.</summary>
public sealed class ChapterData : PagedRecords<ChapterContent>, IChapterData
{
    public SubjectsContect subject = new();

    public ISubjectContect GetSubjectData() => subject;

    /// <summary>
    /// A new array on each call, but its elements are the held records themselves.
    /// </summary>
    public IChapterContent[] GetData() => [.. data];

    public static ChapterData Create(string text)
    {
        var reply = Reply.Parse(text);
        var result = new ChapterData { subject = SubjectsContect.Create(reply.Obj("subject_data")) };
        result.ReadPaging(reply);
        result.data.AddRange(CreateListChapter(reply));
        return result;
    }

    internal static List<ChapterContent> CreateListChapter(Reply reply) => ReadList(reply, ChapterContent.Create);

    /// <summary>Merges one reply; a reply for another subject starts the list again.</summary>
    public void AddContent(string text)
    {
        // Parsed in full before anything held changes, so a reply that throws here leaves the list
        // as it was.
        var reply = Create(text);
        if (TakesPage(reply, subject.s_id == reply.subject.s_id)) SetSubjectContent(reply);
    }

    /// <summary>
    /// Takes over the other's paging and subject but does not clear the chapters already held.
    /// </summary>
    public void SetSubjectContent(ChapterData other)
    {
        CopyPaging(other);
        subject = other.subject;
        foreach (var chapter in other.data) AddContent(chapter);
    }

    public void AddContent(ChapterContent chapter)
    {
        // The first record with an id stays: held 1, 2, 3 plus a page of 3, 4 gives 1, 2, 3, 4
        // with the old 3.
        if (!data.Exists(c => c.c_id == chapter.c_id)) data.Add(chapter);
    }
}
