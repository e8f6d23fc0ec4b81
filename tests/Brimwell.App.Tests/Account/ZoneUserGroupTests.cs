/*
 * Checks how ZoneList and UserGroupList turn server replies into ordered entries and hand them on
 * through their events. Two tests send requests through the client, and frames.Run drives each
 * request to its end before anything is asserted. The third gives raw bodies straight to the two
 * Create methods, with no request at all. Building AppState clears the shared server's faults, so
 * a fault set by one test does not reach the next.
 */
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests;

/// <summary>The zone and user-group lists of the registration form, from the real server and from odd replies.</summary>
[Collection(ServerCollection.Name)]
public sealed class ZoneUserGroupTests(ServerFixture server) : IDisposable
{
    private readonly AppState state = new(server);
    private readonly Frames frames = new();

    public void Dispose() => state.Dispose();

    [Fact]
    public void Both_lists_come_in_server_order_and_raise_their_events()
    {
        var zones = new ZoneList(frames.Scheduler, state.Client);
        var groups = new UserGroupList(frames.Scheduler, state.Client);
        var zoneEvents = new List<IZonesReply>();
        var groupEvents = new List<IUserGroupsReply>();
        zones.ZonesGetDataEvent += zoneEvents.Add;
        groups.UserGroupGetDataEvent += groupEvents.Add;
        // Before any reply a list counts as being in error, yet its Data is already there and
        // empty, so callers need no null check.
        Assert.True(zones.IsError() && groups.IsError());
        Assert.Empty(zones.Data.GetDatas());

        frames.Run(zones.SendRequest());
        frames.Run(groups.SendRequest());

        Assert.Same(zones.Data, Assert.Single(zoneEvents));
        Assert.Same(groups.Data, Assert.Single(groupEvents));
        Assert.Equal([(1, "北部"), (2, "中部"), (3, "南部")], zones.Data.GetDatas().Select(z => (z.GetZid(), z.GetTitle())));
        Assert.Equal([(1, "學生"), (2, "家長"), (3, "教師"), (4, "補習班教師"), (5, "其他")], groups.Data.GetDatas().Select(g => (g.GetUgId(), g.GetName())));
        Assert.False(zones.IsError() || groups.IsError());
    }

    [Fact]
    public void A_failed_request_keeps_the_list_and_raises_nothing()
    {
        var zones = new ZoneList(frames.Scheduler, state.Client);
        frames.Run(zones.SendRequest());
        // Kept from the good reply so that the later check compares references: a failed request
        // must leave the very same object in place, not an equal copy.
        var held = zones.Data;
        var raised = 0;
        zones.ZonesGetDataEvent += _ => raised++;
        server.Faults.Set("/api/v1/zone/get", new Fault { Status = 500, Times = 1 });
        frames.Run(zones.SendRequest());
        Assert.True(zones.IsError());
        Assert.Same(held, zones.Data);
        Assert.Equal(0, raised);
    }

    [Theory]
    [InlineData("{\"status\":true}", 0)]
    [InlineData("not json", 0)]
    [InlineData("{\"data\":{\"z_id\":1}}", 0)]
    [InlineData("{\"data\":[{\"title\":\"東部\"},7,{\"z_id\":\"4\",\"ug_id\":4,\"name\":\"學生\"}]}", 2)]
    public void Odd_replies_read_tolerantly(string body, int count)
    {
        // Both parsers get the same body. In the last case the bare 7 is dropped, which leaves two
        // of three elements.
        var z = ZoneList.ZonesGetData.Create(body).GetDatas();
        var g = UserGroupList.UserGroupGetData.Create(body).GetDatas();
        Assert.Equal(count, z.Length);
        Assert.Equal(count, g.Length);
        if (count == 2)
        {
            // A missing id reads as 0, a missing title as an empty string, and the quoted "4" as
            // the number 4.
            Assert.Equal((0, "東部"), (z[0].GetZid(), z[0].GetTitle()));
            Assert.Equal((4, ""), (z[1].GetZid(), z[1].GetTitle()));
            Assert.Equal((4, "學生"), (g[1].GetUgId(), g[1].GetName()));
        }
    }
}
