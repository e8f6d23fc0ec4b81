/*
 * Answers the app's catalogue lookups with JSON read from the database and changes no data. Map
 * pairs a handler with a key function that writes the request fields its reply depends on into a
 * CacheKey, and the handler then reads those same fields again itself. The two sides must agree on
 * names and defaults, or requests with different answers could share one kept reply. The paged
 * handlers follow one path: read the paging, look up the parent row where there is one, fetch a
 * page, then add paging and data to the reply. Parts alone has a reply that can depend on who is
 * asking, so it also sets ReplyUse.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;

namespace Brimwell.ContentServer;

/// <summary>settings, news, school years and grades, zones, user groups, subjects, chapters and parts.</summary>
internal static class CatalogueEndpoints
{
    /// <summary>Platform values the app sends in part/get: its two phone builds, this desktop build, and "" for others.</summary>
    internal static readonly string[] Platforms = ["android", "apple", "desktop", ""];

    /// <summary>
    /// A handler that starts to read another request field needs that field in its key function
    /// here too.
    /// </summary>
    public static void Map(ApiGroup api)
    {
        api.Catalogue("settings/get", Whole, Settings);
        api.Catalogue("news/get", Page, News);
        api.Catalogue("yeargrade/get", Whole, YearGrade);
        api.Catalogue("zone/get", Whole, Zones);
        api.Catalogue("usergroup/get", Whole, UserGroups);
        // Year and grade are part of the key because Subjects filters on both, with the same
        // default of 0.
        api.Catalogue("subjects/get", (ApiRequest r, ref CacheKey k) =>
        {
            Page(r, ref k);
            k.Field(r.Int("y_id", 0));
            k.Field(r.Int("g_id", 0));
            return true;
        }, Subjects);
        api.Catalogue("chapter/get", (ApiRequest r, ref CacheKey k) =>
        {
            Page(r, ref k);
            k.Field(r.Int("s_id", 0));
            return true;
        }, Chapters);
        api.Catalogue("part/get", (ApiRequest r, ref CacheKey k) =>
        {
            var platform = Platform(r);
            // The same test that makes Parts refuse the request, so an unsupported platform gets
            // no key. A missing platform reads as "", which is in Platforms and passes.
            if (!Platforms.Contains(platform)) return false;
            Page(r, ref k);
            k.Field(r.Int("c_id", 0));
            k.Field(platform);
            return true;
        }, Parts);
    }

    // The fields as the endpoints read them, so spellings of one request share one kept reply.
    private static bool Whole(ApiRequest r, ref CacheKey key) => true;

    /// <summary>
    /// Goes through Api.ReadPaging as the handlers do, so the key holds the page and limit the
    /// query will really use, not the text that was sent.
    /// </summary>
    private static bool Page(ApiRequest r, ref CacheKey key)
    {
        var p = Api.ReadPaging(r);
        key.Field(p.Page);
        key.Field(p.Limit);
        return true;
    }

    /// <summary>
    /// Trims and lowercases, so " Android " and "android" are one platform both in the key and in
    /// the check in Parts.
    /// </summary>
    private static string Platform(ApiRequest r) => r.Text("platform").Trim().ToLowerInvariant();

    private static async Task<JsonObject> Settings(ApiRequest r)
    {
        await using var db = await r.Store.ReadAsync();
        var data = new JsonObject();
        // Groups flat rows into one object per section. Rows (a, x, 1), (b, y, 2), (a, z, 3)
        // become {"a":{"x":"1","z":"3"},"b":{"y":"2"}}: a section stands where its first row put
        // it, even when its rows are not adjacent.
        foreach (var (section, key, value) in await db.RowsAsync("SELECT section, key, value FROM settings ORDER BY ord, section, key", x => (x.GetString(0), x.GetString(1), x.GetString(2))))
        {
            if (data[section] is not JsonObject s) data[section] = s = new JsonObject();
            s[key] = value;
        }
        return new JsonObject { ["status"] = true, ["data"] = data };
    }

    private static async Task<JsonObject> News(ApiRequest r)
    {
        var paging = Api.ReadPaging(r);
        await using var db = await r.Store.ReadAsync();
        // Newest first; n_id settles equal timestamps, so such items keep one order and do not
        // shift between pages.
        var (items, total) = await db.PageAsync<JsonNode>("n_id, title, content, image, image_thumb, timestamp", "news", "timestamp DESC, n_id DESC",
            paging.Limit, paging.Offset, x => new JsonObject
            {
                ["n_id"] = x.Int(0),
                ["title"] = x.GetString(1),
                ["content"] = x.GetString(2),
                ["image"] = r.Url(x.GetString(3)),
                ["image_thumb"] = r.Url(x.GetString(4)),
                ["timestamp"] = x.GetString(5),
            });
        var o = new JsonObject { ["status"] = true };
        Api.AddPaging(o, total, paging);
        o["data"] = Api.Array(items);
        return o;
    }

    private static async Task<JsonObject> YearGrade(ApiRequest r)
    {
        await using var db = await r.Store.ReadAsync();
        var years = await db.RowsAsync<JsonNode>("SELECT y_id, title FROM years ORDER BY ord", x => new JsonObject { ["y_id"] = x.Int(0), ["title"] = x.GetString(1) });
        var grades = await db.RowsAsync<JsonNode>("SELECT g_id, title FROM grades ORDER BY ord", x => new JsonObject { ["g_id"] = x.Int(0), ["title"] = x.GetString(1) });
        return new JsonObject { ["status"] = true, ["data"] = new JsonObject { ["year"] = Api.Array(years), ["grade"] = Api.Array(grades) } };
    }

    private static async Task<JsonObject> Zones(ApiRequest r)
    {
        await using var db = await r.Store.ReadAsync();
        var zones = await db.RowsAsync<JsonNode>("SELECT z_id, title FROM zones ORDER BY z_id", x => new JsonObject { ["z_id"] = x.Int(0), ["title"] = x.GetString(1) });
        return new JsonObject { ["status"] = true, ["data"] = Api.Array(zones) };
    }

    private static async Task<JsonObject> UserGroups(ApiRequest r)
    {
        await using var db = await r.Store.ReadAsync();
        var groups = await db.RowsAsync<JsonNode>("SELECT ug_id, name FROM user_groups ORDER BY ug_id", x => new JsonObject { ["ug_id"] = x.Int(0), ["name"] = x.GetString(1) });
        return new JsonObject { ["status"] = true, ["data"] = Api.Array(groups) };
    }

    /// <summary>
    /// Reads columns by position: a query that uses it must select s_id, title, image, image_thumb
    /// in that order.
    /// </summary>
    private static JsonObject SubjectJson(ApiRequest r, DbDataReader x) => new()
    {
        ["s_id"] = x.Int(0),
        ["title"] = x.GetString(1),
        ["image"] = r.Url(x.GetString(2)),
        ["image_thumb"] = r.Url(x.GetString(3)),
    };

    /// <summary>
    /// Needs c_id, title, image, member_enabled in that order. The flag is stored as a number and
    /// becomes a JSON boolean, which Parts reads back with GetValue&lt;bool&gt;.
    /// </summary>
    internal static JsonObject ChapterJson(ApiRequest r, DbDataReader x) => new()
    {
        ["c_id"] = x.Int(0),
        ["title"] = x.GetString(1),
        ["image"] = r.Url(x.GetString(2)),
        ["member_enabled"] = x.Long(3) != 0,
    };

    private static async Task<JsonObject> Subjects(ApiRequest r)
    {
        var paging = Api.ReadPaging(r);
        var y = r.Int("y_id", 0);
        var g = r.Int("g_id", 0);
        await using var db = await r.Store.ReadAsync();
        // A missing y_id or g_id is 0 and matches only rows holding 0; it does not mean "all".
        var (items, total) = await db.PageAsync<JsonNode>("s_id, title, image, image_thumb", "subjects WHERE y_id = @y AND g_id = @g", "ord",
            paging.Limit, paging.Offset, x => SubjectJson(r, x), ("@y", y), ("@g", g));
        var o = new JsonObject { ["status"] = true };
        Api.AddPaging(o, total, paging);
        o["data"] = Api.Array(items);
        return o;
    }

    private static async Task<JsonObject> Chapters(ApiRequest r)
    {
        var paging = Api.ReadPaging(r);
        var sid = r.Int("s_id", 0);
        await using var db = await r.Store.ReadAsync();
        // Looked up first to tell an unknown subject, which fails, from a known one without
        // chapters, which succeeds with an empty list.
        var subject = await db.RowsAsync("SELECT s_id, title, image, image_thumb FROM subjects WHERE s_id = @s", x => SubjectJson(r, x), ("@s", sid));
        if (subject.Count == 0) return Api.FailWithData("找不到這個科目");
        var (items, total) = await db.PageAsync<JsonNode>("c_id, title, image, member_enabled", "chapters WHERE s_id = @s", "ord",
            paging.Limit, paging.Offset, x => ChapterJson(r, x), ("@s", sid));
        var o = new JsonObject { ["status"] = true };
        Api.AddPaging(o, total, paging);
        // A JsonNode can have only one parent, so this object can be placed in just one reply.
        o["subject_data"] = subject[0];
        o["data"] = Api.Array(items);
        return o;
    }

    private static async Task<JsonObject> Parts(ApiRequest r)
    {
        var platform = Platform(r);
        // Refused before a database connection is opened.
        if (!Platforms.Contains(platform)) return Api.FailWithData("不支援的裝置平台");
        var paging = Api.ReadPaging(r);
        var cid = r.Int("c_id", 0);
        await using var db = await r.Store.ReadAsync();
        var chapter = await db.RowsAsync("SELECT c_id, title, image, member_enabled FROM chapters WHERE c_id = @c", x => ChapterJson(r, x), ("@c", cid));
        if (chapter.Count == 0) return Api.FailWithData("找不到這個章節");
        var membersOnly = chapter[0]["member_enabled"]!.GetValue<bool>();
        // Everyone sees the list; only a logged-in member gets audio URLs that open (signed, expiring).
        var sign = membersOnly && await r.MemberAsync(db) is not null;
        // Signed URLs belong to the member who asked, so that reply is Personal. A members-only
        // chapter without a login gives unsigned URLs, fit for other guests but not for members.
        // An open chapter reads the same for everyone, so its reply is Shared.
        r.ReplyUse = sign ? ReplyUse.Personal : membersOnly ? ReplyUse.GuestsOnly : ReplyUse.Shared;
        // Taken once, so all clips of a page expire together. It uses the system clock, as does
        // the check in MediaEndpoints.
        var expires = DateTimeOffset.UtcNow.Add(r.Server.Options.SignedUrlLifetime).ToUnixTimeSeconds();
        var key = r.Store.MediaKey;
        var (items, total) = await db.PageAsync<JsonNode>("p_id, title, audio_name, image, image_thumb, thumbs", "parts WHERE c_id = @c", "ord",
            paging.Limit, paging.Offset, x =>
            {
                // The signature covers this bare name and the expiry, not the path, because the
                // audio endpoint checks it against the name in its route. The exp in the URL must
                // be the very number that was signed.
                var audioName = x.GetString(2);
                var audio = r.Url("media/audio/" + audioName);
                if (sign) audio += $"?exp={expires.ToString(CultureInfo.InvariantCulture)}&sig={Secrets.MediaSignature(key, audioName, expires)}";
                // The column holds a JSON array of strings. A JSON null gives an empty list, but
                // text that is not valid JSON throws and fails the whole request.
                var thumbs = JsonSerializer.Deserialize<string[]>(x.GetString(5)) ?? [];
                return new JsonObject
                {
                    ["p_id"] = x.Int(0),
                    ["title"] = x.GetString(1),
                    ["audio"] = audio,
                    ["image"] = r.Url(x.GetString(3)),
                    ["image_thumb"] = r.Url(x.GetString(4)),
                    ["thumb"] = Api.Array(thumbs.Select(t => (JsonNode)JsonValue.Create(r.Url(t)))),
                };
            }, ("@c", cid));
        var o = new JsonObject { ["status"] = true };
        Api.AddPaging(o, total, paging);
        o["chapter_data"] = chapter[0];
        o["data"] = Api.Array(items);
        return o;
    }
}
