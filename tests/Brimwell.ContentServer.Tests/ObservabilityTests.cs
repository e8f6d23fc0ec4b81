/*
 * Sends one server a known series of requests, good, refused, malformed, crashing and unmatched,
 * then checks that two separate accounts of them agree with what the client saw. The log lines
 * come first, collected in memory through the Log option and parsed as JSON. The metrics page is
 * then fetched and parsed into a dictionary of samples. The expected counts follow from the
 * requests sent at the top, so adding or removing one there changes the numbers further down.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Brimwell.ContentServer.Tests;

/// <summary>What the fleet's monitoring reads: the request log and the metrics page.</summary>
public sealed class ObservabilityTests
{
    [Theory]
    [InlineData(Engine.Sqlite)]
    [InlineData(Engine.Postgres)]
    public async Task The_log_and_the_metrics_tell_the_status_sent_and_each_failure_once(Engine engine)
    {
        // The server calls Enqueue from its request threads, so the collection must be
        // thread-safe, and it must keep order because the statuses are compared in sequence.
        var log = new ConcurrentQueue<string>();
        // The options are built anew instead of changed, so whatever is not copied from o falls
        // back to its default. Port 0 lets the system pick a free port.
        await using var server = await TestServer.StartAsync(engine: engine, adjust: o => new ContentServerOptions
        {
            DataDir = o.DataDir,
            Port = 0,
            Database = o.Database,
            ClientSecret = o.ClientSecret,
            PasswordHashIterations = 1_000,
            EnableFaults = true,
            LogRequests = true,
            Log = log.Enqueue,
        });
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("/api/v1/zone/get")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostRawAsync(server.Host.BaseAddress + "api/v1/zone/get", new string('0', 64))).Status);
        using (var utf7 = new StringContent($"client_secret={server.Host.ClientSecret}"))
        {
            // StringContent sets a Content-Type of its own, which has to go first or the header
            // would hold two values.
            utf7.Headers.Remove("Content-Type");
            utf7.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=utf-7");
            using var bad = await server.Http.PostAsync(server.Host.BaseAddress + "api/v1/zone/get", utf7);
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }
        // The fault throws once, giving exactly one exception to look for in the log.
        server.Host.Faults!.Set("/api/v1/news/get", new Fault { Throw = true, Times = 1 });
        var (failed, body) = await server.PostAsync("/api/v1/news/get");
        Assert.Equal(HttpStatusCode.InternalServerError, failed);
        Assert.False(body["status"]!.GetValue<bool>());
        using (var missing = await server.Http.GetAsync(server.Host.BaseAddress + "no/such/page")) Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // The log: the failed request's line has the 500 it was answered with, and the exception is written once
        // under the same request id, by type and place, never by its message.
        var lines = log.Select(l => (Text: l, Json: JsonNode.Parse(l)!)).ToList();
        var newsLine = Assert.Single(lines, l => l.Json["event"]!.GetValue<string>() == "request" && l.Json["path"]!.GetValue<string>() == "/api/v1/news/get");
        Assert.Equal(500, newsLine.Json["status"]!.GetValue<int>());
        var id = newsLine.Json["request_id"]!.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(id));
        var exception = Assert.Single(lines, l => l.Json["event"]!.GetValue<string>() == "unhandled_exception");
        Assert.Equal(id, exception.Json["request_id"]!.GetValue<string>());
        Assert.Equal(typeof(InvalidOperationException).FullName, exception.Json["exception"]!.GetValue<string>());
        // The class name in the stack ties the entry to the place that threw.
        Assert.Contains(nameof(FaultMiddleware), exception.Json["stack"]!.GetValue<string>());
        Assert.DoesNotContain(lines, l => l.Text.Contains("a fault switch threw"));
        // The requests were awaited one by one, so their lines stand in sending order: three good
        // ones, the refused one, then the bad charset.
        Assert.Equal([200, 200, 200, 403, 400], lines.Where(l => l.Json["event"]!.GetValue<string>() == "request" && l.Json["path"]!.GetValue<string>() == "/api/v1/zone/get")
            .Select(l => l.Json["status"]!.GetValue<int>()));
        // Each request needs an id of its own. The exception line repeats the id of its request
        // and so adds none to the distinct count.
        Assert.Equal(lines.Count(l => l.Json["event"]!.GetValue<string>() == "request"), lines.Where(l => l.Json["request_id"] != null).Select(l => l.Json["request_id"]!.GetValue<string>()).Distinct().Count());

        using var page = await server.Http.GetAsync(server.Host.BaseAddress + "metrics");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.StartsWith("text/plain; version=0.0.4", page.Content.Headers.ContentType!.ToString());
        var text = await page.Content.ReadAsStringAsync();
        var samples = new Dictionary<string, double>();
        // A sample line splits at the space before its value: 'brimwell_db_pool_size 20' gives
        // that name and 20. Labels stay in the key as printed, so the lookups below must write
        // them in the same order. A line of any other shape fails the test.
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith('#')) { Assert.Matches(@"^# (HELP|TYPE) brimwell_[a-z_]+ .+$", line); continue; }
            var m = Regex.Match(line, @"^(brimwell_[a-z_]+(?:\{.*\})?) (\S+)$");
            Assert.True(m.Success, line);
            samples[m.Groups[1].Value] = double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        // A missing sample fails with the whole page in the message, where a plain dictionary
        // lookup would name just the key.
        double Sample(string key) => samples.TryGetValue(key, out var v) ? v : throw new Xunit.Sdk.XunitException($"no {key} in\n{text}");
        Assert.Equal(3, Sample("brimwell_http_requests_total{route=\"/api/v1/zone/get\",status=\"200\"}"));
        Assert.Equal(1, Sample("brimwell_http_requests_total{route=\"/api/v1/zone/get\",status=\"403\"}"));
        Assert.Equal(1, Sample("brimwell_http_requests_total{route=\"/api/v1/zone/get\",status=\"400\"}"));
        Assert.Equal(1, Sample("brimwell_http_requests_total{route=\"/api/v1/news/get\",status=\"500\"}"));
        // An unknown path is counted under one fixed label, so stray URLs do not add new series.
        Assert.Equal(1, Sample("brimwell_http_requests_total{route=\"unmatched\",status=\"404\"}"));
        // The histogram: cumulative buckets ending in every request of the route.
        var buckets = samples.Where(s => s.Key.StartsWith("brimwell_http_request_duration_seconds_bucket{route=\"/api/v1/zone/get\"")).Select(s => s.Value).ToList();
        Assert.Equal(14, buckets.Count);
        // Comparing the list with its sorted self shows that no bucket is smaller than the one
        // before it.
        Assert.Equal(buckets.Order(), buckets);
        // Five is three 200s, one 403 and one 400: refused requests are timed as well.
        Assert.Equal(5, buckets[^1]);
        Assert.Equal(5, Sample("brimwell_http_request_duration_seconds_count{route=\"/api/v1/zone/get\"}"));
        // The lower bound rejects a sum that was never added to.
        Assert.InRange(Sample("brimwell_http_request_duration_seconds_sum{route=\"/api/v1/zone/get\"}"), 1e-7, 60);
        Assert.Equal(engine == Engine.Postgres ? 20 : 0, Sample("brimwell_db_pool_size"));
        // Earlier requests have all been answered, so nothing should be queued, and the fetch of
        // this page is the one request in flight.
        Assert.Equal(0, Sample("brimwell_db_connections_waiting"));
        Assert.Equal(0, Sample("brimwell_password_hash_queue_length"));
        Assert.Equal(1, Sample("brimwell_http_requests_in_flight")); // this request
    }
}
