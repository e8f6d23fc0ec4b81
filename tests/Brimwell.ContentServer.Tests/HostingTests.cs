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
        await using (var first = await TestServer.StartAsync(dataDir: dir, keepData: true))
        {
            Assert.True(first.Host.Seeded);
            secret = first.Host.ClientSecret;
            Assert.Matches("^[0-9a-f]{64}$", secret);
            Assert.Equal(Path.Combine(dir, "client-secret"), first.Host.ClientSecretPath);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.Host.ClientSecretPath!));
            me = await first.RegisterAndLoginAsync("restart@example.com");
            await first.PostAsync("/api/v1/history/put", [.. me.Fields, ("p_id", "9")]);
        }
        await using var second = await TestServer.StartAsync(dataDir: dir);
        Assert.False(second.Host.Seeded);
        Assert.Equal(secret, second.Host.ClientSecret);
        var (_, history) = await second.PostAsync("/api/v1/history/get", me.Fields);
        Assert.Equal(9, history["data"]![0]!["p_id"]!.GetValue<int>());
        await second.LoginAsync("restart@example.com", "secret-123");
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
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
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
}
