/*
 * Runs three server instances over one PostgreSQL database capped at 100 connections and checks
 * that a crowd of requests is served within the instances' connection budget. While 600 requests
 * are in flight, a background task keeps counting the servers' sessions in pg_stat_activity. The
 * test then requires every reply to succeed and the highest count to stay within the limit worked
 * out from the default options.
 */
using System.Net;
using Npgsql;

namespace Brimwell.ContentServer.Tests;

public sealed class PoolBudgetTests
{
    [Fact]
    public async Task Three_instances_with_the_default_pool_serve_a_crowd_under_max_connections_100()
    {
        // PostgreSQL's own default: three pools of Npgsql's default size (100) would ask for three times as many.
        var cluster = await PostgresCluster.StartAsync(durable: false, maxConnections: 100);
        // Made outside the try so the finally block can dispose the servers in it even if a later
        // step throws.
        var fleet = new List<TestServer>();
        try
        {
            var database = await TestServer.StartFleetAsync(cluster, 3, fleet);
            var me = await fleet[0].LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);

            // Only the sampler writes this, and it is read after the sampler has been awaited, so
            // no lock is needed.
            var peak = 0L;
            using var sampling = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                await using var watch = new NpgsqlConnection(database);
                await watch.OpenAsync();
                while (!sampling.IsCancellationRequested)
                {
                    await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = 'brimwell-content-server'", watch);
                    peak = Math.Max(peak, (long)(await cmd.ExecuteScalarAsync())!);
                    await Task.Delay(5);
                }
            });
            // 600 requests at once, reads and writes, spread over the instances.
            var replies = await Task.WhenAll(Enumerable.Range(0, 600).Select(i => fleet[i % 3].PostAsync(
                i % 2 == 0 ? "/api/v1/history/get" : "/api/v1/history/put", [.. me.Fields, ("p_id", (1 + i % 20).ToString())])));
            await sampling.CancelAsync();
            await sampler;

            Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.OK && r.Body["status"]!.GetValue<bool>(), $"{(int)r.Status} {r.Body.ToJsonString()}"));
            // Each instance's pool, and the one connection that listens for catalogue changes.
            var budget = 3 * (new ContentServerOptions { DataDir = "" }.DatabasePoolSize + 1);
            // The lower bound of 1 proves that the sampler did see the servers' sessions; a filter
            // matching nothing would leave 0 and fail.
            Assert.InRange(peak, 1, budget);
        }
        finally
        {
            foreach (var server in fleet) await server.DisposeAsync();
            cluster.Stop();
        }
    }
}
