/*
 * Turns the server's zone reply into records and hands them to listeners. ProcessResponse replaces
 * the stored record before raising the event, so a listener reading Data sees the list it was
 * handed. The order of the reply's "data" array is kept, because the registration form picks a
 * zone by its position.
 */
using Brimwell.Connect;
using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>One zone (area) of the registration form.</summary>
public interface IZone
{
    int GetZid();

    string GetTitle();
}

/// <summary>The zones the server offers, in display order.</summary>
public interface IZonesReply : IReply
{
    IZone[] GetDatas();
}

public sealed class Zone : IZone
{
    /// <summary>
    /// Stays -1 in the blank zone the registration form uses when the chosen position lies outside
    /// its list, such as the drop-down's empty last entry.
    /// </summary>
    public int z_id = -1;
    public string title = "";

    public int GetZid() => z_id;

    public string GetTitle() => title;

    internal static Zone Create(Reply o) => new() { z_id = o.Int("z_id"), title = o.Text("title") };
}

/// <summary>The zone list, fetched once at launch; a failed request is only logged.</summary>
public sealed class ZoneList : RequestModel<ZoneRequest, IZonesReply>
{
    public sealed class ZonesGetData : IZonesReply
    {
        public bool status;
        public Zone[] zonesData = [];

        public IZone[] GetDatas() => [.. zonesData];

        public static ZonesGetData Create(string? context)
        {
            var reply = Reply.Parse(context);
            return new ZonesGetData
            {
                status = reply.Bool("status"),
                zonesData = [.. reply.Objects("data").Select(Zone.Create)],
            };
        }
    }

    private readonly ZoneRequest connentZoneGet = new();
    /// <summary>
    /// Starts as an empty record, so Data is usable and yields no zones until a reply has been
    /// processed.
    /// </summary>
    private ZonesGetData data = new();

    public ZoneList(Scheduler scheduler) : base(scheduler)
    {
    }

    public override ZoneRequest Connect => connentZoneGet;

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override IZonesReply Data => data;

    public event Action<IZonesReply>? ZonesGetDataEvent;

    protected override void ProcessResponse(string context)
    {
        data = ZonesGetData.Create(context);
        ZonesGetDataEvent?.Invoke(data);
    }
}
