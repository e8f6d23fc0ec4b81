using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimwell.ContentServer;

/// <summary>What every endpoint file reaches: the store, the settings and the shared services of one instance.</summary>
internal sealed class ServerContext(IContentStore store, string clientSecret, ContentServerOptions options, ArtRenderer art, string mediaDir, PasswordHasher hasher,
    MailSender mail, Task<string> publicBase, IRateCounter rateCounter, ServerMetrics metrics, CatalogueCache cache)
{
    public MailSender Mail => mail;

    /// <summary>The configured public base address (ending in "/"), known once the server listens.</summary>
    public Task<string> PublicBase => publicBase;

    public IContentStore Store => store;
    public string ClientSecret => clientSecret;
    public ContentServerOptions Options => options;
    public ArtRenderer Art => art;
    public string MediaDir => mediaDir;
    public PasswordHasher Hasher => hasher;

    /// <summary>Fixed-window counters by key, shared by the fleet on PostgreSQL: the account limits use it, and any
    /// other limit may (a key of its own, such as "recovery:" and the address).</summary>
    public IRateCounter RateCounter => rateCounter;

    public ServerMetrics? Metrics => metrics;

    public CatalogueCache Cache => cache;

    public TimeProvider Clock => options.Clock;

    /// <summary>Seconds since 1970 on <see cref="Clock"/>: the times a login is made and last seen.</summary>
    public long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    public void Log(string line) => options.Log?.Invoke(line);
}

/// <summary>One form request: its fields, the origin that media URLs are built on, the instance's context.</summary>
internal sealed class ApiRequest(HttpContext ctx, IFormCollection form, ServerContext server)
{
    public HttpContext Context => ctx;

    public ServerContext Server => server;

    public IContentStore Store => server.Store;

    public string Text(string name) => form[name].ToString();

    public bool Has(string name) => form.ContainsKey(name);

    /// <summary>The request names a login (which may or may not be live).</summary>
    public bool HasLogin => Has("u_id") || Has("safe");

    /// <summary>How the catalogue reply this request gets may be kept; the endpoint says so while building it.</summary>
    public ReplyUse ReplyUse { get; set; }

    public int Int(string name, int fallback) =>
        int.TryParse(form[name].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    // Built once per request: catalogue replies join it onto several URLs per row.
    public string Origin => field ??= $"{ctx.Request.Scheme}://{ctx.Request.Host}/";

    public string Url(string relative) => relative.Length == 0 ? "" : Origin + relative;

    /// <summary>The member whose "u_id" and "safe" form a live login, or null. A login unused for the idle time has
    /// ended; a used one has its last-seen time moved on (at most every few minutes, to keep reads reads).</summary>
    public async Task<long?> MemberAsync(Db db)
    {
        var uid = Int("u_id", -1);
        var safe = Text("safe");
        if (uid < 0 || safe.Length == 0) return null;
        var hash = Secrets.TokenHash(safe);
        var now = server.Now;
        var idle = (long)server.Options.SessionIdleTimeout.TotalSeconds;
        var row = await db.RowsAsync("SELECT u_id, last_seen_at FROM sessions WHERE token_hash = @h AND revoked_at IS NULL AND last_seen_at > @since",
            x => (Id: x.Long(0), Seen: x.Long(1)), ("@h", hash), ("@since", now - idle));
        if (row.Count == 0 || row[0].Id != uid) return null;
        // On the connection already held: a second one from the pool for this would let a burst of due logins take
        // every connection and wait on each other.
        if (now - row[0].Seen >= Math.Clamp(idle / 10, 1, 300))
            await Store.WriteOnAsync(db, w => w.ExecAsync("UPDATE sessions SET last_seen_at = @t WHERE token_hash = @h AND last_seen_at < @t", ("@t", now), ("@h", hash)));
        return uid;
    }

    /// <summary><see cref="MemberAsync(Db)"/> on a connection of its own.</summary>
    public async Task<long?> MemberAsync()
    {
        await using var db = await Store.ReadAsync();
        return await MemberAsync(db);
    }
}

/// <summary>A field the server cannot read at all (not text, far too long): the request answers 400.</summary>
internal sealed class ClientInputException(string message) : Exception(message);

/// <summary>The /api/v1 route group: form-POST endpoints behind the <see cref="ApiGate"/>, each answering its handler's
/// JSON; a field the server cannot read at all (<see cref="ClientInputException"/>) answers 400 in the reply shape.</summary>
internal sealed class ApiGroup(RouteGroupBuilder group, ServerContext server)
{
    private readonly ApiGate _gate = new(server);

    /// <summary>Maps a form-POST endpoint; <paramref name="limited"/>: the account endpoints' rate limits apply.</summary>
    public void Form(string path, Func<ApiRequest, Task<JsonObject>> handler, bool limited = false) =>
        group.MapPost(path, (RequestDelegate)(async ctx =>
        {
            if (await _gate.PassAsync(ctx, limited) is not { } r) return;
            JsonObject body;
            try { body = await handler(r); }
            catch (ClientInputException e)
            {
                await Api.WriteJsonAsync(ctx, StatusCodes.Status400BadRequest, Api.Fail(e.Message));
                return;
            }
            await Api.WriteJsonAsync(ctx, StatusCodes.Status200OK, body);
        }));

    /// <summary>Maps a catalogue endpoint: its reply depends on the catalogue and on the fields <paramref name="fields"/>
    /// writes into the key (false: do not keep this one), so it is kept in the instance's <see cref="CatalogueCache"/>
    /// and sent with an ETag; a request naming that tag in If-None-Match gets 304. A reply the endpoint marks
    /// <see cref="ReplyUse.Personal"/> is never kept; a <see cref="ReplyUse.GuestsOnly"/> one goes only to requests
    /// without a login.</summary>
    public void Catalogue(string path, CacheKeyFields fields, Func<ApiRequest, Task<JsonObject>> handler) =>
        group.MapPost(path, (RequestDelegate)(async ctx =>
        {
            if (await _gate.PassAsync(ctx, false) is not { } r) return;
            var cache = server.Cache;
            var metrics = server.Metrics;
            if (cache.Find(path, fields, r, out var key) is { } hit)
            {
                metrics?.CacheHit();
                await hit.WriteAsync(ctx, metrics);
                return;
            }
            var builtAt = cache.Generation;
            JsonObject body;
            try { body = await handler(r); }
            catch (ClientInputException e)
            {
                await Api.WriteJsonAsync(ctx, StatusCodes.Status400BadRequest, Api.Fail(e.Message));
                return;
            }
            var reply = CachedReply.Of(body, r.ReplyUse == ReplyUse.GuestsOnly);
            if (key != null && r.ReplyUse != ReplyUse.Personal) cache.Put(key, reply, builtAt);
            metrics?.CacheMiss();
            await reply.WriteAsync(ctx, metrics);
        }));
}

/// <summary>Reply helpers shared by the endpoint files.</summary>
internal static class Api
{
    internal const int DefaultLimit = 25;
    internal const int MaxLimit = 10_000;

    /// <summary>The most ids one list may carry (a member's downloads, a removal); a longer list answers 400.</summary>
    internal const int MaxIds = 500;
    internal const string NotLoggedIn = "請先登入會員";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    internal static JsonObject Fail(string message) => new() { ["status"] = false, ["messages"] = message };

    internal static JsonObject Ok(string message) => new() { ["status"] = true, ["messages"] = message };

    internal static JsonObject FailWithData(string message) => new() { ["status"] = false, ["messages"] = message, ["data"] = new JsonArray() };

    /// <summary>A reply's bytes as sent (UTF-8, characters unescaped).</summary>
    public static byte[] Serialise(JsonObject body)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) body.WriteTo(writer);
        return buffer.ToArray();
    }

    public static async Task WriteJsonAsync(HttpContext ctx, int status, JsonObject body)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) body.WriteTo(writer);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentLength = buffer.Length;
        await ctx.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), ctx.RequestAborted);
    }

    /// <summary>A JSON reply as a result, for endpoints mapped with results (/health).</summary>
    public static IResult Json(JsonObject body, int status = StatusCodes.Status200OK) => new JsonReply(body, status);

    private sealed class JsonReply(JsonObject body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) => WriteJsonAsync(httpContext, status, body);
    }

    internal const string TooManyIds = "清單過長";
    internal const string NotText = "表單格式錯誤";

    /// <summary>An id list sent as compact JSON array text such as [3,17] (or one number), without repeats; null when it
    /// is not one. More than <see cref="MaxIds"/> entries, or a string that is not text (a lone surrogate), throw
    /// <see cref="ClientInputException"/>.</summary>
    internal static int[]? IdList(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text));
        try
        {
            if (!reader.Read()) return null;
            if (reader.TokenType == JsonTokenType.Number) return reader.TryGetInt32(out var one) && !reader.Read() ? [one] : null;
            if (reader.TokenType != JsonTokenType.StartArray) return null;
            var ids = new List<int>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (ids.Count == MaxIds) throw new ClientInputException(TooManyIds);
                int id;
                if (reader.TokenType == JsonTokenType.Number) { if (!reader.TryGetInt32(out id)) return null; }
                else if (reader.TokenType == JsonTokenType.String)
                {
                    string value;
                    try { value = reader.GetString()!; }
                    catch (InvalidOperationException) { throw new ClientInputException(NotText); }
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id)) return null;
                }
                else return null;
                ids.Add(id);
            }
            if (reader.TokenType != JsonTokenType.EndArray || reader.Read()) return null;
            return [.. ids.Distinct()];
        }
        catch (JsonException) { return null; }
    }

    internal readonly record struct Paging(int Page, int Limit)
    {
        public long Offset => (long)(Page - 1) * Limit;
    }

    internal static Paging ReadPaging(ApiRequest r)
    {
        var page = r.Int("p", 1);
        var limit = r.Int("limit", DefaultLimit);
        return new Paging(page < 1 ? 1 : page, limit < 1 ? DefaultLimit : Math.Min(limit, MaxLimit));
    }

    /// <summary>"total_page" is at least 1, so an empty list is complete at its first page; prev and next stay within 1..total_page.</summary>
    internal static void AddPaging(JsonObject o, long total, Paging paging)
    {
        var totalPage = (int)Math.Max(1, (total + paging.Limit - 1) / paging.Limit);
        o["total"] = total;
        o["page"] = paging.Page;
        o["prev_page"] = Math.Max(1, Math.Min(paging.Page - 1, totalPage));
        o["next_page"] = Math.Min(paging.Page + 1, totalPage);
        o["total_page"] = totalPage;
    }

    internal static JsonArray Array(IEnumerable<JsonNode> items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(i);
        return a;
    }
}
