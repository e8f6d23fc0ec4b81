using System.Text.Json.Nodes;

namespace Brimwell.ContentServer;

/// <summary>
/// A member's change sent with a "change_key" is applied once: the key is recorded with the reply in the same
/// transaction as the change, and the same key again gets that reply without the change being made twice (a device
/// that sent it and lost the answer sends it again). Without a key the change is applied as it comes.
/// </summary>
internal static class AppliedChanges
{
    internal const string Field = "change_key";

    /// <summary>How long a key is remembered; a change sent again later than this is applied again.</summary>
    internal static readonly TimeSpan Kept = TimeSpan.FromDays(90);

    internal const string BadKey = "變更編號格式錯誤";

    /// <summary>The request's key; "" without one, null for one that is not 8 to 64 letters, digits, '-' or '_'.</summary>
    public static string? Key(ApiRequest r)
    {
        var key = r.Text(Field);
        if (key.Length == 0) return "";
        if (key.Length is < 8 or > 64) return null;
        foreach (var c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        return key;
    }

    /// <summary>Runs <paramref name="apply"/> in one write transaction, once per member and key.</summary>
    public static Task<JsonObject> OnceAsync(ApiRequest r, long uid, string key, Func<Db, Task<JsonObject>> apply) =>
        r.Store.WriteAsync(async db =>
        {
            await db.LockMemberRecordsAsync(uid);
            if (key.Length == 0) return await apply(db);
            var now = r.Server.Now;
            var fresh = await db.ExecAsync(
                "INSERT INTO applied_changes(u_id, change_key, reply, at) VALUES(@u, @k, '', @t) ON CONFLICT(u_id, change_key) DO NOTHING",
                ("@u", uid), ("@k", key), ("@t", now));
            if (fresh == 0)
            {
                var stored = await db.ScalarAsync("SELECT reply FROM applied_changes WHERE u_id = @u AND change_key = @k", ("@u", uid), ("@k", key)) as string;
                if (!string.IsNullOrEmpty(stored) && JsonNode.Parse(stored) is JsonObject again) return again;
            }
            var reply = await apply(db);
            await db.ExecAsync("UPDATE applied_changes SET reply = @r WHERE u_id = @u AND change_key = @k",
                ("@r", reply.ToJsonString()), ("@u", uid), ("@k", key));
            await db.ExecAsync("DELETE FROM applied_changes WHERE at < @old", ("@old", now - (long)Kept.TotalSeconds));
            return reply;
        });
}
