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
    public int SubjectId;
    public string Title = "";
    public string Image = "";
    public string ImageThumb = "";

    public int GetSId() => SubjectId;

    public string GetTitle() => TitleText.LineBreaks(Title);

    public string GetImage() => Image;

    public string GetImageThumb() => ImageThumb;

    internal static Subject Create(Reply o) => new()
    {
        SubjectId = o.Int("s_id"),
        Title = o.Text("title"),
        Image = o.Text("image"),
        ImageThumb = o.Text("image_thumb"),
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
        public ISubject[] GetData() => [.. Data];

        public static SubjectsData Create(string text)
        {
            var reply = Reply.Parse(text);
            var result = new SubjectsData();
            result.ReadPaging(reply);
            result.Data.AddRange(CreateListContent(reply));
            return result;
        }

        internal static List<Subject> CreateListContent(Reply reply) => ReadList(reply, Subject.Create);

        /// <summary>Merges one reply: paging members replaced, new subjects appended.</summary>
        public void AddContnet(string text)
        {
            var reply = Create(text);
            CopyPaging(reply);
            foreach (var subject in reply.Data) AddContent(subject);
        }

        public void AddContent(Subject subject)
        {
            if (!Data.Exists(s => SubjectIdComparer.Instance.Equals(s, subject))) Data.Add(subject);
        }
    }
}
