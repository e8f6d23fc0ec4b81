/*
 * These tests drive the account endpoints of a running content server over HTTP and check the
 * outcome in the replies, in the database and in the mailbox folder. The tests stand once in an
 * abstract class, and two sealed classes run them against SQLite and PostgreSQL, each with one
 * server shared by its tests. Because that database is shared, tests which change an account
 * register their own address, while the demo members are only logged in and out. Most refusals
 * come as 200 with status false. An unreadable form or a refused reset answers 400, and a bad
 * client secret 403.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Brimwell.ContentServer.Tests;

/// <summary>
/// xUnit creates the class fixture once and passes it to every test's constructor, so the inherited
/// tests run over one server and see each other's rows. A test that registers a member therefore
/// needs an address no other test uses.
/// </summary>
public sealed class AccountTestsOnSqlite(SharedServer shared) : AccountTests(shared), IClassFixture<SharedServer>;

public sealed class AccountTestsOnPostgres(SharedPostgresServer shared) : AccountTests(shared), IClassFixture<SharedPostgresServer>;

/// <summary>
/// Being abstract, this class is not run by itself. A test added here runs once per engine through
/// the subclasses, so its SQL must be valid in both SQLite and PostgreSQL.
/// </summary>
public abstract class AccountTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// A missing or null status counts as false, so Assert.False on this also passes for a reply
    /// without the field. Tests of refusals therefore check the HTTP status or the messages as well
    /// where that matters.
    /// </summary>
    private static bool Status(JsonObject body) => body["status"]?.GetValue<bool>() ?? false;

    [Fact]
    public async Task Demo_member_logs_in_with_two_groups_in_order()
    {
        var (_, body) = await Server.PostAsync("/api/v1/login", ("email", TestServer.ParentEmail), ("password", TestServer.ParentPassword));
        Assert.True(Status(body));
        Assert.Equal(TestServer.ParentEmail, body["email"]!.GetValue<string>());
        // The comparison is by position: the same two groups in the other order would fail.
        Assert.Equal(["學生", "家長"], body["group_name"]!.AsArray().Select(g => g!.GetValue<string>()));
        Assert.Matches("^[0-9a-f]{64}$", body["safe"]!.GetValue<string>());
    }

    /// <summary>
    /// The rows are a known address with a wrong and with an empty password, an unknown address
    /// with a valid password, and nothing at all. All get the same kind of answer.
    /// </summary>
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
        // Passes when the field is absent and also when it is JSON null.
        Assert.Null(body["safe"]);
        Assert.NotEmpty(body["messages"]!.GetValue<string>());
    }

    [Fact]
    public async Task Email_is_matched_in_its_normal_form()
    {
        // Three spellings of the demo address: all capitals, a leading space with full-width
        // letters, and invisible characters in the middle and at the end. Trimming and
        // lower-casing alone would not match the last two.
        foreach (var email in new[] { TestServer.ParentEmail.ToUpperInvariant(), " ＤＥＭＯ.parent@example.com", "demo.\u200Bparent@example.com\uFEFF" })
        {
            var (_, body) = await Server.PostAsync("/api/v1/login", ("email", System.Text.RegularExpressions.Regex.Unescape(email)), ("password", TestServer.ParentPassword));
            Assert.True(Status(body), email);
            // The reply must carry the address as stored, not as typed.
            Assert.Equal(TestServer.ParentEmail, body["email"]!.GetValue<string>());
        }
    }

    [Theory]
    [InlineData("/api/v1/login")]
    [InlineData("/api/v1/register")]
    [InlineData("/api/v1/history/put")]
    [InlineData("/account/reset")]
    public async Task A_body_that_is_not_a_readable_form_answers_400(string path)
    {
        // None of these bodies yields a client secret, yet 400 is expected and not 403: a form
        // that cannot be read is refused before the secret is judged.
        foreach (var (type, body) in new[]
                 {
                     ("multipart/form-data; boundary=XyZ", "--XyZ\r\nContent-Disposition: form-data; name=\"token\"\r\n\r\nabc"),   // never closed
                     ("multipart/form-data; boundary=XyZ", "garbage without any boundary"),
                     ("multipart/form-data", "--x\r\n\r\n"),                                                                  // no boundary
                 })
        {
            using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Unescape(body)));
            // The header goes out exactly as written here, including the multipart type that lacks
            // its boundary.
            content.Headers.TryAddWithoutValidation("Content-Type", type);
            using var response = await Server.Http.PostAsync(Server.Host.BaseAddress + path.TrimStart('/'), content);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
    }

    [Fact]
    public async Task A_new_recovery_link_ends_the_earlier_ones()
    {
        await Server.RegisterAndLoginAsync("relinked@example.com", phone: "0977000111");
        // Three requests in a row give three links, each of which should end the one before.
        for (var i = 0; i < 3; i++)
            Assert.True(Status((await Server.PostAsync("/api/v1/forgotten", ("email", "relinked@example.com"), ("phone", "0977000111"))).Body));
        var uid = await Server.ScalarAsync("SELECT u_id FROM users WHERE email_key = 'relinked@example.com'");
        // Of the three requests only one may leave an unused row, whatever became of the earlier
        // rows.
        Assert.Equal(1L, await Server.CountAsync("SELECT COUNT(*) FROM password_resets WHERE u_id = @u AND used_at IS NULL", ("@u", uid)));

        var mailbox = Server.Host.MailboxDir!;
        // Mail is delivered after the reply, so the test waits. All three mails arrive, since
        // ending a link does not hold back its mail.
        await Mails.Until(() => Mails.To(Mails.InMailbox(mailbox), "relinked@example.com").Count == 3, () => "three mails in " + mailbox);
        // The mailbox's files are named by time, then outbox order.
        var links = Mails.To(Mails.InMailbox(mailbox), "relinked@example.com").Select(Mails.Link).ToList();
        Assert.Equal(3, links.Distinct().Count());
        async Task<HttpStatusCode> Reset(string link)
        {
            // Six is the length of "token=", so a link ending in "?token=ab12" gives "ab12".
            var token = link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..];
            using var r = await Server.Http.PostAsync(Server.Host.BaseAddress + "account/reset", new FormUrlEncodedContent([new("token", token), new("password", "brand-new-1")]));
            return r.StatusCode;
        }
        // The older links are tried before the newest. Were links[2] used first, the refusal of
        // the others could come from the finished reset instead of from the newer request.
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(links[0]));
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(links[1]));
        Assert.Equal(HttpStatusCode.OK, await Reset(links[2]));
        await Server.LoginAsync("relinked@example.com", "brand-new-1");
    }

    [Fact]
    public async Task Logout_revokes_only_that_login_key()
    {
        // Two logins of the same member give two independent keys, so one can be revoked while the
        // other is watched.
        var first = await Server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        var second = await Server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        Assert.NotEqual(first.Safe, second.Safe);

        // Shows that the key works before logout, so the refusal afterwards is due to the logout.
        Assert.True(Status((await Server.PostAsync("/api/v1/history/get", first.Fields)).Body));
        Assert.True(Status((await Server.PostAsync("/api/v1/logout", first.Fields)).Body));

        Assert.False(Status((await Server.PostAsync("/api/v1/history/get", first.Fields)).Body));
        // Logout itself needs a live key: repeating it with the revoked one is refused, not
        // quietly accepted.
        Assert.False(Status((await Server.PostAsync("/api/v1/logout", first.Fields)).Body));
        Assert.True(Status((await Server.PostAsync("/api/v1/history/get", second.Fields)).Body));
    }

    [Fact]
    public async Task Member_endpoints_refuse_a_wrong_missing_or_borrowed_pair()
    {
        var parent = await Server.LoginAsync(TestServer.ParentEmail, TestServer.ParentPassword);
        var teacher = await Server.LoginAsync(TestServer.TeacherEmail, TestServer.TeacherPassword);
        // In order: no pair, an id of -1 with an empty key, a real key with its first character
        // changed ('0' becomes '1', anything else '0'), another member's id, and the hash of a
        // real key. The last matters because the sessions table holds such hashes: a stored value
        // must not work as a key.
        var pairs = new (string, string)[][]
        {
            [],
            [("u_id", "-1"), ("safe", "")],
            [("u_id", parent.UId.ToString()), ("safe", (parent.Safe[0] == '0' ? "1" : "0") + parent.Safe[1..])],
            [("u_id", teacher.UId.ToString()), ("safe", parent.Safe)],   // someone else's id with my key
            [("u_id", parent.UId.ToString()), ("safe", Secrets.TokenHash(parent.Safe))],
        };
        // Each endpoint gets the argument it works on, so that a refusal does not come from a
        // missing one. Where none is needed, the field x only fills the tuple.
        var endpoints = new (string Path, (string, string) Extra)[]
        {
            ("history/get", ("x", "")), ("history/put", ("p_id", "3")), ("history/del", ("p_id", "[3]")),
            ("bookmarks/get", ("x", "")), ("bookmarks/put", ("c_id", "[3]")), ("bookmarks/del", ("c_id", "[3]")), ("logout", ("x", "")),
        };
        // Five pairs against seven endpoints make 35 requests, all of which must be refused
        // without changing the two real logins checked below.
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

    /// <summary>
    /// Each path becomes a test case of its own, 19 in all. The list is kept by hand, so a new
    /// endpoint is covered only once it is added here.
    /// </summary>
    public static TheoryData<string> AllPaths => new()
    {
        "settings/get", "news/get", "yeargrade/get", "zone/get", "usergroup/get", "subjects/get", "chapter/get", "part/get", "login", "logout",
        "register", "forgotten", "history/get", "history/put", "history/del", "bookmarks/get", "bookmarks/put", "bookmarks/del", "download/get",
    };

    [Theory]
    [MemberData(nameof(AllPaths), MemberType = typeof(AccountTests))]
    public async Task Wrong_or_missing_client_secret_is_forbidden(string path)
    {
        var url = Server.Host.BaseAddress + "/api/v1/" + path;
        // Changes only the last of 64 characters, so "…a" becomes "…0" and "…0" becomes "…1". A
        // comparison that stops early would let it through.
        var wrong = Server.Host.ClientSecret[..63] + (Server.Host.ClientSecret[63] == '0' ? '1' : '0');
        // Same length, differing only in letter case: a comparison that folds case lets it through.
        var upper = Server.Host.ClientSecret.ToUpperInvariant();
        // A secret of digits alone would be unchanged by upper-casing, and the case below would
        // then send the right secret. This stops the test with a clear cause instead.
        Assert.NotEqual(Server.Host.ClientSecret, upper);
        // Besides the near misses, the list has the right secret with one character too many and
        // its first half, which a comparison by prefix would accept.
        foreach (var secret in new[] { null, "", wrong, upper, Server.Host.ClientSecret + "0", Server.Host.ClientSecret[..32] })
        {
            // The other fields are a valid login, so on the login path nothing but the secret can
            // be the reason for the refusal.
            var (status, _) = await Server.PostRawAsync(url, secret, ("email", TestServer.ParentEmail), ("password", TestServer.ParentPassword));
            Assert.Equal(HttpStatusCode.Forbidden, status);
        }
        // Not a form at all.
        using var json = await Server.Http.PostAsync(url, new StringContent($"{{\"client_secret\":\"{Server.Host.ClientSecret}\"}}", System.Text.Encoding.UTF8, "application/json"));
        // The JSON holds the right secret and is still refused, because the secret counts only as
        // a form field.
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
        // Addresses without a local part or a dotted domain, and look-alikes of a member's address.
        { "[1]", "1", "王小明", "0911222333", "@", "abcdef" },
        { "[1]", "1", "王小明", "0911222333", "a@", "abcdef" },
        { "[1]", "1", "王小明", "0911222333", "@example.com", "abcdef" },
        { "[1]", "1", "王小明", "0911222333", "a@localhost", "abcdef" },
        { "[1]", "1", "王小明", "0911222333", "a@example.", "abcdef" },
        { "[1]", "1", "王小明", "0911222333", "a@@example.com", "abcdef" },
        { "[1]", "1", "王小明", "0911222333", "a b@example.com", "abcdef" },
        { "[1]", "1", "王小明", "0911222333", "ｄｅｍｏ.parent@example.com", "abcdef" },          // full-width letters
        { "[1]", "1", "王小明", "0911222333", "demo.parent\u200B@example.com", "abcdef" },     // a zero-width space
    };

    /// <summary>
    /// Apart from the addresses, each row departs in one field from the same acceptable form, so a
    /// failing case points at one rule. For example, "abcde" differs from the usual password only
    /// in being a letter shorter.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedRegistrations), MemberType = typeof(AccountTests))]
    public async Task Registration_rules_refuse_with_a_message(string ug, string zone, string name, string phone, string email, string password)
    {
        email = System.Text.RegularExpressions.Regex.Unescape(email);
        var (status, body) = await Server.PostAsync("/api/v1/register", ("ug_id", ug), ("z_id", zone), ("name", name), ("phone", phone), ("email", email), ("password", password));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(Status(body));
        Assert.NotEmpty(body["messages"]!.GetValue<string>());
        // A refusal must leave no account behind. In the rows that reuse the demo member's
        // address, this also shows that the member's password was not replaced.
        Assert.False(Status((await Server.PostAsync("/api/v1/login", ("email", email), ("password", password))).Body));
    }

    [Fact]
    public async Task Registered_member_logs_in_and_the_password_is_stored_as_a_salted_hash()
    {
        var (_, body) = await Server.PostAsync("/api/v1/register", ("ug_id", "[3,1]"), ("z_id", "2"), ("name", "張 老師"), ("phone", "0933-444-555"),
            ("email", "new.member@example.com"), ("password", "exactly"));
        Assert.True(Status(body));
        // The same address in other letter case counts as taken, so the second registration must
        // fail and leave the first password valid for the login below.
        var (_, again) = await Server.PostAsync("/api/v1/register", ("ug_id", "[1]"), ("z_id", "1"), ("name", "x"), ("phone", "1"),
            ("email", "New.Member@example.com"), ("password", "another-one"));
        Assert.False(Status(again));

        var (_, login) = await Server.PostAsync("/api/v1/login", ("email", "new.member@example.com"), ("password", "exactly"));
        Assert.True(Status(login));
        // The groups were sent as [3,1] and are expected back in that order.
        Assert.Equal(["教師", "學生"], login["group_name"]!.AsArray().Select(g => g!.GetValue<string>()));
        Assert.Equal("張 老師", login["name"]!.GetValue<string>());

        var stored = (string)(await Server.ScalarAsync("SELECT password_hash FROM users WHERE email_key = 'new.member@example.com'"))!;
        // The stored text begins with its scheme and parameters. Changing either in the server
        // changes this prefix, and the test with it.
        Assert.StartsWith("pbkdf2-sha256$1000$", stored);
        Assert.DoesNotContain("exactly", stored);
        // Login keys are kept only as hashes.
        Assert.Equal(0L, await Server.CountAsync("SELECT COUNT(*) FROM sessions WHERE token_hash = @t", ("@t", login["safe"]!.GetValue<string>())));
        // Finding the row by the key's hash also shows that the zero above comes from the key
        // being absent, not from an empty table.
        Assert.Equal(1L, await Server.CountAsync("SELECT COUNT(*) FROM sessions WHERE token_hash = @t", ("@t", Secrets.TokenHash(login["safe"]!.GetValue<string>()))));
    }

    [Fact]
    public async Task Recovery_answers_members_and_others_alike_and_mails_only_the_member()
    {
        // The phone is registered with spaces and sent with dashes further down. Both must count
        // as the same number.
        await Server.RegisterAndLoginAsync("forgetful@example.com", phone: "0955 666 777");
        // The outbox and link rows are counted in the database, so a request that should do
        // nothing is checked at once, without waiting for a mail that never comes.
        Task<long> Outbox() => Server.CountAsync("SELECT COUNT(*) FROM outbox WHERE to_email = 'forgetful@example.com'");
        Task<long> Links() => Server.CountAsync("SELECT COUNT(*) FROM password_resets r JOIN users u ON u.u_id = r.u_id WHERE u.email_key = 'forgetful@example.com'");

        // Malformed requests are refused as such; a wrong phone or an unknown address gets the member's reply and no mail.
        foreach (var (email, phone, refused) in new[]
                 {
                     ("forgetful@example.com", "0955666778", false), ("other@example.com", "0955666777", false), ("Other@Example.com", "", true),
                     ("no-at", "0955666777", true), ("forgetful@example.com", "", true),
                 })
        {
            var (_, reply) = await Server.PostAsync("/api/v1/forgotten", ("email", email), ("phone", phone));
            if (refused) { Assert.False(Status(reply), email + " " + phone); Assert.NotEmpty(reply["messages"]!.GetValue<string>()); continue; }
            Assert.True(Status(reply));
            // The text repeats the address that was asked for, in lower case, and so reads the
            // same for a member with a wrong phone as for an unknown address.
            Assert.Equal($"如果這個電子郵件已註冊，重新設定密碼的連結會寄到 {email.ToLowerInvariant()}，請在一小時內完成設定", reply["messages"]!.GetValue<string>());
        }
        // Must stand before the valid request below, which adds the first rows to both tables.
        Assert.Equal(0, await Outbox());
        Assert.Equal(0, await Links());

        var (_, ok) = await Server.PostAsync("/api/v1/forgotten", ("email", "Forgetful@example.com"), ("phone", "0955-666-777"));
        Assert.True(Status(ok));
        Assert.Equal("如果這個電子郵件已註冊，重新設定密碼的連結會寄到 forgetful@example.com，請在一小時內完成設定", ok["messages"]!.GetValue<string>());
        // The row is already there when the reply returns; only its delivery happens later.
        Assert.Equal(1, await Outbox());

        await Mails.Until(() => Mails.To(Mails.InMailbox(Server.Host.MailboxDir!), "forgetful@example.com").Count == 1, () => "the mail in the mailbox");
        var message = Assert.Single(Mails.To(Mails.InMailbox(Server.Host.MailboxDir!), "forgetful@example.com"));
        var link = Mails.Link(message);
        var token = Mails.Token(link);
        // The table keeps the hash of the mailed token, so the row is looked up by hashing the
        // token taken from the mail.
        Assert.Equal(1L, await Server.CountAsync("SELECT COUNT(*) FROM password_resets WHERE token_hash = @h AND used_at IS NULL", ("@h", Secrets.TokenHash(token))));
        // Delivered, the outbox row no longer holds the live link.
        await Mails.Until(() => Server.CountAsync("SELECT COUNT(*) FROM outbox WHERE to_email = 'forgetful@example.com' AND sent_at IS NOT NULL AND body = ''").Result == 1,
            () => "the outbox row marked sent");
        // The old password keeps working until a new one is set through the mailed link.
        var before = await Server.LoginAsync("forgetful@example.com", "secret-123");
        Assert.StartsWith(Server.Host.BaseAddress + "account/reset?token=", link);
        // Opening the link returns a page holding the token but does not use it up: the reset
        // below still succeeds with it.
        Assert.Contains(token, await Server.Http.GetStringAsync(link));

        async Task<HttpStatusCode> Reset(string t, string password)
        {
            using var r = await Server.Http.PostAsync(Server.Host.BaseAddress + "account/reset",
                new FormUrlEncodedContent([new("token", t), new("password", password)]));
            return r.StatusCode;
        }
        // A password that is too short is refused without spending the token, which is accepted
        // two lines on.
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(token, "short"));
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(new string('0', 64), "new-password-1"));
        Assert.Equal(HttpStatusCode.OK, await Reset(token, "new-password-1"));
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(token, "new-password-2"));   // one use only

        Assert.False(Status((await Server.PostAsync("/api/v1/login", ("email", "forgetful@example.com"), ("password", "secret-123"))).Body));
        // A reset also ends the logins made before it: this key was issued with the old password
        // and was valid until now.
        Assert.False(Status((await Server.PostAsync("/api/v1/history/get", before.Fields)).Body));
        await Server.LoginAsync("forgetful@example.com", "new-password-1");
    }
}
