using Brimwell.Platform.Core;
using System.Collections;
using Brimwell.Connect;

namespace Brimwell;

/// <summary>
/// Fetches the parts of chapters and announces each successful reply; the part manifest keeps
/// the copies, this model only a scratch record.
/// </summary>
public class Model_Part : BaseConnectData<Connect_Part, IPartData>, IUpdateLoginData
{
    private readonly Connect_Part connectPart = new();
    private PartData data = new();

    public Model_Part(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public event Action<IPartData>? PartDataEvent;

    public override Connect_Part Connect => connectPart;

    public override IPartData Data => data;

    protected override void ProcessResponse(string context)
    {
        data.AddContent(context);
        if (data.status) PartDataEvent?.Invoke(data);
    }

    /// <summary>Loads page 1 of the parts of every given chapter, strictly one request after another.</summary>
    public IEnumerator UpdatePartDataCoro(IChapterContent[] contents)
    {
        var ids = new int[contents.Length];
        for (var i = 0; i < contents.Length; i++) ids[i] = contents[i].GetCId();
        return UpdatePartDataCoro(ids);
    }

    /// <summary>Loads page 1 of the parts of every given chapter id, strictly one request after another.</summary>
    public IEnumerator UpdatePartDataCoro(int[] ids)
    {
        connectPart.SetPage(1);
        foreach (var id in ids)
        {
            connectPart.SetChapterId(id);
            // Another routine may have moved the page of the shared request meanwhile.
            connectPart.SetPage(1);
            yield return SendRequest();
        }
    }

    /// <summary>Loads the next page of one chapter on a copy of its list; the caller sees it through the event.</summary>
    public IEnumerator UpdatePartIndexCoro(PartData data)
    {
        this.data = data.Clone();
        connectPart.SetPage(data.NextPage());
        connectPart.SetChapterId(data.chapter.c_id);
        yield return SendRequest();
    }

    public void UpdateLoginData(ILoginData context)
    {
        connectPart.SetLoginData(context);
        StartRequest();
    }
}
