/*
 * Turns each form request into a JSON reply over the store. The two member lists open a read
 * connection, find the member on it and project joined rows through a shared record builder. The
 * put and del handlers check in a fixed order, first the member, then the ids, then the request's
 * key, and only then hand their SQL to AppliedChanges.OnceAsync as a delegate. download/get reads
 * chapters by id and needs no member. Lists come back newest first by the seq column, while
 * download/get keeps the caller's order.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;

namespace Brimwell.ContentServer;

/// <summary>A member's listening history and bookmarks, and the chapter records of download/get.</summary>
internal static class RecordEndpoints
{
    public static void Map(ApiGroup api)
    {
        api.Form("history/get", HistoryGet);
        api.Form("history/put", HistoryPutAsync);
        api.Form("history/del", HistoryDelAsync);
        api.Form("bookmarks/get", BookmarksGet);
        api.Form("bookmarks/put", BookmarksPutAsync);
        api.Form("bookmarks/del", BookmarksDelAsync);
        api.Form("download/get", DownloadGet);
    }

    /// <summary>
    /// Columns are read by position in PartRecord, so a change to their order must be made in both.
    /// The text ends without a space or newline, so whatever a caller appends must begin with a
    /// space.
    /// </summary>
    private const string PartRecordSelect = """
        SELECT p.c_id, p.p_id, p.title, s.title, ch.title
        FROM parts p JOIN chapters ch ON ch.c_id = p.c_id JOIN subjects s ON s.s_id = ch.s_id
        """;

    private const string ChapterRecordSelect = """
        SELECT ch.c_id, ch.title, s.title, ch.image, ch.member_enabled
        FROM chapters ch JOIN subjects s ON s.s_id = ch.s_id
        """;

    private static JsonObject PartRecord(DbDataReader x) => new()
    {
        ["c_id"] = x.Int(0),
        ["p_id"] = x.Int(1),
        ["title"] = x.GetString(2),
        ["subject_title"] = x.GetString(3),
        ["chapter_title"] = x.GetString(4),
    };

    /// <summary>
    /// Reads the columns of ChapterRecordSelect by position. Column 1 fills both title and
    /// chapter_title, so chapter rows carry the same keys for titles as part rows. The request is
    /// needed because r.Url turns the stored image value into the one sent.
    /// </summary>
    private static JsonObject ChapterRecord(ApiRequest r, DbDataReader x) => new()
    {
        ["c_id"] = x.Int(0),
        ["title"] = x.GetString(1),
        ["subject_title"] = x.GetString(2),
        ["chapter_title"] = x.GetString(1),
        ["image"] = r.Url(x.GetString(3)),
        ["member_enabled"] = x.Long(4) != 0,
    };

    private static async Task<JsonObject> HistoryGet(ApiRequest r)
    {
        await using var db = await r.Store.ReadAsync();
        // The member is looked up on the connection already open, which then also serves the list
        // query.
        if (await r.MemberAsync(db) is not long uid) return Api.FailWithData(Api.NotLoggedIn);
        var items = await db.RowsAsync<JsonNode>(PartRecordSelect + " JOIN history h ON h.p_id = p.p_id WHERE h.u_id = @u ORDER BY h.seq DESC", PartRecord, ("@u", uid));
        return new JsonObject { ["status"] = true, ["messages"] = "", ["data"] = Api.Array(items) };
    }

    private static async Task<JsonObject> HistoryPutAsync(ApiRequest r)
    {
        if (await r.MemberAsync() is not long uid) return Api.Fail(Api.NotLoggedIn);
        // NumberStyles.None takes digits only: " 12 " passes after the trim, while "", "-3",
        // "1,000" and a number above int.MaxValue are refused before any database work.
        if (!int.TryParse(r.Text("p_id").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return Api.Fail("收聽紀錄格式錯誤");
        if (AppliedChanges.Key(r) is not { } key) return Api.Fail(AppliedChanges.BadKey);
        var now = Api.Now;
        return await AppliedChanges.OnceAsync(r, uid, key, async db =>
        {
            // Checked inside the delegate, on the same db as the write, so an unknown part leaves
            // the history as it was.
            if (await db.ScalarAsync("SELECT 1 FROM parts WHERE p_id = @p", ("@p", pid)) is null) return Api.Fail("找不到這個音檔");
            // Listening again moves the part to the top: the newest entry gets the highest sequence number.
            await db.ExecAsync("DELETE FROM history WHERE u_id = @u AND p_id = @p", ("@u", uid), ("@p", pid));
            // seq is not set here, though HistoryGet sorts by it: the order rests on the database
            // giving each new row a higher value.
            await db.ExecAsync("INSERT INTO history(u_id, p_id, at) VALUES(@u, @p, @t)", ("@u", uid), ("@p", pid), ("@t", now));
            return Api.Ok("已加入收聽紀錄");
        });
    }

    private static async Task<JsonObject> HistoryDelAsync(ApiRequest r)
    {
        if (await r.MemberAsync() is not long uid) return Api.Fail(Api.NotLoggedIn);
        // Only a null list is refused; an empty one goes on, unlike in BookmarksPutAsync.
        if (Api.IdList(r.Text("p_id")) is not { } ids) return Api.Fail("收聽紀錄格式錯誤");
        if (AppliedChanges.Key(r) is not { } key) return Api.Fail(AppliedChanges.BadKey);
        return await AppliedChanges.OnceAsync(r, uid, key, async db =>
        {
            var (inIds, arg) = db.InIds("p_id", "@p", ids);
            // The member id is part of the condition, so ids from another member's history match
            // nothing. Ids that are not in the list are no error, and the reply is the same.
            await db.ExecAsync("DELETE FROM history WHERE u_id = @u AND " + inIds, ("@u", uid), arg);
            return Api.Ok("已刪除收聽紀錄");
        });
    }

    private static async Task<JsonObject> BookmarksGet(ApiRequest r)
    {
        await using var db = await r.Store.ReadAsync();
        if (await r.MemberAsync(db) is not long uid) return Api.FailWithData(Api.NotLoggedIn);
        var items = await db.RowsAsync<JsonNode>(ChapterRecordSelect + " JOIN bookmarks b ON b.c_id = ch.c_id WHERE b.u_id = @u ORDER BY b.seq DESC", x => ChapterRecord(r, x), ("@u", uid));
        return new JsonObject { ["status"] = true, ["data"] = Api.Array(items) };
    }

    private static async Task<JsonObject> BookmarksPutAsync(ApiRequest r)
    {
        if (await r.MemberAsync() is not long uid) return Api.Fail(Api.NotLoggedIn);
        if (Api.IdList(r.Text("c_id")) is not { Length: > 0 } ids) return Api.Fail("書籤格式錯誤");
        if (AppliedChanges.Key(r) is not { } key) return Api.Fail(AppliedChanges.BadKey);
        var now = Api.Now;
        return await AppliedChanges.OnceAsync(r, uid, key, async db =>
        {
            var (inIds, arg) = db.InIds("c_id", "@c", ids);
            // All or nothing: for ids 3 and 9 with only 3 in the table, the count is 1 against a
            // length of 2, and no bookmark changes. The comparison relies on the list holding no
            // id twice.
            if (await db.CountAsync("SELECT COUNT(*) FROM chapters WHERE " + inIds, arg) != ids.Length) return Api.Fail("找不到這個章節");
            // Old rows go first so that a chapter bookmarked again gets a new row and moves to the
            // top: with 8 above 5, putting 5 gives 5, 8.
            await db.ExecAsync("DELETE FROM bookmarks WHERE u_id = @u AND " + inIds, ("@u", uid), arg);
            // In the list's order, so the last one given is the newest.
            var (rows, rowsArg) = db.IdRows("@c", ids);
            await db.ExecAsync($"INSERT INTO bookmarks(u_id, c_id, at) SELECT @u, id, @t FROM ({rows}) AS given", ("@u", uid), ("@t", now), rowsArg);
            return Api.Ok("已加入書籤");
        });
    }

    private static async Task<JsonObject> BookmarksDelAsync(ApiRequest r)
    {
        if (await r.MemberAsync() is not long uid) return Api.Fail(Api.NotLoggedIn);
        if (Api.IdList(r.Text("c_id")) is not { } ids) return Api.Fail("書籤格式錯誤");
        if (AppliedChanges.Key(r) is not { } key) return Api.Fail(AppliedChanges.BadKey);
        return await AppliedChanges.OnceAsync(r, uid, key, async db =>
        {
            var (inIds, arg) = db.InIds("c_id", "@c", ids);
            await db.ExecAsync("DELETE FROM bookmarks WHERE u_id = @u AND " + inIds, ("@u", uid), arg);
            return Api.Ok("已刪除書籤");
        });
    }

    private static async Task<JsonObject> DownloadGet(ApiRequest r)
    {
        var ids = Api.IdList(r.Text("c_id"));
        if (ids is null) return Api.FailWithData("章節格式錯誤");
        var list = new JsonArray();
        // An empty list skips the database and answers with an empty array, still as a success.
        if (ids.Length > 0)
        {
            await using var db = await r.Store.ReadAsync();
            var (inIds, arg) = db.InIds("ch.c_id", "@c", ids);
            // Rows arrive in no promised order, so they are keyed by id and picked out again
            // below. An id with no chapter is left out without an error: 7, 3, 9 with 9 missing
            // gives 7, 3.
            var found = (await db.RowsAsync(ChapterRecordSelect + " WHERE " + inIds, x => (Id: x.Int(0), Row: ChapterRecord(r, x)), arg))
                .ToDictionary(x => x.Id, x => x.Row);
            // In the order given, as the app lists its downloads.
            foreach (var cid in ids)
                if (found.TryGetValue(cid, out var row)) list.Add(row);
        }
        return new JsonObject { ["status"] = true, ["data"] = list };
    }
}
