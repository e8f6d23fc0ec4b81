/*
 * Checks how AppSettings merges settings.json, environment variables and command line options,
 * which values it refuses, and what AppEnvironment makes of the same arguments and variables. The
 * tests hand in a lookup built by Env in place of the process environment, and most load from a
 * temporary root folder. xUnit creates a new instance for each test and theory row, so a
 * settings.json written by one isn't seen by the next. FakeHost stands behind AppEnvironment in
 * the last test and records what reaches the host.
 */
using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Settings;

namespace Brimwell.Platform.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Both have the 64 lowercase hexadecimal characters that Load accepts (16 times 4 for the
    /// second), and they differ, so a test can tell which source won.
    /// </summary>
    private static readonly string SecretA = new('a', 64);
    private static readonly string SecretB = string.Concat(Enumerable.Repeat("0123456789abcdef", 4));

    private readonly string root = Directory.CreateTempSubdirectory("bw-settings").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Looks a name up in the given pairs. With no match FirstOrDefault gives a pair of nulls, so
    /// the result is null, as for an unset variable; of two pairs with one name the first counts.
    /// </summary>
    private static Func<string, string?> Env(params (string, string)[] vars) =>
        name => vars.FirstOrDefault(v => v.Item1 == name).Item2;

    [Fact]
    public void Later_sources_win_file_then_environment_then_command_line()
    {
        // In a raw string opened with two dollar signs single braces are plain JSON and only the
        // doubled ones insert a value.
        File.WriteAllText(Path.Combine(root, "settings.json"), $$"""
            {"server":"https://file.example.test/","testServer":"https://file.example.test/test/","clientSecret":"{{SecretA}}",
             "serviceUrl":"https://service.example.test/","publisherUrl":"https://publisher.example.test/","productName":"書","font":"/fonts/a.ttf"}
            """);
        // The server and font stand in all three sources, the client secret in the file and here,
        // and the other keys in the file alone, so each level is seen both to win and to give way.
        var env = Env(("BRIMWELL_SERVER", "https://env.example.test/"), ("BRIMWELL_CLIENT_SECRET", SecretB), ("BRIMWELL_FONT", "/fonts/b.ttf"));
        // The two options use the two accepted forms: the value as the next argument, and the
        // value after an equals sign.
        string[] args = ["--server", "https://cli.example.test/", "--font=/fonts/c.ttf"];

        var s = AppSettings.Load(root, args, env);
        Assert.Equal("https://cli.example.test/", s.Server);
        Assert.Equal("https://file.example.test/test/", s.TestServer);
        Assert.Equal(SecretB, s.ClientSecret);
        Assert.Equal("https://service.example.test/", s.ServiceUrl);
        Assert.Equal("https://publisher.example.test/", s.PublisherUrl);
        Assert.Equal("書", s.ProductName);
        Assert.Equal("/fonts/c.ttf", s.Font);
        // Sources is keyed by the name used in the file and tells where the winning value came
        // from: the option, the variable or the file name.
        Assert.Equal("--server", s.Sources["server"]);
        Assert.Equal("BRIMWELL_CLIENT_SECRET", s.Sources["clientSecret"]);
        Assert.Equal("settings.json", s.Sources["testServer"]);
        // Settings may end up in a log or a message as text, so ToString has to leave the secret
        // out.
        Assert.DoesNotContain(SecretB, s.ToString());
    }

    [Theory]
    [InlineData("--test-server", "BRIMWELL_TEST_SERVER")]
    [InlineData("--service-url", "BRIMWELL_SERVICE_URL")]
    [InlineData("--publisher-url", "BRIMWELL_PUBLISHER_URL")]
    [InlineData("--product-name", "BRIMWELL_PRODUCT_NAME")]
    public void Each_setting_has_its_variable_and_option(string option, string variable)
    {
        var fromEnv = AppSettings.Load(root, [], Env((variable, "https://one.example.test/x/")));
        // The variable stays set here, so the option has to beat it and not merely be read.
        var fromCli = AppSettings.Load(root, [option, "https://two.example.test/x/"], Env((variable, "https://one.example.test/x/")));
        // Maps the option of the row to its property. The last arm takes whatever is left, now
        // --product-name, so a new row needs an arm of its own.
        string Pick(AppSettings s) => option switch
        {
            "--test-server" => s.TestServer,
            "--service-url" => s.ServiceUrl,
            "--publisher-url" => s.PublisherUrl,
            _ => s.ProductName,
        };
        Assert.Equal("https://one.example.test/x/", Pick(fromEnv));
        Assert.Equal("https://two.example.test/x/", Pick(fromCli));
    }

    [Fact]
    public void Nothing_configured_gives_empty_settings()
    {
        // The root has no settings.json yet: neither a missing file nor a missing variable is an
        // error, and the values come out as empty strings, not null.
        var s = AppSettings.Load(root, [], Env());
        Assert.Equal("", s.Server);
        Assert.Equal("", s.ClientSecret);
    }

    /// <summary>
    /// Each row breaks the form in one way: capitals among 64 characters, only 3 characters, a
    /// final 'g' that is no hex digit, and 65 characters.
    /// </summary>
    [Theory]
    [InlineData("ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef0123456789")] // upper case
    [InlineData("abc")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0")]
    public void A_malformed_client_secret_stops_start_up_with_a_clear_message_that_hides_it(string secret)
    {
        var e = Assert.Throws<SettingsException>(() => AppSettings.Load(root, ["--client-secret", secret], Env()));
        // The message has to name the setting, the expected form and the source, which is enough
        // to find the mistake without repeating the value.
        Assert.Contains("clientSecret", e.Message);
        Assert.Contains("64 lowercase hexadecimal", e.Message);
        Assert.Contains("--client-secret", e.Message);
        Assert.DoesNotContain(secret, e.Message);
    }

    /// <summary>
    /// Plain http passes only for the loopback names, and a path is fine as long as the address
    /// ends in a slash. The refused rows lack the slash, use http on another host, use another
    /// scheme, or have no scheme.
    /// </summary>
    [Theory]
    [InlineData("https://content.example.test/", true)]
    [InlineData("https://content.example.test/test/", true)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("https://content.example.test", false)]
    [InlineData("http://content.example.test/", false)]
    [InlineData("ftp://content.example.test/", false)]
    [InlineData("content.example.test/", false)]
    public void Server_addresses_must_be_https_or_loopback_and_end_in_a_slash(string address, bool ok)
    {
        Assert.Equal(ok, AppSettings.IsBaseAddress(address));
        if (!ok)
        {
            // A refused address also stops Load, and the message tells both the setting and the
            // variable it came from.
            var e = Assert.Throws<SettingsException>(() => AppSettings.Load(root, [], Env(("BRIMWELL_SERVER", address))));
            Assert.Contains("server (from BRIMWELL_SERVER)", e.Message);
        }
    }

    [Fact]
    public void A_settings_file_that_is_not_a_json_object_stops_start_up()
    {
        // The text isn't JSON at all; the parse failure has to arrive as a SettingsException that
        // names the file.
        File.WriteAllText(Path.Combine(root, "settings.json"), "server = https://x/");
        var e = Assert.Throws<SettingsException>(() => AppSettings.Load(root, [], Env()));
        Assert.Contains("settings.json", e.Message);
    }

    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--dev" }, null, true)]
    [InlineData(new[] { "--headless", "--dev" }, null, true)]
    [InlineData(new string[0], "1", true)]
    [InlineData(new string[0], "0", false)]
    public void The_development_environment_comes_from_the_flag_or_the_variable(string[] args, string? variable, bool dev)
    {
        // A null variable gives a pair whose value is null, which reads the same as an unset one.
        // "1" switches development on, "0" doesn't, and --dev counts in any position.
        var app = AppEnvironment.Create(args, Env(("BRIMWELL_DEV", variable!), ("HOME", "/home/pupil")));
        Assert.Equal(dev, app.IsDevelopment);
        Assert.Equal("desktop", app.Platform);
    }

    [Fact]
    public void The_data_folder_is_the_os_one_unless_given()
    {
        // The expected paths follow the XDG layout, so they hold on Linux only. A relative
        // XDG_DATA_HOME is ignored in favour of the folder under HOME.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("/home/pupil/.local/share/Brimwell", AppEnvironment.Create([], Env(("HOME", "/home/pupil"))).DataFolder);
            Assert.Equal("/xdg/data/Brimwell", AppEnvironment.Create([], Env(("HOME", "/home/pupil"), ("XDG_DATA_HOME", "/xdg/data"))).DataFolder);
            Assert.Equal("/home/pupil/.local/share/Brimwell", AppEnvironment.Create([], Env(("HOME", "/home/pupil"), ("XDG_DATA_HOME", "relative"))).DataFolder);
        }
        string given = Path.Combine(root, "data");
        // The separator added at the end has to be trimmed again, so both spellings name the same
        // folder.
        Assert.Equal(given, AppEnvironment.Create(["--data-dir", given + Path.DirectorySeparatorChar], Env()).DataFolder);
    }

    [Fact]
    public void The_version_is_the_informational_version_without_build_metadata()
    {
        // Build metadata is what follows a '+', so "0.1.0+abc" would give "0.1.0". The expected
        // number has to change along with the assembly's version.
        var app = AppEnvironment.Create([], Env(), typeof(AppEnvironment).Assembly);
        Assert.Equal("0.1.0", app.Version);
    }

    private sealed class FakeHost : IHostBridge
    {
        public int TargetFrameRate { get; set; }
        /// <summary>
        /// Starts as true so that the false set on the app before the host came is visible when it
        /// arrives.
        /// </summary>
        public bool FullScreen { get; set; } = true;
        /// <summary>
        /// Null until the method is called; Assert.False fails on null, so the test also proves the
        /// call.
        /// </summary>
        public bool? ScreenSleep;
        /// <summary>
        /// Addresses and file paths go into one list, in the order they were opened.
        /// </summary>
        public readonly List<string> Opened = [];
        public void StartTextInput(float x, float y, float width, float height) { }
        public void StopTextInput() { }
        public string GetClipboardText() => "";
        public void SetClipboardText(string text) { }
        public bool OpenUrl(string url) { Opened.Add(url); return true; }
        public bool OpenFile(string path) { Opened.Add(path); return true; }
        public void SetScreenSleepEnabled(bool enabled) => ScreenSleep = enabled;
        public void RequestQuit() { }
    }

    [Fact]
    public void App_control_reaches_the_host_and_only_web_addresses_are_opened()
    {
        var app = AppEnvironment.Create([], Env());
        app.TargetFrameRate = 30;
        app.FullScreen = false;
        var host = new FakeHost();
        app.Host = host;
        Assert.Equal(30, host.TargetFrameRate); // remembered until the host came
        Assert.False(host.FullScreen);
        app.TargetFrameRate = 60;
        Assert.Equal(60, host.TargetFrameRate);
        app.SetScreenSleep(false);
        Assert.False(host.ScreenSleep);

        Assert.True(app.OpenUrl("https://publisher.example.test/"));
        Assert.True(app.OpenUrl("mailto:service@example.test"));
        Assert.False(app.OpenUrl("file:///etc/passwd"));
        Assert.False(app.OpenUrl("javascript:alert(1)"));
        Assert.False(app.OpenUrl("not a url"));
        // The three refused addresses must not have reached the host at all; a false result alone
        // wouldn't show that.
        Assert.Equal(["https://publisher.example.test/", "mailto:service@example.test"], host.Opened);

        // Files: only one that exists, named by its full path.
        var file = Path.Combine(Path.GetTempPath(), "brimwell-open-" + Guid.NewGuid().ToString("N") + ".eml");
        File.WriteAllText(file, "Subject: x\r\n\r\n");
        try
        {
            Assert.True(app.OpenFile(file));
            // The file exists, but a bare name is refused. So are a path that doesn't exist and,
            // below, a folder.
            Assert.False(app.OpenFile(Path.GetFileName(file)));
            Assert.False(app.OpenFile(file + ".missing"));
            Assert.False(app.OpenFile(Path.GetTempPath()));
            Assert.Equal(file, host.Opened[^1]);
            // Two addresses and one file: the refused paths added nothing.
            Assert.Equal(3, host.Opened.Count);
        }
        finally { File.Delete(file); }
    }
}
