namespace Brimwell;

/// <summary>The subjects held for the current year and grade.</summary>
public interface ISubjectList : IReply
{
    ISubject[] GetData();
}

/// <summary>One subject.</summary>
public interface ISubject
{
    int GetSId();

    string GetTitle();

    string GetImage();

    string GetImageThumb();
}

/// <summary>One subject record; also the subject of a chapter reply. A fresh record has id 0.</summary>
public sealed class Subject : ISubject
{
    public int s_id;
    public string title = "";
    public string image = "";
    public string image_thumb = "";

    public int GetSId() => s_id;

    public string GetTitle() => TitleText.LineBreaks(title);

    public string GetImage() => image;

    public string GetImageThumb() => image_thumb;

    internal static Subject Create(Reply o) => new()
    {
        s_id = o.Int("s_id"),
        title = o.Text("title"),
        image = o.Text("image"),
        image_thumb = o.Text("image_thumb"),
    };
}

/// <summary>Subjects are equal when their ids are.</summary>
public sealed class SubjectIdComparer : IdComparer<ISubject>
{
    public static readonly SubjectIdComparer Instance = new();

    protected override int Id(ISubject item) => item.GetSId();
}

public partial class SubjectCatalogue
{
    public sealed class SubjectsData : PagedRecords<Subject>, ISubjectList
    {
        public ISubject[] GetData() => [.. data];

        public static SubjectsData Create(string text)
        {
            var reply = Reply.Parse(text);
            var result = new SubjectsData();
            result.ReadPaging(reply);
            result.data.AddRange(CreateListContent(reply));
            return result;
        }

        internal static List<Subject> CreateListContent(Reply reply) => ReadList(reply, Subject.Create);

        /// <summary>Merges one reply: paging members replaced, new subjects appended.</summary>
        public void AddContnet(string text)
        {
            var reply = Create(text);
            CopyPaging(reply);
            foreach (var subject in reply.data) AddContent(subject);
        }

        public void AddContent(Subject subject)
        {
            if (!data.Exists(s => SubjectIdComparer.Instance.Equals(s, subject))) data.Add(subject);
        }
    }
}
