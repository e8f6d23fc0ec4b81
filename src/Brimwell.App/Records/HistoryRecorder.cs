using System.Globalization;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Player;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell.App.Records;

/// <summary>Reports one listened part to the member's history.</summary>
public class HistoryRecorder : RequestModel<HistoryPutRequest, IStatusReply>, ILoginListener, IHistoryRecorder, IChangeSender
{
    public sealed class HistoryPutData : IStatusReply
    {
        public bool Status { get; set; }
        public string Messages { get; set; } = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private HistoryPutData data = new();

    public EventList<IStatusReply> HistoryPutDataEvent { get; } = new();

    public HistoryRecorder(Scheduler scheduler, ApiClient client)
        : base(scheduler, new HistoryPutRequest(client))
    {
    }

    public override IStatusReply Data => data;

    public void UpdateLoginData(ILoginRecord context) => Connect.SetLoginData(context);

    /// <summary>Where a member's reports are kept until the server has them; unset: each is sent at once.</summary>
    public PendingChanges? Changes { get; set; }

    /// <summary>What the history board shows of a part reported while its report waits (titles, chapter).</summary>
    public Func<int, PendingChange>? Describe { get; set; }

    /// <summary>
    /// A member's report joins the kept changes and leaves in its turn; a guest's is sent at once (the
    /// server keeps no history for it); a report still under way is not stopped.
    /// </summary>
    public void UpdateHistory(int id)
    {
        var described = Describe?.Invoke(id);
        if (Changes?.Add(new PendingChange
        {
            Kind = ChangeKind.HistoryPut,
            Ids = [id],
            ChapterId = described?.ChapterId ?? -1,
            Title = described?.Title ?? "",
            SubjectTitle = described?.SubjectTitle ?? "",
            ChapterTitle = described?.ChapterTitle ?? "",
        }) == true) return;
        Connect.ChangeKey = "";
        Connect.SetPartId(id);
        Scheduler.Start(SendRequest(), this, nameof(HistoryRecorder) + ".SendRequest");
    }

    public int SendsAs => Connect.Safe.Length > 0 ? Connect.UserId : -1;

    public IStatusReply Answer => data;

    public void Prepare(PendingChange change)
    {
        Connect.ChangeKey = change.Key;
        Connect.SetPartId(change.Ids[0]);
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new HistoryPutData { Status = reply.Status, Messages = reply.Messages };
        HistoryPutDataEvent.Invoke(data);
    }
}
