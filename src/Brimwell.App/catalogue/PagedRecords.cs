using Brimwell.Platform.Logging;

namespace Brimwell;

/// <summary>
/// The paging members and the held list of a record that the server sends page by page
/// (subjects, chapters, parts), with the decoding and merging steps they share.
/// </summary>
public abstract class PagedRecords<T>
{
    public bool status;
    public int total;
    public int page;
    public int prev_page;
    public int next_page;
    public int total_page;
    public readonly List<T> data = [];

    public int NextPage() => next_page;

    public bool Islimit() => page == total_page;

    /// <summary>Reads the paging members of a reply.</summary>
    internal void ReadPaging(Reply reply)
    {
        status = reply.Bool("status");
        total = reply.Int("total");
        page = reply.Int("page");
        prev_page = reply.Int("prev_page");
        next_page = reply.Int("next_page");
        total_page = reply.Int("total_page");
    }

    /// <summary>Replaces the paging members with those of <paramref name="other"/>.</summary>
    protected void CopyPaging(PagedRecords<T> other)
    {
        status = other.status;
        total = other.total;
        page = other.page;
        prev_page = other.prev_page;
        next_page = other.next_page;
        total_page = other.total_page;
    }

    /// <summary>
    /// The first step of merging a reply: one for another owner empties the list and forgets the
    /// page; true when the reply's page is not the one held.
    /// </summary>
    protected bool TakesPage(PagedRecords<T> reply, bool sameOwner)
    {
        if (!sameOwner)
        {
            data.Clear();
            page = -1;
        }
        return page != reply.page;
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

/// <summary>Equality of catalogue records by their id alone.</summary>
public abstract class IdComparer<T> : IEqualityComparer<T>
    where T : class
{
    protected abstract int Id(T item);

    public bool Equals(T? x, T? y) => ReferenceEquals(x, y) || (x is not null && y is not null && Id(x) == Id(y));

    public int GetHashCode(T obj) => Id(obj);
}
