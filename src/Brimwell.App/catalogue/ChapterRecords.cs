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
    public int ChapterId = -1;
    public string Title = "";
    public bool MemberEnabled;
    public string Image = "";

    public int GetCId() => ChapterId;

    public string GetTitle() => TitleText.LineBreaks(Title);

    public string GetImage() => Image;

    public bool GetMemberEnabled() => MemberEnabled;

    public bool IsEmpty() => ChapterId == -1;

    public Chapter Clone() => new() { ChapterId = ChapterId, Title = Title, MemberEnabled = MemberEnabled, Image = Image };

    internal static Chapter Create(Reply o) => new()
    {
        ChapterId = o.Int("c_id"),
        Title = o.Text("title"),
        Image = o.Text("image"),
        MemberEnabled = o.Bool("member_enabled"),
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
    public Subject Subject = new();

    public ISubject GetSubjectData() => Subject;

    public IChapter[] GetData() => [.. Data];

    public static ChapterList Create(string text)
    {
        var reply = Reply.Parse(text);
        var result = new ChapterList { Subject = Subject.Create(reply.Obj("subject_data")) };
        result.ReadPaging(reply);
        result.Data.AddRange(CreateListChapter(reply));
        return result;
    }

    internal static List<Chapter> CreateListChapter(Reply reply) => ReadList(reply, Chapter.Create);

    /// <summary>Merges one reply; a reply for another subject starts the list again.</summary>
    public void AddContent(string text)
    {
        var reply = Create(text);
        if (TakesPage(reply, Subject.SubjectId == reply.Subject.SubjectId)) SetSubjectContent(reply);
    }

    public void SetSubjectContent(ChapterList other)
    {
        CopyPaging(other);
        Subject = other.Subject;
        foreach (var chapter in other.Data) AddContent(chapter);
    }

    public void AddContent(Chapter chapter)
    {
        if (!Data.Exists(c => c.ChapterId == chapter.ChapterId)) Data.Add(chapter);
    }
}
