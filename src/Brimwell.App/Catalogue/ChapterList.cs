/*
 * Builds one subject's chapter list from replies that arrive page by page. AddContent parses each
 * text into a temporary list, and TakesPage, told whether the subjects match, decides if
 * SetSubjectContent merges it.
 */
using Brimwell.App.Api;

namespace Brimwell.App.Catalogue;

/// <summary>The chapter list of one subject, merged page by page.</summary>
public sealed class ChapterList : PagedRecords<Chapter>, IChapterList
{
    public Subject Subject { get; set; } = new();

    public ISubject GetSubjectData() => Subject;

    /// <summary>
    /// Each call makes a new array, but its Chapter objects are the held ones.
    /// </summary>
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
        // The first copy of an id wins and keeps its position: holding 5, 6 and merging 6, 7 gives
        // 5, 6, 7.
        if (!Data.Exists(c => c.ChapterId == chapter.ChapterId)) Data.Add(chapter);
    }
}
