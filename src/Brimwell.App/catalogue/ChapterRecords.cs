namespace Brimwell;

/// <summary>The chapters held for one subject.</summary>
public interface IChapterList : IReply
{
    ISubject GetSubjectData();

    IChapter[] GetData();
}

/// <summary>One chapter.</summary>
public interface IChapter
{
    int GetCId();

    string GetTitle();

    string GetImage();

    bool GetMemberEnabled();

    bool IsEmpty();
}

/// <summary>One chapter record; the empty one has id -1.</summary>
public sealed class Chapter : IChapter
{
    public int c_id = -1;
    public string title = "";
    public bool member_enabled;
    public string image = "";

    public int GetCId() => c_id;

    public string GetTitle() => TitleText.LineBreaks(title);

    public string GetImage() => image;

    public bool GetMemberEnabled() => member_enabled;

    public bool IsEmpty() => c_id == -1;

    public Chapter Clone() => new() { c_id = c_id, title = title, member_enabled = member_enabled, image = image };

    internal static Chapter Create(Reply o) => new()
    {
        c_id = o.Int("c_id"),
        title = o.Text("title"),
        image = o.Text("image"),
        member_enabled = o.Bool("member_enabled"),
    };
}

/// <summary>Chapters are equal when their ids are.</summary>
public sealed class ChapterIdComparer : IdComparer<IChapter>
{
    public static readonly ChapterIdComparer Instance = new();

    protected override int Id(IChapter item) => item.GetCId();
}

/// <summary>The chapter list of one subject, merged page by page.</summary>
public sealed class ChapterList : PagedRecords<Chapter>, IChapterList
{
    public Subject subject = new();

    public ISubject GetSubjectData() => subject;

    public IChapter[] GetData() => [.. data];

    public static ChapterList Create(string text)
    {
        var reply = Reply.Parse(text);
        var result = new ChapterList { subject = Subject.Create(reply.Obj("subject_data")) };
        result.ReadPaging(reply);
        result.data.AddRange(CreateListChapter(reply));
        return result;
    }

    internal static List<Chapter> CreateListChapter(Reply reply) => ReadList(reply, Chapter.Create);

    /// <summary>Merges one reply; a reply for another subject starts the list again.</summary>
    public void AddContent(string text)
    {
        var reply = Create(text);
        if (TakesPage(reply, subject.s_id == reply.subject.s_id)) SetSubjectContent(reply);
    }

    public void SetSubjectContent(ChapterList other)
    {
        CopyPaging(other);
        subject = other.subject;
        foreach (var chapter in other.data) AddContent(chapter);
    }

    public void AddContent(Chapter chapter)
    {
        if (!data.Exists(c => c.c_id == chapter.c_id)) data.Add(chapter);
    }
}
