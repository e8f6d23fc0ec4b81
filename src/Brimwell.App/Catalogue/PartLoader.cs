using System.Collections;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;

namespace Brimwell.App.Catalogue;

/// <summary>
/// Fetches the parts of chapters and announces each successful reply; the part manifest keeps
/// the copies, this model only a scratch record.
/// </summary>
/// <remarks>
/// The chapter-list routines, the next-page routine and the login resend all share one request
/// object, and a newer send on it abandons the older exchange. So every send waits for its turn:
/// the fields of the request are set only once the previous exchange has been handled. The sender
/// resumes in the very step its turn ends (the scheduler runs a finished routine's waiters at once),
/// so it reads <see cref="Data"/> and <see cref="IsError"/> before a
/// waiting send can replace them: a caller reads them before its next yield.
/// </remarks>
public class PartLoader : RequestModel<PartsRequest, IPartList>, ILoginListener
{
    private PartList data = new();

    /// <summary>The exchange that holds the shared request; the others wait until it is done.</summary>
    private Routine? turn;

    private readonly DataFolders folders;

    /// <param name="folders">where a chapter on the device keeps its pages of parts</param>
    public PartLoader(Scheduler scheduler, ApiClient client, DataFolders folders)
        : base(scheduler, new PartsRequest(client))
    {
        this.folders = folders;
    }

    public event Action<IPartList>? PartDataEvent;

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override IPartList Data => data;

    /// <summary>The pages of parts of a chapter on the device are kept, so its part list shows offline.</summary>
    protected override string? KeptReplyPath
    {
        get
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var chapter = Connect.ChapterId.ToString(inv);
            if (!Platform.IO.Files.FolderExists(folders.GetChapterPath(chapter))) return null;
            return folders.GetKeptRepliesPath() + "parts-" + chapter + "-" + Connect.P.ToString(inv) + ".json";
        }
    }

    protected override void ProcessResponse(string context)
    {
        data.AddContent(context);
        if (data.Status) PartDataEvent?.Invoke(data);
    }

    /// <summary>Sends the request as it stands, once no other send of this model is in flight.</summary>
    public override IEnumerator SendRequest() => Turn(null);

    private IEnumerator Turn(Action? prepare)
    {
        while (turn is { IsDone: false }) yield return null;
        prepare?.Invoke();
        turn = Scheduler.Start(base.SendRequest(), this, nameof(PartLoader) + ".SendRequest");
        yield return turn;
    }

    /// <summary>One page of one chapter, in its turn.</summary>
    private IEnumerator Exchange(int id, int page) => Turn(() =>
    {
        Connect.SetChapterId(id);
        Connect.SetPage(page);
    });

    /// <summary>Loads page 1 of the parts of every given chapter, strictly one request after another.</summary>
    public IEnumerator UpdatePartDataCoro(IChapter[] contents)
    {
        var ids = new int[contents.Length];
        for (var i = 0; i < contents.Length; i++) ids[i] = contents[i].GetCId();
        return UpdatePartDataCoro(ids);
    }

    /// <summary>
    /// Loads page 1 of the parts of every given chapter id, strictly one request after another. When
    /// every part of page 1 is on the device, the further pages follow: only the whole list can
    /// tell whether the chapter is.
    /// </summary>
    public IEnumerator UpdatePartDataCoro(int[] ids)
    {
        foreach (var id in ids)
        {
            var page = 1;
            while (true)
            {
                yield return Exchange(id, page);
                if (!HeldPage(id, page) || data.IsLastPage() || data.NextPage <= page || !OnDevice(data)) break;
                page = data.NextPage;
            }
        }
    }

    /// <summary>Loads every page of the chapter that <paramref name="data"/> does not hold yet; the caller sees them through the event.</summary>
    public IEnumerator UpdateRemainingPagesCoro(PartList data)
    {
        var id = data.Chapter.ChapterId;
        var page = data.Page;
        while (page < data.TotalPages && data.NextPage > page)
        {
            var next = data.NextPage;
            yield return UpdatePartIndexCoro(data);
            if (!HeldPage(id, next)) yield break;
            data = this.data;
            page = next;
        }
    }

    /// <summary>
    /// Fetches pages 1 to <paramref name="pages"/> of the chapter again, each into an empty record, so
    /// the listeners get the parts as the server sends them now (members' audio URLs expire).
    /// </summary>
    public IEnumerator UpdatePagesAgainCoro(int id, int pages)
    {
        for (var page = 1; page <= pages; page++)
        {
            var p = page;
            yield return Turn(() =>
            {
                data = new PartList();
                Connect.SetChapterId(id);
                Connect.SetPage(p);
            });
            if (!HeldPage(id, p)) yield break;
        }
    }

    /// <summary>Loads the next page of one chapter on a copy of its list; the caller sees it through the event.</summary>
    public IEnumerator UpdatePartIndexCoro(PartList data) => Turn(() =>
    {
        this.data = data.Clone();
        Connect.SetPage(data.NextPage);
        Connect.SetChapterId(data.Chapter.ChapterId);
    });

    public void UpdateLoginData(ILoginRecord context)
    {
        Connect.SetLoginData(context);
        StartRequest();
    }

    /// <summary>The last exchange succeeded and the scratch record now holds that page of that chapter.</summary>
    private bool HeldPage(int id, int page) => !IsError() && data.Status && data.Chapter.ChapterId == id && data.Page == page;

    private static bool OnDevice(PartList parts)
    {
        foreach (var part in parts.Data)
            if (!PartFiles.Whole(part)) return false;
        return true;
    }
}
