using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

/// <summary>The console program's log: lines from many request threads through one ring, written whole and once,
/// and a stuck output costing dropped lines (counted), never memory or a blocked request.</summary>
public sealed class LogWriterTests
{
    /// <summary>Output whose first write waits until the test opens it.</summary>
    private sealed class GatedStream : MemoryStream
    {
        public readonly ManualResetEventSlim Entered = new(), Open = new();

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Entered.Set();
            Open.Wait();
            base.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) { Entered.Dispose(); Open.Dispose(); }
            base.Dispose(disposing);
        }
    }

    private static RequestEntry Entry(int thread, int i) => new(new DateTime(2027, 1, 2, 8, 0, 0, DateTimeKind.Utc), IPAddress.Parse("203.0.113.9"),
        $"{thread}:{i}", "POST", "/api/v1/subjects/get", 200 + i % 3, i / 100.0);

    [Fact]
    public void Lines_from_many_threads_arrive_whole_and_once()
    {
        const int threads = 8, each = 4_000;
        var output = new MemoryStream();
        using (var log = new LogWriter(output))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < each; i++)
                {
                    if (i % 4 == 0) log.Write($"{{\"event\":\"text\",\"id\":\"{t}:{i}\"}}");
                    else log.Write(Entry(t, i));
                }
            });
        }
        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(threads * each, lines.Length);
        var seen = new HashSet<string>();
        foreach (var line in lines)
        {
            var json = JsonNode.Parse(line)!.AsObject();
            if (json["event"]!.GetValue<string>() == "text") Assert.True(seen.Add(json["id"]!.GetValue<string>()));
            else
            {
                var id = json["request_id"]!.GetValue<string>();
                Assert.True(seen.Add(id));
                var i = int.Parse(id.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(("request", "2027-01-02T08:00:00.000Z", "203.0.113.9", "POST", "/api/v1/subjects/get", 200 + i % 3, Math.Round(i / 100.0, 2)),
                    (json["event"]!.GetValue<string>(), json["at"]!.GetValue<string>(), json["client"]!.GetValue<string>(), json["method"]!.GetValue<string>(),
                        json["path"]!.GetValue<string>(), json["status"]!.GetValue<int>(), json["ms"]!.GetValue<double>()));
            }
        }
        // Lines of one thread keep their order.
        var ofThread3 = lines.Select(l => JsonNode.Parse(l)!).Select(j => (j["request_id"] ?? j["id"])!.GetValue<string>()).Where(id => id.StartsWith("3:", StringComparison.Ordinal))
            .Select(id => int.Parse(id[2..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(0, each), ofThread3);
    }

    [Fact]
    public void A_stuck_output_drops_what_the_ring_cannot_hold_and_says_how_many()
    {
        var output = new GatedStream();
        byte[] written;
        using (var log = new LogWriter(output, queueLength: 8))
        {
            Assert.Equal(8, log.Capacity);
            log.Write("{\"n\":0}");
            Assert.True(output.Entered.Wait(TimeSpan.FromSeconds(60)), "the writer's thread never wrote");
            // The writer is stuck in its first write: the ring fills, and the rest is dropped at once.
            for (var n = 1; n <= 13; n++) log.Write($"{{\"n\":{n}}}");
            output.Open.Set();
            log.Dispose();
            written = output.ToArray();
        }
        var lines = Encoding.UTF8.GetString(written).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal(Enumerable.Range(0, 9), lines.Take(9).Select(j => j["n"]!.GetValue<int>()));
        var dropped = Assert.Single(lines.Skip(9));
        Assert.Equal(("log_dropped", 5), (dropped["event"]!.GetValue<string>(), dropped["lines"]!.GetValue<int>()));
    }
}
