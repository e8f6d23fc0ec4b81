/*
 * Fetches the zones and publishes them as id and title pairs. Each processed reply becomes a new
 * ZonesGetData, which replaces Data and goes out through ZonesGetDataEvent.
 * Model_Register.UpdateZones copies the entries, and their order matters because the form picks a
 * zone by list position.
 */
using Brimwell.Connect;
using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>One zone (area) of the registration form.</summary>
public interface IZoneContent
{
    int GetZid();

    string GetTitle();
}

/// <summary>The zones the server offers, in display order.</summary>
public interface IZonesGetData : IData
{
    IZoneContent[] GetDatas();
}

public sealed class ZoneContent : IZoneContent
{
    /// <summary>
    /// Stands for no zone: with 3 zones, Model_Register.SetArea(3) is outside positions 0 to 2,
    /// gets a fresh ZoneContent and stores area id -1 with an empty title.
    /// </summary>
    public int z_id = -1;
    public string title = "";

    public int GetZid() => z_id;

    public string GetTitle() => title;

    internal static ZoneContent Create(Reply o) => new() { z_id = o.Int("z_id"), title = o.Text("title") };
}

/// <summary>The zone list, fetched once at launch; a failed request is only logged.</summary>
public sealed class Model_ZoneGet : BaseConnectData<Connent_ZoneGet, IZonesGetData>
{
    public sealed class ZonesGetData : IZonesGetData
    {
        public bool status;
        public ZoneContent[] zonesData = [];

        public IZoneContent[] GetDatas() => [.. zonesData];

        public static ZonesGetData Create(string? context)
        {
            var reply = Reply.Parse(context);
            // Select keeps the reply's order, and the list is filled whatever status says.
            return new ZonesGetData
            {
                status = reply.Bool("status"),
                zonesData = [.. reply.Objects("data").Select(ZoneContent.Create)],
            };
        }
    }

    private readonly Connent_ZoneGet connentZoneGet = new();
    private ZonesGetData data = new();

    public Model_ZoneGet(Scheduler scheduler) : base(scheduler)
    {
    }

    public override Connent_ZoneGet Connect => connentZoneGet;

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override IZonesGetData Data => data;

    public event Action<IZonesGetData>? ZonesGetDataEvent;

    protected override void ProcessResponse(string context)
    {
        // Replaces the whole record, so arrays handed out earlier keep the old zones.
        data = ZonesGetData.Create(context);
        ZonesGetDataEvent?.Invoke(data);
    }
}
