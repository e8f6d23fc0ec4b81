using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Brimwell.ContentServer;

namespace Brimwell.Bench.Server;

/// <summary>Throughput and latency of the catalogue endpoints under concurrent clients on loopback.</summary>
public sealed class ServerLoadBench : IBenchCommand
{
    public string Name => "server-load";

    public string Description => "content server subjects/get and chapter/get: req/s and p50/p99 at N clients [--clients 32 --seconds 10]";

    public int Run(string[] args)
    {
        var clients = 32;
        var seconds = 10.0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--clients") clients = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        return RunAsync(clients, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int clients, TimeSpan duration)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brimwell-bench-server-" + Guid.NewGuid().ToString("N"));
        var start = Stopwatch.StartNew();
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDir = dir, Port = 0 });
        Console.WriteLine($"server started (seeded a new catalogue) in {start.ElapsedMilliseconds} ms at {host.BaseAddress}");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseCookies = false });

        var subjects = $"client_secret={host.ClientSecret}&p=1&limit=25&y_id=3&g_id=1";
        // The first subject of year 3 / grade 1 has 30 chapters (two pages).
        using var first = await http.PostAsync(host.BaseAddress + "/api/v1/subjects/get",
            new StringContent(subjects, Encoding.UTF8, "application/x-www-form-urlencoded"));
        var sid = System.Text.Json.Nodes.JsonNode.Parse(await first.Content.ReadAsStringAsync())!["data"]![0]!["s_id"]!.GetValue<int>();
        var chapters = new[] { $"client_secret={host.ClientSecret}&s_id={sid}&p=1&limit=25", $"client_secret={host.ClientSecret}&s_id={sid}&p=2&limit=25" };
        var ok = true;
        foreach (var (name, forms) in new[] { ("subjects/get", new[] { subjects }), ("chapter/get", chapters) })
        {
            var url = host.BaseAddress + "/api/v1/" + name;
            await Load(http, url, forms, clients, TimeSpan.FromSeconds(2)); // warm-up: JIT, pools, page cache
            var (count, errors, latencies, elapsed) = await Load(http, url, forms, clients, duration);
            latencies.Sort();
            double P(double q) => latencies[(int)Math.Min(latencies.Count - 1, Math.Ceiling(q * latencies.Count) - 1)] * 1000.0 / Stopwatch.Frequency;
            var p99 = P(0.99);
            Console.WriteLine($"{name,-14} clients={clients} requests={count} errors={errors} throughput={count / elapsed.TotalSeconds:F0} req/s " +
                              $"p50={P(0.50):F2} ms p99={p99:F2} ms max={P(1.0):F2} ms  goal p99<=10 ms: {(p99 <= 10 ? "met" : "MISSED")}");
            ok &= errors == 0;
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return ok ? 0 : 1;
    }

    private static async Task<(int Count, int Errors, List<long> Latencies, TimeSpan Elapsed)> Load(HttpClient http, string url, string[] forms, int clients, TimeSpan duration)
    {
        var bodies = forms.Select(Encoding.UTF8.GetBytes).ToArray();
        var type = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var all = new List<long>[clients];
        var errors = 0;
        var watch = Stopwatch.StartNew();
        var until = duration;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = all[c] = new List<long>(1 << 16);
            var n = c;
            while (watch.Elapsed < until)
            {
                var content = new ByteArrayContent(bodies[n++ % bodies.Length]);
                content.Headers.ContentType = type;
                var t0 = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync(url, content);
                var body = await response.Content.ReadAsByteArrayAsync();
                var t1 = Stopwatch.GetTimestamp();
                if (!response.IsSuccessStatusCode || body.Length < 100) Interlocked.Increment(ref errors);
                mine.Add(t1 - t0);
            }
        })));
        var elapsed = watch.Elapsed;
        var merged = all.SelectMany(l => l).ToList();
        return (merged.Count, errors, merged, elapsed);
    }
}
