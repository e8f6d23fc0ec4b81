using Brimwell.App.Api;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>
/// The paging members and the held list of a record that the server sends page by page
/// (subjects, chapters, parts), with the decoding and merging steps they share.
/// </summary>
public abstract class PagedRecords<T>
{
    public bool Status { get; set; }
    public int Total { get; set; }
    public int Page { get; set; }
    public int PreviousPage { get; set; }
    public int NextPage { get; set; }
    public int TotalPages { get; set; }
    public List<T> Data { get; } = [];

    public bool IsLastPage() => Page == TotalPages;

    /// <summary>Reads the paging members of a reply.</summary>
    internal void ReadPaging(Reply reply)
    {
        Status = reply.Bool("status");
        Total = reply.Int("total");
        Page = reply.Int("page");
        PreviousPage = reply.Int("prev_page");
        NextPage = reply.Int("next_page");
        TotalPages = reply.Int("total_page");
    }

    /// <summary>Replaces the paging members with those of <paramref name="other"/>.</summary>
    protected void CopyPaging(PagedRecords<T> other)
    {
        Status = other.Status;
        Total = other.Total;
        Page = other.Page;
        PreviousPage = other.PreviousPage;
        NextPage = other.NextPage;
        TotalPages = other.TotalPages;
    }

    /// <summary>
    /// The first step of merging a reply: one for another owner empties the list and forgets the
    /// page; true when the reply's page is not the one held.
    /// </summary>
    protected bool TakesPage(PagedRecords<T> reply, bool sameOwner)
    {
        if (!sameOwner)
        {
            Data.Clear();
            Page = -1;
        }
        return Page != reply.Page;
    }

    /// <summary>One record per object of the reply's "data" array, in order; a read error is logged and the records read so far kept.</summary>
    internal static List<T> ReadList(Reply reply, Func<Reply, T> create)
    {
        var list = new List<T>();
        try
        {
            foreach (var item in reply.Objects("data")) list.Add(create(item));
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
        return list;
    }
}
