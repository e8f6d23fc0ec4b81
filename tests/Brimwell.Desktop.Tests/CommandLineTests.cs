/*
 * Checks how the desktop's arguments become options or a single error message, mostly by calling
 * CommandLine.Parse directly. Some tests pass the same arguments on to AppSettings.Load with a
 * fresh temporary data folder, because both read the command line and must agree on what they
 * accept and on the wording of a refusal. The expected messages are compared in full, so changing
 * a text in the program means changing it here too.
 */
namespace Brimwell.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// A valid client secret: 16 lowercase hexadecimal characters repeated four times make the
    /// required 64.
    /// </summary>
    private const string Secret = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    [Fact]
    public void No_arguments_give_the_window_with_nothing_set()
    {
        var r = CommandLine.Parse([]);
        Assert.True(r.Ok);
        // Two separate instances are compared, so this relies on DesktopOptions comparing by
        // value; it fails as soon as Parse sets anything away from its default.
        Assert.Equal(new DesktopOptions(), r.Options);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The script name has a space in it to show that one argument stays one value and is not
        // split again.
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
            Assert.Equal(Secret, o.ClientSecret);
        }
    }

    /// <summary>
    /// Parse has to let these options through although they belong to the settings; the same array
    /// then goes to AppSettings.Load, where their values are checked.
    /// </summary>
    [Fact]
    public void The_other_settings_are_options_too_and_reach_the_settings()
    {
        string[] args = ["--reduce-motion", "on", "--product-name=Brimwell Test", "--font", "/tmp/none.ttf", "--service-url", "https://example.org/service/"];
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        var data = Directory.CreateTempSubdirectory("brimwell-cli-").FullName;
        try
        {
            // The lookup passed in answers null to every name, so the values checked below can
            // come only from the arguments or the empty folder.
            var settings = Brimwell.Platform.Settings.AppSettings.Load(data, args, _ => null);
            Assert.True(settings.ReducesMotion);
            // Sources is keyed by the setting's name and gives the option as typed, which is how a
            // message can say where a value came from.
            Assert.Equal("--reduce-motion", settings.Sources["reduceMotion"]);
            Assert.Equal("Brimwell Test", settings.ProductName);
            Assert.Equal("/tmp/none.ttf", settings.Font);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// Each line is one mistake and its exact message. An option in the place of a value is not
    /// swallowed: "--script --dev" counts as a missing value, as does the empty text after
    /// "--data-dir=". Messages about a bad value name both the setting and the option, as in
    /// "server (from --server)".
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--headless --script", "--script needs a value")]
    [InlineData("--headless --script --dev", "--script needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--headless", "--headless needs --script FILE")]
    [InlineData("--dev=yes", "--dev takes no value")]
    [InlineData("--server ftp://example.org/", "server (from --server) must be an https:// address (or http:// to a loopback host) that ends in \"/\"; got \"ftp://example.org/\"")]
    [InlineData("--server http://example.org/", "server (from --server) must be an https:// address (or http:// to a loopback host) that ends in \"/\"; got \"http://example.org/\"")]
    [InlineData("--test-server http://10.0.0.5:80/", "testServer (from --test-server) must be an https:// address (or http:// to a loopback host) that ends in \"/\"; got \"http://10.0.0.5:80/\"")]
    [InlineData("--client-secret abc", "clientSecret (from --client-secret) must be exactly 64 lowercase hexadecimal characters (0-9, a-f); the value given has 3 characters")]
    [InlineData("--reduce-motion maybe", "reduceMotion (from --reduce-motion) must be on or off; got \"maybe\"")]
    [InlineData("--reduce-motion", "--reduce-motion needs a value")]
    public void Bad_command_lines_say_what_is_wrong(string line, string error)
    {
        // The line is cut at every space, so no value in the cases above can contain one.
        var r = CommandLine.Parse(line.Split(' '));
        Assert.False(r.Ok);
        // A refused line gives no options at all, not a partly filled set.
        Assert.Null(r.Options);
        Assert.Equal(error, r.Error);
    }

    /// <summary>
    /// Plain http is accepted for the local machine by name, by IPv4 address with no port and by
    /// bracketed IPv6 address; https is accepted for a host that is not local.
    /// </summary>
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

    /// <summary>Values the command line once let through that the settings then refused, and values both accept.</summary>
    [Theory]
    [InlineData("--server", "https://content.example.org")]
    [InlineData("--server", "https://content.example.org/")]
    [InlineData("--test-server", "http://127.0.0.1:5000")]
    [InlineData("--test-server", "http://[::1]:9000/")]
    [InlineData("--server", "https://user:pw@example.org/")]
    [InlineData("--server", "example.org")]
    [InlineData("--client-secret", "0123456789ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("--client-secret", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg")]
    [InlineData("--client-secret", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    public void The_command_line_and_the_settings_accept_and_refuse_the_same_values_with_the_same_message(string option, string value)
    {
        var parsed = CommandLine.Parse([option, value]);
        // Stays null when the settings accept the value, so the comparison below covers acceptance
        // (null on both sides) as well as refusal (the same text on both sides).
        string? settingsError = null;
        var folder = Directory.CreateTempSubdirectory("brimwell-cli-").FullName;
        // Only SettingsException counts as a refusal; any other exception fails the test, and the
        // folder is deleted either way.
        try { Brimwell.Platform.Settings.AppSettings.Load(folder, [option, value], _ => null); }
        catch (Brimwell.Platform.Settings.SettingsException e) { settingsError = e.Message; }
        finally { Directory.Delete(folder, true); }

        Assert.Equal(settingsError, parsed.Error);
        // Equal messages could still both be vague, so a refusal must also open with the setting
        // and its option, such as "clientSecret (from --client-secret)".
        if (parsed.Error is not null) Assert.StartsWith(Brimwell.Platform.Settings.AppSettings.SettingOf(option) + " (from " + option + ")", parsed.Error);
    }

    [Fact]
    public void Help_needs_no_script_and_the_secret_never_prints()
    {
        // Without --help, --headless alone is an error for want of a script, so the help request
        // has to lift that rule.
        Assert.True(CommandLine.Parse(["--headless", "--help"]).Options!.ShowHelp);
        var o = CommandLine.Parse(["--client-secret", Secret]).Options!;
        // ToString is what ends up in logs and failure messages; it may say that a secret is set
        // but must not contain it.
        Assert.DoesNotContain(Secret, o.ToString());
        Assert.Contains("ClientSecret = (set)", o.ToString());
    }
}
