using System.Globalization;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Player;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell.App.Records;

/// <summary>Reports one listened part to the member's history.</summary>
public class HistoryRecorder : RequestModel<HistoryPutRequest, IStatusReply>, ILoginListener, IHistoryRecorder
{
    public sealed class HistoryPutData : IStatusReply
    {
        public bool Status { get; set; }
        public string Messages { get; set; } = "";

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;
    }

    private readonly HistoryPutRequest historyPutRequest = new();
    private HistoryPutData data = new();

    public EventList<IStatusReply> HistoryPutDataEvent { get; } = new();

    public HistoryRecorder(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public override HistoryPutRequest Connect => historyPutRequest;

    public override IStatusReply Data => data;

    public void UpdateLoginData(ILoginRecord context) => historyPutRequest.SetLoginData(context);

    /// <summary>Sends the part at once; a report still under way is not stopped.</summary>
    public void UpdateHistory(int id)
    {
        historyPutRequest.SetPartId(id);
        Scheduler.Start(SendRequest(), this, nameof(HistoryRecorder) + ".SendRequest");
    }

    protected override void ProcessResponse(string context)
    {
        var reply = StatusReply.Create(context);
        data = new HistoryPutData { Status = reply.Status, Messages = reply.Messages };
        HistoryPutDataEvent.Invoke(data);
    }
}
