/*
 * Checks which answer a media URL gets and how fault switches change replies, over HTTP against
 * running servers. The audio tests sit in an abstract class that two sealed subclasses run, one
 * per database engine, each with one server shared by its tests through an xunit class fixture. An
 * audio test typically asks the part list for a URL as guest or member, then fetches it whole, in
 * part or altered. Expiry has its own server, because the signature lifetime is set at start. The
 * fault tests start a server per test, so a fault set in one cannot reach another.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

/// <summary>
/// xunit finds the inherited tests on this concrete class, builds one SharedServer for it and
/// passes that to the constructor, so these tests run one after another on the same server.
/// </summary>
public sealed class MembersAudioTestsOnSqlite(SharedServer shared) : MembersAudioTests(shared), IClassFixture<SharedServer>;

/// <summary>
/// The base class takes a SharedServer, so this fixture has to convert to one; the tests themselves
/// do not know which engine they run on.
/// </summary>
public sealed class MembersAudioTestsOnPostgres(SharedPostgresServer shared) : MembersAudioTests(shared), IClassFixture<SharedPostgresServer>;

public abstract class MembersAudioTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// Returns the first part of a chapter as the given login sees it, or as a guest sees it when
    /// the login is null. A reply with a false status fails the calling test here, and an empty
    /// list does so when element 0 is read.
    /// </summary>
    private async Task<JsonNode> FirstPartAsync(int chapter, Login? login)
    {
        var fields = new List<(string, string)>();
        if (login is { } l) fields.AddRange(l.Fields);
        fields.AddRange([("c_id", chapter.ToString()), ("p", "1"), ("limit", "25"), ("platform", "desktop")]);
        var (_, body) = await Server.PostAsync("/api/v1/part/get", [.. fields]);
        Assert.True(body["status"]!.GetValue<bool>());
        return body["data"]![0]!;
    }

    /// <summary>
    /// Cuts a URL down to its file name without extension or query, so a plain and a signed URL can
    /// be compared: ".../part7-clip01.mp3?exp=5" gives "part7-clip01". It takes the last slash of
    /// the whole string, so the query must hold no slash, and a name without a dot throws.
    /// </summary>
    private static string Stem(string url)
    {
        var last = url[(url.LastIndexOf('/') + 1)..];
        return last[..last.IndexOf('.')];
    }

    [Fact]
    public async Task Members_audio_opens_only_through_the_signed_url_a_member_was_given()
    {
        const int membersChapter = 3; // every third chapter is for members
        var guest = (await FirstPartAsync(membersChapter, null))["audio"]!.GetValue<string>();
        var member = await Server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        var signed = (await FirstPartAsync(membersChapter, member))["audio"]!.GetValue<string>();

        // Guest and member are given the same file name and differ in the query alone, so the 403
        // below is due to the missing signature and not to another file.
        Assert.DoesNotContain("?", guest);
        Assert.Contains("sig=", signed);
        Assert.Equal(Stem(guest), Stem(signed));
        Assert.Equal(HttpStatusCode.Forbidden, (await Server.Http.GetAsync(guest)).StatusCode);

        var bytes = await Server.Http.GetByteArrayAsync(signed);
        // The part of the name after the hyphen is the seed file it was made from:
        // "part7-clip01.mp3" gives "clip01.mp3". Comparing with that file shows that the signed
        // URL delivers the right bytes, not just a 200.
        var clip = (string)Path.GetFileName(new Uri(guest).AbsolutePath).Split('-')[1];
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "SeedMedia", clip)), bytes);

        // The last character is swapped for one that surely differs: a final 0 becomes 1, anything
        // else becomes 0. A fixed replacement would leave some signatures unchanged.
        var tampered = signed[..^1] + (signed[^1] == '0' ? '1' : '0');
        Assert.Equal(HttpStatusCode.Forbidden, (await Server.Http.GetAsync(tampered)).StatusCode);
        // The signature covers the expiry: a later one with the same signature is refused.
        var exp = long.Parse(System.Text.RegularExpressions.Regex.Match(signed, @"[?&]exp=(\d+)").Groups[1].Value);
        // Tries the smallest possible extension and one of 31,536,000, while the old signature
        // stays in the URL.
        foreach (var later in new[] { exp + 1, exp + 86400 * 365 })
            Assert.Equal(HttpStatusCode.Forbidden, (await Server.Http.GetAsync(signed.Replace($"exp={exp}", $"exp={later}"))).StatusCode);
        // A signature is for one file only.
        var otherPart = (await FirstPartAsync(6, null))["audio"]!.GetValue<string>();
        // Chapter 6 is a members' chapter too, so its audio needs a signature of its own.
        // Uri.Query keeps the leading question mark, so the two strings join into a complete URL.
        Assert.Equal(HttpStatusCode.Forbidden, (await Server.Http.GetAsync(otherPart + new Uri(signed).Query)).StatusCode);

        // A revoked or wrong login gets the list with the plain URL, not an error.
        var (_, wrong) = await Server.PostAsync("/api/v1/part/get", ("u_id", member.UId.ToString()), ("safe", "x"), ("c_id", "3"), ("p", "1"), ("limit", "25"), ("platform", "desktop"));
        Assert.True(wrong["status"]!.GetValue<bool>());
        Assert.Equal(guest, wrong["data"]![0]!["audio"]!.GetValue<string>());
    }

    [Fact]
    public async Task Free_audio_is_served_plainly_with_ranges_to_everyone()
    {
        // A member is used on purpose: even with a login, audio of a free chapter comes without a
        // query.
        var member = await Server.LoginAsync(TestServer.TeacherEmail, TestServer.TeacherPassword);
        var url = (await FirstPartAsync(1, member))["audio"]!.GetValue<string>();
        Assert.DoesNotContain("?", url);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Both ends of a byte range are inclusive, so 0 to 99 asks for 100 bytes.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 99);
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(100, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task Every_media_answer_says_who_may_keep_it()
    {
        // Free files may stay in shared caches for a day. Signed audio must not be stored, since a
        // cache could hand it to someone without the signature, and refusals are not stored
        // either, so a 403 or 404 is not replayed later.
        const string shared = "public, max-age=86400", mine = "private, no-store", none = "no-store";
        var member = await Server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        var free = await FirstPartAsync(1, null);
        var guestsView = (await FirstPartAsync(3, null))["audio"]!.GetValue<string>();
        var signed = (await FirstPartAsync(3, member))["audio"]!.GetValue<string>();
        var (_, subjects) = await Server.PostAsync("/api/v1/subjects/get", ("p", "1"), ("limit", "25"), ("y_id", "1"), ("g_id", "2"));
        var cover = subjects["data"]![0]!["image"]!.GetValue<string>();
        var cases = new (string What, string Url, bool Range, HttpStatusCode Status, string CacheControl)[]
        {
            ("cover", cover, false, HttpStatusCode.OK, shared),
            ("part picture", free["image"]!.GetValue<string>(), false, HttpStatusCode.OK, shared),
            ("free audio", free["audio"]!.GetValue<string>(), false, HttpStatusCode.OK, shared),
            ("free audio, a range", free["audio"]!.GetValue<string>(), true, HttpStatusCode.PartialContent, shared),
            ("members' audio", signed, false, HttpStatusCode.OK, mine),
            ("members' audio, a range", signed, true, HttpStatusCode.PartialContent, mine),
            ("members' audio unsigned", guestsView, false, HttpStatusCode.Forbidden, none),
            ("members' audio, wrong signature", signed[..^1] + (signed[^1] == '0' ? '1' : '0'), false, HttpStatusCode.Forbidden, none),
            ("unknown audio", Server.Host.BaseAddress + "media/audio/part999999-clip01.mp3", false, HttpStatusCode.NotFound, none),
            ("unknown picture", Server.Host.BaseAddress + "media/art/p999999.png", false, HttpStatusCode.NotFound, none),
        };
        // The label of the case goes into each failure message, since one loop covers the whole
        // table and a bare mismatch would not tell which row broke.
        foreach (var (what, url, range, status, cacheControl) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (range) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 99);
            using var response = await Server.Http.SendAsync(request);
            Assert.True(status == response.StatusCode, $"{what}: {(int)response.StatusCode}");
            // NonValidated gives the header text as received. The typed property would parse it
            // and write it out again, which could hide a difference in wording.
            var sent = response.Headers.NonValidated.TryGetValues("Cache-Control", out var v) ? v.ToString() : "(none)";
            Assert.True(cacheControl == sent, $"{what}: Cache-Control {sent}");
            // A file sent, whole or in part, carries the sha-256 of the whole file; a refusal carries none.
            var digest = response.Headers.NonValidated.TryGetValues("Repr-Digest", out var d) ? d.ToString() : null;
            if (status is HttpStatusCode.OK or HttpStatusCode.PartialContent)
            {
                // The file is fetched again without a range, even for a range case, because the
                // digest covers the whole file and not the 100 bytes sent. The base64 value stands
                // between colons, as the header's syntax for bytes demands.
                using var whole = await Server.Http.GetAsync(url);
                var expected = "sha-256=:" + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(await whole.Content.ReadAsByteArrayAsync())) + ":";
                Assert.True(expected == digest, $"{what}: Repr-Digest {digest}");
            }
            else Assert.True(digest is null, $"{what}: Repr-Digest {digest}");
        }
    }

    /// <summary>
    /// The slashes are escaped as %2F so that the client does not resolve the ".." itself and the
    /// name reaches the server as written. The last case is a well-formed name that matches no
    /// part.
    /// </summary>
    [Theory]
    [InlineData("media/audio/..%2Fcontent.db")]
    [InlineData("media/art/..%2F..%2Fcontent.db")]
    [InlineData("media/art/s1.exe")]
    [InlineData("media/audio/part999999-clip01.mp3")]
    public async Task Media_names_outside_the_catalogue_are_not_found(string path)
    {
        using var response = await Server.Http.GetAsync(Server.Host.BaseAddress + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}

public sealed class ExpiredSignatureTests
{
    [Fact]
    public async Task An_expired_signed_url_is_forbidden()
    {
        // A lifetime of minus one minute makes each signature already expired when it is issued,
        // so the test needs no waiting.
        await using var server = await TestServer.StartAsync(signedUrlLifetime: TimeSpan.FromMinutes(-1));
        var member = await server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        var (_, body) = await server.PostAsync("/api/v1/part/get", [.. member.Fields, ("c_id", "3"), ("p", "1"), ("limit", "25"), ("platform", "desktop")]);
        var url = body["data"]![0]!["audio"]!.GetValue<string>();
        // Without this check the 403 below could come from an unsigned URL and prove nothing about
        // expiry.
        Assert.Contains("sig=", url);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.Http.GetAsync(url)).StatusCode);
    }
}

public sealed class FaultSwitchTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body; a new instance of the class
    /// is made for each test.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(faults: true);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private FaultSwitches Faults => _server.Host.Faults!;

    [Fact]
    public async Task Delay_holds_the_reply_back()
    {
        Faults.Set("/api/v1/zone/get", new Fault { Delay = TimeSpan.FromMilliseconds(600) });
        var watch = Stopwatch.StartNew();
        var (status, body) = await _server.PostAsync("/api/v1/zone/get");
        // The 50 ms below the requested delay allow for timer inaccuracy. There is no upper limit,
        // so a slow machine cannot fail the test.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(550), watch.Elapsed.ToString());
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body["status"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_gate_holds_each_request_until_it_is_let_through_and_lets_an_abandoned_one_go()
    {
        var gate = new FaultGate();
        Faults.Set("/api/v1/zone/get", new Fault { Hold = gate });
        // Neither call is awaited yet: the gate is shut, so awaiting one here would hang the test.
        var first = _server.PostAsync("/api/v1/zone/get");
        var second = _server.PostAsync("/api/v1/zone/get");
        // Requests reach the gate in their own time, so the count is polled; the 30 seconds are a
        // limit, not a wait.
        Assert.True(SpinWait.SpinUntil(() => gate.Held == 2, TimeSpan.FromSeconds(30)), $"{gate.Held} of 2 requests held");
        Assert.False(first.IsCompleted || second.IsCompleted);
        // Release lets one request through, and which one is not settled, hence WhenAny. The other
        // must still be counted as held.
        gate.Release();
        var done = await Task.WhenAny(first, second);
        Assert.Equal(HttpStatusCode.OK, (await done).Status);
        Assert.Equal(1, gate.Held);
        gate.Open();
        Assert.Equal(HttpStatusCode.OK, (await (done == first ? second : first)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.PostAsync("/api/v1/zone/get")).Status); // open stays open
        // Three have passed: the released one, the one freed by Open and the one sent afterwards.
        Assert.True(SpinWait.SpinUntil(() => gate.Finished == 3, TimeSpan.FromSeconds(30)), $"{gate.Finished} of 3 finished");

        // A client that gives up leaves the gate.
        var closed = new FaultGate();
        // The new fault has to take the place of the open gate on this path, or the next request
        // would run straight through.
        Faults.Set("/api/v1/zone/get", new Fault { Hold = closed });
        using var cancel = new CancellationTokenSource();
        var abandoned = _server.Http.PostAsync(_server.Host.BaseAddress + "api/v1/zone/get", new StringContent(""), cancel.Token);
        Assert.True(SpinWait.SpinUntil(() => closed.Held == 1, TimeSpan.FromSeconds(30)), "the request was not held");
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);
        // The server learns of the cancelled request a little later, so this polls too. An
        // abandoned request leaves Held and counts as finished.
        Assert.True(SpinWait.SpinUntil(() => closed.Held == 0 && closed.Finished == 1, TimeSpan.FromSeconds(30)), "the abandoned request is still held");
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(204)]
    public async Task Forced_status_keeps_the_real_json_body(int code)
    {
        Faults.Set("/api/v1/zone/get", new Fault { Status = code });
        var (status, body) = await _server.PostAsync("/api/v1/zone/get");
        Assert.Equal((HttpStatusCode)code, status);
        // HTTP allows no body with a 204, so there is no JSON to check in that case.
        if (code != 204) Assert.True(body["status"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Malformed_and_empty_bodies()
    {
        var url = _server.Host.BaseAddress + "/api/v1/settings/get";
        // These posts use the plain client because PostAsync hands back parsed JSON, which neither
        // body can supply. The form is buffered content and can be sent twice.
        var form = new FormUrlEncodedContent([new("client_secret", _server.Host.ClientSecret)]);

        Faults.Set("/api/v1/settings/get", new Fault { Body = FaultBody.Malformed });
        using (var r = await _server.Http.PostAsync(url, form))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // PostAsync has already read the whole body, so Result does not block here.
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNode.Parse(r.Content.ReadAsStringAsync().Result));
        }
        Faults.Set("/api/v1/settings/get", new Fault { Body = FaultBody.Empty });
        using (var r = await _server.Http.PostAsync(url, form))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Empty(await r.Content.ReadAsByteArrayAsync());
        }
        Faults.Clear("/api/v1/settings/get");
        Assert.True((await _server.PostAsync("/api/v1/settings/get")).Body["status"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Dropped_connection_and_a_fault_that_clears_itself()
    {
        // Times = 1 uses the fault up on the first request, so the second succeeds without a
        // Clear.
        Faults.Set("/api/v1/yeargrade/get", new Fault { DropConnection = true, Times = 1 });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _server.PostAsync("/api/v1/yeargrade/get"));
        var (status, body) = await _server.PostAsync("/api/v1/yeargrade/get");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body["status"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Audio_body_cut_short_under_a_prefix()
    {
        var (_, parts) = await _server.PostAsync("/api/v1/part/get", ("c_id", "1"), ("p", "1"), ("limit", "25"), ("platform", "desktop"));
        var url = parts["data"]![0]!["audio"]!.GetValue<string>();
        // The key is a prefix here, covering the audio file whose full name comes from the part
        // list.
        Faults.Set("/media/audio/", new Fault { CutBodyAfterBytes = 1000 });
        // Any exception type will do, since the point is that a shortened body is not returned as
        // if complete.
        await Assert.ThrowsAnyAsync<Exception>(() => _server.Http.GetByteArrayAsync(url));
        Faults.ClearAll();
        // A length above 1000 also shows that the cut above really removed something.
        Assert.True((await _server.Http.GetByteArrayAsync(url)).Length > 1000);
    }

    [Fact]
    public async Task Faults_are_absent_unless_the_host_option_enables_them()
    {
        await using var plain = await TestServer.StartAsync();
        Assert.Null(plain.Host.Faults);
        Assert.NotNull(_server.Host.Faults);
    }
}
