using System.Net;

namespace Brimwell.ContentServer.Tests;

/// <summary>One member's list changed by many requests at once on several instances of one PostgreSQL database.</summary>
public sealed class MemberRecordCrowdTests
{
    [Fact]
    public async Task Reports_of_the_same_part_and_chapter_at_once_on_three_instances_all_succeed_and_leave_one_row_each()
    {
        var cluster = await PostgresCluster.StartAsync(durable: false);
        var fleet = new List<TestServer>();
        try
        {
            await TestServer.StartFleetAsync(cluster, 3, fleet);
            var me = await fleet[0].LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);

            // Each report deletes the member's row for the part and puts it back on top: all at once, they collide.
            var replies = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => fleet[i % 3].PostAsync(
                i % 2 == 0 ? "/api/v1/history/put" : "/api/v1/bookmarks/put", [.. me.Fields, i % 2 == 0 ? ("p_id", "1") : ("c_id", "[1]")])));
            Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.OK && r.Body["status"]!.GetValue<bool>(), $"{(int)r.Status} {r.Body.ToJsonString()}"));

            var history = await fleet[1].PostAsync("/api/v1/history/get", me.Fields);
            Assert.Equal([1], history.Body["data"]!.AsArray().Select(x => x!["p_id"]!.GetValue<int>()));
            var bookmarks = await fleet[2].PostAsync("/api/v1/bookmarks/get", me.Fields);
            Assert.Equal([1], bookmarks.Body["data"]!.AsArray().Select(x => x!["c_id"]!.GetValue<int>()));
        }
        finally
        {
            foreach (var server in fleet) await server.DisposeAsync();
            cluster.Stop();
        }
    }
}
