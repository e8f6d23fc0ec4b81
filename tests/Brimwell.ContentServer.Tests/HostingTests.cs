using System.Diagnostics;
using System.Net;

namespace Brimwell.ContentServer.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task Restart_keeps_members_records_and_the_client_secret()
    {
        var dir = TestServer.NewDataDir();
        string secret;
        Login me;
        // A temporary file left by an interrupted first start, readable by everyone.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "client-secret.tmp"), "left over");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(dir, "client-secret.tmp"), (UnixFileMode)0b110_110_110);
        // An existing folder that everyone may read and enter.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        await using (var first = await TestServer.StartAsync(dataDir: dir, keepData: true))
        {
            AssertOwnerOnly(dir);
            Assert.True(first.Host.Seeded);
            secret = first.Host.ClientSecret;
            Assert.Matches("^[0-9a-f]{64}$", secret);
            Assert.Equal(Path.Combine(dir, "client-secret"), first.Host.ClientSecretPath);
            me = await first.RegisterAndLoginAsync("restart@example.com");
            await first.PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", "9")]);
            AssertOwnerOnly(dir);
        }
        // Whatever widened the modes meanwhile, the next start narrows them again.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
            foreach (var file in Directory.GetFiles(dir)) File.SetUnixFileMode(file, (UnixFileMode)0b110_100_100);
        }
        await using var second = await TestServer.StartAsync(dataDir: dir);
        AssertOwnerOnly(dir);
        Assert.False(second.Host.Seeded);
        Assert.Equal(secret, second.Host.ClientSecret);
        var (_, history) = await second.PostAsync("/api/v1/history/get", me.Fields);
        Assert.Equal(9, history["data"]![0]!["p_id"]!.GetValue<int>());
        await second.LoginAsync("restart@example.com", "secret-123");
    }

    /// <summary>The folder 0700; the database, its journals and the secret 0600.</summary>
    private static void AssertOwnerOnly(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        var files = new[] { "content.db", "content.db-wal", "content.db-shm", "client-secret" }.Select(f => Path.Combine(dir, f)).Where(File.Exists).ToList();
        Assert.Contains(Path.Combine(dir, "content.db-wal"), files);
        foreach (var file in files) Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{file}: {File.GetUnixFileMode(file)}");
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_migrated_and_keeps_its_logins()
    {
        var dir = TestServer.NewDataDir();
        Login me;
        await using (var first = await TestServer.StartAsync(dataDir: dir, keepData: true))
            me = await first.RegisterAndLoginAsync("migrated@example.com");
        // Take the file back to the first schema: no idle time on logins, no settings order.
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "content.db")};Pooling=False"))
        {
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = """
                DROP INDEX sessions_u; DROP INDEX sessions_seen; DROP INDEX password_resets_u; DROP INDEX password_resets_expires;
                ALTER TABLE sessions DROP COLUMN last_seen_at; ALTER TABLE settings DROP COLUMN ord;
                DROP INDEX outbox_due; DROP INDEX outbox_to;
                ALTER TABLE outbox DROP COLUMN html; ALTER TABLE outbox DROP COLUMN message_id; ALTER TABLE outbox DROP COLUMN attempts;
                ALTER TABLE outbox DROP COLUMN next_attempt_ms; ALTER TABLE outbox DROP COLUMN sent_at; ALTER TABLE outbox DROP COLUMN given_up_at;
                ALTER TABLE outbox DROP COLUMN last_error;
                INSERT INTO outbox(to_email, subject, body, created_at) VALUES('migrated@example.com', 'old', 'written before delivery', strftime('%s', 'now'));
                UPDATE meta SET value = '1' WHERE key = 'schema';
                """;
            await cmd.ExecuteNonQueryAsync();
        }
        await using var second = await TestServer.StartAsync(dataDir: dir);
        Assert.False(second.Host.Seeded);
        Assert.Equal(Migrations.Latest.ToString(), await second.ScalarAsync("SELECT value FROM meta WHERE key = 'schema'"));
        Assert.True((await second.PostAsync("/api/v1/history/get", me.Fields)).Body["status"]!.GetValue<bool>());
        var (_, settings) = await second.PostAsync("/api/v1/settings/get");
        Assert.Equal(["隱私權政策", "設定資訊"], settings["data"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["email", "about_text", "copyright_text", "copyright_url"], settings["data"]!["設定資訊"]!.AsObject().Select(p => p.Key));
        // A mail written while none left the server is not sent now.
        Assert.Equal(1L, await second.CountAsync("SELECT COUNT(*) FROM outbox WHERE to_email = 'migrated@example.com' AND given_up_at IS NOT NULL AND sent_at IS NULL"));
        Assert.Empty(Mails.InMailbox(second.Host.MailboxDir!));
    }

    [Fact]
    public async Task The_embedded_server_keeps_its_port_across_starts_while_it_is_free()
    {
        var dir = TestServer.NewDataDir();
        ContentServerOptions Stable(ContentServerOptions o) => new() { DataDir = o.DataDir, Port = 0, StablePort = true, PasswordHashIterations = 1_000 };
        int first;
        await using (var one = await TestServer.StartAsync(dataDir: dir, keepData: true, adjust: Stable))
            first = new Uri(one.Host.BaseAddress).Port;
        await using (var two = await TestServer.StartAsync(dataDir: dir, keepData: true, adjust: Stable))
        {
            Assert.Equal(first, new Uri(two.Host.BaseAddress).Port);
            Assert.Equal(two.Host.BaseAddress, two.Host.PublicUrl);
        }
        // Taken by someone else meanwhile: another port, kept from then on.
        int third;
        using (var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, first))
        {
            squatter.Start();
            await using var three = await TestServer.StartAsync(dataDir: dir, keepData: true, adjust: Stable);
            third = new Uri(three.Host.BaseAddress).Port;
            Assert.NotEqual(first, third);
            Assert.True((await three.PostAsync("/api/v1/settings/get")).Body["status"]!.GetValue<bool>());
        }
        await using var four = await TestServer.StartAsync(dataDir: dir, adjust: Stable);
        Assert.Equal(third, new Uri(four.Host.BaseAddress).Port);
    }

    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.0.2.10:5080")]
    [InlineData("https://127.0.0.1:0")]
    public async Task Plain_http_is_refused_beyond_loopback(string urls)
    {
        await Assert.ThrowsAsync<ArgumentException>(() => ContentServerHost.StartAsync(new ContentServerOptions { DataDir = TestServer.NewDataDir(), Urls = urls }));
    }

    [Fact]
    public async Task Console_program_prints_listening_on_and_serves_with_the_given_secret()
    {
        var dir = TestServer.NewDataDir();
        var secret = new string('a', 32) + new string('0', 32);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brimwell.ContentServer.dll"), "--urls", "http://127.0.0.1:0", "--data", dir, "--client-secret", secret })
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        try
        {
            string? line;
            var deadline = DateTime.UtcNow.AddSeconds(60);
            do { line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
            while (line != null && !line.Contains("listening on") && DateTime.UtcNow < deadline);
            Assert.NotNull(line);
            var url = line![(line.IndexOf("http://", StringComparison.Ordinal))..].Trim();
            Assert.EndsWith("/", url);
            Assert.True(File.Exists(Path.Combine(dir, "content.db")));
            Assert.False(File.Exists(Path.Combine(dir, "client-secret")));

            using var http = new HttpClient();
            using var ok = await http.PostAsync(url + "/api/v1/zone/get", new FormUrlEncodedContent([new("client_secret", secret)]));
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            using var bad = await http.PostAsync(url + "/api/v1/zone/get", new FormUrlEncodedContent([new("client_secret", new string('b', 64))]));
            Assert.Equal(HttpStatusCode.Forbidden, bad.StatusCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Console_program_mails_through_the_relay_with_its_password_from_the_environment()
    {
        await using var relay = await SmtpRelay.StartAsync(user: "mailer", password: "from-the-environment");
        var dir = TestServer.NewDataDir();
        var secret = new string('c', 64);
        ProcessStartInfo Program(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brimwell.ContentServer.dll"), "--data", dir, "--client-secret", secret }.Concat(args))
                psi.ArgumentList.Add(a);
            psi.Environment["BRIMWELL_SMTP_PASSWORD"] = "from-the-environment";
            return psi;
        }
        var relayArgs = new[] { "--smtp-host", "127.0.0.1", "--smtp-port", relay.Port.ToString(), "--smtp-security", "none", "--smtp-user", "mailer" };
        // A relay with no public address or no sender is refused before anything starts.
        foreach (var (args, says) in new[]
                 {
                     (relayArgs.Append("--mail-from").Append("a@learn.example.com").ToArray(), "--public-url"),
                     (relayArgs.Append("--public-url").Append("https://learn.example.com/").ToArray(), "--mail-from"),
                     (new[] { "--smtp-user", "mailer" }, "--smtp-host"),
                 })
        {
            using var refused = Process.Start(Program(args))!;
            var error = await refused.StandardError.ReadToEndAsync();
            await refused.WaitForExitAsync();
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains(says, error);
        }

        using var process = Process.Start(Program([.. relayArgs, "--urls", "http://127.0.0.1:0", "--mail-from", "service@learn.example.com",
            "--mail-from-name", "課本音檔", "--public-url", "https://learn.example.com/"]))!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            string? line;
            do { line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
            while (line != null && !line.Contains("listening on"));
            Assert.NotNull(line);
            var url = line![line.IndexOf("http://", StringComparison.Ordinal)..].Trim();
            using var http = new HttpClient();
            using var reply = await http.PostAsync(url + "api/v1/forgotten", new FormUrlEncodedContent(
                [new("client_secret", secret), new("email", TestServer.TeacherEmail), new("phone", "0987654321")]));
            Assert.Contains("\"status\":true", await reply.Content.ReadAsStringAsync());
            await Mails.Until(() => relay.Messages().Count == 1, () => "the mail at the relay");
            var mail = relay.Messages()[0];
            Assert.StartsWith("https://learn.example.com/account/reset?token=", Mails.Link(mail));
            Assert.Equal("課本音檔", mail.From.Mailboxes.Single().Name);
            Assert.False(Directory.Exists(Path.Combine(dir, "mailbox")));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Console_program_runs_on_postgres_with_its_secrets_from_the_environment()
    {
        var cluster = await PostgresCluster.Shared;
        var database = await cluster.NewDatabaseAsync();
        var dir = TestServer.NewDataDir();
        var secret = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        ProcessStartInfo Program(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brimwell.ContentServer.dll") }.Concat(args)) psi.ArgumentList.Add(a);
            return psi;
        }

        // A password on the command line is refused before anything starts.
        var b = new Npgsql.NpgsqlConnectionStringBuilder(database);
        using (var refused = Process.Start(Program("--data", dir, "--database", $"postgres://{b.Username}:{b.Password}@127.0.0.1:{b.Port}/{b.Database}"))!)
        {
            var error = await refused.StandardError.ReadToEndAsync();
            await refused.WaitForExitAsync();
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("BRIMWELL_DATABASE", error);
        }

        var psi = Program("--urls", "http://127.0.0.1:0", "--data", dir);
        psi.Environment["BRIMWELL_DATABASE"] = database;
        psi.Environment["BRIMWELL_CLIENT_SECRET"] = secret;
        using var process = Process.Start(psi)!;
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        process.BeginErrorReadLine();
        try
        {
            string? line;
            do { line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
            while (line != null && !line.Contains("listening on"));
            Assert.NotNull(line);
            var url = line![line.IndexOf("http://", StringComparison.Ordinal)..].Trim();
            Assert.False(File.Exists(Path.Combine(dir, "client-secret")));

            using var http = new HttpClient();
            var health = System.Text.Json.Nodes.JsonNode.Parse(await http.GetStringAsync(url + "health"))!;
            Assert.Equal("postgres", health["engine"]!.GetValue<string>());
            using var login = await http.PostAsync(url + "api/v1/login", new FormUrlEncodedContent(
                [new("client_secret", secret), new("email", TestServer.ParentEmail), new("password", TestServer.ParentPassword)]));
            Assert.Contains("\"safe\"", await login.Content.ReadAsStringAsync());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            await cluster.DropDatabaseAsync(database);
        }
        // Structured lines only, and none carries the database password, the secret or a form field.
        Assert.Contains(log, l => l.Contains("\"event\":\"started\"") && l.Contains("postgres 127.0.0.1"));
        Assert.Contains(log, l => l.Contains("\"path\":\"/api/v1/login\""));
        foreach (var l in log)
        {
            Assert.StartsWith("{", l);
            foreach (var secretish in new[] { b.Password!, secret, TestServer.ParentPassword, "demo.parent" }) Assert.DoesNotContain(secretish, l);
        }
    }
}
