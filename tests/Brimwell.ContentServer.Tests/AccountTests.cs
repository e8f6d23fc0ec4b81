using System.Net;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

public sealed class AccountTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    private static bool Status(JsonObject body) => body["status"]?.GetValue<bool>() ?? false;

    [Fact]
    public async Task Demo_member_logs_in_with_two_groups_in_order()
    {
        var (_, body) = await Server.PostAsync("/api/v1/login", ("email", TestServer.ParentEmail), ("password", TestServer.ParentPassword));
        Assert.True(Status(body));
        Assert.Equal(TestServer.ParentEmail, body["email"]!.GetValue<string>());
        Assert.Equal(["學生", "家長"], body["group_name"]!.AsArray().Select(g => g!.GetValue<string>()));
        Assert.Matches("^[0-9a-f]{64}$", body["safe"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(TestServer.ParentEmail, "wrong-password")]
    [InlineData(TestServer.ParentEmail, "")]
    [InlineData("nobody@example.com", TestServer.ParentPassword)]
    [InlineData("", "")]
    public async Task Bad_credentials_answer_status_false_without_a_login_key(string email, string password)
    {
        var (status, body) = await Server.PostAsync("/api/v1/login", ("email", email), ("password", password));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(Status(body));
        Assert.Null(body["safe"]);
        Assert.NotEmpty(body["messages"]!.GetValue<string>());
    }

    [Fact]
    public async Task Email_is_matched_without_letter_case()
    {
        var (_, body) = await Server.PostAsync("/api/v1/login", ("email", TestServer.ParentEmail.ToUpperInvariant()), ("password", TestServer.ParentPassword));
        Assert.True(Status(body));
    }

    [Fact]
    public async Task Logout_revokes_only_that_login_key()
    {
        var first = await Server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        var second = await Server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        Assert.NotEqual(first.Safe, second.Safe);

        Assert.True(Status((await Server.PostAsync("/api/v1/history/get", first.Fields)).Body));
        Assert.True(Status((await Server.PostAsync("/api/v1/logout", first.Fields)).Body));

        Assert.False(Status((await Server.PostAsync("/api/v1/history/get", first.Fields)).Body));
        Assert.False(Status((await Server.PostAsync("/api/v1/logout", first.Fields)).Body));
        Assert.True(Status((await Server.PostAsync("/api/v1/history/get", second.Fields)).Body));
    }

    [Fact]
    public async Task Member_endpoints_refuse_a_wrong_missing_or_borrowed_pair()
    {
        var parent = await Server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        var teacher = await Server.LoginAsync(TestServer.TeacherEmail, TestServer.TeacherPassword);
        var pairs = new (string, string)[][]
        {
            [],
            [("u_id", "-1"), ("safe", "")],
            [("u_id", parent.UId.ToString()), ("safe", (parent.Safe[0] == '0' ? "1" : "0") + parent.Safe[1..])],
            [("u_id", teacher.UId.ToString()), ("safe", parent.Safe)],   // someone else's id with my key
            [("u_id", parent.UId.ToString()), ("safe", Secrets.TokenHash(parent.Safe))],
        };
        var endpoints = new (string Path, (string, string) Extra)[]
        {
            ("history/get", ("x", "")), ("history/put", ("p_id", "3")), ("history/del", ("p_id", "[3]")),
            ("bookmarks/get", ("x", "")), ("bookmarks/put", ("c_id", "[3]")), ("bookmarks/del", ("c_id", "[3]")), ("logout", ("x", "")),
        };
        foreach (var pair in pairs)
        foreach (var (path, extra) in endpoints)
        {
            var (status, body) = await Server.PostAsync("/api/v1/" + path, [.. pair, extra]);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.False(Status(body), $"{path} with {string.Join(",", pair)}");
        }
        // The borrowed key did not log the teacher out or touch the parent.
        Assert.True(Status((await Server.PostAsync("/api/v1/history/get", teacher.Fields)).Body));
        Assert.True(Status((await Server.PostAsync("/api/v1/history/get", parent.Fields)).Body));
    }

    public static TheoryData<string> AllPaths => new()
    {
        "settings/get", "news/get", "yeargrade/get", "zone/get", "usergroup/get", "subjects/get", "chapter/get", "part/get", "login", "logout",
        "register", "forgotten", "history/get", "history/put", "history/del", "bookmarks/get", "bookmarks/put", "bookmarks/del", "download/get",
    };

    [Theory]
    [MemberData(nameof(AllPaths))]
    public async Task Wrong_or_missing_client_secret_is_forbidden(string path)
    {
        var url = Server.Host.BaseAddress + "/api/v1/" + path;
        var wrong = Server.Host.ClientSecret[..63] + (Server.Host.ClientSecret[63] == '0' ? '1' : '0');
        // Same length, differing only in letter case: a comparison that folds case lets it through.
        var upper = Server.Host.ClientSecret.ToUpperInvariant();
        Assert.NotEqual(Server.Host.ClientSecret, upper);
        foreach (var secret in new[] { null, "", wrong, upper, Server.Host.ClientSecret + "0", Server.Host.ClientSecret[..32] })
        {
            var (status, _) = await Server.PostRawAsync(url, secret, ("email", TestServer.ParentEmail), ("password", TestServer.ParentPassword));
            Assert.Equal(HttpStatusCode.Forbidden, status);
        }
        // Not a form at all.
        using var json = await Server.Http.PostAsync(url, new StringContent($"{{\"client_secret\":\"{Server.Host.ClientSecret}\"}}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Forbidden, json.StatusCode);
    }

    // ug_id, z_id, name, phone, email, password
    public static TheoryData<string, string, string, string, string, string> RefusedRegistrations => new()
    {
        { "[1]", "1", "王小明", "0911222333", "no-at-sign.example.com", "abcdef" },
        { "[1]", "1", "王小明", "0911222333", "short@example.com", "abcde" },
        { "[1]", "1", "", "0911222333", "noname@example.com", "abcdef" },
        { "[1]", "1", "王小明", "", "nophone@example.com", "abcdef" },
        { "[]", "1", "王小明", "0911222333", "nogroup@example.com", "abcdef" },
        { "[99]", "1", "王小明", "0911222333", "badgroup@example.com", "abcdef" },
        { "1,2", "1", "王小明", "0911222333", "badlist@example.com", "abcdef" },
        { "[1]", "0", "王小明", "0911222333", "nozone@example.com", "abcdef" },
        { "[1]", "1", "王小明", "0911222333", TestServer.ParentEmail, "abcdef" },
        { "[1]", "1", "王小明", "0911222333", " DEMO.PARENT@example.com ", "abcdef" },
    };

    [Theory]
    [MemberData(nameof(RefusedRegistrations))]
    public async Task Registration_rules_refuse_with_a_message(string ug, string zone, string name, string phone, string email, string password)
    {
        var (status, body) = await Server.PostAsync("/api/v1/register", ("ug_id", ug), ("z_id", zone), ("name", name), ("phone", phone), ("email", email), ("password", password));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(Status(body));
        Assert.NotEmpty(body["messages"]!.GetValue<string>());
        Assert.False(Status((await Server.PostAsync("/api/v1/login", ("email", email), ("password", password))).Body));
    }

    [Fact]
    public async Task Registered_member_logs_in_and_the_password_is_stored_as_a_salted_hash()
    {
        var (_, body) = await Server.PostAsync("/api/v1/register", ("ug_id", "[3,1]"), ("z_id", "2"), ("name", "張 老師"), ("phone", "0933-444-555"),
            ("email", "new.member@example.com"), ("password", "exactly"));
        Assert.True(Status(body));
        var (_, again) = await Server.PostAsync("/api/v1/register", ("ug_id", "[1]"), ("z_id", "1"), ("name", "x"), ("phone", "1"),
            ("email", "New.Member@example.com"), ("password", "another-one"));
        Assert.False(Status(again));

        var (_, login) = await Server.PostAsync("/api/v1/login", ("email", "new.member@example.com"), ("password", "exactly"));
        Assert.True(Status(login));
        Assert.Equal(["教師", "學生"], login["group_name"]!.AsArray().Select(g => g!.GetValue<string>()));
        Assert.Equal("張 老師", login["name"]!.GetValue<string>());

        using var db = Server.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT password_hash FROM users WHERE email_key = 'new.member@example.com'";
        var stored = (string)cmd.ExecuteScalar()!;
        Assert.StartsWith("pbkdf2-sha256$1000$", stored);
        Assert.DoesNotContain("exactly", stored);
        cmd.CommandText = "SELECT COUNT(*) FROM sessions WHERE token_hash = $t";
        cmd.Parameters.AddWithValue("$t", login["safe"]!.GetValue<string>());
        Assert.Equal(0L, cmd.ExecuteScalar());   // login keys are kept only as hashes
    }

    [Fact]
    public async Task Recovery_needs_matching_email_and_phone_and_records_the_mail_in_the_outbox()
    {
        await Server.RegisterAndLoginAsync("forgetful@example.com", phone: "0955 666 777");
        long Outbox()
        {
            using var db = Server.OpenDatabase();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM outbox WHERE to_email = 'forgetful@example.com'";
            return (long)cmd.ExecuteScalar()!;
        }

        foreach (var (email, phone) in new[] { ("forgetful@example.com", "0955666778"), ("forgetful@example.com", ""), ("other@example.com", "0955666777"), ("no-at", "0955666777") })
        {
            var (_, refused) = await Server.PostAsync("/api/v1/forgotten", ("email", email), ("phone", phone));
            Assert.False(Status(refused));
            Assert.NotEmpty(refused["messages"]!.GetValue<string>());
        }
        Assert.Equal(0, Outbox());

        var (_, ok) = await Server.PostAsync("/api/v1/forgotten", ("email", "Forgetful@example.com"), ("phone", "0955-666-777"));
        Assert.True(Status(ok));
        Assert.Contains("forgetful@example.com", ok["messages"]!.GetValue<string>());
        Assert.Equal(1, Outbox());

        using var db = Server.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT body FROM outbox WHERE to_email = 'forgetful@example.com'";
        var mail = (string)cmd.ExecuteScalar()!;
        var token = System.Text.RegularExpressions.Regex.Match(mail, "token=([0-9a-f]{64})").Groups[1].Value;
        cmd.CommandText = "SELECT COUNT(*) FROM password_resets WHERE token_hash = $h AND used_at IS NULL";
        cmd.Parameters.AddWithValue("$h", Secrets.TokenHash(token));
        Assert.Equal(1L, cmd.ExecuteScalar());
        // The old password keeps working until a new one is set through the mailed link.
        var before = await Server.LoginAsync("forgetful@example.com", "secret-123");
        var link = System.Text.RegularExpressions.Regex.Match(mail, "https?://\\S+").Value;
        Assert.StartsWith(Server.Host.BaseAddress + "account/reset?token=", link);
        Assert.Contains(token, await Server.Http.GetStringAsync(link));

        async Task<HttpStatusCode> Reset(string t, string password)
        {
            using var r = await Server.Http.PostAsync(Server.Host.BaseAddress + "account/reset",
                new FormUrlEncodedContent([new("token", t), new("password", password)]));
            return r.StatusCode;
        }
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(token, "short"));
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(new string('0', 64), "new-password-1"));
        Assert.Equal(HttpStatusCode.OK, await Reset(token, "new-password-1"));
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(token, "new-password-2"));   // one use only

        Assert.False(Status((await Server.PostAsync("/api/v1/login", ("email", "forgetful@example.com"), ("password", "secret-123"))).Body));
        Assert.False(Status((await Server.PostAsync("/api/v1/history/get", before.Fields)).Body));
        await Server.LoginAsync("forgetful@example.com", "new-password-1");
    }
}
