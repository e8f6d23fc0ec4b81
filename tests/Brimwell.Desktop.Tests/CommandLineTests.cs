namespace Brimwell.Desktop.Tests;

public sealed class CommandLineTests
{
    private const string Secret = "0123456789abcdef0123456789ABCDEF0123456789abcdef0123456789abcdef";

    [Fact]
    public void No_arguments_give_the_window_with_nothing_set()
    {
        var r = CommandLine.Parse([]);
        Assert.True(r.Ok);
        Assert.Equal(new DesktopOptions(), r.Options);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        string[] spaced = ["--headless", "--script", "a b.txt", "--data-dir", "/tmp/d", "--server", "https://example.org/api/",
            "--test-server", "http://127.0.0.1:5000/", "--client-secret", Secret, "--dev", "--fullscreen"];
        string[] joined = ["--headless", "--script=a b.txt", "--data-dir=/tmp/d", "--server=https://example.org/api/",
            "--test-server=http://127.0.0.1:5000/", "--client-secret=" + Secret, "--dev", "--fullscreen"];
        foreach (var args in new[] { spaced, joined })
        {
            var r = CommandLine.Parse(args);
            Assert.True(r.Ok, r.Error);
            var o = r.Options!;
            Assert.True(o.Headless && o.Dev && o.FullScreen);
            Assert.Equal("a b.txt", o.ScriptPath);
            Assert.Equal("/tmp/d", o.DataDir);
            Assert.Equal(new Uri("https://example.org/api/"), o.Server);
            Assert.Equal(new Uri("http://127.0.0.1:5000/"), o.TestServer);
            Assert.Equal(Secret.ToLowerInvariant(), o.ClientSecret);
        }
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--headless --script", "--script needs a value")]
    [InlineData("--headless --script --dev", "--script needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--headless", "--headless needs --script FILE")]
    [InlineData("--script run.txt", "--script runs with --headless")]
    [InlineData("--dev=yes", "--dev takes no value")]
    [InlineData("--server ftp://example.org/", "--server must be an http(s) address, not 'ftp://example.org/'")]
    [InlineData("--server example.org", "--server must be an http(s) address, not 'example.org'")]
    [InlineData("--server http://example.org/", "--server: plain http is allowed only to this machine (localhost, 127.0.0.1, ::1); use https")]
    [InlineData("--test-server http://10.0.0.5:80/", "--test-server: plain http is allowed only to this machine (localhost, 127.0.0.1, ::1); use https")]
    [InlineData("--server https://user:pw@example.org/", "--server must not carry a user name or password")]
    [InlineData("--client-secret abc", "--client-secret must be 64 hexadecimal digits")]
    [InlineData("--client-secret 0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg", "--client-secret must be 64 hexadecimal digits")]
    public void Bad_command_lines_say_what_is_wrong(string line, string error)
    {
        var r = CommandLine.Parse(line.Split(' '));
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.Equal(error, r.Error);
    }

    [Theory]
    [InlineData("http://localhost:8080/")]
    [InlineData("http://127.0.0.1/")]
    [InlineData("http://[::1]:9000/")]
    [InlineData("https://content.example.org/")]
    public void Loopback_http_and_any_https_are_servers(string url)
    {
        var r = CommandLine.Parse(["--server", url]);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(new Uri(url), r.Options!.Server);
    }

    [Fact]
    public void Help_needs_no_script_and_the_secret_never_prints()
    {
        Assert.True(CommandLine.Parse(["--headless", "--help"]).Options!.ShowHelp);
        var o = CommandLine.Parse(["--client-secret", Secret]).Options!;
        Assert.DoesNotContain(Secret.ToLowerInvariant(), o.ToString());
        Assert.Contains("ClientSecret = (set)", o.ToString());
    }
}
