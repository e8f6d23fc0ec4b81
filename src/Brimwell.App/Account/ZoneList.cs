/*
 * Requests the zones, parses the reply text into a ZonesGetData, keeps it as Data and passes it to
 * the listeners of ZonesGetDataEvent. Before the first processed reply, Data is an empty list with
 * Status false.
 */
using Brimwell.App.Api;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>The zone list, fetched once at launch; a failed request is only logged.</summary>
public sealed class ZoneList : RequestModel<ZoneRequest, IZonesReply>
{
    public sealed class ZonesGetData : IZonesReply
    {
        public bool Status { get; set; }
        public Zone[] ZonesData { get; set; } = [];

        public IZone[] GetDatas() => [.. ZonesData];

        public static ZonesGetData Create(string? context)
        {
            var reply = Reply.Parse(context);
            // Zones stay in the order Objects yields them; order matters because RegistrationForm
            // picks a zone by list position, not by id.
            return new ZonesGetData
            {
                Status = reply.Bool("status"),
                ZonesData = [.. reply.Objects("data").Select(Zone.Create)],
            };
        }
    }

    private ZonesGetData data = new();

    public ZoneList(Scheduler scheduler, ApiClient client) : base(scheduler, new ZoneRequest(client))
    {
    }

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override IZonesReply Data => data;

    public event Action<IZonesReply>? ZonesGetDataEvent;

    protected override void ProcessResponse(string context)
    {
        // The whole list is replaced before listeners run, so Data and the event argument agree.
        data = ZonesGetData.Create(context);
        ZonesGetDataEvent?.Invoke(data);
    }
}
