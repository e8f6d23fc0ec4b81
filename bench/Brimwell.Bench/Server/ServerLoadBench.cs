/*
 * Compares the content server's throughput, latency and cost per request with two references
 * measured on the same machine. Run reads the options and RunAsync drives the rest: pgbench first,
 * then one ServerProcess per engine, seeded through its own database and loaded by wrk at each
 * connection count. BareKestrel lives inside the bench process and is started once, from the first
 * server's reply, so a server has to answer before the reference exists. Table rows gather in a
 * list and are printed only after all runs have succeeded. The seeding has to come before the mix
 * and the burst, since both use its accounts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brimwell.ContentServer;
using Brimwell.ContentServer.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brimwell.Bench.Server;

/// <summary>The content server as a fleet runs it (the console program in a process of its own, logging every request,
/// rate limits on, behind a trusted proxy address), loaded by wrk, beside two references in the same run: bare Kestrel
/// answering the catalogue reply's very bytes, and pgbench's select-only run on the same PostgreSQL cluster. Rows:
/// the catalogue (subjects/get) and a school morning's mix (logins with real 600 000-round hashes among history
/// reads and writes) at each connection count, and the stale-session burst (every login due a last-seen refresh,
/// all at once). --server takes another build's Brimwell.ContentServer.dll, so one run of this bench measures
/// an older build ("before") with the same load.</summary>
public sealed partial class ServerLoadBench : IBenchCommand
{
    public string Name => "server-load";

    public string Description =>
        "content server under wrk beside bare Kestrel and pgbench: catalogue, login+history mix, stale-session burst " +
        "[--connections 64,256 --seconds 10 --engines sqlite,postgres --rows catalogue,mix,burst --burst 500 --server DLL]";

    /// <summary>
    /// Shared by the seeded accounts and the logins of the mix. It goes into a Lua string and a
    /// form body as it stands, so it may hold only characters that need no escaping in either.
    /// </summary>
    private const string Password = "bench-pass-1";
    private const int Accounts = 2000;
    /// <summary>
    /// Fewer than Accounts, so the seeded sessions belong to different pupils.
    /// </summary>
    private const int Sessions = 1000;

    public int Run(string[] args)
    {
        int[] connections = [64, 256];
        var seconds = 10;
        var engines = new[] { "sqlite", "postgres" };
        var burst = 500;
        var rows = new[] { "catalogue", "mix", "burst" };
        var server = Path.Combine(AppContext.BaseDirectory, "Brimwell.ContentServer.dll");
        // Arguments are taken two at a time; an unknown name is passed over with its value, and a
        // last name without a value is ignored.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--connections": connections = [.. args[i + 1].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture))]; break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--engines": engines = args[i + 1].Split(','); break;
                case "--burst": burst = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rows": rows = args[i + 1].Split(','); break;
                case "--server": server = Path.GetFullPath(args[i + 1]); break;
            }
        }
        // Checked before anything is started, so a missing tool ends the run with code 2 and
        // leaves no server or folder behind.
        if (!File.Exists("/usr/bin/wrk") && Which("wrk") is null)
        {
            Console.Error.WriteLine("wrk is missing: BRIMWELL_NEED_LOAD_TOOLS=1 ./scripts/deps.sh installs it");
            return 2;
        }
        return RunAsync(connections, seconds, engines, rows, burst, server).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder holds the program.
    /// </summary>
    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Keeps the first three fields, the averages over 1, 5 and 15 minutes, and drops the process
    /// counts after them.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b);

    private static async Task<int> RunAsync(int[] connectionCounts, int seconds, string[] engines, string[] rowKinds, int burst, string serverDll)
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores; load average at start {Load()}; server: {serverDll}");
        Console.WriteLine($"wrk -t{Threads(connectionCounts.Max())} -d{seconds}s --latency (after a 2 s warm-up), loopback; server, wrk, Kestrel and PostgreSQL on this machine");
        Console.WriteLine("each catalogue cell runs between two runs of bare Kestrel at the same connection count; its ratio is against their mean");
        var work = Directory.CreateTempSubdirectory("brimwell-server-load-").FullName;
        // Both stay null until they are started, so the finally block can clean up after a failure
        // at any point.
        PostgresCluster? cluster = null;
        BareKestrel? bare = null;
        // 32 random bytes become 64 hex digits, which need no escaping in the form bodies or the
        // Lua scripts built from them.
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var rows = new List<string>();
        // Only the mix and the burst touch accounts and sessions; a run of the catalogue alone
        // skips both the seeding and pgbench.
        var dbRows = rowKinds.Contains("mix") || rowKinds.Contains("burst");
        try
        {
            if (engines.Contains("postgres"))
            {
                cluster = await PostgresCluster.StartAsync(durable: true);
                // pgbench runs before any content server is started, so the two don't compete for
                // the machine. Its result already contains a column separator and fills two cells.
                if (dbRows)
                    foreach (var c in connectionCounts) rows.Add($"| pgbench -S (reference) | {c} | {await PgbenchAsync(cluster, c, seconds)} | | | | | |");
            }
            // Hashed once and stored for every account, which keeps seeding short; a login still
            // has to work through all the rounds to check it.
            var hash = Secrets.HashPassword(Password, 600_000);
            var body = $"client_secret={secret}&p=1&limit=25&y_id=3&g_id=1";
            var catalogue = WriteScript(work, "catalogue.lua", CatalogueScript(body));
            foreach (var engine in engines)
            {
                // Any engine name but "postgres" leaves this null, which means the SQLite file in
                // the server's data folder. The cluster can't be null here, because the same name
                // in the list started it above.
                var database = engine == "postgres" ? Plain(await cluster!.NewDatabaseAsync()) : null;
                await using var server = await ServerProcess.StartAsync(serverDll, Path.Combine(work, engine), database, secret);
                // The reference answers the server's very bytes: the first server's reply.
                bare ??= await BareKestrel.StartAsync(await server.PostBytesAsync("api/v1/subjects/get", body));
                // The list stays empty without database rows. The mix script is written even then,
                // but runs only for "mix", which also turns the seeding on, so it never draws from
                // an empty table.
                List<(long UId, string Safe)> sessions = dbRows ? await SeedAsync(server, database, hash) : [];
                var mix = WriteScript(work, engine + "-mix.lua", MixScript(secret, sessions));
                foreach (var c in connectionCounts)
                {
                    if (rowKinds.Contains("catalogue"))
                    {
                        var url = "api/v1/subjects/get";
                        // The reference runs before and after the server, so a slow drift of the
                        // machine's speed falls on both sides of the comparison. Bare Kestrel
                        // shares the bench's process, hence its own process id and no metrics
                        // page.
                        var (before, beforeCost) = await MeasuredAsync(bare.BaseAddress + url, catalogue, c, seconds, Environment.ProcessId, null);
                        var (cat, cost) = await MeasuredAsync(server.BaseAddress + url, catalogue, c, seconds, server.ProcessId, server.BaseAddress + "metrics");
                        var (after, afterCost) = await MeasuredAsync(bare.BaseAddress + url, catalogue, c, seconds, Environment.ProcessId, null);
                        // With 100,000 and 90,000 requests per second the reference is 95,000, and
                        // a server at 47,500 shows as 0.50×.
                        var reference = (before.Rate + after.Rate) / 2;
                        var referenceCpu = (beforeCost.CpuMicroseconds + afterCost.CpuMicroseconds) / 2;
                        rows.Add($"| bare Kestrel, the same {bare.Length:N0} bytes (reference: before, after) | {c} | {before.Rate:N0}, {after.Rate:N0} | {before.P99}, {after.P99} | {before.Errors + after.Errors} | {beforeCost.Cpu}, {afterCost.Cpu} | | | 1 |");
                        rows.Add($"| {engine} subjects/get (cached) | {c} | {cat.Rate:N0} | {cat.P99} | {cat.Errors} | {cost.Cpu} ({cost.CpuMicroseconds / referenceCpu:F2}×) | {cost.Allocated} | {cost.Pause} | {cat.Rate / reference:F2}× |");
                    }
                    if (rowKinds.Contains("mix"))
                    {
                        // The script builds a path for each request itself, so only the host and
                        // port of this address matter.
                        var m = await WrkAsync(server.BaseAddress + "api/v1/history/get", mix, c, seconds);
                        rows.Add($"| {engine} login+history mix | {c} | {m.Rate:N0} | {m.P99} | {m.Errors} | | | | |");
                    }
                }
                // Comes after all connection counts, so its extra sessions and refreshes don't
                // weigh on the rows above.
                if (rowKinds.Contains("burst"))
                {
                    var (elapsed, failed, slowest) = await BurstAsync(server, database, burst);
                    rows.Add($"| {engine} stale-session burst: {burst} history/get at once, every login due a refresh | {burst} | all answered in {elapsed.TotalSeconds:F2} s | slowest {slowest.TotalMilliseconds:N0} ms | {failed} not 200 | | | | |");
                }
            }
        }
        finally
        {
            // The content server of the current engine is already disposed when this runs, since
            // its scope lies inside the try; the PostgreSQL cluster is therefore stopped only
            // after its client is gone.
            if (bare != null) await bare.DisposeAsync();
            cluster?.Stop();
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Console.WriteLine();
        Console.WriteLine("| what | connections | req/s | p99 | errors (non-2xx, socket) | CPU per request (against bare Kestrel) | allocated per request | GC pauses | rate against bare Kestrel |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows) Console.WriteLine(row);
        Console.WriteLine($"load average at end {Load()}");
        return 0;
    }

    /// <summary>The cluster's connection string without the tests' own pool and timeout settings: each build's
    /// defaults apply.</summary>
    private static string Plain(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        foreach (var key in new[] { "Maximum Pool Size", "Timeout", "Command Timeout" }) b.Remove(key);
        return b.ConnectionString;
    }

    /// <summary>
    /// wrk refuses to run with fewer connections than threads: 4 connections give 4 threads, 256
    /// give 8.
    /// </summary>
    private static int Threads(int connections) => Math.Min(8, connections);

    private static string WriteScript(string dir, string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// With two dollar signs only double braces are filled in. The body lands between Lua quotes
    /// unescaped, so it mustn't contain a quote or a backslash.
    /// </summary>
    private static string CatalogueScript(string body) => $$"""
        wrk.method = "POST"
        wrk.body = "{{body}}"
        wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
        """;

    /// <summary>A school morning: one request in fifty a pupil's login (an account and a school address of its own,
    /// so the limits let it through: each check is real work), the rest history reads and writes of logged-in pupils.</summary>
    private static string MixScript(string secret, IReadOnlyList<(long UId, string Safe)> sessions)
    {
        // The sessions become a Lua table of ready-made form fragments, so that a request only has
        // to join strings while wrk is measuring.
        var sb = new StringBuilder();
        sb.Append("local sessions = {\n");
        foreach (var (uid, safe) in sessions) sb.Append(CultureInfo.InvariantCulture, $"  \"u_id={uid}&safe={safe}\",\n");
        sb.Append("}\n");
        // Each wrk thread has its own Lua state and so its own n. Out of 50 requests, the 50th is
        // a login, the other 24 even ones write history and the 25 odd ones read it. The headers
        // table is reused between calls, so the forwarded address set for a login must be cleared
        // again. Lua's random includes both ends, hence Accounts - 1: addresses run from pupil0 to
        // pupil1999.
        sb.Append(CultureInfo.InvariantCulture, $$"""
            local secret = "{{secret}}"
            local n = 0
            local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }
            request = function()
              n = n + 1
              local me = sessions[math.random(#sessions)]
              if n % 50 == 0 then
                local a = math.random(0, {{Accounts - 1}})
                headers["X-Forwarded-For"] = "10." .. math.random(0, 255) .. "." .. math.random(0, 255) .. "." .. math.random(1, 254)
                return wrk.format("POST", "/api/v1/login", headers, "client_secret=" .. secret .. "&email=pupil" .. a .. "%40example.com&password={{Password}}")
              end
              headers["X-Forwarded-For"] = nil
              if n % 2 == 0 then
                return wrk.format("POST", "/api/v1/history/put", headers, "client_secret=" .. secret .. "&" .. me .. "&p_id=" .. math.random(1, 30))
              end
              return wrk.format("POST", "/api/v1/history/get", headers, "client_secret=" .. secret .. "&" .. me)
            end
            """);
        return sb.ToString();
    }

    /// <summary>Accounts for the mix's logins (one stored hash, the console program's rounds) and fresh logins.</summary>
    private static async Task<List<(long UId, string Safe)>> SeedAsync(ServerProcess server, string? database, string hash)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var sessions = new List<(long, string)>();
        // Opened beside the running server, on the database it is using; the inserts rely on the
        // tables being there once it listens.
        await using var db = await server.OpenDatabaseAsync(database);
        // One commit covers all 3,000 rows instead of one for each.
        await using (var tx = await db.BeginTransactionAsync())
        {
            for (var i = 0; i < Accounts; i++)
            {
                var email = $"pupil{i}@example.com";
                await Exec(db, tx, "INSERT INTO users(email, email_key, name, phone, z_id, password_hash, created_at) VALUES(@e, @e, 'bench', '0900000000', 1, @h, @t)",
                    ("@e", email), ("@h", hash), ("@t", now));
            }
            // The sessions below count upwards from this smallest id, which relies on the pupils
            // having got consecutive ids.
            var uid = await Scalar(db, tx, "SELECT MIN(u_id) FROM users WHERE email_key LIKE 'pupil%'");
            for (var i = 0; i < Sessions; i++)
            {
                // The database gets only the token's hash; the token itself goes into the list,
                // because requests have to send it as "safe".
                var token = Secrets.NewToken();
                var id = uid + i % Accounts;
                await Exec(db, tx, "INSERT INTO sessions(token_hash, u_id, created_at, last_seen_at) VALUES(@h, @u, @t, @t)", ("@h", Secrets.TokenHash(token)), ("@u", id), ("@t", now));
                sessions.Add((id, token));
            }
            await tx.CommitAsync();
        }
        return sessions;
    }

    /// <summary>Logins last seen an hour ago, each due a refresh, all used at once: the first busy minute of a lesson.</summary>
    private static async Task<(TimeSpan Elapsed, int Failed, TimeSpan Slowest)> BurstAsync(ServerProcess server, string? database, int count)
    {
        // 3,600 seconds back. The same time is stored as creation and last use, so these sessions
        // differ from the seeded ones only in age.
        var hourAgo = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 3600;
        var logins = new List<(long, string)>();
        await using (var db = await server.OpenDatabaseAsync(database))
        {
            // Needs the accounts SeedAsync inserted. Ids run from the first pupil to uid + count -
            // 1, so count has to stay within Accounts for every session to have a seeded owner.
            var uid = await Scalar(db, null, "SELECT MIN(u_id) FROM users WHERE email_key LIKE 'pupil%'");
            for (var i = 0; i < count; i++)
            {
                var token = Secrets.NewToken();
                await Exec(db, null, "INSERT INTO sessions(token_hash, u_id, created_at, last_seen_at) VALUES(@h, @u, @t, @t)", ("@h", Secrets.TokenHash(token)), ("@u", uid + i), ("@t", hourAgo));
                logins.Add((uid + i, token));
            }
        }
        // One connection per request, so none waits for another inside the client. The long
        // timeout lets a slow reply be measured rather than cancelled at the default of 100
        // seconds.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = count, UseCookies = false }) { Timeout = TimeSpan.FromMinutes(5) };
        var watch = Stopwatch.StartNew();
        // WhenAll starts the requests one by one as it walks the sequence, so each takes its own
        // starting time; the total still runs from before the first to after the last answer.
        var results = await Task.WhenAll(logins.Select(async l =>
        {
            var started = watch.Elapsed;
            using var response = await http.PostAsync(server.BaseAddress + "api/v1/history/get", new FormUrlEncodedContent(
                [new("client_secret", server.Secret), new("u_id", l.Item1.ToString(CultureInfo.InvariantCulture)), new("safe", l.Item2)]));
            var text = await response.Content.ReadAsStringAsync();
            // Status 200 alone isn't enough: the reply must also say that it succeeded, or the
            // request counts as failed.
            return (Ok: response.StatusCode == HttpStatusCode.OK && text.Contains("\"status\":true", StringComparison.Ordinal), Took: watch.Elapsed - started);
        }));
        return (watch.Elapsed, results.Count(r => !r.Ok), results.Max(r => r.Took));
    }

    /// <summary>
    /// Works on the common ADO.NET types, so the same statement and @ parameters serve SQLite and
    /// PostgreSQL. While a transaction is open on the connection it must be passed in: the SQLite
    /// provider rejects a command without it.
    /// </summary>
    private static async Task Exec(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction? tx, string sql, params (string, object)[] args)
    {
        await using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<long> Scalar(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction? tx, string sql)
    {
        await using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        // Convert accepts whichever integer type the provider returns. MIN over no rows gives a
        // database null, which throws here, so missing accounts stop the bench.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// P99 stays the text wrk printed, unit included, such as 12.34ms; it is only shown, never
    /// calculated with.
    /// </summary>
    private readonly record struct WrkResult(double Rate, string P99, long Errors, long Requests);

    /// <summary>
    /// Finds the total in the summary line, such as "  481234 requests in 10.00s"; Multiline lets
    /// the anchor match at the start of any line.
    /// </summary>
    [GeneratedRegex(@"^\s+(\d+) requests in", RegexOptions.Multiline)]
    private static partial Regex RequestsLine();

    /// <summary>What one wrk run cost the process serving it: CPU time per request (all its threads, user and
    /// system) and, from the server's metrics page, bytes allocated per request and time paused for collections.</summary>
    private readonly record struct Cost(double CpuMicroseconds, double? AllocatedBytes, double? PauseSeconds)
    {
        public string Cpu => $"{CpuMicroseconds:F1} µs";

        /// <summary>
        /// An unknown figure gives an empty cell rather than a zero, which would read as a
        /// measurement.
        /// </summary>
        public string Allocated => AllocatedBytes is { } b ? $"{b:N0} B" : "";

        public string Pause => PauseSeconds is { } p ? $"{p:F2} s" : "";
    }

    /// <summary>wrk against <paramref name="url"/>, with the cost to the process <paramref name="pid"/> (and its
    /// metrics page when it has one).</summary>
    private static async Task<(WrkResult Run, Cost Cost)> MeasuredAsync(string url, string script, int connections, int seconds, int pid, string? metricsUrl)
    {
        using var process = Process.GetProcessById(pid);
        // The metrics page is read before the first CPU reading and again after the last, so
        // serving that page isn't charged to the run.
        var before = metricsUrl is null ? null : await MetricsAsync(metricsUrl);
        // Process keeps the values it has read; without a refresh before each reading, the second
        // could repeat the first and the difference be zero.
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var run = await WrkAsync(url, script, connections, seconds);
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpu0;
        var after = metricsUrl is null ? null : await MetricsAsync(metricsUrl);
        // Keeps the divisions below defined when wrk completed no request.
        var n = Math.Max(1, run.Requests);
        // An older build has no GC counters.
        double? Delta(string name) => before != null && before.TryGetValue(name, out var b) && after!.TryGetValue(name, out var a) ? a - b : null;
        // A null from Delta passes through the division as null and ends up as an empty cell.
        return (run, new Cost(cpu.TotalMicroseconds / n, Delta("brimwell_gc_allocated_bytes_total") / n, Delta("brimwell_gc_pause_seconds_total")));
    }

    private static async Task<Dictionary<string, double>> MetricsAsync(string url)
    {
        using var http = new HttpClient();
        var samples = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in (await http.GetStringAsync(url)).Split('\n'))
        {
            // The value follows the last space, as labels may contain spaces too:
            // "brimwell_gc_pause_seconds_total 0.25" gives that name and 0.25. Labels stay part of
            // the key, so Delta finds only samples without any.
            var space = line.LastIndexOf(' ');
            // Skips comment lines and the blank one after the final line break.
            if (line.StartsWith('#') || space < 0) continue;
            if (double.TryParse(line[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) samples[line[..space]] = v;
        }
        return samples;
    }

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RateLine();

    /// <summary>
    /// wrk prints this percentile line only when run with --latency.
    /// </summary>
    [GeneratedRegex(@"^\s+99%\s+(\S+)", RegexOptions.Multiline)]
    private static partial Regex P99Line();

    /// <summary>
    /// wrk leaves this line out when there were no such responses, so no match means zero, not a
    /// failure.
    /// </summary>
    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex Non2xx();

    [GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial Regex SocketErrors();

    private static async Task<WrkResult> WrkAsync(string url, string script, int connections, int seconds)
    {
        async Task<string> Run(int duration)
        {
            var psi = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The timeout of 30 s replaces wrk's much shorter default, so that slow replies under
            // heavy load show up in the latency rather than as errors.
            foreach (var a in new[] { "-t", Threads(connections).ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
                         "-d", duration.ToString(CultureInfo.InvariantCulture) + "s", "--timeout", "30s", "--latency", "-s", script, url })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            if (p.ExitCode != 0) throw new InvalidOperationException("wrk failed: " + await p.StandardError.ReadToEndAsync());
            return output;
        }
        // The warm-up's output is thrown away, so compilation and first connections don't enter
        // the rate and percentiles reported.
        await Run(2);
        var text = await Run(seconds);
        var errors = Non2xx().Match(text) is { Success: true } n ? long.Parse(n.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        // Adds the four kinds together: "connect 0, read 3, write 0, timeout 2" adds 5 to the
        // error count.
        if (SocketErrors().Match(text) is { Success: true } s)
            errors += Enumerable.Range(1, 4).Sum(i => long.Parse(s.Groups[i].Value, CultureInfo.InvariantCulture));
        // A missing rate or total makes the parse throw, so output in an unexpected form ends the
        // bench instead of giving a zero row.
        return new WrkResult(double.Parse(RateLine().Match(text).Groups[1].Value, CultureInfo.InvariantCulture), P99Line().Match(text).Groups[1].Value, errors,
            long.Parse(RequestsLine().Match(text).Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The reference: pgbench's built-in select-only script (one primary-key read per transaction).</summary>
    private static async Task<string> PgbenchAsync(PostgresCluster cluster, int clients, int seconds)
    {
        // Each call gets a database of its own and drops it afterwards, so connection counts don't
        // share tables.
        var database = await cluster.NewDatabaseAsync();
        var b = new NpgsqlConnectionStringBuilder(database);
        var pgbench = Path.Combine(PostgresCluster.FindBin(), "pgbench");
        string Run(params string[] args)
        {
            var psi = new ProcessStartInfo(pgbench) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-h", b.Host!, "-p", b.Port.ToString(CultureInfo.InvariantCulture), "-U", b.Username! }.Concat(args)) psi.ArgumentList.Add(a);
            psi.Environment["PGPASSWORD"] = b.Password; // the child's environment only
            using var p = Process.Start(psi)!;
            // Standard output is read in the background while standard error is read to its end;
            // reading them in turn could leave pgbench blocked on a full pipe.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("pgbench failed: " + errors);
            return output.Result;
        }
        // Fills the tables at scale 4, which is 400,000 account rows, before anything is timed.
        Run("-i", "-q", "-s", "4", b.Database!);
        // -S runs only reads, -n skips the vacuum beforehand, and -j never exceeds the number of
        // clients: 4 clients use 4 threads, 64 use 8.
        var text = Run("-S", "-n", "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", Math.Min(clients, 8).ToString(CultureInfo.InvariantCulture),
            "-T", seconds.ToString(CultureInfo.InvariantCulture), b.Database!);
        await cluster.DropDatabaseAsync(database);
        var tps = Regex.Match(text, @"tps = ([0-9.]+)").Groups[1].Value;
        var latency = Regex.Match(text, @"latency average = ([0-9.]+ ms)").Groups[1].Value;
        // The bar in the middle splits the text over two table cells; the second holds an average,
        // not a p99, and says so.
        return $"{double.Parse(tps, CultureInfo.InvariantCulture):N0} tps | average {latency}";
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return so that the caller can bind
        // the port, and nothing reserves it in between, so it should be used at once.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The console program in a process of its own, its log (a line per request) going to /dev/null.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        public string BaseAddress { get; }

        public string Secret { get; }

        public string DataDir { get; }

        /// <summary>
        /// The shell replaces itself through exec, so this is the id of the server itself; both the
        /// CPU readings and the stop signal depend on that.
        /// </summary>
        public int ProcessId => _process.Id;

        private ServerProcess(Process process, string baseAddress, string secret, string dataDir)
        {
            _process = process; BaseAddress = baseAddress; Secret = secret; DataDir = dataDir;
        }

        public static async Task<ServerProcess> StartAsync(string dll, string dataDir, string? database, string secret)
        {
            Directory.CreateDirectory(dataDir);
            var port = FreePort();
            var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, UseShellExecute = false };
            // The path, address and folder are passed as positional arguments instead of being
            // pasted into the command, so spaces or quotes in them do no harm.
            foreach (var a in new[] { "-c", "exec dotnet \"$0\" --urls \"$1\" --data \"$2\" --trust-proxy 127.0.0.1 2>/dev/null", dll,
                         $"http://127.0.0.1:{port}", dataDir })
                psi.ArgumentList.Add(a);
            psi.Environment["BRIMWELL_CLIENT_SECRET"] = secret;
            if (database != null) psi.Environment["BRIMWELL_DATABASE"] = database;
            var process = Process.Start(psi)!;
            string? line;
            // Reads until the server announces that it listens. The 120 s limit applies to each
            // line, and a null line means the output ended first, because the process quit.
            do { line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120)); }
            while (line != null && !line.Contains("listening on", StringComparison.Ordinal));
            if (line is null) throw new InvalidOperationException("the server did not start");
            // Goes on emptying the pipe for as long as the server lives; otherwise a full pipe
            // would block its next write.
            _ = process.StandardOutput.ReadToEndAsync();
            return new ServerProcess(process, $"http://127.0.0.1:{port}/", secret, dataDir);
        }

        public async Task<System.Data.Common.DbConnection> OpenDatabaseAsync(string? database)
        {
            // Without pooling, disposing the connection really closes the file, and the 60 s
            // timeout waits out locks held by the running server.
            System.Data.Common.DbConnection db = database is null
                ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataDir, "content.db")};Pooling=False;Default Timeout=60")
                : new NpgsqlConnection(database);
            await db.OpenAsync();
            return db;
        }

        public async Task<byte[]> PostBytesAsync(string path, string form)
        {
            using var http = new HttpClient();
            using var response = await http.PostAsync(BaseAddress + path, new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // A reply that doesn't report success throws, so the reference can't be built from an
            // error message.
            if (JsonNode.Parse(bytes)?["status"]?.GetValue<bool>() != true) throw new InvalidOperationException($"{path}: {Encoding.UTF8.GetString(bytes)}");
            return bytes;
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                // Process.Kill would end the server at once on Linux, so TERM is sent through the
                // kill command to let it shut down in order; after 30 s the whole process tree is
                // killed.
                Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
                if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) _process.Kill(entireProcessTree: true);
            }
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
    }

    /// <summary>Kestrel alone, answering every request with the given bytes as the server's reply is sent.</summary>
    private sealed class BareKestrel : IAsyncDisposable
    {
        private readonly WebApplication _app;

        public string BaseAddress { get; }

        public int Length { get; }

        private BareKestrel(WebApplication app, string address, int length) { _app = app; BaseAddress = address; Length = length; }

        public static async Task<BareKestrel> StartAsync(byte[] body)
        {
            var port = FreePort();
            var builder = WebApplication.CreateSlimBuilder();
            // No logging and no Server header, so the reference carries as little as possible
            // beyond sending the bytes.
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k => k.AddServerHeader = false);
            builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
            var app = builder.Build();
            // A terminal handler without routes: any path and method gets the same reply, so wrk
            // can use the server's own script and path. The length is set before writing, which
            // avoids chunked encoding.
            app.Run(ctx =>
            {
                ctx.Response.ContentType = "application/json; charset=utf-8";
                ctx.Response.ContentLength = body.Length;
                return ctx.Response.Body.WriteAsync(body).AsTask();
            });
            await app.StartAsync();
            return new BareKestrel(app, $"http://127.0.0.1:{port}/", body.Length);
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
