using System.Globalization;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell.App.Records;

/// <summary>Removes parts from the member's history.</summary>
public class HistoryRemoval : RequestModel<HistoryDeleteRequest, IStatusReply>, ILoginListener, IChangeSender
{
    public sealed class HistoryDelData : IStatusReply
    {
        public bool Status { get; set; }
        public string Messages { get; set; } = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private HistoryDelData data = new();

    /// <summary>Raised with every decoded reply (the delete model's event bears the put model's name).</summary>
    public EventList<IStatusReply> HistoryPutDataEvent { get; } = new();

    public HistoryRemoval(Scheduler scheduler, ApiClient client)
        : base(scheduler, new HistoryDeleteRequest(client))
    {
    }

    public override IStatusReply Data => data;

    public void UpdateLoginData(ILoginRecord context) => Connect.SetLoginData(context);

    /// <summary>Listener of the history selection's remove event.</summary>
    public void UpdateHistory(IRecordRemoval context) => UpdateHistory(context.GetRemoveIds());

    /// <summary>Where a member's removals are kept until the server has them; unset: each is sent at once.</summary>
    public PendingChanges? Changes { get; set; }

    /// <summary>The ids leave as one JSON array: a member's in their turn among the kept changes, a guest's at once.</summary>
    public void UpdateHistory(int[] ids)
    {
        if (ids.Length > 0 && Changes?.Add(new PendingChange { Kind = ChangeKind.HistoryDelete, Ids = [.. ids] }) == true) return;
        Connect.ChangeKey = "";
        Connect.SetPartIds(ids);
        Scheduler.Start(SendRequest(), this, nameof(HistoryRemoval) + ".SendRequest");
    }

    public int SendsAs => Connect.Safe.Length > 0 ? Connect.UserId : -1;

    public IStatusReply Answer => data;

    public void Prepare(PendingChange change)
    {
        Connect.ChangeKey = change.Key;
        Connect.SetPartIds(change.Ids);
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new HistoryDelData { Status = reply.Status, Messages = reply.Messages };
        HistoryPutDataEvent.Invoke(data);
    }
}
