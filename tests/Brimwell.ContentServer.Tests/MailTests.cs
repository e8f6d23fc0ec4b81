using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using MimeKit;

namespace Brimwell.ContentServer.Tests;

/// <summary>Recovery mail through a real SMTP relay: the whole recovery from the request to the next login, a relay
/// that refuses or is away, two instances over one PostgreSQL, the link's address, the demo mailbox.</summary>
public sealed class MailTests
{
    private static bool Status(JsonObject body) => body["status"]?.GetValue<bool>() ?? false;

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class Lines
    {
        private readonly ConcurrentQueue<string> _lines = new();
        public void Add(string line) => _lines.Enqueue(line);
        public int Count(string @event) => _lines.Count(l => l.Contains($"\"event\":\"{@event}\"", StringComparison.Ordinal));
        public override string ToString() => string.Join("\n", _lines);
    }

    private static Func<ContentServerOptions, ContentServerOptions> With(SmtpRelayOptions? relay, Lines log, string? publicUrl = null, int port = 0,
        TimeSpan? giveUpAfter = null) => o => new ContentServerOptions
        {
            DataDir = o.DataDir,
            Port = port,
            Database = o.Database,
            ClientSecret = o.ClientSecret,
            PasswordHashIterations = 1_000,
            Relay = relay,
            MailFrom = "service@learn.example.com",
            MailFromName = "課本音檔服務",
            PublicUrl = publicUrl,
            MailRetryDelay = TimeSpan.FromMilliseconds(200),
            MailPollInterval = TimeSpan.FromMilliseconds(200),
            MailGiveUpAfter = giveUpAfter ?? TimeSpan.FromDays(1),
            Log = log.Add,
        };

    private static async Task<HttpResponseMessage> PostResetAsync(HttpClient http, string link, string password, string? confirm = null)
    {
        var fields = new List<KeyValuePair<string, string>> { new("token", Mails.Token(link)), new("password", password), new("confirm", confirm ?? password) };
        return await http.PostAsync(link[..link.IndexOf('?', StringComparison.Ordinal)], new FormUrlEncodedContent(fields));
    }

    [Fact]
    public async Task A_recovery_mail_through_the_relay_resets_the_password_and_ends_the_old_logins()
    {
        await using var relay = await SmtpRelay.StartAsync(user: "brimwell", password: "relay-pass-1");
        var log = new Lines();
        var port = FreePort();
        // The public address names the host differently from the listening one: the link must come from it.
        var publicUrl = $"http://localhost:{port}/";
        await using var server = await TestServer.StartAsync(adjust: With(relay.Options(), log, publicUrl, port));
        Assert.Null(server.Host.MailboxDir);
        var old = await server.RegisterAndLoginAsync("recover.me@example.com", password: "old-password-1", phone: "0912 345 678");

        var (_, reply) = await server.PostAsync("/api/v1/forgotten", ("email", "recover.me@example.com"), ("phone", "0912345678"));
        Assert.True(Status(reply), reply.ToJsonString());
        await Mails.Until(() => relay.Messages().Count == 1, () => "one mail at the relay; log:\n" + log);
        var mail = Assert.Single(relay.Messages());
        Assert.Equal("recover.me@example.com", Assert.Single(mail.To.Mailboxes).Address);
        Assert.Equal("service@learn.example.com", Assert.Single(mail.From.Mailboxes).Address);
        Assert.Equal("課本音檔服務", Assert.Single(mail.From.Mailboxes).Name);
        Assert.Equal("重新設定密碼", mail.Subject);
        var link = Mails.Link(mail);
        Assert.StartsWith(publicUrl + "account/reset?token=", link);
        Assert.Contains("一小時", mail.TextBody);
        Assert.Contains("測試 會員", mail.TextBody);
        Assert.Contains("href=\"" + link + "\"", mail.HtmlBody);
        Assert.Contains("一小時", mail.HtmlBody);

        using var http = new HttpClient();
        using (var page = await http.GetAsync(link))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Contains("6 到 256 個字元", html);
            Assert.Contains("name=\"password\"", html);
            Assert.Contains("name=\"confirm\"", html);
        }
        using (var typo = await PostResetAsync(http, link, "new-password-1", "new-password-2"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, typo.StatusCode);
            Assert.Contains("兩次輸入的密碼不相同", await typo.Content.ReadAsStringAsync());
        }
        using (var done = await PostResetAsync(http, link, "new-password-1"))
        {
            Assert.Equal(HttpStatusCode.OK, done.StatusCode);
            Assert.Contains("密碼已更新", await done.Content.ReadAsStringAsync());
        }
        await server.LoginAsync("recover.me@example.com", "new-password-1");
        Assert.False(Status((await server.PostAsync("/api/v1/login", ("email", "recover.me@example.com"), ("password", "old-password-1"))).Body));
        Assert.False(Status((await server.PostAsync("/api/v1/history/get", old.Fields)).Body));
        using (var again = await http.GetAsync(link))
        {
            Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
            Assert.Contains("連結已使用過", await again.Content.ReadAsStringAsync());
        }
        Assert.Equal(1, log.Count("mail_sent"));
        Assert.DoesNotContain(Mails.Token(link), log.ToString());
    }

    [Theory]
    [InlineData("evil.example")]
    [InlineData("evil.example:443")]
    public async Task A_forged_host_header_does_not_change_the_link(string host)
    {
        await using var relay = await SmtpRelay.StartAsync();
        var log = new Lines();
        await using var server = await TestServer.StartAsync(adjust: With(relay.Options(), log, "https://learn.example.com/app/"));
        await server.RegisterAndLoginAsync("forged.host@example.com", phone: "0933000111");
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.BaseAddress + "api/v1/forgotten")
        {
            Content = new FormUrlEncodedContent([new("client_secret", server.Host.ClientSecret), new("email", "forged.host@example.com"), new("phone", "0933000111")]),
        };
        request.Headers.Host = host;
        request.Headers.Add("X-Forwarded-Host", host);
        using (var response = await server.Http.SendAsync(request)) Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        await Mails.Until(() => relay.Messages().Count == 1, () => "the mail; log:\n" + log);
        var link = Mails.Link(Assert.Single(relay.Messages()));
        Assert.StartsWith("https://learn.example.com/app/account/reset?token=", link);
        Assert.DoesNotContain("evil", relay.Messages()[0].HtmlBody);
    }

    [Fact]
    public async Task A_relay_that_refuses_then_is_away_gets_the_mail_once_it_is_back_exactly_once()
    {
        await using var relay = await SmtpRelay.StartAsync();
        var log = new Lines();
        await using var server = await TestServer.StartAsync(adjust: With(relay.Options(), log));
        await server.RegisterAndLoginAsync("patient@example.com", phone: "0944000111");

        relay.Refusing = true;
        Assert.True(Status((await server.PostAsync("/api/v1/forgotten", ("email", "patient@example.com"), ("phone", "0944000111"))).Body));
        await Mails.Until(() => log.Count("mail_retry") >= 1, () => "a refused attempt; log:\n" + log);
        await relay.StopAsync();
        relay.Refusing = false;
        var refused = log.Count("mail_retry");
        await Mails.Until(() => log.Count("mail_retry") > refused, () => "an attempt while the relay is away; log:\n" + log);
        Assert.Empty(relay.Messages());
        Assert.Equal(0L, await server.CountAsync("SELECT COUNT(*) FROM outbox WHERE sent_at IS NOT NULL"));

        await relay.StartAgainAsync();
        await Mails.Until(() => server.CountAsync("SELECT COUNT(*) FROM outbox WHERE sent_at IS NOT NULL").Result == 1, () => "the mail marked sent; log:\n" + log);
        var mail = Assert.Single(relay.Messages());
        Assert.Equal("patient@example.com", Assert.Single(mail.To.Mailboxes).Address);
        Assert.Equal(1, log.Count("mail_sent"));
        Assert.Equal(0, log.Count("mail_given_up"));
        Assert.True(await server.CountAsync("SELECT attempts FROM outbox") >= 3);
    }

    [Fact]
    public async Task A_mail_that_cannot_be_delivered_in_time_is_given_up_with_a_log_line()
    {
        var log = new Lines();
        // Nothing listens on this port.
        var away = new SmtpRelayOptions { Host = "127.0.0.1", Port = FreePort(), Security = SmtpSecurity.None };
        await using var server = await TestServer.StartAsync(adjust: With(away, log, giveUpAfter: TimeSpan.FromSeconds(2)));
        await server.RegisterAndLoginAsync("unreachable@example.com", phone: "0955000111");
        Assert.True(Status((await server.PostAsync("/api/v1/forgotten", ("email", "unreachable@example.com"), ("phone", "0955000111"))).Body));
        await Mails.Until(() => log.Count("mail_given_up") == 1, () => "the mail given up; log:\n" + log);
        Assert.True(log.Count("mail_retry") >= 1);
        Assert.Equal(1L, await server.CountAsync("SELECT COUNT(*) FROM outbox WHERE given_up_at IS NOT NULL AND sent_at IS NULL AND body = '' AND html = ''"));
    }

    [Fact]
    public async Task A_relay_without_starttls_is_not_used_in_clear()
    {
        await using var relay = await SmtpRelay.StartAsync();
        var log = new Lines();
        await using var server = await TestServer.StartAsync(adjust: With(relay.Options(SmtpSecurity.StartTls), log));
        await server.RegisterAndLoginAsync("careful@example.com", phone: "0966000111");
        Assert.True(Status((await server.PostAsync("/api/v1/forgotten", ("email", "careful@example.com"), ("phone", "0966000111"))).Body));
        await Mails.Until(() => log.Count("mail_retry") >= 2, () => "two refused attempts; log:\n" + log);
        Assert.Empty(relay.Messages());
        Assert.Equal(0, log.Count("mail_sent"));
    }

    [Fact]
    public async Task Two_instances_over_one_postgres_send_each_mail_once()
    {
        await using var relay = await SmtpRelay.StartAsync();
        var cluster = await PostgresCluster.Shared;
        var database = await cluster.NewDatabaseAsync();
        var secret = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var logA = new Lines();
        var logB = new Lines();
        await using var a = await TestServer.StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret, adjust: With(relay.Options(), logA));
        await using var b = await TestServer.StartAsync(engine: Engine.Postgres, database: database, clientSecret: secret, adjust: With(relay.Options(), logB));

        // Mail written while both senders look: rows in one transaction (as many requests would leave them), and
        // requests through each instance at the same time.
        const int Queued = 60;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await a.Host.Store.WriteAsync(async db =>
        {
            for (var i = 0; i < Queued; i++)
                await Outbox.EnqueueAsync(db, $"queued{i}@example.com", "test", "body " + i, "", $"queued{i}@learn.example.com", now);
            return 0;
        });
        var members = Enumerable.Range(0, 6).Select(i => $"fleet.mail{i}@example.com").ToList();
        foreach (var m in members) await a.RegisterAndLoginAsync(m, phone: "0977000111");
        await Task.WhenAll(members.Select((m, i) => (i % 2 == 0 ? a : b).PostAsync("/api/v1/forgotten", ("email", m), ("phone", "0977000111"))));

        var total = Queued + members.Count;
        await Mails.Until(() => a.CountAsync("SELECT COUNT(*) FROM outbox WHERE sent_at IS NOT NULL").Result == total, () => "every mail sent");
        var messages = relay.Messages();
        Assert.Equal(total, messages.Count);
        Assert.Equal(total, messages.Select(m => m.MessageId).Distinct().Count());
        Assert.Equal(total, logA.Count("mail_sent") + logB.Count("mail_sent"));
        foreach (var m in members) Assert.Single(Mails.To(messages, m));
    }

    [Fact]
    public async Task Recovery_mails_to_one_member_stop_at_the_hourly_limit_with_the_same_reply()
    {
        var log = new Lines();
        await using var server = await TestServer.StartAsync(adjust: o => new ContentServerOptions
        {
            DataDir = o.DataDir,
            Port = 0,
            PasswordHashIterations = 1_000,
            RecoveryMailsPerHour = 2,
            Log = log.Add,
        });
        await server.RegisterAndLoginAsync("bombed@example.com", phone: "0988000111");
        var replies = new List<string>();
        for (var i = 0; i < 4; i++)
            replies.Add((await server.PostAsync("/api/v1/forgotten", ("email", "bombed@example.com"), ("phone", "0988000111"))).Body.ToJsonString());
        Assert.Single(replies.Distinct());
        Assert.Equal(2L, await server.CountAsync("SELECT COUNT(*) FROM outbox WHERE to_email = 'bombed@example.com'"));
        Assert.Equal(2, log.Count("recovery_mail_limited"));
        await Mails.Until(() => Mails.To(Mails.InMailbox(server.Host.MailboxDir!), "bombed@example.com").Count == 2, () => "two mails");
        // The last mailed link still works: a refused request ends no link.
        var last = Mails.Link(Mails.To(Mails.InMailbox(server.Host.MailboxDir!), "bombed@example.com")[^1]);
        using var done = await PostResetAsync(server.Http, last, "after-limit-1");
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
    }

    public static TheoryData<string, SmtpRelayOptions?, string?> RefusedSettings => new()
    {
        { "a relay in clear beyond this machine", new SmtpRelayOptions { Host = "smtp.example.com", Port = 25, Security = SmtpSecurity.None }, null },
        { "a relay user without a password", new SmtpRelayOptions { Host = "smtp.example.com", User = "mailer" }, null },
        { "a relay port out of range", new SmtpRelayOptions { Host = "smtp.example.com", Port = 70000 }, null },
        { "a public address in clear beyond this machine", null, "http://learn.example.com/" },
        { "a public address with a query", null, "https://learn.example.com/?x=1" },
        { "a public address that is not one", null, "learn.example.com" },
        { "a public address of another scheme", null, "ftp://learn.example.com/" },
    };

    [Theory]
    [MemberData(nameof(RefusedSettings))]
    public async Task Unsafe_mail_settings_stop_the_start(string what, SmtpRelayOptions? relay, string? publicUrl)
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDir = TestServer.NewDataDir(),
            Relay = relay,
            PublicUrl = publicUrl,
        }));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public async Task The_demo_mailbox_holds_standard_mail_files_for_the_owner_only()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAndLoginAsync("demo.box@example.com", phone: "0999000111");
        Assert.True(Status((await server.PostAsync("/api/v1/forgotten", ("email", "demo.box@example.com"), ("phone", "0999000111"))).Body));
        var folder = server.Host.MailboxDir!;
        Assert.Equal(Path.Combine(server.Host.DataDir, "mailbox"), folder);
        await Mails.Until(() => Mails.InMailbox(folder).Count == 1, () => "the mail file");
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.EndsWith(".eml", file);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
        var bytes = await File.ReadAllBytesAsync(file);
        Assert.Contains("\r\n", System.Text.Encoding.ASCII.GetString(bytes));
        // Chinese text in transfer-encoded parts: a mail file of 7-bit lines.
        Assert.All(bytes, b => Assert.True(b < 128));
        Assert.All(System.Text.Encoding.ASCII.GetString(bytes).Split("\r\n"), line => Assert.True(line.Length <= 998));
        var mail = MimeMessage.Load(file);
        Assert.Equal("multipart/alternative", mail.Body!.ContentType.MimeType);
        Assert.StartsWith(server.Host.BaseAddress + "account/reset?token=", Mails.Link(mail));
        Assert.Contains("這個連結在一小時內有效", mail.TextBody);

        // A reader of the mailbox finds the newest mail to the address, passing over files that are not mail.
        await File.WriteAllTextAsync(Path.Combine(folder, "zzzz-broken.eml"), "not\r\n\r\nmail\u0000");
        Assert.True(Status((await server.PostAsync("/api/v1/forgotten", ("email", "demo.box@example.com"), ("phone", "0999000111"))).Body));
        await Mails.Until(() => DemoMailbox.Read(folder).Count == 2, () => "the second mail file");
        var newest = DemoMailbox.Newest(folder, "Demo.Box@example.com ")!;
        Assert.NotEqual(Mails.Link(mail), Mails.Link(MimeMessage.Load(newest.File)));
        Assert.Contains(Mails.Link(MimeMessage.Load(newest.File)), newest.Text);
        Assert.Equal("重新設定密碼", newest.Subject);
        Assert.Equal("Brimwell <no-reply@localhost>", newest.From);
        Assert.Null(DemoMailbox.Newest(folder, "someone.else@example.com"));
        Assert.Empty(DemoMailbox.Read(Path.Combine(folder, "missing")));
    }
}

/// <summary>The reset page on its own: what a browser is allowed to load, and a clear page for each state of a link.</summary>
public sealed class ResetPageTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    private async Task<string> LinkAsync(string email)
    {
        await Server.RegisterAndLoginAsync(email, phone: "0911222333");
        Assert.True((await Server.PostAsync("/api/v1/forgotten", ("email", email), ("phone", "0911222333"))).Body["status"]!.GetValue<bool>());
        var found = new List<MimeMessage>();
        await Mails.Until(() => (found = Mails.To(Mails.InMailbox(Server.Host.MailboxDir!), email)).Count == 1, () => "the mail to " + email);
        return Mails.Link(found[0]);
    }

    [Fact]
    public async Task Every_page_carries_a_strict_policy_and_loads_nothing_from_elsewhere()
    {
        var link = await LinkAsync("csp.page@example.com");
        foreach (var url in new[] { link, Server.Host.BaseAddress + "account/reset?token=zz", Server.Host.BaseAddress + "account/reset?token=" + new string('a', 64) })
        {
            using var response = await Server.Http.GetAsync(url);
            var policy = string.Join(";", response.Headers.GetValues("Content-Security-Policy"));
            Assert.Contains("default-src 'none'", policy);
            Assert.Contains("form-action 'self'", policy);
            Assert.Contains("frame-ancestors 'none'", policy);
            Assert.DoesNotContain("unsafe", policy);
            Assert.Equal("no-store", response.Headers.CacheControl!.ToString());
            Assert.Equal("nosniff", string.Join("", response.Headers.GetValues("X-Content-Type-Options")));
            var html = await response.Content.ReadAsStringAsync();
            Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotMatch("(src|href)=\"(https?:)?//", html);
            // The one style block is the one the policy allows.
            var style = System.Text.RegularExpressions.Regex.Match(html, "<style>(.*?)</style>").Groups[1].Value;
            var hash = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(style)));
            Assert.Contains($"'sha256-{hash}'", policy);
        }
    }

    [Fact]
    public async Task Used_expired_unknown_and_malformed_links_each_say_what_happened()
    {
        var used = await LinkAsync("used.link@example.com");
        using (var r = await Server.Http.PostAsync(used[..used.IndexOf('?')], new FormUrlEncodedContent([new("token", Mails.Token(used)), new("password", "fresh-pass-1")])))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var expired = await LinkAsync("expired.link@example.com");
        await Server.Host.Store.WriteAsync(db => db.ExecAsync("UPDATE password_resets SET expires_at = 1 WHERE token_hash = @h", ("@h", Secrets.TokenHash(Mails.Token(expired)))));

        foreach (var (url, says) in new[]
                 {
                     (used, "連結已使用過"), (expired, "連結已過期"),
                     (Server.Host.BaseAddress + "account/reset?token=" + new string('b', 64), "找不到這個連結"),
                     (Server.Host.BaseAddress + "account/reset?token=not-a-token", "連結無效"),
                     (Server.Host.BaseAddress + "account/reset", "連結無效"),
                 })
        {
            using var get = await Server.Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.BadRequest, get.StatusCode);
            var html = await get.Content.ReadAsStringAsync();
            Assert.Contains(says, html);
            Assert.DoesNotContain("<form", html);
            if (url.Contains("token=") && Mails.Token(url).Length == 64)
            {
                // Posting a new password through it says the same and changes nothing.
                using var post = await Server.Http.PostAsync(Server.Host.BaseAddress + "account/reset",
                    new FormUrlEncodedContent([new("token", Mails.Token(url)), new("password", "never-set-1"), new("confirm", "never-set-1")]));
                Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
                Assert.Contains(says, await post.Content.ReadAsStringAsync());
            }
        }
        Assert.False((await Server.PostAsync("/api/v1/login", ("email", "expired.link@example.com"), ("password", "never-set-1"))).Body["status"]!.GetValue<bool>());
    }
}
