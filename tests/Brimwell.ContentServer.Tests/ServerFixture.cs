using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

/// <summary>The two engines every endpoint test runs on.</summary>
public enum Engine { Sqlite, Postgres }

/// <summary>A real server on a loopback port with a fresh data folder (and, on PostgreSQL, a fresh database in the
/// throwaway cluster), and a form-posting client.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string ParentEmail = "demo.parent@example.com";
    public const string ParentPassword = "parent-demo-2468";
    public const string TeacherEmail = "demo.teacher@example.com";
    public const string TeacherPassword = "teacher-demo-1357";

    public ContentServerHost Host { get; }
    public HttpClient Http { get; }
    public string DataDir { get; }

    public Engine Engine { get; }

    /// <summary>The PostgreSQL connection string, or null on SQLite.</summary>
    public string? Database { get; }

    private TestServer(ContentServerHost host, string dataDir, Engine engine, string? database)
    {
        Host = host;
        DataDir = dataDir;
        Engine = engine;
        Database = database;
        Http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(60) };
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "brimwell-server-tests", Guid.NewGuid().ToString("N"));

    public bool KeepData { get; init; }

    /// <summary>
    /// <paramref name="count"/> instances on a new database of <paramref name="cluster"/> with one client secret,
    /// each with the default pool (the options' own, not the tests' patient one) and a 30 s wait for a connection,
    /// added to <paramref name="fleet"/> as each starts (so the caller disposes those started when one fails). The database.
    /// </summary>
    public static async Task<string> StartFleetAsync(PostgresCluster cluster, int count, List<TestServer> fleet)
    {
        var database = await cluster.NewDatabaseAsync();
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        for (var i = 0; i < count; i++)
            fleet.Add(await StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret, keepData: true,
                adjust: o => new ContentServerOptions
                {
                    DataDir = o.DataDir,
                    Port = 0,
                    Database = o.Database,
                    ClientSecret = o.ClientSecret,
                    PasswordHashIterations = 1_000,
                    DatabaseWaitTimeout = TimeSpan.FromSeconds(30),
                }));
        return database;
    }

    public static async Task<TestServer> StartAsync(bool faults = false, string? dataDir = null, TimeSpan? signedUrlLifetime = null, bool keepData = false,
        Engine engine = Engine.Sqlite, string? database = null, string? clientSecret = null, Func<ContentServerOptions, ContentServerOptions>? adjust = null)
    {
        dataDir ??= NewDataDir();
        if (engine == Engine.Postgres)
        {
            database ??= await (await PostgresCluster.Shared).NewDatabaseAsync();
            clientSecret ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        }
        var options = new ContentServerOptions
        {
            DataDir = dataDir,
            Port = 0,
            EnableFaults = faults,
            PasswordHashIterations = 1_000,
            SignedUrlLifetime = signedUrlLifetime ?? TimeSpan.FromHours(1),
            Database = database,
            ClientSecret = clientSecret,
            // Patient with a machine the whole team's builds load: the tests of the short timeouts set their own.
            DatabasePoolSize = 50,
            DatabaseWaitTimeout = TimeSpan.FromSeconds(30),
            DatabaseCommandTimeout = TimeSpan.FromSeconds(60),
        };
        var host = await ContentServerHost.StartAsync(adjust is null ? options : adjust(options));
        return new TestServer(host, dataDir, engine, database) { KeepData = keepData };
    }

    /// <summary>Posts the form the way the app does: base address ending in "/" joined with a path beginning with "/".</summary>
    public Task<(HttpStatusCode Status, JsonObject Body)> PostAsync(string path, params (string Key, string Value)[] fields) =>
        PostRawAsync(Host.BaseAddress + path.TrimStart('/').Insert(0, "/"), Host.ClientSecret, fields);

    public async Task<(HttpStatusCode Status, JsonObject Body)> PostRawAsync(string url, string? secret, params (string Key, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (secret != null) form.Add(new("client_secret", secret));
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Http.PostAsync(url, new FormUrlEncodedContent(form));
        var text = await response.Content.ReadAsStringAsync();
        var body = text.Length == 0 ? new JsonObject() : JsonNode.Parse(text) as JsonObject ?? new JsonObject();
        return (response.StatusCode, body);
    }

    public async Task<Login> LoginAsync(string email, string password)
    {
        var (status, body) = await PostAsync("/api/v1/login", ("email", email), ("password", password));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body["status"]!.GetValue<bool>(), body.ToJsonString());
        return new Login(body["u_id"]!.GetValue<long>(), body["safe"]!.GetValue<string>());
    }

    public async Task<Login> RegisterAndLoginAsync(string email, string password = "secret-123", string phone = "0911000111")
    {
        var (_, reg) = await PostAsync("/api/v1/register", ("ug_id", "[1]"), ("z_id", "1"), ("name", "測試 會員"), ("phone", phone), ("email", email), ("password", password));
        Assert.True(reg["status"]!.GetValue<bool>(), reg.ToJsonString());
        return await LoginAsync(email, password);
    }

    /// <summary>One value straight from the server's database (either engine); parameters are written @name.</summary>
    public async Task<object?> ScalarAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var db = await Host.Store.ReadAsync();
        return await db.ScalarAsync(sql, args);
    }

    public async Task<long> CountAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var db = await Host.Store.ReadAsync();
        return await db.CountAsync(sql, args);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync(); // the host releases its own pool; clearing every pool would break the servers of tests still running
        if (KeepData) return;
        if (Database != null) await (await PostgresCluster.Shared).DropDatabaseAsync(Database);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public readonly record struct Login(long UId, string Safe)
{
    public (string, string)[] Fields => [("u_id", UId.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("safe", Safe)];
}

/// <summary>One server shared by the tests of a class that do not flip faults.</summary>
public class SharedServer : IAsyncLifetime
{
    protected virtual Engine Engine => Engine.Sqlite;

    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync(engine: Engine);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The same over PostgreSQL: a database of its own in the shared throwaway cluster.</summary>
public sealed class SharedPostgresServer : SharedServer
{
    protected override Engine Engine => Engine.Postgres;
}
