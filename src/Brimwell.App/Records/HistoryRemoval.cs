using System.Globalization;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell.App.Records;

/// <summary>Removes parts from the member's history.</summary>
public class HistoryRemoval : RequestModel<HistoryDeleteRequest, IStatusReply>, ILoginListener
{
    public sealed class HistoryDelData : IStatusReply
    {
        public bool Status { get; set; }
        public string Messages { get; set; } = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private readonly HistoryDeleteRequest historyDeleteRequest = new();
    private HistoryDelData data = new();

    /// <summary>Raised with every decoded reply (the delete model's event bears the put model's name).</summary>
    public EventList<IStatusReply> HistoryPutDataEvent { get; } = new();

    public HistoryRemoval(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override HistoryDeleteRequest Connect => historyDeleteRequest;

    public override IStatusReply Data => data;

    public void UpdateLoginData(ILoginRecord context) => historyDeleteRequest.SetLoginData(context);

    /// <summary>Listener of the history selection's remove event.</summary>
    public void UpdateHistory(IRecordRemoval context) => UpdateHistory(context.GetRemoveIds());

    /// <summary>Sends the ids as one JSON array at once; a removal still under way is not stopped.</summary>
    public void UpdateHistory(int[] ids)
    {
        historyDeleteRequest.SetPartIds(ids);
        Scheduler.Start(SendRequest(), this, nameof(HistoryRemoval) + ".SendRequest");
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new HistoryDelData { Status = reply.Status, Messages = reply.Messages };
        HistoryPutDataEvent.Invoke(data);
    }
}
