using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

public sealed class HostileInputTestsOnSqlite(SharedServer shared) : HostileInputTests(shared), IClassFixture<SharedServer>;

public sealed class HostileInputTestsOnPostgres(SharedPostgresServer shared) : HostileInputTests(shared), IClassFixture<SharedPostgresServer>;

/// <summary>Bodies a client can send that the server cannot read answer 400 in the reply shape, never 500.</summary>
public abstract class HostileInputTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    private static string Multipart(string boundary, params (string Headers, string Value)[] parts)
    {
        var sb = new StringBuilder();
        foreach (var (headers, value) in parts) sb.Append($"--{boundary}\r\n{headers}\r\n\r\n{value}\r\n");
        return sb.Append($"--{boundary}--\r\n").ToString();
    }

    private async Task<(HttpStatusCode Status, string Body)> SendAsync(string path, string contentType, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await Server.Http.PostAsync(Server.Host.BaseAddress + path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static TheoryData<string> Paths()
    {
        var data = new TheoryData<string>();
        foreach (var p in AccountTests.AllPaths) data.Add("/api/v1/" + p);
        data.Add("/account/reset");
        return data;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task A_body_in_a_charset_the_server_does_not_read_answers_400(string path)
    {
        var secret = Server.Host.ClientSecret;
        foreach (var (type, body) in new[]
                 {
                     ("application/x-www-form-urlencoded; charset=utf-7", $"client_secret={secret}&email=a%40b.cd&token=x"),
                     ("multipart/form-data; boundary=B", Multipart("B", ("Content-Disposition: form-data; name=\"client_secret\"", secret),
                         ("Content-Disposition: form-data; name=\"email\"\r\nContent-Type: text/plain; charset=utf-7", "+AGE-@b.cd"))),
                     // A NUL in a field's name or value: no field ever holds one.
                     ("multipart/form-data; boundary=B", Multipart("B", ("Content-Disposition: form-data; name=\"client_secret\"", secret),
                         ("Content-Disposition: form-data; name=\"em\0ail\"", "a@b.cd"))),
                     ("application/x-www-form-urlencoded", $"client_secret={secret}&email=a%00%40b.cd&token=x&c_id=%5B1%5D&p_id=1"),
                 })
        {
            var (status, text) = await SendAsync(path, type, body);
            Assert.True(status == HttpStatusCode.BadRequest, $"{path} {type}: {(int)status} {text}");
        }
    }

    [Theory]
    [InlineData("login", "password=x")]
    [InlineData("register", "ug_id=%5B1%5D&z_id=1&name=n&phone=0900&password=secret-123")]
    [InlineData("forgotten", "phone=0900")]
    public async Task An_email_that_is_not_text_answers_400(string path, string rest)
    {
        // U+FFFE is not a character: it has no normal form.
        foreach (var email in new[] { "a%EF%BF%BE@b.cd", "%EF%BF%BE%EF%BF%BE@example.com" })
        {
            var (status, text) = await SendAsync("/api/v1/" + path, "application/x-www-form-urlencoded",
                $"client_secret={Server.Host.ClientSecret}&email={email}&{rest}");
            Assert.True(status == HttpStatusCode.BadRequest, $"{path} {email}: {(int)status} {text}");
            Assert.False(JsonNode.Parse(text)!["status"]!.GetValue<bool>());
        }
    }

    [Theory]
    [InlineData("download/get", "c_id")]
    [InlineData("history/del", "p_id")]
    [InlineData("bookmarks/put", "c_id")]
    [InlineData("bookmarks/del", "c_id")]
    [InlineData("register", "ug_id")]
    public async Task An_id_list_with_a_lone_surrogate_or_past_the_cap_answers_400(string path, string field)
    {
        var me = await Server.LoginAsync(TestServer.TeacherEmail, TestServer.TeacherPassword);
        var rest = new List<(string, string)>(me.Fields) { ("z_id", "1"), ("name", "n"), ("phone", "0900"), ("email", "cap@example.com"), ("password", "secret-123") };
        var tooMany = "[" + string.Join(",", Enumerable.Range(1, Api.MaxIds + 1)) + "]";
        foreach (var list in new[] { "[\"\\ud800\"]", "[1,\"\\udfff\"]", tooMany })
        {
            var (status, body) = await Server.PostAsync("/api/v1/" + path, [.. rest, (field, list)]);
            Assert.True(status == HttpStatusCode.BadRequest, $"{path} {list[..Math.Min(20, list.Length)]}: {(int)status} {body.ToJsonString()}");
            Assert.False(body["status"]!.GetValue<bool>());
        }
        // At the cap the list is read: ids past the catalogue are skipped or refused in the usual way, never 400.
        var atCap = "[" + string.Join(",", Enumerable.Range(1, Api.MaxIds)) + "]";
        var (ok, _) = await Server.PostAsync("/api/v1/" + path, [.. rest, (field, atCap)]);
        Assert.Equal(HttpStatusCode.OK, ok);
    }

    [Fact]
    public async Task A_full_download_list_is_read_in_order_in_one_go()
    {
        // Every known chapter, newest first, with unknown ids and repeats among them.
        var known = new List<int>();
        for (var c = 1; known.Count < 40 && c < 200; c++) known.Add(c);
        var asked = known.AsEnumerable().Reverse().SelectMany(c => new[] { c, c + 100_000, c }).Take(Api.MaxIds).ToList();
        var (status, body) = await Server.PostAsync("/api/v1/download/get", ("c_id", "[" + string.Join(",", asked) + "]"));
        Assert.Equal(HttpStatusCode.OK, status);
        var got = body["data"]!.AsArray().Select(c => c!["c_id"]!.GetValue<int>()).ToList();
        var expected = asked.Distinct().Where(c => c < 100_000).ToList();
        var existing = (await Server.CountAsync("SELECT COUNT(*) FROM chapters WHERE c_id <= 40"));
        Assert.Equal(existing, got.Count);
        Assert.Equal(expected.Where(got.Contains), got);
    }
}
