using Brimwell.Platform.Logging;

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
public sealed class ChapterContentCompare : IEqualityComparer<IChapterContent>
{
    public static readonly ChapterContentCompare Instance = new();

    public bool Equals(IChapterContent? x, IChapterContent? y) =>
        ReferenceEquals(x, y) || (x is not null && y is not null && x.GetCId() == y.GetCId());

    public int GetHashCode(IChapterContent obj) => obj.GetCId();
}

/// <summary>The chapter list of one subject, merged page by page.</summary>
public sealed class ChapterData : IChapterData
{
    public bool status;
    public int total;
    public int page;
    public int prev_page;
    public int next_page;
    public int total_page;
    public SubjectsContect subject = new();
    public readonly List<ChapterContent> data = [];

    public ISubjectContect GetSubjectData() => subject;

    public IChapterContent[] GetData() => [.. data];

    public int NextPage() => next_page;

    public bool Islimit() => page == total_page;

    public static ChapterData Create(string text)
    {
        var reply = Reply.Parse(text);
        var result = new ChapterData
        {
            status = reply.Bool("status"),
            total = reply.Int("total"),
            page = reply.Int("page"),
            prev_page = reply.Int("prev_page"),
            next_page = reply.Int("next_page"),
            total_page = reply.Int("total_page"),
            subject = SubjectsContect.Create(reply.Obj("subject_data")),
        };
        result.data.AddRange(CreateListChapter(reply));
        return result;
    }

    internal static List<ChapterContent> CreateListChapter(Reply reply)
    {
        var list = new List<ChapterContent>();
        try
        {
            foreach (var item in reply.Objects("data")) list.Add(ChapterContent.Create(item));
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
        return list;
    }

    /// <summary>Merges one reply; a reply for another subject starts the list again.</summary>
    public void AddContent(string text)
    {
        var reply = Create(text);
        if (subject.s_id != reply.subject.s_id)
        {
            data.Clear();
            page = -1;
        }
        if (page != reply.page) SetSubjectContent(reply);
    }

    public void SetSubjectContent(ChapterData other)
    {
        status = other.status;
        total = other.total;
        page = other.page;
        prev_page = other.prev_page;
        next_page = other.next_page;
        total_page = other.total_page;
        subject = other.subject;
        foreach (var chapter in other.data) AddContent(chapter);
    }

    public void AddContent(ChapterContent chapter)
    {
        if (!data.Exists(c => c.c_id == chapter.c_id)) data.Add(chapter);
    }
}
