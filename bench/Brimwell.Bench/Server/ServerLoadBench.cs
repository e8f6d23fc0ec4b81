/*
 * Loads the content server over loopback and prints throughput and latency for each combination of
 * engine, instance count, client count and endpoint. RunAsync starts a PostgreSQL cluster only
 * when that engine is asked for, runs pgbench on it as a reference, then calls MeasureAsync for
 * each combination. MeasureAsync starts the instances, looks up ids and logs its members in, and
 * then has Load drive one endpoint at a time. The login results must be in place before Load runs,
 * because the form builder it is given reads them. An endpoint that returns errors does not stop
 * the run but turns the exit code to 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brimwell.ContentServer;
using Brimwell.ContentServer.Tests;

namespace Brimwell.Bench.Server;

/// <summary>Throughput and latency per endpoint of SQLite with one instance and of PostgreSQL with 1, 2 and 4 identical
/// instances over one database, at N clients spread over the instances as a load balancer would, beside pgbench's
/// select-only run on the same cluster (the database's own ceiling for small reads) as the reference.</summary>
public sealed class ServerLoadBench : IBenchCommand
{
    public string Name => "server-load";

    public string Description =>
        "content server req/s and p50/p99 per endpoint: SQLite x1 and PostgreSQL x1,2,4 instances [--clients 32,128 --seconds 5 --instances 1,2,4 --engines sqlite,postgres]";

    /// <summary>
    /// Measured in this order, so history/get comes after history/put has sent its entries for the
    /// same members. A name added here also needs an arm in Forms, which throws ArgumentException
    /// for one it does not know.
    /// </summary>
    private static readonly string[] Endpoints = ["subjects/get", "chapter/get", "part/get", "history/put", "history/get"];

    public int Run(string[] args)
    {
        int[] clients = [32, 128], instances = [1, 2, 4];
        var seconds = 5.0;
        var engines = new[] { "sqlite", "postgres" };
        // Steps over name and value pairs: unknown names are passed over with their value, and a
        // trailing name without one is ignored.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            // Turns "1,2,4" into [1, 2, 4]; an item that is not an integer throws and ends the run
            // before anything is started.
            int[] Ints(string s) => [.. s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture))];
            switch (args[i])
            {
                case "--clients": clients = Ints(args[i + 1]); break;
                case "--instances": instances = Ints(args[i + 1]); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--engines": engines = args[i + 1].Split(','); break;
            }
        }
        return RunAsync(clients, instances, engines, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int[] clientCounts, int[] instanceCounts, string[] engines, TimeSpan duration)
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}; servers and clients in this process, loopback");
        PostgresCluster? cluster = null;
        var ok = true;
        try
        {
            // The pgbench reference runs before any content server is started, so the two do not
            // compete for the cores.
            if (engines.Contains("postgres"))
            {
                cluster = await PostgresCluster.StartAsync(durable: true);
                Console.WriteLine($"PostgreSQL cluster ({PostgresCluster.FindBin()}) on port {cluster.Port}, default durability (fsync on)");
                foreach (var c in clientCounts) await PgbenchAsync(cluster, c, duration);
            }
            // SQLite is measured with one instance whatever --instances says. The defaults
            // therefore make 1 x 2 measurements for SQLite and 3 x 2 for PostgreSQL, eight in all.
            // The &= does not short-circuit, so a failed measurement still lets the later ones
            // run.
            foreach (var engine in engines)
            foreach (var n in engine == "sqlite" ? [1] : instanceCounts)
            foreach (var c in clientCounts)
                ok &= await MeasureAsync(engine, n, c, cluster, duration);
        }
        finally { cluster?.Stop(); }
        return ok ? 0 : 1;
    }

    /// <summary>The reference: pgbench's built-in select-only script (one primary-key read per transaction).</summary>
    private static async Task PgbenchAsync(PostgresCluster cluster, int clients, TimeSpan duration)
    {
        // pgbench fills a database of its own, dropped at the end, so its tables never mix with
        // those of the content server.
        var database = await cluster.NewDatabaseAsync();
        var b = new Npgsql.NpgsqlConnectionStringBuilder(database);
        var pgbench = Path.Combine(PostgresCluster.FindBin(), "pgbench");
        string Run(params string[] args)
        {
            var psi = new ProcessStartInfo(pgbench) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-h", b.Host!, "-p", b.Port.ToString(CultureInfo.InvariantCulture), "-U", b.Username! }.Concat(args)) psi.ArgumentList.Add(a);
            psi.Environment["PGPASSWORD"] = b.Password; // the child's environment only
            using var p = Process.Start(psi)!;
            // Standard output is drained in the background while standard error is read to its
            // end. Reading them one after the other could hang, with the child blocked on a full
            // pipe that nobody is emptying.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("pgbench failed: " + errors);
            return output.Result;
        }
        // Creates and fills pgbench's tables, which the select-only run below needs; scale 4 means
        // 400,000 account rows.
        Run("-i", "-q", "-s", "4", b.Database!);
        // Threads are capped by both clients and cores: 32 clients on 8 cores use 8. The time is
        // cut to whole seconds and kept at 1 or more, so 5.9 runs for 5 and 0.5 for 1.
        var text = Run("-S", "-n", "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", Math.Min(clients, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture),
            "-T", Math.Max(1, (int)duration.TotalSeconds).ToString(CultureInfo.InvariantCulture), b.Database!);
        // The figures are picked out of pgbench's text by how the line begins; if no such line is
        // found a placeholder is printed instead of failing.
        var tps = text.Split('\n').FirstOrDefault(l => l.StartsWith("tps", StringComparison.Ordinal))?.Trim() ?? "tps: ?";
        var latency = text.Split('\n').FirstOrDefault(l => l.StartsWith("latency average", StringComparison.Ordinal))?.Trim() ?? "";
        Console.WriteLine($"reference pgbench -S clients={clients}: {tps}; {latency}");
        await cluster.DropDatabaseAsync(database);
    }

    private static async Task<bool> MeasureAsync(string engine, int instances, int clients, PostgresCluster? cluster, TimeSpan duration)
    {
        var root = Path.Combine(Path.GetTempPath(), "brimwell-bench-server-" + Guid.NewGuid().ToString("N"));
        // A new database per measurement keeps the registrations below from colliding, since each
        // measurement registers bench0, bench1 and so on again. It stays null for SQLite.
        var database = engine == "postgres" ? await cluster!.NewDatabaseAsync() : null;
        // One secret and one media key are made for all instances, so the same form text works
        // whichever instance a client is assigned to.
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var hosts = new List<ContentServerHost>();
        var ok = true;
        try
        {
            for (var i = 0; i < instances; i++)
                hosts.Add(await ContentServerHost.StartAsync(new ContentServerOptions
                {
                    // SQLite keeps its database in the data folder: one instance only, as on a single machine.
                    DataDir = Path.Combine(root, "instance" + i), Port = 0, Database = database, ClientSecret = secret, MediaKey = key,
                    PasswordHashIterations = 1_000,
                }));
            // One HttpClient per instance, at the same index as its host. Each may open as many
            // connections as there are clients, so requests do not wait for a free connection.
            // ToArray matters: a lazy sequence would build new clients on each pass.
            var handlers = hosts.Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseCookies = false })).ToArray();

            // Each client is one member, logged in once; a client always talks to the same instance (c % instances).
            var first = hosts[0].BaseAddress;
            // The ids used by the forms come from the server's own data: the first subject gives
            // s_id, and its first chapter gives the c_id for part/get. Both lookups must succeed
            // before any load is sent.
            var subjects = await PostAsync(handlers[0], first + "api/v1/subjects/get", $"client_secret={secret}&p=1&limit=25&y_id=3&g_id=1");
            var sid = subjects["data"]![0]!["s_id"]!.GetValue<int>();
            var chapters = await PostAsync(handlers[0], first + "api/v1/chapter/get", $"client_secret={secret}&s_id={sid}&p=1&limit=25");
            var longChapter = chapters["data"]![0]!["c_id"]!.GetValue<int>();
            var logins = new (long UId, string Safe)[clients];
            // Registers and then logs in each member, at most 16 at a time. Each iteration writes
            // only its own slot of logins, so no lock is needed, and a refused reply throws and
            // ends the measurement.
            await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (c, _) =>
            {
                var http = handlers[c % instances];
                var url = hosts[c % instances].BaseAddress + "api/v1/";
                var email = $"bench{c}@example.com";
                await PostAsync(http, url + "register", $"client_secret={secret}&ug_id=%5B1%5D&z_id=1&name=bench&phone=0900000000&email={email}&password=bench-pass-1");
                var login = await PostAsync(http, url + "login", $"client_secret={secret}&email={email}&password=bench-pass-1");
                logins[c] = (login["u_id"]!.GetValue<long>(), login["safe"]!.GetValue<string>());
            });

            // Returns the request bodies that client c cycles through for an endpoint. It reads
            // logins when called, so it may be used only after the logins above are complete.
            string[] Forms(string endpoint, int c)
            {
                var me = $"client_secret={secret}&u_id={logins[c].UId}&safe={logins[c].Safe}";
                return endpoint switch
                {
                    "subjects/get" => [$"client_secret={secret}&p=1&limit=25&y_id=3&g_id=1"],
                    "chapter/get" => [$"client_secret={secret}&s_id={sid}&p=1&limit=25", $"client_secret={secret}&s_id={sid}&p=2&limit=25"],
                    // A members-only chapter for a logged-in member: signed URLs, one login check per request.
                    "part/get" => [$"{me}&c_id=3&p=1&limit=25&platform=desktop", $"client_secret={secret}&c_id={longChapter}&p=1&limit=25&platform=desktop"],
                    "history/put" => [.. Enumerable.Range(1, 20).Select(p => $"{me}&p_id={p}")],
                    "history/get" => [me],
                    _ => throw new ArgumentException(endpoint),
                };
            }

            foreach (var endpoint in Endpoints)
            {
                // The result of this one-second run is dropped, so start-up costs stay out of the
                // measured figures.
                await Load(handlers, hosts, endpoint, Forms, clients, TimeSpan.FromSeconds(1)); // warm-up: JIT, pools, caches
                var (count, errors, latencies, elapsed) = await Load(handlers, hosts, endpoint, Forms, clients, duration);
                latencies.Sort();
                // Nearest-rank percentile, which relies on the sort above: 150 samples at q=0.99
                // give ceil(148.5) - 1, index 148. With no samples it yields NaN instead of
                // indexing an empty list.
                double P(double q) => latencies.Count == 0 ? double.NaN : latencies[(int)Math.Min(latencies.Count - 1, Math.Ceiling(q * latencies.Count) - 1)] * 1000.0 / Stopwatch.Frequency;
                Console.WriteLine($"{engine,-8} instances={instances} clients={clients,-3} {endpoint,-12} requests={count,7} errors={errors} " +
                                  $"throughput={count / elapsed.TotalSeconds,8:F0} req/s  p50={P(0.50):F2} ms  p99={P(0.99):F2} ms");
                ok &= errors == 0;
            }
            foreach (var h in handlers) h.Dispose();
        }
        finally
        {
            // Servers are shut down first, since they use the database and the folder that are
            // removed next. This also runs when the set-up fails halfway, for the hosts started
            // until then.
            foreach (var h in hosts) await h.DisposeAsync();
            if (database != null) await cluster!.DropDatabaseAsync(database);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return ok;
    }

    /// <summary>
    /// Used for set-up calls, where a failure must stop the measurement. Success is judged by the
    /// "status" field of the JSON body, not by the HTTP code; a missing or false status throws with
    /// the whole reply in the message.
    /// </summary>
    private static async Task<JsonObject> PostAsync(HttpClient http, string url, string form)
    {
        using var response = await http.PostAsync(url, new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
        var body = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        if (body["status"]?.GetValue<bool>() != true) throw new InvalidOperationException($"{url}: {body.ToJsonString()}");
        return body;
    }

    /// <summary>
    /// Runs all clients at once against one endpoint until the duration has passed and returns
    /// their latencies merged, unsorted and in Stopwatch ticks. Count includes the failed requests,
    /// which are also tallied in Errors.
    /// </summary>
    private static async Task<(int Count, int Errors, List<long> Latencies, TimeSpan Elapsed)> Load(HttpClient[] http, List<ContentServerHost> hosts,
        string endpoint, Func<string, int, string[]> forms, int clients, TimeSpan duration)
    {
        var type = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var all = new List<long>[clients];
        var errors = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Bodies are built and encoded once per client, so the request loop does no form
            // building.
            var bodies = forms(endpoint, c).Select(Encoding.UTF8.GetBytes).ToArray();
            // The same c % count as at login, so a member stays with the instance it logged in on.
            var client = http[c % hosts.Count];
            var url = hosts[c % hosts.Count].BaseAddress + "api/v1/" + endpoint;
            var mine = all[c] = new List<long>(1 << 14);
            // Starting at the client's own number spreads the clients over the bodies: with 20
            // bodies, client 0 begins at body 0 and client 25 at body 5.
            var n = c;
            while (watch.Elapsed < duration)
            {
                var content = new ByteArrayContent(bodies[n++ % bodies.Length]);
                content.Headers.ContentType = type;
                var t0 = Stopwatch.GetTimestamp();
                using var response = await client.PostAsync(url, content);
                var body = await response.Content.ReadAsByteArrayAsync();
                // Taken after the whole body has been read, so the latency covers the transfer and
                // not just the headers, while the success check below stays outside it.
                var t1 = Stopwatch.GetTimestamp();
                // Every reply here is a success: a "status":false (or any non-200) is an error.
                if (!response.IsSuccessStatusCode || body.AsSpan().IndexOf("\"status\":true"u8) < 0) Interlocked.Increment(ref errors);
                mine.Add(t1 - t0);
            }
        })));
        // Includes the requests that were in flight when the duration ran out, matching the
        // replies that are counted.
        var elapsed = watch.Elapsed;
        var merged = all.SelectMany(l => l).ToList();
        return (merged.Count, errors, merged, elapsed);
    }
}
