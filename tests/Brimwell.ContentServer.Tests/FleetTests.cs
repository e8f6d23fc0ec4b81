using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

/// <summary>What a publisher's deployment relies on: identical instances over one PostgreSQL, rate limits, idle
/// logins, health, logs without form fields, file modes, and the migration of an older database.</summary>
public sealed class FleetTests
{
    private static bool Status(JsonObject body) => body["status"]?.GetValue<bool>() ?? false;

    private static Task Until(Func<Task<bool>> condition, string what) => Until(condition, () => what);

    private static async Task Until(Func<Task<bool>> condition, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail("waited 60 s for: " + what());
            await Task.Delay(100);
        }
    }

    [Fact]
    public async Task Two_instances_over_one_postgres_serve_one_member()
    {
        var cluster = await PostgresCluster.Shared;
        var database = await cluster.NewDatabaseAsync();
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var mediaKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        ContentServerOptions Same(ContentServerOptions o) => new()
        {
            DataDir = o.DataDir,
            Port = 0,
            Database = o.Database,
            ClientSecret = o.ClientSecret,
            MediaKey = mediaKey,
            PasswordHashIterations = 1_000,
        };
        // Started at once on a new database: one of them migrates and seeds, the other waits for it and does neither.
        var started = await Task.WhenAll(
            TestServer.StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret, adjust: Same),
            TestServer.StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret, adjust: Same));
        await using var a = started[0];
        await using var b = started[1];
        Assert.All(started, s => Assert.Equal("postgres", s.Host.Engine));
        Assert.Equal(1, started.Count(s => s.Host.Seeded));
        Assert.NotEqual(a.Host.BaseAddress, b.Host.BaseAddress);

        var me = await a.RegisterAndLoginAsync("fleet@example.com");
        Assert.True(Status((await b.PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", "5")])).Body));
        Assert.True(Status((await b.PostAsync("/api/v1/bookmarks/put", [.. me.Fields, ("c_id", "[6]")])).Body));
        Assert.True(Status((await a.PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", "7")])).Body));
        foreach (var server in started)
        {
            var (_, history) = await server.PostAsync("/api/v1/history/get", me.Fields);
            Assert.Equal([7, 5], history["data"]!.AsArray().Select(h => h!["p_id"]!.GetValue<int>()));
            var (_, bookmarks) = await server.PostAsync("/api/v1/bookmarks/get", me.Fields);
            Assert.Equal([6], bookmarks["data"]!.AsArray().Select(h => h!["c_id"]!.GetValue<int>()));
        }

        // A members-only URL signed by one instance opens on the other (one key from the settings).
        var (_, parts) = await a.PostAsync("/api/v1/part/get", [.. me.Fields, ("c_id", "3"), ("p", "1"), ("limit", "1"), ("platform", "desktop")]);
        var signed = new Uri(parts["data"]![0]!["audio"]!.GetValue<string>());
        using (var audio = await b.Http.GetAsync(b.Host.BaseAddress + signed.PathAndQuery.TrimStart('/')))
            Assert.Equal(HttpStatusCode.OK, audio.StatusCode);

        // Logging out on one ends the login on both.
        Assert.True(Status((await b.PostAsync("/api/v1/logout", me.Fields)).Body));
        Assert.False(Status((await a.PostAsync("/api/v1/history/get", me.Fields)).Body));
    }

    [Fact]
    public async Task Parallel_writes_from_two_instances_lose_nothing()
    {
        var cluster = await PostgresCluster.Shared;
        var database = await cluster.NewDatabaseAsync();
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        await using var a = await TestServer.StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret);
        await using var b = await TestServer.StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret);
        var me = await a.RegisterAndLoginAsync("parallel.fleet@example.com");
        // The same parts put through both instances at once: repeats collide on the (member, part) key and are retried.
        var puts = Enumerable.Range(0, 60).Select(i => (i % 2 == 0 ? a : b).PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", (1 + i % 12).ToString())]));
        Assert.All(await Task.WhenAll(puts), r => Assert.True(Status(r.Body), r.Body.ToJsonString()));
        var (_, history) = await b.PostAsync("/api/v1/history/get", me.Fields);
        Assert.Equal(Enumerable.Range(1, 12), history["data"]!.AsArray().Select(h => h!["p_id"]!.GetValue<int>()).Order());
        // Two registrations of one address at once make one account.
        var twice = await Task.WhenAll(
            a.PostAsync("/api/v1/register", ("ug_id", "[1]"), ("z_id", "1"), ("name", "甲"), ("phone", "0900"), ("email", "race@example.com"), ("password", "secret-123")),
            b.PostAsync("/api/v1/register", ("ug_id", "[1]"), ("z_id", "1"), ("name", "乙"), ("phone", "0900"), ("email", "RACE@example.com"), ("password", "secret-123")));
        Assert.Equal(1, twice.Count(r => Status(r.Body)));
        Assert.Equal(1L, await a.CountAsync("SELECT COUNT(*) FROM users WHERE email_key = 'race@example.com'"));
    }

    /// <summary>A login through the trusted proxy: the client is the address it forwards (a documentation address:
    /// no traffic goes there).</summary>
    private static async Task<(JsonObject Body, string? RetryAfter)> LoginFrom(TestServer server, string email, string password, string client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.BaseAddress + "api/v1/login")
        {
            Content = new FormUrlEncodedContent([new("client_secret", server.Host.ClientSecret), new("email", email), new("password", password)]),
        };
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var retry = response.Headers.TryGetValues("Retry-After", out var v) ? v.First() : null;
        return ((JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!, retry);
    }

    private static bool Limited(JsonObject body) => !Status(body) && body["messages"]?.GetValue<string>() == RateLimits.TooMany;

    [Theory]
    [InlineData(Engine.Sqlite)]
    [InlineData(Engine.Postgres)]
    public async Task Rate_limits_answer_in_the_reply_shape_and_let_the_next_window_through(Engine engine)
    {
        var log = new ConcurrentQueue<string>();
        var clock = new ManualClock(ManualClock.OnTheMinute.AddSeconds(15));
        await using var server = await TestServer.StartAsync(engine: engine, adjust: o => new ContentServerOptions
        {
            DataDir = o.DataDir,
            Port = 0,
            Database = o.Database,
            ClientSecret = o.ClientSecret,
            PasswordHashIterations = 1_000,
            RateLimits = new RateLimitOptions { PerAddress = 4, PerAccount = 2, Window = TimeSpan.FromMinutes(1) },
            Clock = clock,
            TrustedProxies = ["127.0.0.1"],
            LogRequests = true,
            Log = log.Enqueue,
        });
        Task<(JsonObject Body, string? RetryAfter)> Login(string email, string password, string client = "203.0.113.7") => LoginFrom(server, email, password, client);

        var replies = new[]
        {
            await Login(TestServer.ParentEmail, "wrong-1"), await Login(TestServer.ParentEmail, "wrong-2"),
            await Login(" DEMO.parent@example.com", TestServer.ParentPassword),   // the third naming this account, in another spelling
            await Login(TestServer.TeacherEmail, "wrong-3"),                       // the fourth from this address
            await Login("someone.else@example.com", "x"),                           // the fifth from this address
            await Login("someone.else@example.com", "x", client: "203.0.113.8"),   // another address
        };
        Assert.True(new[] { false, false, true, false, true, false }.SequenceEqual(replies.Select(r => Limited(r.Body))), string.Join("\n", log));
        // The window opened on the minute and 15 s of it have gone.
        Assert.All(replies.Where(r => Limited(r.Body)), r => Assert.Equal("45", r.RetryAfter));
        Assert.Equal("電子郵件或密碼錯誤", replies[0].Body["messages"]!.GetValue<string>());
        // A wrong client secret is refused as such and not counted.
        var (forbidden, _) = await server.PostRawAsync(server.Host.BaseAddress + "api/v1/login", new string('0', 64), ("email", "x@example.com"));
        Assert.Equal(HttpStatusCode.Forbidden, forbidden);

        clock.Advance(TimeSpan.FromSeconds(44));
        Assert.True(Limited((await Login(TestServer.ParentEmail, TestServer.ParentPassword)).Body), "the window is not over yet");
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Status((await Login(TestServer.ParentEmail, TestServer.ParentPassword)).Body), "the next window lets the member in");

        var lines = log.ToArray();
        Assert.Contains(lines, l => l.Contains("\"event\":\"rate_limited\"") && l.Contains("/api/v1/login") && l.Contains("203.0.113.7"));
        Assert.Contains(lines, l => l.Contains("\"event\":\"request\"") && l.Contains("\"status\":200"));
        foreach (var line in lines)
        {
            Assert.NotNull(JsonNode.Parse(line));
            foreach (var secretish in new[] { "demo.parent", "demo.teacher", "someone.else", "wrong-", TestServer.ParentPassword, server.Host.ClientSecret })
                Assert.DoesNotContain(secretish, line, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public async Task Rate_limits_hold_at_their_figures_across_three_instances()
    {
        var cluster = await PostgresCluster.Shared;
        var database = await cluster.NewDatabaseAsync();
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var clock = new ManualClock();
        var limits = new RateLimitOptions { PerAddress = 10, PerAccount = 3, Window = TimeSpan.FromMinutes(1) };
        ContentServerOptions Limited3(ContentServerOptions o) => new()
        {
            DataDir = o.DataDir,
            Port = 0,
            Database = o.Database,
            ClientSecret = o.ClientSecret,
            PasswordHashIterations = 1_000,
            RateLimits = limits,
            Clock = clock,
            TrustedProxies = ["127.0.0.1"],
        };
        var fleet = new List<TestServer>();
        try
        {
            for (var i = 0; i < 3; i++)
                fleet.Add(await TestServer.StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret, keepData: i > 0, adjust: Limited3));
            // One address guessing 15 accounts, and 9 addresses guessing one account, spread over the instances, all at once.
            var byAddress = Enumerable.Range(0, 15).Select(i => LoginFrom(fleet[i % 3], $"guess{i}@example.com", "x", "203.0.113.20"));
            var byAccount = Enumerable.Range(0, 9).Select(i => LoginFrom(fleet[i % 3], TestServer.TeacherEmail, "wrong", $"198.51.100.{i + 1}"));
            var addressReplies = await Task.WhenAll(byAddress);
            var accountReplies = await Task.WhenAll(byAccount);
            Assert.Equal(limits.PerAddress, addressReplies.Count(r => !Limited(r.Body)));
            Assert.Equal(limits.PerAccount, accountReplies.Count(r => !Limited(r.Body)));

            Assert.True(Limited((await LoginFrom(fleet[2], TestServer.TeacherEmail, TestServer.TeacherPassword, "198.51.100.77")).Body));
            clock.Advance(limits.Window);
            Assert.True(Status((await LoginFrom(fleet[2], TestServer.TeacherEmail, TestServer.TeacherPassword, "203.0.113.20")).Body));
            // The counters keep no address in clear.
            Assert.Equal(0L, await fleet[0].CountAsync("SELECT COUNT(*) FROM rate_counters WHERE key_hash LIKE '%@%' OR key_hash LIKE '%203.0%'"));
        }
        finally
        {
            foreach (var server in fleet.AsEnumerable().Reverse()) await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_login_ends_after_its_idle_time_and_use_keeps_it_alive()
    {
        var idleTime = TimeSpan.FromHours(1);
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(adjust: o => new ContentServerOptions
        {
            DataDir = o.DataDir,
            Port = 0,
            PasswordHashIterations = 1_000,
            SessionIdleTimeout = idleTime,
            Clock = clock,
        });
        var kept = await server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        var idle = await server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        async Task<bool> Live(Login l) => Status((await server.PostAsync("/api/v1/history/get", l.Fields)).Body);
        // One login is used all along (every request moves its last-seen time on), the other not at all,
        // for more than twice the idle time.
        for (var t = TimeSpan.Zero; t < idleTime * 2.5; t += idleTime / 4)
        {
            Assert.True(await Live(kept), $"a login in use ended after {t}");
            clock.Advance(idleTime / 4);
        }
        Assert.False(await Live(idle));
        Assert.True(await Live(kept));

        // Unused, a login lives until its idle time has passed, and not a second longer.
        var early = await server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        var onTime = await server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        clock.Advance(idleTime - TimeSpan.FromSeconds(1));
        Assert.True(await Live(early));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(await Live(onTime));
    }

    [Theory]
    [InlineData(Engine.Sqlite)]
    [InlineData(Engine.Postgres)]
    public async Task Health_answers_while_the_database_does(Engine engine)
    {
        var server = await TestServer.StartAsync(engine: engine);
        await using (server)
        {
            using var ok = await server.Http.GetAsync(server.Host.BaseAddress + "health");
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            var body = JsonNode.Parse(await ok.Content.ReadAsStringAsync())!;
            Assert.True(body["status"]!.GetValue<bool>());
            Assert.Equal(engine == Engine.Sqlite ? "sqlite" : "postgres", body["engine"]!.GetValue<string>());
            if (engine != Engine.Postgres) return;

            await (await PostgresCluster.Shared).DropDatabaseAsync(server.Database!);
            using var down = await server.Http.GetAsync(server.Host.BaseAddress + "health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            Assert.False(JsonNode.Parse(await down.Content.ReadAsStringAsync())!["status"]!.GetValue<bool>());
        }
    }

    [Fact]
    public void A_database_password_is_refused_on_the_command_line_form_and_urls_are_read()
    {
        Assert.True(DatabaseSetting.IsSqlite(null));
        Assert.True(DatabaseSetting.IsSqlite(" SQLite "));
        Assert.True(DatabaseSetting.HasPassword("postgres://app:s3cr%40t@db.example.com:6432/brimwell?sslmode=require"));
        Assert.False(DatabaseSetting.HasPassword("postgres://app@db.example.com/brimwell"));
        var b = new Npgsql.NpgsqlConnectionStringBuilder(DatabaseSetting.ToConnectionString("postgresql://app:s3cr%40t@db.example.com:6432/brimwell?sslmode=require"));
        Assert.Equal(("db.example.com", 6432, "brimwell", "app", "s3cr@t", Npgsql.SslMode.Require), (b.Host, b.Port, b.Database, b.Username, b.Password, b.SslMode));
        Assert.Equal("postgres db.example.com:6432/brimwell", DatabaseSetting.Describe("postgres://app:s3cr%40t@db.example.com:6432/brimwell"));
        Assert.Throws<ArgumentException>(() => DatabaseSetting.ToConnectionString("postgres://app@db.example.com/brimwell?no_such_option=1"));
    }
}
