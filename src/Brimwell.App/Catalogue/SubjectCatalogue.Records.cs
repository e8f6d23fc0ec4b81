/*
 * Holds the subjects gathered so far together with the paging state of the latest reply. Each
 * reply is parsed into its own instance and then merged, so scrolling on extends one list.
 */
using Brimwell.App.Api;

namespace Brimwell.App.Catalogue;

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
            // Parsing comes first: if it throws, the held list and paging stay as they were.
            var reply = Create(text);
            CopyPaging(reply);
            foreach (var subject in reply.Data) AddContent(subject);
        }

        public void AddContent(Subject subject)
        {
            // Held ids 4, 7 plus a reply with 7, 9 give 4, 7, 9; the earlier record 7 stays.
            if (!Data.Exists(s => SubjectIdComparer.Instance.Equals(s, subject))) Data.Add(subject);
        }
    }
}
