/*
 * These tests check the cache of catalogue replies through HTTP: entity tags and 304 answers,
 * changes made in the database, and the keeping apart of replies by login and by host name. Each
 * test starts its own server and first waits until the cache reports itself live, because it
 * depends on hearing of database changes. A change arrives with some delay, so tests poll for it
 * instead of expecting it in the next reply. One test runs two servers over a single PostgreSQL
 * database.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

/// <summary>Catalogue replies kept per instance: tagged, answered 304, and never older than the database once a change
/// has been told.</summary>
public sealed class CatalogueCacheTests
{
    /// <summary>
    /// Checks the condition at once and then every 50 ms. The limit is looked at only between
    /// checks, so a condition that hangs is not cut off after 60 s.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail("waited 60 s for: " + what);
            await Task.Delay(50);
        }
    }

    private static readonly (string, string)[] Subjects = [("p", "1"), ("limit", "25"), ("y_id", "3"), ("g_id", "1")];

    /// <summary>
    /// Builds the request itself because the tests need to set If-None-Match and read the ETag. The
    /// tag is returned with its quotes, ready to be sent back, or null when the reply has none.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? ETag, string Body)> PostAsync(TestServer server, string path, string? ifNoneMatch, params (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.BaseAddress + "api/v1/" + path)
        {
            Content = new FormUrlEncodedContent([new("client_secret", server.Host.ClientSecret), .. fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))]),
        };
        // Sent unparsed, so a test can pass a single tag or a comma-separated list.
        if (ifNoneMatch != null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        using var response = await server.Http.SendAsync(request);
        return (response.StatusCode, response.Headers.ETag?.ToString(), await response.Content.ReadAsStringAsync());
    }

    private static Task WhenLive(TestServer server) => Until(() => Task.FromResult(server.Host.Server.Cache.Live), "the catalogue watch runs");

    [Theory]
    [InlineData(Engine.Sqlite)]
    [InlineData(Engine.Postgres)]
    public async Task Replies_carry_an_etag_answer_304_to_it_and_follow_a_change_made_in_the_database(Engine engine)
    {
        await using var server = await TestServer.StartAsync(engine: engine);
        await WhenLive(server);
        var first = await PostAsync(server, "subjects/get", null, Subjects);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Matches("^\"[0-9a-f]{24}\"$", first.ETag);
        // The same question with its fields reversed and y_id written "03". Both must come to the
        // same cached reply, so the key is built from the parsed values and not from the raw form.
        var again = await PostAsync(server, "subjects/get", null, [("g_id", "1"), ("y_id", "03"), ("limit", "25"), ("p", "1")]);
        Assert.Equal((first.ETag, first.Body), (again.ETag, again.Body));

        var notModified = await PostAsync(server, "subjects/get", first.ETag, Subjects);
        // A 304 repeats the tag and has an empty body.
        Assert.Equal((HttpStatusCode.NotModified, first.ETag, ""), notModified);
        // One matching tag in a list is enough for a 304, while the next line shows that a list
        // without it gets the full reply.
        Assert.Equal(HttpStatusCode.NotModified, (await PostAsync(server, "subjects/get", "\"other\", " + first.ETag, Subjects)).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(server, "subjects/get", "\"other\"", Subjects)).Status);
        // The tag is still the client secret's: without it, 403 as ever.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostRawAsync(server.Host.BaseAddress + "api/v1/subjects/get", null, Subjects)).Status);

        // Takes the id of the first subject on this very page, so that the change is sure to show
        // in the same request.
        var sid = JsonNode.Parse(first.Body)!["data"]![0]!["s_id"]!.GetValue<int>();
        await server.Host.Store.WriteAsync(db => db.ExecAsync("UPDATE subjects SET title = '改過的科目' WHERE s_id = @s", ("@s", sid)));
        await Until(async () => (await PostAsync(server, "subjects/get", null, Subjects)).Body.Contains("改過的科目"), "the changed title is served");
        // Sends the old tag after the change: a 304 here would leave the client with the old
        // title.
        var changed = await PostAsync(server, "subjects/get", first.ETag, Subjects);
        Assert.Equal(HttpStatusCode.OK, changed.Status);
        Assert.NotEqual(first.ETag, changed.ETag);

        using var page = await server.Http.GetAsync(server.Host.BaseAddress + "metrics");
        var text = await page.Content.ReadAsStringAsync();
        // The pattern wants a first digit from 1 to 9, so a counter of 12 passes and one of 0
        // fails.
        Assert.Matches("brimwell_catalogue_cache_total\\{result=\"hit\"\\} [1-9]", text);
        Assert.Matches("brimwell_catalogue_cache_total\\{result=\"not_modified\"\\} [1-9]", text);
    }

    [Fact]
    public async Task A_change_made_by_any_program_reaches_every_instance_of_the_fleet()
    {
        var cluster = await PostgresCluster.Shared;
        var database = await cluster.NewDatabaseAsync();
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        // Both instances get the same database and client secret, as members of one fleet would.
        // The second starts on the database the first already uses.
        await using var a = await TestServer.StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret);
        await using var b = await TestServer.StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret, keepData: true);
        await Task.WhenAll(WhenLive(a), WhenLive(b));
        (string, string)[] chapters = [("s_id", "1"), ("p", "1"), ("limit", "25")];
        // Besides checking the starting state, this makes both instances answer the request once,
        // so a kept reply with the old title exists that the change must displace.
        foreach (var server in new[] { a, b }) Assert.DoesNotContain("新的章節名", (await PostAsync(server, "chapter/get", null, chapters)).Body);

        // An editor's own connection, not through either instance.
        await using (var editor = new Npgsql.NpgsqlConnection(database))
        {
            await editor.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand("UPDATE chapters SET title = '新的章節名' WHERE c_id = (SELECT MIN(c_id) FROM chapters WHERE s_id = 1)", editor);
            // Exactly one row must change; otherwise the wait below would run out for the wrong
            // reason.
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
        }
        foreach (var server in new[] { a, b })
            await Until(async () => (await PostAsync(server, "chapter/get", null, chapters)).Body.Contains("新的章節名"), server.Host.BaseAddress + " serves the change");
    }

    [Theory]
    [InlineData(Engine.Sqlite)]
    [InlineData(Engine.Postgres)]
    public async Task A_members_chapter_keeps_signed_urls_for_members_and_plain_ones_for_guests_in_any_order(Engine engine)
    {
        await using var server = await TestServer.StartAsync(engine: engine);
        await WhenLive(server);
        var member = await server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        (string, string)[] chapter = [("c_id", "3"), ("p", "1"), ("limit", "25"), ("platform", "desktop")];
        string Audio(string body) => JsonNode.Parse(body)!["data"]![0]!["audio"]!.GetValue<string>();
        // The order is the point: member, guest, member, wrong login, guest. Each kind is asked
        // again after the other, so a reply kept under a key that ignores the login would surface
        // as a wrong URL.
        var asMember = Audio((await PostAsync(server, "part/get", null, [.. member.Fields, .. chapter])).Body);
        var asGuest = Audio((await PostAsync(server, "part/get", null, chapter)).Body);
        var asMemberAgain = Audio((await PostAsync(server, "part/get", null, [.. member.Fields, .. chapter])).Body);
        // A wrong key is not refused here, as it is on member endpoints, but answered as a guest.
        var asWrongLogin = Audio((await PostAsync(server, "part/get", null, [("u_id", member.UId.ToString()), ("safe", "x"), .. chapter])).Body);
        var asGuestAgain = Audio((await PostAsync(server, "part/get", null, chapter)).Body);
        Assert.Contains("sig=", asMember);
        Assert.Contains("sig=", asMemberAgain);
        Assert.DoesNotContain("?", asGuest);
        Assert.Equal([asGuest, asGuest], new[] { asWrongLogin, asGuestAgain });
    }
    [Fact]
    public async Task Replies_are_kept_per_origin_also_for_host_names_longer_than_the_key_buffer()
    {
        await using var server = await TestServer.StartAsync();
        await WhenLive(server);
        // Two names of some 300 characters that differ only at their end, and a short one.
        var longName = string.Join('.', Enumerable.Repeat(new string('a', 60), 5));
        // Five labels of 60 letters with four dots make 304 characters, and the endings bring the
        // first two names to 316. A key cut off within the common part would give both the same
        // reply.
        string[] hosts = [longName + ".one.example", longName + ".two.example", "short.example"];
        async Task<(string? ETag, string Body)> From(string host)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.BaseAddress + "api/v1/subjects/get")
            {
                Content = new FormUrlEncodedContent([new("client_secret", server.Host.ClientSecret), .. Subjects.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))]),
            };
            // Only the Host header changes; the connection still goes to the server's own address.
            request.Headers.Host = host;
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return (response.Headers.ETag?.ToString(), await response.Content.ReadAsStringAsync());
        }
        var first = new List<(string? ETag, string Body)>();
        // All three hosts are asked before any is repeated, so the second round finds the other
        // entries present and would show a mix-up.
        foreach (var host in hosts) first.Add(await From(host));
        foreach (var (host, (etag, body)) in hosts.Zip(first))
        {
            var image = JsonNode.Parse(body)!["data"]![0]!["image"]!.GetValue<string>();
            // Image URLs are built from the requested host, which is why one kept reply cannot
            // serve two hosts.
            Assert.StartsWith($"http://{host}/", image);
            Assert.Equal((etag, body), await From(host));
        }
        Assert.Equal(3, first.Select(f => f.ETag).Distinct().Count());
        // Six requests leave three entries: one for each host, and none added by the repeats.
        Assert.Equal(3, server.Host.Server.Cache.Count);
    }
}
