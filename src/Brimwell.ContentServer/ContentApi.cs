/*
 * Answers the app's form posts from SQLite and serves the art and audio that the replies link to.
 * Map builds the pipeline: paths are normalised, test faults applied when configured, then routing
 * picks an endpoint. Post reads the form, checks the client key and writes the JSON, so handlers
 * turn an ApiRequest into a JsonObject and report refusals as status false under HTTP 200. Reads
 * open a connection of their own and changes go through store.WriteAsync. LoginAsync issues the
 * token that Member checks later, and Parts signs the audio links that ServeAudioAsync verifies.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;

namespace Brimwell.ContentServer;

/// <summary>The HTTP surface: form-POST JSON endpoints under /api/v1/ and the media files.</summary>
internal sealed partial class ContentApi(ContentStore store, string clientSecret, ContentServerOptions options, ArtRenderer art, string mediaDir, FaultSwitches? faults)
{
    /// <summary>
    /// Used when "limit" is missing, unreadable or below 1; MaxLimit caps larger requests.
    /// </summary>
    internal const int DefaultLimit = 25;
    internal const int MaxLimit = 10_000;
    /// <summary>
    /// The ctx.Items key through which ApplyFaults tells SendFileAsync where to cut a file.
    /// </summary>
    private const string FaultCutKey = "brimwell.fault.cut";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>Platform values the app sends in part/get: its two phone builds, this desktop build, and "" for others.</summary>
    internal static readonly string[] Platforms = ["android", "apple", "desktop", ""];

    public void Map(WebApplication app)
    {
        // Runs first, so that both the fault lookup and routing see the collapsed path.
        app.Use(NormalisePath);
        if (faults != null) app.Use(ApplyFaults);
        // Must be called here: without an explicit call, WebApplication puts routing at the start
        // of the pipeline, and a path changed by NormalisePath would come too late to be matched.
        app.UseRouting();

        Post(app, "settings/get", Settings);
        Post(app, "news/get", News);
        Post(app, "yeargrade/get", YearGrade);
        Post(app, "zone/get", Zones);
        Post(app, "usergroup/get", UserGroups);
        Post(app, "subjects/get", Subjects);
        Post(app, "chapter/get", Chapters);
        Post(app, "part/get", Parts);
        Post(app, "login", LoginAsync);
        Post(app, "logout", LogoutAsync);
        Post(app, "register", RegisterAsync);
        Post(app, "forgotten", ForgottenAsync);
        Post(app, "history/get", HistoryGet);
        Post(app, "history/put", HistoryPutAsync);
        Post(app, "history/del", HistoryDelAsync);
        Post(app, "bookmarks/get", BookmarksGet);
        Post(app, "bookmarks/put", BookmarksPutAsync);
        Post(app, "bookmarks/del", BookmarksDelAsync);
        Post(app, "download/get", DownloadGet);
        app.MapGet("/account/reset", ResetPage);
        // The cast picks the overload that runs the returned IResult. Without it the method also
        // fits RequestDelegate, and its result would be dropped.
        app.MapPost("/account/reset", (Func<HttpContext, Task<IResult>>)ResetPasswordAsync);
        app.MapGet("/media/art/{name}", ServeArtAsync);
        app.MapGet("/media/audio/{name}", ServeAudioAsync);
        app.MapFallback(async ctx => await WriteJsonAsync(ctx, StatusCodes.Status404NotFound, Fail("找不到這個網址")));
    }

    // ---- plumbing ----

    private static Task NormalisePath(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value;
        if (path != null && path.Contains("//", StringComparison.Ordinal)) ctx.Request.Path = new PathString(PathRules.CollapseSlashes(path));
        return next(ctx);
    }

    /// <summary>
    /// Applies at most one fault to a request, in a fixed order: delay, dropped connection, cut
    /// mark, forced status, forced JSON, forced body. Map installs this step only when faults is
    /// set, hence the null-forgiving use below.
    /// </summary>
    private async Task ApplyFaults(HttpContext ctx, RequestDelegate next)
    {
        var fault = faults!.Take(ctx.Request.Path.Value ?? "/");
        if (fault is null) { await next(ctx); return; }
        if (fault.Delay > TimeSpan.Zero)
        {
            // A client that leaves during the delay ends the request quietly.
            try { await Task.Delay(fault.Delay, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        if (fault.DropConnection) { ctx.Abort(); return; }
        // Only leaves a mark. SendFileAsync acts on it, so a cut has no effect on JSON replies.
        if (fault.CutBodyAfterBytes is long cut) ctx.Items[FaultCutKey] = cut;

        if (fault.Status is int status)
        {
            // Keep the endpoint's own body under the forced status, so a client that decodes it anyway is caught.
            var original = ctx.Response.Body;
            // The endpoint writes into memory, so nothing reaches the client before the status is
            // replaced. The finally block puts the real stream back even when the endpoint throws.
            using var buffer = new MemoryStream();
            ctx.Response.Body = buffer;
            try { await next(ctx); }
            finally { ctx.Response.Body = original; }
            // Set after the endpoint has run, since the endpoint sets a status of its own. For the
            // body, fixed JSON comes before the chosen body kind, and the endpoint's own bytes are
            // used when neither applies.
            ctx.Response.StatusCode = status;
            // 204 and 304 replies cannot carry a body.
            var bytes = status is 204 or 304 ? [] : fault.Json is { } json ? System.Text.Encoding.UTF8.GetBytes(json) : fault.Body switch
            {
                FaultBody.Empty => [],
                FaultBody.Malformed => MalformedBody,
                _ => buffer.ToArray(),
            };
            // Replaces the length the endpoint announced, which may not match the bytes now sent.
            ctx.Response.ContentLength = bytes.Length;
            await original.WriteAsync(bytes, ctx.RequestAborted);
            return;
        }
        // Without a forced status the fixed JSON goes out as a 200 and the endpoint does not run,
        // so a faulted login creates no session and a faulted put stores nothing.
        if (fault.Json is { } text)
        {
            var body = System.Text.Encoding.UTF8.GetBytes(text);
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
            return;
        }
        // Other body kinds fall through to the real endpoint, which is how a fault with just a
        // delay or a cut still gets its normal reply.
        switch (fault.Body)
        {
            case FaultBody.Empty:
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentLength = 0;
                return;
            case FaultBody.Malformed:
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/json; charset=utf-8";
                ctx.Response.ContentLength = MalformedBody.Length;
                await ctx.Response.Body.WriteAsync(MalformedBody, ctx.RequestAborted);
                return;
        }
        await next(ctx);
    }

    /// <summary>
    /// Starts as JSON and breaks off inside a literal, so a parser fails partway rather than on the
    /// first character.
    /// </summary>
    private static readonly byte[] MalformedBody = "{\"status\": tru<html>"u8.ToArray();

    /// <summary>
    /// Wraps a handler without async work in a finished task, so both kinds share the checks of the
    /// overload below.
    /// </summary>
    private void Post(WebApplication app, string path, Func<ApiRequest, JsonObject> handler) =>
        Post(app, path, r => Task.FromResult(handler(r)));

    private void Post(WebApplication app, string path, Func<ApiRequest, Task<JsonObject>> handler) =>
        app.MapPost("/api/v1/" + path, async ctx =>
        {
            IFormCollection form;
            try
            {
                // A body that is not a form counts as an empty form and goes on to the key check,
                // while a form that cannot be read is answered with 400.
                form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : FormCollection.Empty;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                await WriteJsonAsync(ctx, StatusCodes.Status400BadRequest, Fail("表單格式錯誤"));
                return;
            }
            // Comes before the handler, so handlers need not check the key themselves. The reset
            // pages and media files are mapped outside Post and do not ask for it.
            if (!Secrets.FixedTimeEquals(form["client_secret"].ToString(), clientSecret))
            {
                await WriteJsonAsync(ctx, StatusCodes.Status403Forbidden, Fail("用戶端金鑰錯誤"));
                return;
            }
            var reply = await handler(new ApiRequest(ctx, form));
            await WriteJsonAsync(ctx, StatusCodes.Status200OK, reply);
        });

    private static async Task WriteJsonAsync(HttpContext ctx, int status, JsonObject body)
    {
        // Writing to memory first gives the exact Content-Length and means a serialising error
        // comes before any of the reply is sent.
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) body.WriteTo(writer);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentLength = buffer.Length;
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // it is cut to Length.
        await ctx.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), ctx.RequestAborted);
    }

    /// <summary>
    /// The shape of a refusal: "status" false and a text for the user in "messages". Handlers whose
    /// replies carry a list add an empty "data" as well.
    /// </summary>
    internal static JsonObject Fail(string message) => new() { ["status"] = false, ["messages"] = message };

    private static JsonObject Ok(string message) => new() { ["status"] = true, ["messages"] = message };

    /// <summary>One form request: its fields and the origin that media URLs are built on.</summary>
    internal sealed class ApiRequest(HttpContext ctx, IFormCollection form)
    {
        public HttpContext Context => ctx;

        /// <summary>
        /// A missing field reads as an empty string, and a field sent several times comes back
        /// joined with commas.
        /// </summary>
        public string Text(string name) => form[name].ToString();

        public bool Has(string name) => form.ContainsKey(name);

        /// <summary>
        /// Spaces around the number and a leading sign are accepted. Missing text, "1,000" or a
        /// value beyond int gives the fallback.
        /// </summary>
        public int Int(string name, int fallback) =>
            int.TryParse(form[name].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : fallback;

        // Built once per request: catalogue replies join it onto several URLs per row.
        public string Origin => field ??= $"{ctx.Request.Scheme}://{ctx.Request.Host}/";

        /// <summary>
        /// An empty path stays empty, so a row without a picture does not get a link to the bare
        /// site. Other paths must not start with a slash, because Origin ends with one.
        /// </summary>
        public string Url(string relative) => relative.Length == 0 ? "" : Origin + relative;
    }

    /// <summary>An id list sent as compact JSON array text such as [3,17]; null when it is not one.</summary>
    internal static int[]? IdList(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var node = JsonNode.Parse(text);
            // A bare number counts as a list of one: 5 gives [5].
            if (node is JsonValue single && single.TryGetValue<int>(out var one)) return [one];
            if (node is not JsonArray array) return null;
            var ids = new List<int>(array.Count);
            foreach (var item in array)
            {
                // Numbers and numbers in quotes both count, but one bad item rejects the whole
                // list: [3,"17"] gives 3 and 17, while [3,null] and [1.5] give null.
                if (item is JsonValue v && v.TryGetValue<int>(out var id)) ids.Add(id);
                else if (item is JsonValue s && s.TryGetValue<string>(out var str) && int.TryParse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id)) ids.Add(id);
                else return null;
            }
            // Repeats are dropped. An empty array gives an empty list, not null, and callers
            // decide whether that is allowed.
            return [.. ids.Distinct()];
        }
        catch (JsonException) { return null; }
    }

    private readonly record struct Paging(int Page, int Limit)
    {
        /// <summary>
        /// Page 3 at 25 a page skips 50 rows. The cast comes before the multiplication, so a huge
        /// page number does not overflow int.
        /// </summary>
        public long Offset => (long)(Page - 1) * Limit;
    }

    private static Paging ReadPaging(ApiRequest r)
    {
        var page = r.Int("p", 1);
        var limit = r.Int("limit", DefaultLimit);
        // Out-of-range values are corrected rather than refused: page 0 becomes 1, limit 0 becomes
        // 25 and limit 50,000 becomes 10,000.
        return new Paging(page < 1 ? 1 : page, limit < 1 ? DefaultLimit : Math.Min(limit, MaxLimit));
    }

    /// <summary>"total_page" is at least 1, so an empty list is complete at its first page; prev and next stay within 1..total_page.</summary>
    private static void AddPaging(JsonObject o, long total, Paging paging)
    {
        // Rounds up: 51 rows at 25 a page give (51 + 24) / 25 = 3 pages.
        var totalPage = (int)Math.Max(1, (total + paging.Limit - 1) / paging.Limit);
        o["total"] = total;
        o["page"] = paging.Page;
        // A page past the end keeps its number but points back into the list: page 9 of 3 gets
        // prev 3 and next 3.
        o["prev_page"] = Math.Max(1, Math.Min(paging.Page - 1, totalPage));
        o["next_page"] = Math.Min(paging.Page + 1, totalPage);
        o["total_page"] = totalPage;
    }

    /// <summary>
    /// Reads all rows into a list before returning, so the command and reader are closed by then.
    /// The map function runs while the reader stands on its row and must take what it needs at
    /// once.
    /// </summary>
    private static List<T> Rows<T>(SqliteConnection c, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // SQLite parameters take DBNull for a missing value, not a C# null.
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    private static long Count(SqliteConnection c, string sql, params (string, object?)[] args) =>
        Convert.ToInt64(ContentStore.Scalar(c, null, sql, args), CultureInfo.InvariantCulture);

    /// <summary>
    /// A JsonNode can have one parent, so the items must be new nodes that are not yet part of
    /// another reply.
    /// </summary>
    private static JsonArray Array(IEnumerable<JsonNode> items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(i);
        return a;
    }

    /// <summary>
    /// Unix time in seconds, the unit of the session and reset times this class writes and
    /// compares.
    /// </summary>
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The member whose "u_id" and "safe" form a live login, or null.</summary>
    private static long? Member(SqliteConnection c, ApiRequest r)
    {
        var uid = r.Int("u_id", -1);
        var safe = r.Text("safe");
        // A missing or unreadable u_id has become -1 and stops here, before the database is asked.
        if (uid < 0 || safe.Length == 0) return null;
        // The sessions table holds the token's hash, so the token sent is hashed before the
        // lookup. Revoked sessions do not match.
        var owner = ContentStore.Scalar(c, null, "SELECT u_id FROM sessions WHERE token_hash = $h AND revoked_at IS NULL", ("$h", Secrets.TokenHash(safe)));
        // The token alone is not enough: the u_id sent with it must be the session's owner.
        return owner is long id && id == uid ? id : null;
    }

    private const string NotLoggedIn = "請先登入會員";

    // ---- catalogue ----

    private JsonObject Settings(ApiRequest r)
    {
        using var c = store.Open();
        var data = new JsonObject();
        // Row order keeps sections and their keys in the order they were stored.
        foreach (var (section, key, value) in Rows(c, "SELECT section, key, value FROM settings ORDER BY rowid", x => (x.GetString(0), x.GetString(1), x.GetString(2))))
        {
            // The first row of a section creates its object and later rows add to it; a repeated
            // key takes the later value.
            if (data[section] is not JsonObject s) data[section] = s = new JsonObject();
            s[key] = value;
        }
        return new JsonObject { ["status"] = true, ["data"] = data };
    }

    private JsonObject News(ApiRequest r)
    {
        var paging = ReadPaging(r);
        using var c = store.Open();
        var total = Count(c, "SELECT COUNT(*) FROM news");
        // n_id settles equal timestamps, so the order is fixed and an item does not jump between
        // pages.
        var items = Rows<JsonNode>(c, "SELECT n_id, title, content, image, image_thumb, timestamp FROM news ORDER BY timestamp DESC, n_id DESC LIMIT $l OFFSET $o",
            x => new JsonObject
            {
                ["n_id"] = x.GetInt32(0), ["title"] = x.GetString(1), ["content"] = x.GetString(2),
                ["image"] = r.Url(x.GetString(3)), ["image_thumb"] = r.Url(x.GetString(4)), ["timestamp"] = x.GetString(5),
            }, ("$l", paging.Limit), ("$o", paging.Offset));
        var o = new JsonObject { ["status"] = true };
        AddPaging(o, total, paging);
        o["data"] = Array(items);
        return o;
    }

    private JsonObject YearGrade(ApiRequest r)
    {
        using var c = store.Open();
        var years = Rows<JsonNode>(c, "SELECT y_id, title FROM years ORDER BY ord", x => new JsonObject { ["y_id"] = x.GetInt32(0), ["title"] = x.GetString(1) });
        var grades = Rows<JsonNode>(c, "SELECT g_id, title FROM grades ORDER BY ord", x => new JsonObject { ["g_id"] = x.GetInt32(0), ["title"] = x.GetString(1) });
        return new JsonObject { ["status"] = true, ["data"] = new JsonObject { ["year"] = Array(years), ["grade"] = Array(grades) } };
    }

    private JsonObject Zones(ApiRequest r)
    {
        using var c = store.Open();
        var zones = Rows<JsonNode>(c, "SELECT z_id, title FROM zones ORDER BY z_id", x => new JsonObject { ["z_id"] = x.GetInt32(0), ["title"] = x.GetString(1) });
        return new JsonObject { ["status"] = true, ["data"] = Array(zones) };
    }

    private JsonObject UserGroups(ApiRequest r)
    {
        using var c = store.Open();
        var groups = Rows<JsonNode>(c, "SELECT ug_id, name FROM user_groups ORDER BY ug_id", x => new JsonObject { ["ug_id"] = x.GetInt32(0), ["name"] = x.GetString(1) });
        return new JsonObject { ["status"] = true, ["data"] = Array(groups) };
    }

    /// <summary>
    /// Reads four neighbouring columns starting at "at", so a SELECT used with it must list id,
    /// title, image and thumbnail in that order.
    /// </summary>
    private static JsonObject SubjectJson(ApiRequest r, SqliteDataReader x, int at = 0) => new()
    {
        ["s_id"] = x.GetInt32(at), ["title"] = x.GetString(at + 1), ["image"] = r.Url(x.GetString(at + 2)), ["image_thumb"] = r.Url(x.GetString(at + 3)),
    };

    /// <summary>
    /// Reads by position like SubjectJson; the flag is stored as a number and sent as a boolean.
    /// </summary>
    private static JsonObject ChapterJson(ApiRequest r, SqliteDataReader x, int at = 0) => new()
    {
        ["c_id"] = x.GetInt32(at), ["title"] = x.GetString(at + 1), ["image"] = r.Url(x.GetString(at + 2)), ["member_enabled"] = x.GetInt32(at + 3) != 0,
    };

    private JsonObject Subjects(ApiRequest r)
    {
        var paging = ReadPaging(r);
        var y = r.Int("y_id", 0);
        var g = r.Int("g_id", 0);
        using var c = store.Open();
        // Counts with the same filter as the page query below. Change both together, or the page
        // numbers no longer fit the list.
        var total = Count(c, "SELECT COUNT(*) FROM subjects WHERE y_id = $y AND g_id = $g", ("$y", y), ("$g", g));
        var items = Rows<JsonNode>(c, "SELECT s_id, title, image, image_thumb FROM subjects WHERE y_id = $y AND g_id = $g ORDER BY ord LIMIT $l OFFSET $o",
            x => SubjectJson(r, x), ("$y", y), ("$g", g), ("$l", paging.Limit), ("$o", paging.Offset));
        var o = new JsonObject { ["status"] = true };
        AddPaging(o, total, paging);
        o["data"] = Array(items);
        return o;
    }

    private JsonObject Chapters(ApiRequest r)
    {
        var paging = ReadPaging(r);
        var sid = r.Int("s_id", 0);
        using var c = store.Open();
        var subject = Rows(c, "SELECT s_id, title, image, image_thumb FROM subjects WHERE s_id = $s", x => SubjectJson(r, x), ("$s", sid));
        // Tells an unknown subject, which is refused, from a known one without chapters, which
        // gets status true and an empty list.
        if (subject.Count == 0) return new JsonObject { ["status"] = false, ["messages"] = "找不到這個科目", ["data"] = new JsonArray() };
        var total = Count(c, "SELECT COUNT(*) FROM chapters WHERE s_id = $s", ("$s", sid));
        var items = Rows<JsonNode>(c, "SELECT c_id, title, image, member_enabled FROM chapters WHERE s_id = $s ORDER BY ord LIMIT $l OFFSET $o",
            x => ChapterJson(r, x), ("$s", sid), ("$l", paging.Limit), ("$o", paging.Offset));
        var o = new JsonObject { ["status"] = true };
        AddPaging(o, total, paging);
        o["subject_data"] = subject[0];
        o["data"] = Array(items);
        return o;
    }

    private JsonObject Parts(ApiRequest r)
    {
        // Case and surrounding spaces do not matter, and a missing platform reads as "", which is
        // on the list. The value is checked but does not change the reply.
        var platform = r.Text("platform").Trim().ToLowerInvariant();
        if (!Platforms.Contains(platform)) return new JsonObject { ["status"] = false, ["messages"] = "不支援的裝置平台", ["data"] = new JsonArray() };
        var paging = ReadPaging(r);
        var cid = r.Int("c_id", 0);
        using var c = store.Open();
        var chapter = Rows(c, "SELECT c_id, title, image, member_enabled FROM chapters WHERE c_id = $c", x => ChapterJson(r, x), ("$c", cid));
        if (chapter.Count == 0) return new JsonObject { ["status"] = false, ["messages"] = "找不到這個章節", ["data"] = new JsonArray() };
        // Taken from the JSON just built, which saves a second query for the flag.
        var membersOnly = chapter[0]["member_enabled"]!.GetValue<bool>();
        // Everyone sees the list; only a logged-in member gets audio URLs that open (signed, expiring).
        var sign = membersOnly && Member(c, r) is not null;
        // One expiry time serves all links of this reply.
        var expires = DateTimeOffset.UtcNow.Add(options.SignedUrlLifetime).ToUnixTimeSeconds();
        var total = Count(c, "SELECT COUNT(*) FROM parts WHERE c_id = $c", ("$c", cid));
        var items = Rows<JsonNode>(c, "SELECT p_id, title, audio_name, image, image_thumb, thumbs FROM parts WHERE c_id = $c ORDER BY ord LIMIT $l OFFSET $o",
            x =>
            {
                var audioName = x.GetString(2);
                var audio = r.Url("media/audio/" + audioName);
                // The signature covers the bare file name and the expiry, the same values
                // ServeAudioAsync checks. A guest gets the members-only link without them, and
                // opening it gives 403.
                if (sign) audio += $"?exp={expires.ToString(CultureInfo.InvariantCulture)}&sig={Secrets.MediaSignature(store.MediaKey, audioName, expires)}";
                // The column holds a JSON array of relative paths; a stored JSON null counts as no
                // thumbnails.
                var thumbs = JsonSerializer.Deserialize<string[]>(x.GetString(5)) ?? [];
                return new JsonObject
                {
                    ["p_id"] = x.GetInt32(0), ["title"] = x.GetString(1), ["audio"] = audio,
                    ["image"] = r.Url(x.GetString(3)), ["image_thumb"] = r.Url(x.GetString(4)),
                    ["thumb"] = Array(thumbs.Select(t => (JsonNode)JsonValue.Create(r.Url(t)))),
                };
            }, ("$c", cid), ("$l", paging.Limit), ("$o", paging.Offset));
        var o = new JsonObject { ["status"] = true };
        AddPaging(o, total, paging);
        o["chapter_data"] = chapter[0];
        o["data"] = Array(items);
        return o;
    }

    // ---- account ----

    private async Task<JsonObject> LoginAsync(ApiRequest r)
    {
        var email = r.Text("email");
        var password = r.Text("password");
        // Checking a password is slow on purpose, so it runs on a pool thread together with the
        // lookup.
        var user = await Task.Run(() =>
        {
            using var c = store.Open();
            var found = Rows(c, "SELECT u_id, email, name, phone, password_hash FROM users WHERE email_key = $k",
                x => (Id: x.GetInt64(0), Email: x.GetString(1), Name: x.GetString(2), Phone: x.GetString(3), Hash: x.GetString(4)),
                ("$k", ContentStore.EmailKey(email)));
            // An unknown address still goes through DummyVerify and ends in the same message as a
            // wrong password, so the text does not tell which of the two was wrong.
            if (found.Count == 0) { Secrets.DummyVerify(password, options.PasswordHashIterations); return ((long, string, string, string, string)?)null; }
            return Secrets.VerifyPassword(password, found[0].Hash) ? found[0] : null;
        });
        // A null user fails this pattern; otherwise it unpacks the row, leaving out the password
        // hash.
        if (user is not var (uid, storedEmail, name, phone, _)) return Fail("電子郵件或密碼錯誤");

        var token = Secrets.NewToken();
        // The table gets the token's hash, and the token itself goes out once, as "safe". A login
        // adds a row without ending earlier ones, so a member can be logged in on several devices.
        await store.WriteAsync((c, tx) => ContentStore.Exec(c, tx, "INSERT INTO sessions(token_hash, u_id, created_at) VALUES($h, $u, $t)",
            ("$h", Secrets.TokenHash(token)), ("$u", uid), ("$t", Now)));
        using var conn = store.Open();
        // Listed by the order stored with the membership, not by group id.
        var groups = Rows<JsonNode>(conn, "SELECT g.name FROM user_group_members m JOIN user_groups g ON g.ug_id = m.ug_id WHERE m.u_id = $u ORDER BY m.ord",
            x => JsonValue.Create(x.GetString(0)), ("$u", uid));
        options.Log?.Invoke($"login u_id={uid}");
        return new JsonObject
        {
            ["status"] = true, ["u_id"] = uid, ["email"] = storedEmail, ["name"] = name, ["phone"] = phone,
            ["group_name"] = Array(groups), ["safe"] = token,
        };
    }

    private async Task<JsonObject> LogoutAsync(ApiRequest r)
    {
        var uid = r.Int("u_id", -1);
        var safe = r.Text("safe");
        if (uid < 0 || safe.Length == 0) return Fail(NotLoggedIn);
        // One statement both checks and ends the session. It changes one row for a live session of
        // this user and none for a wrong token, a wrong u_id or a second logout.
        var revoked = await store.WriteAsync((c, tx) => ContentStore.Exec(c, tx,
            "UPDATE sessions SET revoked_at = $t WHERE token_hash = $h AND u_id = $u AND revoked_at IS NULL",
            ("$t", Now), ("$h", Secrets.TokenHash(safe)), ("$u", uid)));
        return revoked == 1 ? new JsonObject { ["status"] = true } : Fail(NotLoggedIn);
    }

    /// <summary>
    /// Checked on registration and on reset. The number is also written into the messages and into
    /// the reset form's minlength, so change them together.
    /// </summary>
    internal const int MinPasswordLength = 6;

    private async Task<JsonObject> RegisterAsync(ApiRequest r)
    {
        var groups = IdList(r.Text("ug_id"));
        var zone = r.Int("z_id", 0);
        var name = r.Text("name").Trim();
        var phone = r.Text("phone").Trim();
        var email = r.Text("email").Trim();
        // Unlike the other fields, the password is not trimmed here or in LoginAsync, so spaces at
        // its ends count in both places.
        var password = r.Text("password");
        if (!email.Contains('@', StringComparison.Ordinal) || email.Length > 254) return Fail("請輸入正確的電子郵件");
        if (password.Length < MinPasswordLength) return Fail("密碼至少需要六個字元");
        if (password.Length > 256) return Fail("密碼太長");
        if (name.Length == 0 || name.Length > 100) return Fail("請輸入姓名");
        if (phone.Length == 0 || phone.Length > 40) return Fail("請輸入手機號碼");

        // The block closes this read connection before the slow hashing and the write begin.
        using (var c = store.Open())
        {
            if (Count(c, "SELECT COUNT(*) FROM zones WHERE z_id = $z", ("$z", zone)) == 0) return Fail("請選擇所在地區");
            // Both an unreadable list and an empty one are refused; a member needs at least one
            // group.
            if (groups is null || groups.Length == 0) return Fail("請選擇身分");
            var known = Rows(c, "SELECT ug_id FROM user_groups", x => x.GetInt32(0)).ToHashSet();
            // A single unknown id refuses the whole registration.
            if (!groups.All(known.Contains)) return Fail("請選擇身分");
        }
        // Hashed before the write starts, so that the transaction does not wait for it.
        var hash = await Task.Run(() => Secrets.HashPassword(password, options.PasswordHashIterations));
        var created = await store.WriteAsync((c, tx) =>
        {
            // The address is looked up in the same transaction as the insert. EmailKey's form is
            // compared, while the address is handed on as typed.
            if (ContentStore.Scalar(c, tx, "SELECT u_id FROM users WHERE email_key = $k", ("$k", ContentStore.EmailKey(email))) is not null) return false;
            var uid = ContentStore.InsertUser(c, tx, email, name, phone, zone, hash, Now);
            ContentStore.InsertGroups(c, tx, uid, groups!);
            return true;
        });
        return created ? Ok("註冊成功，請使用電子郵件與密碼登入") : Fail("這個電子郵件已經註冊過了");
    }

    /// <summary>
    /// Keeps the digits, so the way a number is written does not matter: 0912-345-678 gives
    /// 0912345678. A country code does: +886 912 345 678 gives 886912345678, which does not match.
    /// </summary>
    internal static string PhoneKey(string phone) => new(phone.Where(char.IsAsciiDigit).ToArray());

    /// <summary>
    /// The mail and the reply both say one hour in words, so change them along with this.
    /// </summary>
    internal static readonly TimeSpan ResetLifetime = TimeSpan.FromHours(1);

    private async Task<JsonObject> ForgottenAsync(ApiRequest r)
    {
        var email = r.Text("email").Trim();
        var phone = r.Text("phone");
        if (!email.Contains('@', StringComparison.Ordinal)) return Fail("請輸入正確的電子郵件");
        using var c = store.Open();
        var user = Rows(c, "SELECT u_id, email, phone FROM users WHERE email_key = $k", x => (Id: x.GetInt64(0), Email: x.GetString(1), Phone: x.GetString(2)),
            ("$k", ContentStore.EmailKey(email)));
        // A phone without digits is refused on its own: registration accepts any text there, and
        // two numbers without digits would have equal, empty keys.
        if (user.Count == 0 || PhoneKey(phone).Length == 0 || !Secrets.FixedTimeEquals(PhoneKey(user[0].Phone), PhoneKey(phone)))
            return Fail("電子郵件或手機號碼與會員資料不符");
        // The token itself appears in the link; password_resets gets its hash.
        var token = Secrets.NewToken();
        var link = r.Origin + "account/reset?token=" + token;
        // The reset row and its message are written in one call, so that a valid link does not
        // exist without the message that carries it.
        await store.WriteAsync((wc, tx) =>
        {
            ContentStore.Exec(wc, tx, "INSERT INTO password_resets(token_hash, u_id, expires_at) VALUES($h, $u, $e)",
                ("$h", Secrets.TokenHash(token)), ("$u", user[0].Id), ("$e", DateTimeOffset.UtcNow.Add(ResetLifetime).ToUnixTimeSeconds()));
            // No mail leaves the machine: the outbox is what a mail sender would deliver.
            return ContentStore.Exec(wc, tx, "INSERT INTO outbox(to_email, subject, body, created_at) VALUES($to, $s, $b, $t)",
                ("$to", user[0].Email), ("$s", "重新設定密碼"),
                ("$b", $"您好：\n請在一小時內開啟以下連結重新設定密碼：\n{link}\n如果您沒有提出申請，請忽略這封信。"), ("$t", Now));
        });
        return Ok($"重新設定密碼的連結已寄到 {user[0].Email}，請在一小時內完成設定");
    }

    // ---- password reset (the link mailed by forgotten) ----

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex TokenFormat();

    private static IResult Html(string body, int status = 200) => Results.Content(
        "<!DOCTYPE html><html lang=\"zh-Hant\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        "<title>重新設定密碼</title></head><body style=\"font-family:sans-serif;max-width:28em;margin:3em auto\">" + body + "</body></html>",
        "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    private static IResult ResetPage(HttpContext ctx)
    {
        var token = ctx.Request.Query["token"].ToString();
        // Checks the form of the token, not whether it is still valid; an expired one is refused
        // on submit. The check must stay ahead of the markup below, which takes the token without
        // encoding.
        if (!TokenFormat().IsMatch(token)) return Html("<p>連結無效。</p>", 400);
        ctx.Response.Headers.CacheControl = "no-store";
        // The token is part of this page's address, and this header stops the browser from passing
        // that address on as a referrer.
        ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
        return Html("<h1>重新設定密碼</h1><form method=\"post\" action=\"/account/reset\">" +
                    $"<input type=\"hidden\" name=\"token\" value=\"{token}\">" +
                    "<p><label>新密碼（至少六個字元）<br><input type=\"password\" name=\"password\" minlength=\"6\" required></label></p>" +
                    "<p><button type=\"submit\">更新密碼</button></p></form>");
    }

    private async Task<IResult> ResetPasswordAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return Html("<p>表單格式錯誤。</p>", 400);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var token = form["token"].ToString();
        var password = form["password"].ToString();
        if (!TokenFormat().IsMatch(token)) return Html("<p>連結無效。</p>", 400);
        // The same length limits as in RegisterAsync, with one message for both ends.
        if (password.Length < MinPasswordLength || password.Length > 256) return Html("<p>密碼至少需要六個字元。</p>", 400);
        var hash = await Task.Run(() => Secrets.HashPassword(password, options.PasswordHashIterations));
        var done = await store.WriteAsync((c, tx) =>
        {
            // A token works while it is unused and not past its time; the expiry second itself
            // still counts.
            var uid = ContentStore.Scalar(c, tx, "SELECT u_id FROM password_resets WHERE token_hash = $h AND used_at IS NULL AND expires_at >= $now",
                ("$h", Secrets.TokenHash(token)), ("$now", Now));
            if (uid is not long id) return false;
            // Marked as used in the same transaction as the new password, so a second submit finds
            // no row and gets the message for a lapsed link.
            ContentStore.Exec(c, tx, "UPDATE password_resets SET used_at = $t WHERE token_hash = $h", ("$t", Now), ("$h", Secrets.TokenHash(token)));
            ContentStore.Exec(c, tx, "UPDATE users SET password_hash = $p WHERE u_id = $u", ("$p", hash), ("$u", id));
            // A new password ends every login made with the old one.
            ContentStore.Exec(c, tx, "UPDATE sessions SET revoked_at = $t WHERE u_id = $u AND revoked_at IS NULL", ("$t", Now), ("$u", id));
            return true;
        });
        return done ? Html("<p>密碼已更新，請回到 App 以新密碼登入。</p>") : Html("<p>連結已失效，請重新申請。</p>", 400);
    }

    // ---- records ----

    private const string PartRecordSelect = """
        SELECT p.c_id, p.p_id, p.title, s.title, ch.title
        FROM parts p JOIN chapters ch ON ch.c_id = p.c_id JOIN subjects s ON s.s_id = ch.s_id
        """;

    /// <summary>
    /// Ends after its joins, so callers can append a further JOIN or a WHERE. ChapterRecord reads
    /// the columns by position; keep the two in step.
    /// </summary>
    private const string ChapterRecordSelect = """
        SELECT ch.c_id, ch.title, s.title, ch.image, ch.member_enabled
        FROM chapters ch JOIN subjects s ON s.s_id = ch.s_id
        """;

    /// <summary>
    /// Column numbers follow PartRecordSelect: chapter id, part id, then the titles of part,
    /// subject and chapter.
    /// </summary>
    private static JsonObject PartRecord(SqliteDataReader x) => new()
    {
        ["c_id"] = x.GetInt32(0), ["p_id"] = x.GetInt32(1), ["title"] = x.GetString(2), ["subject_title"] = x.GetString(3), ["chapter_title"] = x.GetString(4),
    };

    /// <summary>
    /// For a chapter, "title" and "chapter_title" carry the same text, both from column 1.
    /// </summary>
    private static JsonObject ChapterRecord(ApiRequest r, SqliteDataReader x) => new()
    {
        ["c_id"] = x.GetInt32(0), ["title"] = x.GetString(1), ["subject_title"] = x.GetString(2), ["chapter_title"] = x.GetString(1),
        ["image"] = r.Url(x.GetString(3)), ["member_enabled"] = x.GetInt32(4) != 0,
    };

    private JsonObject HistoryGet(ApiRequest r)
    {
        using var c = store.Open();
        if (Member(c, r) is not long uid) return new JsonObject { ["status"] = false, ["messages"] = NotLoggedIn, ["data"] = new JsonArray() };
        // The highest sequence number comes first, so the part heard last leads the list.
        var items = Rows<JsonNode>(c, PartRecordSelect + " JOIN history h ON h.p_id = p.p_id WHERE h.u_id = $u ORDER BY h.seq DESC", PartRecord, ("$u", uid));
        return new JsonObject { ["status"] = true, ["messages"] = "", ["data"] = Array(items) };
    }

    private async Task<JsonObject> HistoryPutAsync(ApiRequest r)
    {
        long uid;
        // The login is checked on a connection that closes before the write, and the id is carried
        // over in uid.
        using (var c = store.Open())
        {
            if (Member(c, r) is not long id) return Fail(NotLoggedIn);
            uid = id;
        }
        // Takes one id made of digits, not a list: "[3]" and "-3" are refused.
        if (!int.TryParse(r.Text("p_id").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return Fail("收聽紀錄格式錯誤");
        var ok = await store.WriteAsync((c, tx) =>
        {
            // An unknown part ends the write before anything is changed.
            if (ContentStore.Scalar(c, tx, "SELECT 1 FROM parts WHERE p_id = $p", ("$p", pid)) is null) return false;
            // Listening again moves the part to the top: the newest entry gets the highest sequence number.
            ContentStore.Exec(c, tx, "DELETE FROM history WHERE u_id = $u AND p_id = $p", ("$u", uid), ("$p", pid));
            ContentStore.Exec(c, tx, "INSERT INTO history(u_id, p_id, at) VALUES($u, $p, $t)", ("$u", uid), ("$p", pid), ("$t", Now));
            return true;
        });
        return ok ? Ok("已加入收聽紀錄") : Fail("找不到這個音檔");
    }

    private async Task<JsonObject> HistoryDelAsync(ApiRequest r)
    {
        long uid;
        using (var c = store.Open())
        {
            if (Member(c, r) is not long id) return Fail(NotLoggedIn);
            uid = id;
        }
        // An empty list passes: nothing is deleted and the reply still reports success.
        if (IdList(r.Text("p_id")) is not { } ids) return Fail("收聽紀錄格式錯誤");
        await store.WriteAsync((c, tx) =>
        {
            // The u_id condition limits the delete to the member's own entries; ids without an
            // entry match no row.
            foreach (var pid in ids) ContentStore.Exec(c, tx, "DELETE FROM history WHERE u_id = $u AND p_id = $p", ("$u", uid), ("$p", pid));
            return 0;
        });
        return Ok("已刪除收聽紀錄");
    }

    private JsonObject BookmarksGet(ApiRequest r)
    {
        using var c = store.Open();
        if (Member(c, r) is not long uid) return new JsonObject { ["status"] = false, ["messages"] = NotLoggedIn, ["data"] = new JsonArray() };
        var items = Rows<JsonNode>(c, ChapterRecordSelect + " JOIN bookmarks b ON b.c_id = ch.c_id WHERE b.u_id = $u ORDER BY b.seq DESC", x => ChapterRecord(r, x), ("$u", uid));
        return new JsonObject { ["status"] = true, ["data"] = Array(items) };
    }

    private async Task<JsonObject> BookmarksPutAsync(ApiRequest r)
    {
        long uid;
        using (var c = store.Open())
        {
            if (Member(c, r) is not long id) return Fail(NotLoggedIn);
            uid = id;
        }
        // Unlike deleting, adding needs at least one id, so an empty list is a format error.
        if (IdList(r.Text("c_id")) is not { Length: > 0 } ids) return Fail("書籤格式錯誤");
        var ok = await store.WriteAsync((c, tx) =>
        {
            // All ids are checked before the first change, so one unknown chapter leaves the
            // bookmarks as they were.
            foreach (var cid in ids)
                if (ContentStore.Scalar(c, tx, "SELECT 1 FROM chapters WHERE c_id = $c", ("$c", cid)) is null) return false;
            foreach (var cid in ids)
            {
                // Removing and adding again gives the bookmark a new sequence number and moves it
                // to the top. With [3,17], chapter 17 is added last and so is listed first.
                ContentStore.Exec(c, tx, "DELETE FROM bookmarks WHERE u_id = $u AND c_id = $c", ("$u", uid), ("$c", cid));
                ContentStore.Exec(c, tx, "INSERT INTO bookmarks(u_id, c_id, at) VALUES($u, $c, $t)", ("$u", uid), ("$c", cid), ("$t", Now));
            }
            return true;
        });
        return ok ? Ok("已加入書籤") : Fail("找不到這個章節");
    }

    private async Task<JsonObject> BookmarksDelAsync(ApiRequest r)
    {
        long uid;
        using (var c = store.Open())
        {
            if (Member(c, r) is not long id) return Fail(NotLoggedIn);
            uid = id;
        }
        // An empty list is accepted here, as in HistoryDelAsync.
        if (IdList(r.Text("c_id")) is not { } ids) return Fail("書籤格式錯誤");
        await store.WriteAsync((c, tx) =>
        {
            foreach (var cid in ids) ContentStore.Exec(c, tx, "DELETE FROM bookmarks WHERE u_id = $u AND c_id = $c", ("$u", uid), ("$c", cid));
            return 0;
        });
        return Ok("已刪除書籤");
    }

    private JsonObject DownloadGet(ApiRequest r)
    {
        var ids = IdList(r.Text("c_id"));
        if (ids is null) return new JsonObject { ["status"] = false, ["messages"] = "章節格式錯誤", ["data"] = new JsonArray() };
        using var c = store.Open();
        // Filled in the order of the ids sent. Unknown chapters are left out without an error, so
        // the list may be shorter than the request. No login is needed, and member_enabled tells
        // the app which chapters are restricted.
        var list = new JsonArray();
        foreach (var cid in ids)
            foreach (var row in Rows(c, ChapterRecordSelect + " WHERE ch.c_id = $c", x => ChapterRecord(r, x), ("$c", cid)))
                list.Add(row);
        return new JsonObject { ["status"] = true, ["data"] = list };
    }

    // ---- media ----

    [GeneratedRegex("^[a-z0-9-]{1,40}\\.(png|mp3|wav)$")]
    private static partial Regex MediaName();

    private async Task ServeArtAsync(HttpContext ctx, string name)
    {
        // The name is matched before GetAsync turns it into a path. A name that fits the pattern
        // but is not in the catalogue gives null, and so 404 as well.
        if (!MediaName().IsMatch(name) || await art.GetAsync(name) is not { } path) { ctx.Response.StatusCode = 404; return; }
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        await SendFileAsync(ctx, path, "image/png");
    }

    private async Task ServeAudioAsync(HttpContext ctx, string name)
    {
        // The pattern allows a short base name and three extensions, with no slash; anything else
        // is 404 before the database is opened.
        if (!MediaName().IsMatch(name)) { ctx.Response.StatusCode = 404; return; }
        string clip; bool membersOnly;
        using (var c = store.Open())
        {
            // The link carries audio_name while the file on disk is named by clip, so the path
            // comes from the database and not from the request.
            var row = Rows(c, "SELECT p.clip, ch.member_enabled FROM parts p JOIN chapters ch ON ch.c_id = p.c_id WHERE p.audio_name = $n",
                x => (Clip: x.GetString(0), Members: x.GetInt32(1) != 0), ("$n", name));
            if (row.Count == 0) { ctx.Response.StatusCode = 404; return; }
            (clip, membersOnly) = row[0];
        }
        if (membersOnly)
        {
            var q = ctx.Request.Query;
            // Checks the exp and sig that Parts appended. The link alone opens the file and no
            // login is looked up here, so a link already handed out does not depend on its
            // session.
            if (!Secrets.CheckMediaSignature(store.MediaKey, name, q["exp"].ToString(), q["sig"].ToString(), DateTimeOffset.UtcNow))
            {
                ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            // Keeps members' audio out of caches; open audio may be cached for a day.
            ctx.Response.Headers.CacheControl = "private, no-store";
        }
        else ctx.Response.Headers.CacheControl = "public, max-age=86400";
        var path = Path.Combine(mediaDir, clip);
        // The type follows the stored clip's extension, which may differ from that of the name
        // asked for.
        await SendFileAsync(ctx, path, clip.EndsWith(".wav", StringComparison.Ordinal) ? "audio/wav" : "audio/mpeg");
    }

    private static async Task SendFileAsync(HttpContext ctx, string path, string contentType)
    {
        if (ctx.Items.TryGetValue(FaultCutKey, out var v) && v is long cut)
        {
            // Announce the whole file, send the first bytes, then drop: a download cut short.
            var bytes = await File.ReadAllBytesAsync(path, ctx.RequestAborted);
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = bytes.Length;
            // With a cut of 1,000 and a file of 50,000 bytes the client is told 50,000 and gets
            // 1,000. A cut beyond the end sends the whole file.
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, (int)Math.Min(cut, bytes.Length)), ctx.RequestAborted);
            // Pushes the bytes out before Abort, which could otherwise discard what is still
            // buffered.
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            ctx.Abort();
            return;
        }
        // Range support lets a player jump within the audio or resume a download without fetching
        // the whole file.
        await Results.File(path, contentType, enableRangeProcessing: true).ExecuteAsync(ctx);
    }
}
