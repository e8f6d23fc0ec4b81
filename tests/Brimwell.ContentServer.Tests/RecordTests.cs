/*
 * Checks history and bookmark records through the HTTP API: their order, deletion, separation by
 * member, parallel writes and repeated changes carrying a change key. The tests sit in an abstract
 * class, which xUnit does not run itself; two derived classes run them all, each with its own
 * server fixture. Tests of one derived class share that server and its data, so each test
 * registers members under addresses of its own. A new test must do the same, because the exact
 * list comparisons rely on a member starting with no records.
 */
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

public sealed class RecordTestsOnSqlite(SharedServer shared) : RecordTests(shared), IClassFixture<SharedServer>;

/// <summary>
/// Passing this fixture as a SharedServer is all that differs here; the inherited tests run
/// unchanged against it.
/// </summary>
public sealed class RecordTestsOnPostgres(SharedPostgresServer shared) : RecordTests(shared), IClassFixture<SharedPostgresServer>;

public abstract class RecordTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// Keeps the order of the reply's data array, so callers can check sorting as well as content.
    /// A reply without data, or a row without the named member, throws and fails the test.
    /// </summary>
    private static int[] Ids(JsonObject body, string name) => [.. body["data"]!.AsArray().Select(r => r![name]!.GetValue<int>())];

    [Fact]
    public async Task History_is_newest_first_a_repeat_moves_to_the_top_and_del_takes_a_json_array()
    {
        var me = await Server.RegisterAndLoginAsync("history.order@example.com");
        // Sent one at a time because the order of arrival is what is tested: 3, 8, 12 and 3 again
        // must list as 3, 12, 8, with the repeated 3 moved up and not listed twice.
        foreach (var p in new[] { 3, 8, 12, 3 })
            Assert.True((await Server.PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", p.ToString())])).Body["status"]!.GetValue<bool>());

        var (_, list) = await Server.PostAsync("/api/v1/history/get", me.Fields);
        Assert.Equal(new[] { 3, 12, 8 }, Ids(list, "p_id"));
        var first = list["data"]![0]!;
        Assert.NotEmpty(first["subject_title"]!.GetValue<string>());
        Assert.NotEmpty(first["chapter_title"]!.GetValue<string>());

        Assert.True((await Server.PostAsync("/api/v1/history/del", [.. me.Fields, ("p_id", "[12,3]")])).Body["status"]!.GetValue<bool>());
        // Taking 12 and 3 out of 3, 12, 8 leaves 8, and this list is the baseline for the refusals
        // below.
        Assert.Equal(new[] { 8 }, Ids((await Server.PostAsync("/api/v1/history/get", me.Fields)).Body, "p_id"));

        // Unknown parts and malformed ids are refused and change nothing.
        Assert.False((await Server.PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", "999999")])).Body["status"]!.GetValue<bool>());
        // The array form is accepted by del but refused by put, which takes one plain number.
        Assert.False((await Server.PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", "[8]")])).Body["status"]!.GetValue<bool>());
        Assert.False((await Server.PostAsync("/api/v1/history/del", [.. me.Fields, ("p_id", "eight")])).Body["status"]!.GetValue<bool>());
        Assert.Equal(new[] { 8 }, Ids((await Server.PostAsync("/api/v1/history/get", me.Fields)).Body, "p_id"));
    }

    [Fact]
    public async Task Bookmarks_put_get_del_per_member()
    {
        var me = await Server.RegisterAndLoginAsync("bookmarks@example.com");
        // The second member's only bookmark, 7, must be absent from the first member's list and
        // survive the first member's delete.
        var other = await Server.RegisterAndLoginAsync("bookmarks.other@example.com");
        await Server.PostAsync("/api/v1/bookmarks/put", [.. me.Fields, ("c_id", "[41]")]);
        await Server.PostAsync("/api/v1/bookmarks/put", [.. me.Fields, ("c_id", "[43]")]);
        await Server.PostAsync("/api/v1/bookmarks/put", [.. other.Fields, ("c_id", "[7]")]);

        var (_, mine) = await Server.PostAsync("/api/v1/bookmarks/get", me.Fields);
        // Newest first: 43 was put after 41.
        Assert.Equal(new[] { 43, 41 }, Ids(mine, "c_id"));
        Assert.Equal(mine["data"]![0]!["title"]!.GetValue<string>(), mine["data"]![0]!["chapter_title"]!.GetValue<string>());

        Assert.False((await Server.PostAsync("/api/v1/bookmarks/put", [.. me.Fields, ("c_id", "[999999]")])).Body["status"]!.GetValue<bool>());
        Assert.True((await Server.PostAsync("/api/v1/bookmarks/del", [.. me.Fields, ("c_id", "[41,43]")])).Body["status"]!.GetValue<bool>());
        Assert.Empty(Ids((await Server.PostAsync("/api/v1/bookmarks/get", me.Fields)).Body, "c_id"));
        Assert.Equal(new[] { 7 }, Ids((await Server.PostAsync("/api/v1/bookmarks/get", other.Fields)).Body, "c_id"));
    }

    [Fact]
    public async Task Hundred_parallel_history_puts_from_ten_members_lose_nothing()
    {
        var members = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Server.RegisterAndLoginAsync($"parallel{i}@example.com")));
        // Gives each member ten part ids that no other member has: member 0 gets 1 to 10, member 9
        // gets 91 to 100. A lost put, or one stored under the wrong member, therefore shows up in
        // the lists below.
        var puts = from m in Enumerable.Range(0, 10)
                   from k in Enumerable.Range(0, 10)
                   select (Member: members[m], Part: 1 + m * 10 + k);
        var replies = await Task.WhenAll(puts.Select(async x =>
            (await Server.PostAsync("/api/v1/history/put", [.. x.Member.Fields, ("p_id", x.Part.ToString())])).Body["status"]!.GetValue<bool>()));
        Assert.All(replies, Assert.True);

        for (var m = 0; m < 10; m++)
        {
            var (_, list) = await Server.PostAsync("/api/v1/history/get", members[m].Fields);
            // The puts race, so their order in the list is not fixed; sorting leaves only the
            // content to compare. A missing or a doubled id would both break the match.
            Assert.Equal(Enumerable.Range(1 + m * 10, 10), Ids(list, "p_id").Order());
        }
    }
    /// <summary>A change sent again with its key after the answer was lost; in between another device undid it.</summary>
    public static TheoryData<string, string, string, string, string, string> KeyedChanges => new()
    {
        // change path, its field and ids, the undoing path and ids, the list path, the list's id member
        { "/api/v1/history/put", "p_id", "5", "/api/v1/history/del", "[5]", "/api/v1/history/get" },
        { "/api/v1/history/del", "p_id", "[6]", "/api/v1/history/put", "6", "/api/v1/history/get" },
        { "/api/v1/bookmarks/put", "c_id", "[12]", "/api/v1/bookmarks/del", "[12]", "/api/v1/bookmarks/get" },
        { "/api/v1/bookmarks/del", "c_id", "[13]", "/api/v1/bookmarks/put", "[13]", "/api/v1/bookmarks/get" },
    };

    [Theory]
    [MemberData(nameof(KeyedChanges))]
    public async Task A_change_sent_again_with_its_key_is_answered_as_before_and_not_made_twice(string path, string field, string ids, string undo, string undoIds, string list)
    {
        var me = await Server.RegisterAndLoginAsync("keyed" + path.Replace('/', '.') + "@example.com");
        var other = await Server.RegisterAndLoginAsync("keyed.other" + path.Replace('/', '.') + "@example.com");
        // Both kinds of list are read with the same code; only the name of the id member differs.
        var member = list.Contains("history", StringComparison.Ordinal) ? "p_id" : "c_id";
        // Works for both forms of the ids field, as "5" and "[12]" become 5 and 12. It relies on
        // each case naming a single id.
        var id = int.Parse(ids.Trim('[', ']'), System.Globalization.CultureInfo.InvariantCulture);
        // A delete needs something to delete: the record is there first.
        if (path.EndsWith("/del", StringComparison.Ordinal)) await Server.PostAsync(undo, [.. me.Fields, (field, undoIds)]);
        // 32 hexadecimal digits, new for each case, so no earlier change can have used the key.
        var key = Guid.NewGuid().ToString("N");

        var (_, first) = await Server.PostAsync(path, [.. me.Fields, (field, ids), ("change_key", key)]);
        Assert.True(first["status"]!.GetValue<bool>(), first.ToJsonString());
        // Whether the id is listed once the change is made: true for a put, false for a delete.
        // Comparing with this value lets one test body serve both directions.
        var after = Ids((await Server.PostAsync(list, me.Fields)).Body, member).Contains(id);
        await Server.PostAsync(undo, [.. me.Fields, (field, undoIds)]);

        var (_, again) = await Server.PostAsync(path, [.. me.Fields, (field, ids), ("change_key", key)]);
        // The whole body must match, not just its status. For history/put of 5, the put adds it,
        // the del removes it, and the repeated put answers as the first did while 5 stays absent.
        Assert.Equal(first.ToJsonString(), again.ToJsonString());
        // The undoing stands: the change was not made a second time.
        Assert.Equal(!after, Ids((await Server.PostAsync(list, me.Fields)).Body, member).Contains(id));

        // Another member's key space is its own; without a key a change is made each time it comes.
        if (path.EndsWith("/del", StringComparison.Ordinal)) await Server.PostAsync(undo, [.. other.Fields, (field, undoIds)]);
        // The same key from another member must really make the change, which the list check after
        // it confirms; a success answer alone could be a replay.
        Assert.True((await Server.PostAsync(path, [.. other.Fields, (field, ids), ("change_key", key)])).Body["status"]!.GetValue<bool>());
        Assert.Equal(after, Ids((await Server.PostAsync(list, other.Fields)).Body, member).Contains(id));
        // The same change without a key takes effect again, although the keyed repeat above did
        // not.
        await Server.PostAsync(path, [.. me.Fields, (field, ids)]);
        Assert.Equal(after, Ids((await Server.PostAsync(list, me.Fields)).Body, member).Contains(id));

        // A key that is not one changes nothing.
        await Server.PostAsync(undo, [.. me.Fields, (field, undoIds)]);
        // Too short, one character past 64, with spaces and punctuation, and outside ASCII. The
        // undo just before puts the list in the opposite state, so a refused request that still
        // made its change would be caught below.
        foreach (var bad in new[] { "short", new string('k', 65), "key with spaces!", "鍵鍵鍵鍵鍵鍵鍵鍵" })
        {
            var (_, refused) = await Server.PostAsync(path, [.. me.Fields, (field, ids), ("change_key", bad)]);
            Assert.False(refused["status"]!.GetValue<bool>(), bad);
        }
        Assert.Equal(!after, Ids((await Server.PostAsync(list, me.Fields)).Body, member).Contains(id));
    }
}
