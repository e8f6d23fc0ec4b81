/*
 * Puts the server under database trouble and checks what clients get back. One test sends 240
 * requests at once through a pool of four connections, on both engines. Another places a freezable
 * link between two instances and PostgreSQL, and expects 503 with Retry-After while it is frozen
 * and normal service after it thaws. The last holds a lock on the SQLite file from a second
 * connection, and expects writes to be refused while reads and the health check go on. Each test
 * sets its timeouts through the options, so log in and prepare data before the fault begins.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

/// <summary>The first busy minute after a quiet spell, and a database that stops answering.</summary>
public sealed class SchoolMorningTests
{
    /// <summary>
    /// A body without a status counts as a failure and does not throw, so an error reply can be
    /// polled or reported.
    /// </summary>
    private static bool Status(JsonObject body) => body["status"]?.GetValue<bool>() ?? false;

    /// <summary>
    /// Asks again every 100 ms until the condition holds and fails the test after 60 seconds. The
    /// limit is checked only between attempts, so a condition that hangs is not cut short, and one
    /// that throws ends the wait.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail("waited 60 s for: " + what);
            await Task.Delay(100);
        }
    }

    [Theory]
    [InlineData(Engine.Sqlite)]
    [InlineData(Engine.Postgres)]
    public async Task Logins_all_due_a_last_seen_refresh_at_once_are_served_by_a_small_pool(Engine engine)
    {
        // The callback returns a whole new options object, so the harness's own values, such as
        // the data folder and database, have to be carried over by hand. Port 0 lets the system
        // pick a free port.
        await using var server = await TestServer.StartAsync(engine: engine, adjust: o => new ContentServerOptions
        {
            DataDir = o.DataDir,
            Port = 0,
            Database = o.Database,
            ClientSecret = o.ClientSecret,
            PasswordHashIterations = 1_000,
            DatabasePoolSize = 4,
            DatabaseWaitTimeout = TimeSpan.FromSeconds(10),
        });
        // 240 logins of one member, last used an hour ago: each one's next use moves its last-seen time on.
        var uid = Convert.ToInt64(await server.ScalarAsync("SELECT u_id FROM users WHERE email_key = @e", ("@e", TestServer.ParentEmail)));
        var hourAgo = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 3600;
        // The tokens are made here and only their hashes are stored below, so the requests can
        // present logins that never went through the login endpoint and its password hashing.
        var logins = Enumerable.Range(0, 240).Select(_ => new Login(uid, Secrets.NewToken())).ToArray();
        // Written straight to the store because the last-seen time has to lie in the past, which a
        // normal login would not give.
        await server.Host.Store.WriteAsync(async db =>
        {
            foreach (var l in logins)
                await db.ExecAsync("INSERT INTO sessions(token_hash, u_id, created_at, last_seen_at) VALUES(@h, @u, @t, @t)",
                    ("@h", Secrets.TokenHash(l.Safe)), ("@u", uid), ("@t", hourAgo));
            return 0;
        });

        string[] paths = ["history/get", "bookmarks/get", "part/get"];
        // The index picks the path, so each of the three gets 80 requests. All of them carry the
        // same extra fields, whichever path they go to.
        var replies = await Task.WhenAll(logins.Select((l, i) => server.PostAsync("/api/v1/" + paths[i % 3],
            [.. l.Fields, ("c_id", "3"), ("p", "1"), ("limit", "25"), ("platform", "desktop")])));

        Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.OK && Status(r.Body), $"{(int)r.Status} {r.Body.ToJsonString()}"));
        // The members-only chapter's audio comes signed: each of those requests saw a live login.
        Assert.All(replies.Where((_, i) => i % 3 == 2), r => Assert.Contains("sig=", r.Body["data"]![0]!["audio"]!.GetValue<string>()));
        // The rows were inserted with exactly this time, so the comparison includes equality; one
        // login whose refresh was dropped would be counted.
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM sessions WHERE last_seen_at <= @t", ("@t", hourAgo)));
    }

    [Fact]
    public async Task A_frozen_postgres_answers_503_with_retry_after_soon_and_health_keeps_its_deadline()
    {
        var cluster = await PostgresCluster.Shared;
        var database = await cluster.NewDatabaseAsync();
        // Both instances reach the database through this link, while the test creates and drops
        // the database over the cluster's direct port. Being declared before the servers, it is
        // disposed after them.
        await using var link = new FrozenLink(cluster.Port);
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        // Requests may log from several threads at once, hence a concurrent queue.
        var log = new ConcurrentQueue<string>();
        // Timeouts of a second; and an instance whose timeouts lie far past the health check's two seconds.
        await using var quick = await TestServer.StartAsync(engine: Engine.Postgres, database: link.Through(database), clientSecret: secret, keepData: true,
            adjust: o => new ContentServerOptions
            {
                DataDir = o.DataDir,
                Port = 0,
                Database = o.Database,
                ClientSecret = o.ClientSecret,
                PasswordHashIterations = 1_000,
                LogRequests = true,
                Log = log.Enqueue,
                DatabaseWaitTimeout = TimeSpan.FromSeconds(1),
                DatabaseCommandTimeout = TimeSpan.FromSeconds(1),
            });
        await using var patient = await TestServer.StartAsync(engine: Engine.Postgres, database: link.Through(database), clientSecret: secret,
            adjust: o => new ContentServerOptions
            {
                DataDir = o.DataDir,
                Port = 0,
                Database = o.Database,
                ClientSecret = o.ClientSecret,
                PasswordHashIterations = 1_000,
                DatabaseWaitTimeout = TimeSpan.FromMinutes(5),
                DatabaseCommandTimeout = TimeSpan.FromMinutes(5),
            });
        var me = await quick.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        // Proves that this login and this write work over the link beforehand, so the 503s below
        // can be put down to the freeze.
        Assert.True(Status((await quick.PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", "4")])).Body));
        using (var up = await patient.Http.GetAsync(patient.Host.BaseAddress + "health")) Assert.Equal(HttpStatusCode.OK, up.StatusCode);

        link.Freeze();
        try
        {
            // A write, a read and a login. One form holds the fields of all three, so the same
            // request body serves each path.
            foreach (var path in new[] { "history/put", "history/get", "login" })
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, quick.Host.BaseAddress + "api/v1/" + path)
                {
                    Content = new FormUrlEncodedContent([new("client_secret", secret), new("u_id", me.UId.ToString()), new("safe", me.Safe), new("p_id", "5"),
                        new("email", TestServer.ParentEmail), new("password", TestServer.ParentPassword)]),
                };
                using var response = await quick.Http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, $"{path}: {(int)response.StatusCode} {body}");
                // Compared with the server's own constant, so the test follows if the advised
                // delay changes.
                Assert.Equal(TimeSpan.FromSeconds(ErrorBoundary.RetryAfterSeconds), response.Headers.RetryAfter?.Delta);
                Assert.False(Status((JsonObject)JsonNode.Parse(body)!));
            }
            // The health check answers by its own deadline, not the database's timeouts (five minutes here).
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            foreach (var server in new[] { quick, patient })
            {
                // With five-minute database timeouts, a health check that waited for the database
                // would run into this client's 30-second limit and throw instead of returning 503.
                using var down = await http.GetAsync(server.Host.BaseAddress + "health");
                Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            }
        }
        finally { link.Thaw(); }

        // Polled because the instance may go on refusing for a moment after the thaw, until it has
        // working connections again.
        await Until(async () => Status((await quick.PostAsync("/api/v1/history/get", me.Fields)).Body), "the instance serves again once the database answers");
        // Each refusal is logged once with its request id, and its request line carries the status sent.
        var lines = log.ToArray();
        var refused = lines.Where(l => l.Contains("\"event\":\"database_unavailable\"")).Select(l => JsonNode.Parse(l)!["request_id"]!.GetValue<string>()).ToList();
        // At least three, one for each request sent while frozen; polls refused before recovery
        // may add more.
        Assert.True(refused.Count >= 3, string.Join("\n", lines));
        // No request id may occur twice, otherwise one refusal was logged more than once.
        Assert.Equal(refused.Count, refused.Distinct().Count());
        // Ties the two log events together: each refused id must have exactly one request line
        // with status 503.
        foreach (var id in refused)
            Assert.Single(lines, l => l.Contains("\"event\":\"request\"") && l.Contains($"\"request_id\":\"{id}\"") && l.Contains("\"status\":503"));
        // Both instances are still running here and may hold connections; the drop is forced, so
        // it does not fail on them.
        await cluster.DropDatabaseAsync(database);
    }

    [Fact]
    public async Task A_sqlite_file_held_by_another_program_answers_writes_503_with_retry_after_and_reads_go_on()
    {
        await using var server = await TestServer.StartAsync(adjust: o => new ContentServerOptions
        {
            DataDir = o.DataDir,
            Port = 0,
            PasswordHashIterations = 1_000,
            DatabaseWaitTimeout = TimeSpan.FromSeconds(1),
            DatabaseCommandTimeout = TimeSpan.FromSeconds(1),
        });
        var me = await server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        // Without pooling, disposing this connection really closes the file, so no lock can
        // outlive the test in an idle pooled connection.
        await using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.DataDir, "content.db")};Pooling=False");
        await other.OpenAsync();
        await using (var hold = other.CreateCommand())
        {
            // Keeps every other writer out until the rollback. Other connections can go on reading
            // only when the database is in WAL mode, which the history read below depends on.
            hold.CommandText = "BEGIN EXCLUSIVE";
            await hold.ExecuteNonQueryAsync();
        }
        using (var request = new HttpRequestMessage(HttpMethod.Post, server.Host.BaseAddress + "api/v1/history/put")
        {
            Content = new FormUrlEncodedContent([new("client_secret", server.Host.ClientSecret), new("u_id", me.UId.ToString()), new("safe", me.Safe), new("p_id", "5")]),
        })
        using (var response = await server.Http.SendAsync(request))
        {
            // The one-second timeouts set above keep this wait for the lock short.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(ErrorBoundary.RetryAfterSeconds), response.Headers.RetryAfter?.Delta);
        }
        Assert.True(Status((await server.PostAsync("/api/v1/history/get", me.Fields)).Body));
        using (var health = await server.Http.GetAsync(server.Host.BaseAddress + "health")) Assert.Equal(HttpStatusCode.OK, health.StatusCode);

        await using (var release = other.CreateCommand())
        {
            release.CommandText = "ROLLBACK";
            await release.ExecuteNonQueryAsync();
        }
        // The very put that was refused now succeeds, so the failed attempt has left the server
        // able to write.
        Assert.True(Status((await server.PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", "5")])).Body));
    }
}
