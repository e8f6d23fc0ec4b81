/*
 * Measures how long catalogue requests take while other clients keep trying to log in. Run reads
 * the options and hands them to RunAsync, which plays four cases one after another, with a new
 * server and scratch folder for each. Within a case the flood starts first and runs until
 * cancelled, the catalogue clients run for the set time, and only then are the flood's counters
 * read. The first case has no flood and supplies the p99 that the others are divided by, so it has
 * to stay first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Brimwell.ContentServer;

namespace Brimwell.Bench.Server;

/// <summary>The catalogue's latency while 64 clients flood login with real (600 000-round) password checks: alone,
/// under the flood with the rate limits and the bounded hashing queue, with the queue alone (limits off, as if the flood
/// came from many addresses), and with hashing spread over as many threads as the flood has clients (the work
/// competing with the request threads, as it did before the queue).</summary>
public sealed class LoginFloodBench : IBenchCommand
{
    public string Name => "server-flood";

    public string Description => "catalogue p50/p99 under a login flood: none, limits+queue, queue only, unbounded [--seconds 5 --clients 32 --flood 64]";

    /// <summary>
    /// Options come in pairs: an unknown name is skipped with its value, a last name without a
    /// value is ignored, and a number that doesn't parse throws.
    /// </summary>
    public int Run(string[] args)
    {
        var seconds = 5.0;
        int clients = 32, flood = 64;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--clients") clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--flood") flood = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        return RunAsync(TimeSpan.FromSeconds(seconds), clients, flood).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(TimeSpan duration, int clients, int flood)
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}; SQLite, one instance, loopback");
        // A quarter of the cores hash, but at least one thread: 8 cores give 2, while 2 cores give
        // 0, raised to 1. The last case has one hashing thread per flood client and a queue of
        // 65,536.
        var cases = new (string Name, int Flood, RateLimitOptions? Limits, int Threads, int Queue)[]
        {
            ("no flood", 0, new RateLimitOptions(), Math.Max(1, Environment.ProcessorCount / 4), 64),
            ("flood, limits + queue", flood, new RateLimitOptions(), Math.Max(1, Environment.ProcessorCount / 4), 64),
            ("flood, queue only", flood, null, Math.Max(1, Environment.ProcessorCount / 4), 64),
            ("flood, unbounded", flood, null, flood, 1 << 16),
        };
        double? baseline = null;
        foreach (var (name, floodClients, limits, threads, queue) in cases)
        {
            var dir = Path.Combine(Path.GetTempPath(), "brimwell-bench-flood-" + Guid.NewGuid().ToString("N"));
            await using var host = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                DataDir = dir,
                Port = 0,
                RateLimits = limits,
                HashingThreads = threads,
                HashingQueueLength = queue,
            });
            // Both loads share this client, so it allows a connection for every one of them, 32 +
            // 64 = 96 by default; with fewer, catalogue requests would wait inside the bench and
            // that wait would be timed.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + floodClients, UseCookies = false });
            var catalogue = Encoding.UTF8.GetBytes($"client_secret={host.ClientSecret}&p=1&limit=25&y_id=3&g_id=1");
            var type = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            var url = host.BaseAddress + "api/v1/";
            using var stop = new CancellationTokenSource();
            int ok = 0, limited = 0, busy = 0, refused = 0;
            var floodTasks = Enumerable.Range(0, floodClients).Select(f => Task.Run(async () =>
            {
                // Counted per task and joined with the task's number f, so no address repeats
                // within a case.
                var n = 0;
                while (!stop.IsCancellationRequested)
                {
                    // Unknown addresses: each costs a full password check, and no per-account limit applies.
                    var form = $"client_secret={host.ClientSecret}&email=flood{f}-{n++}@example.com&password=guess-{n}";
                    try
                    {
                        using var r = await http.PostAsync(url + "login", new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"), stop.Token);
                        var text = await r.Content.ReadAsStringAsync(stop.Token);
                        // The two specific replies are looked for before the plain refusal, so one
                        // that also carries a false status isn't counted as a checked password.
                        if (text.Contains(RateLimits.TooMany, StringComparison.Ordinal)) Interlocked.Increment(ref limited);
                        else if (text.Contains("忙碌", StringComparison.Ordinal)) Interlocked.Increment(ref busy);
                        else if (text.Contains("\"status\":false", StringComparison.Ordinal)) Interlocked.Increment(ref refused);
                        else Interlocked.Increment(ref ok);
                    }
                    catch (OperationCanceledException) { return; }
                }
            })).ToArray();
            if (floodClients > 0) await Task.Delay(TimeSpan.FromSeconds(1)); // let the flood fill the queue first

            var latencies = new List<long>[clients];
            var errors = 0;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var mine = latencies[c] = new List<long>(1 << 14);
                // The time is checked only between requests: one begun just before the end is
                // finished and counted, which is why the rate below divides by the time really
                // elapsed.
                while (watch.Elapsed < duration)
                {
                    var content = new ByteArrayContent(catalogue);
                    content.Headers.ContentType = type;
                    var t0 = Stopwatch.GetTimestamp();
                    using var response = await http.PostAsync(url + "subjects/get", content);
                    var body = await response.Content.ReadAsByteArrayAsync();
                    mine.Add(Stopwatch.GetTimestamp() - t0);
                    if (!response.IsSuccessStatusCode || body.Length < 100) Interlocked.Increment(ref errors);
                }
            })));
            var elapsed = watch.Elapsed;
            await stop.CancelAsync();
            // Waiting for the tasks makes the counters final before they are printed; an exception
            // other than cancellation surfaces here.
            await Task.WhenAll(floodTasks);
            var all = latencies.SelectMany(l => l).Order().ToList();
            // Nearest rank on the sorted ticks, turned into milliseconds: with 1,000 samples
            // P(0.5) takes index 499 and P(0.99) index 989.
            double P(double q) => all[(int)Math.Min(all.Count - 1, Math.Ceiling(q * all.Count) - 1)] * 1000.0 / Stopwatch.Frequency;
            var p99 = P(0.99);
            baseline ??= p99;
            Console.WriteLine($"{name,-22} subjects/get clients={clients}: {all.Count / elapsed.TotalSeconds,7:F0} req/s p50={P(0.5):F2} ms p99={p99:F2} ms " +
                              $"(x{p99 / baseline:F2} of no flood) errors={errors}; logins: checked {refused + ok}, rate-limited {limited}, busy {busy}; hashing threads={threads}");
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }
}
