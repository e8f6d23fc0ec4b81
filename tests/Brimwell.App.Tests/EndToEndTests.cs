/*
 * Runs the app headless against a content server and checks what it shows during start-up, with
 * overlays up, and when the server or the settings are unusable. Each test builds an AppHarness,
 * changes its Options where needed before Start, then moves frames through a script driver or
 * h.Frames. Faults set on the shared server outlast a test, so tests that depend on its answers
 * clear them first. The server-down test hosts its own server, because it has to stop it.
 */
using Brimwell.App.Api;
using Brimwell.App.Shell;
using Brimwell.ContentServer;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests;

/// <summary>The real app, headless, against the real content server; scripts from tests/scripts, screenshots into artifacts/.</summary>
[Collection(ServerCollection.Name)]
public sealed class EndToEndTests(ServerFixture server)
{
    private static string Script(string name) => Path.Combine(Repo.Root, "tests", "scripts", name);

    private static void AssertInFront(BrimwellApp app, string canvasName)
    {
        // Being visible at any depth is enough: the check still passes when an overlay lies above
        // the named canvas.
        var shown = app.Runtime.Ui.VisibleCanvasesTopFirst().Select(c => c.Name).ToList();
        Assert.Contains(canvasName, shown);
    }

    [Fact]
    public void Start_up_reaches_the_subject_page()
    {
        server.Faults.ClearAll();
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        var app = h.Start();
        var shots = Repo.ClearShots("startup-logo.png", "startup-subject.png");
        var output = new StringWriter();
        var rc = h.Driver(output).RunFile(Script("startup.txt"));
        // The script's output is the failure message, so a failed run shows which step went wrong.
        Assert.True(rc == 0, output.ToString());

        Assert.Equal(PageId.Subject, app.Navigator.CurrentStatus);
        // The logo page (NONE) leaves no entry in the history, so Subject is the first one and
        // there is nothing to go back to.
        Assert.Equal([PageId.Subject], app.BackStack.Commands);
        AssertInFront(app, "Canvas_Subject");
        Assert.DoesNotContain("Canvas_Logo", h.Runtime.Ui.VisibleCanvasesTopFirst().Select(c => c.Name));
        Assert.False(app.ServerSettings.IsError());
        Assert.Equal(60, h.Runtime.Host.TargetFrameRate);
        Assert.True(((HeadlessHost)h.Runtime.Host).ScreenSleepEnabled); // nothing plays: the screen may sleep
        Repo.AssertShotsWritten(shots);
    }

    [Fact]
    public async Task Server_down_ends_on_the_connection_failed_notice_and_confirming_after_it_is_back_reaches_subjects()
    {
        // A server of its own, so it can be stopped and started again on the same port.
        var data = Path.Combine(Path.GetTempPath(), "brimwell-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        // This first run only yields an address and a client secret. It is stopped before the app
        // starts, so the app's first requests find nothing listening. The later start reuses the
        // folder and address, while the app keeps the secret it was given here.
        var first = await ContentServerHost.StartAsync(new ContentServerOptions { DataDir = data, PasswordHashIterations = 1000 });
        var address = first.BaseAddress;
        var secret = first.ClientSecret;
        await first.DisposeAsync();
        ContentServerHost? again = null;
        try
        {
            using var log = CaptureLogSink.Attach();
            using var h = new AppHarness(address, secret);
            var app = h.Start();
            var output = new StringWriter();
            // The script decides when the server returns, through its own "server start" command.
            // The instance is kept in a variable outside the lambda so that the finally block can
            // stop it.
            var driver = h.Driver(output, ("server", (d, a) =>
            {
                if (a[0] != "start") throw new ArgumentException("only 'server start' here");
                again = StartOn(data, address);
            }
            ));
            var rc = driver.RunFile(Script("server-down.txt"));
            Assert.True(rc == 0, output.ToString());

            // The whole sequence is compared: ten lines numbered 0 to 9, in order. One retry more
            // or fewer fails the test, while log lines with other beginnings are ignored.
            Assert.Equal(Enumerable.Range(0, 10).Select(i => "API Config lost retry count: " + i), log.Lines.Where(l => l.StartsWith("API Config", StringComparison.Ordinal)));
            Assert.Equal(PageId.Subject, app.Navigator.CurrentStatus);
            Assert.False(app.WebAPIManager.IsNetError);
            AssertInFront(app, "Canvas_Subject");
        }
        finally
        {
            // The server is stopped before its data folder is deleted. A folder that still cannot
            // be deleted is left behind rather than hiding the test's own result.
            if (again is not null) await again.DisposeAsync();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Starts a server again on a known address (from inside a script command, which runs synchronously).</summary>
    private static ContentServerHost StartOn(string data, string address) =>
        Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions { DataDir = data, Urls = address.TrimEnd('/'), PasswordHashIterations = 1000 })).Result;

    [Fact]
    public void Overlays_look_right_and_the_page_command_switches()
    {
        server.Faults.ClearAll();
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        var app = h.Start();
        var output = new StringWriter();
        var d = h.Driver(output);
        Assert.Equal(0, d.RunLines(["waitpage Subject 60"]));

        // Waiting overlay over the subject page, mid-turn.
        Assert.Equal(0, d.RunLines(["page Wait", "wait 0.5", "shot artifacts/overlay-waiting.png"]));
        // A steady turn of 360 degrees a second stands at -180 after 0.5 s. At 1/60 s a frame that
        // is 6 degrees a frame, so the range allows less than two frames of difference.
        Assert.InRange(app.WaitingOverlay.LoadingImage.LocalRotation.Z, -190f, -170f);
        Assert.Equal(1f, app.WaitingOverlay.Group.Opacity);

        // The chapter page's notice with both buttons.
        app.Notices.NoticeChapterMember.SetNoticeResponse(NoticeResponse.ApplyAndCancel);
        // Chapter has to come before Notice: an ordinary page makes its own notice current, and
        // the notice page then shows whichever is current.
        Assert.Equal(0, d.RunLines(["page Chapter", "page Notice", "expect \"此章節為會員專屬內容\"", "expect \"取消\"", "shot artifacts/notice-two-buttons.png"]));
        Assert.True(app.NoticeView.CancelButton.Active && app.NoticeView.ApplyButton.Active);
        Assert.False(app.WaitingOverlay.Group.Opacity > 0);

        // Retry notice over the subject list, and the failure bar.
        Assert.Equal(0, d.RunLines(["page Subject"]));
        // Both are started directly, without the navigator, so Subject remains the current page
        // beneath them.
        app.SubjectRetryNotice.EffectStart();
        app.DownloadFailureBar.ShowNotice();
        Assert.Equal(0, d.RunLines(["wait 0.6", "expect \"重試\"", "expect \"網路連線不穩定\"", "shot artifacts/retry-and-netfail.png"]));
        Assert.True(app.SubjectRetryNotice.TakesInput);
        // The 0.6 s wait above gives the bar time to open; the height must be within 0.5 of its
        // full 100.
        Assert.Equal(100f, app.DownloadFailureBar.Notify.SizeDelta.Y, 0.5f);

        // Models drive the waiting overlay directly around their requests, on whatever page is in front.
        app.WaitingOverlay.EffectStart();
        Assert.Equal(0, d.RunLines(["frames 2"]));
        AssertInFront(app, "Canvas_WaitingOverlay");
        Assert.Contains(h.Runtime.Ui.VisibleWidgets(), w => w.Name == "LoadingImage");
        app.WaitingOverlay.EffectStop();

        // An unknown page makes the script return a non-zero code with the reason in its output;
        // it does not throw.
        var bad = d.RunLines(["page Nowhere"]);
        Assert.NotEqual(0, bad);
        Assert.Contains("unknown page Nowhere", output.ToString());
    }

    [Fact]
    public void A_server_still_starting_lets_the_logo_draw_and_the_start_up_waits_for_it()
    {
        server.Faults.ClearAll();
        // Continuations run asynchronously, so SetResult below returns without running the waiting
        // start-up code inside the call.
        var pending = new TaskCompletionSource<ServerAddress>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Address and secret are both empty here; the app can only get them from the pending task.
        using var h = new AppHarness("", "");
        h.Options = h.Options with { PendingServer = pending.Task };
        var app = h.Start();
        h.Frames.Step(30);
        // After 30 frames, half a second on the app's clock, the logo is still up and drawn, and
        // no request is running because there is no address to send it to.
        Assert.Equal(PageId.NONE, app.Navigator.CurrentStatus);
        AssertInFront(app, "Canvas_Logo");
        Assert.True(h.Runtime.DrawnFrames > 0);
        Assert.Null(app.WebAPIManager.Running);

        pending.SetResult(new ServerAddress(server.Host.BaseAddress, server.Host.ClientSecret));
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, what: "the subject page");
        Assert.Equal(server.Host.BaseAddress, app.Core.Client.ReleaseAddress);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_start_leaves_full_screen_unless_the_user_asked_for_it(bool keep, bool fullAfter)
    {
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        h.Options = h.Options with { KeepFullScreen = keep };
        // The host is already full screen before Start, and the test steps no frames afterwards,
        // so the result is what Start itself leaves.
        h.Frames.Host.FullScreen = true;
        h.Start();
        Assert.Equal(fullAfter, h.Frames.Host.FullScreen);
    }

    [Theory]
    [InlineData("clientSecret")]
    [InlineData("server")]
    public void A_setting_to_fix_opens_the_app_with_a_notice_naming_it_and_sends_nothing(string setting)
    {
        server.Faults.ClearAll();
        // This fault matches every request but sets no effect; it serves as a counter. As long as
        // Applied equals the value read before the start, no request has reached the server.
        server.Faults.Set("*", new Fault());
        var before = server.Faults.Applied;
        using var h = new AppHarness(setting == "server" ? "" : server.Host.BaseAddress, setting == "clientSecret" ? "" : server.Host.ClientSecret);
        // Start throws on such settings, as the last test shows. Handing Validate's message over
        // as SettingsProblem makes the app open and display it instead.
        var problem = Assert.Throws<Brimwell.Platform.Settings.SettingsException>(() => h.Options.Validate()).Message;
        h.Options = h.Options with { SettingsProblem = problem };
        var app = h.Start();
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Notice, what: "the settings notice");
        h.Frames.Step(30);
        Assert.StartsWith(setting + " ", problem, StringComparison.Ordinal);
        // The displayed text may hold no-break spaces where the message has plain ones, so they
        // are turned back before comparing.
        Assert.Contains(problem, app.NoticeView.ContentText.Value.Replace('\u00A0', ' '));
        Assert.Equal(before, server.Faults.Applied);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, "settings-problem-" + setting + ".png"), h.Runtime.ScreenshotPng());
        // 確定 shows it again rather than sending with the setting unfixed
        app.NoticeView.ApplyButton.Click();
        h.Frames.Step(30);
        Assert.Equal(PageId.Notice, app.Navigator.CurrentStatus);
        Assert.Equal(before, server.Faults.Applied);
    }

    /// <summary>
    /// The first three rows have an unusable server: empty, plain http, and no slash at the end.
    /// The last two pair a good server with an unusable secret: one too short, one of 64 characters
    /// but in capitals.
    /// </summary>
    [Theory]
    [InlineData("", "secret")]
    [InlineData("http://example.com/", "secret")]
    [InlineData("https://example.com", "secret")]
    [InlineData("https://example.com/", "short")]
    [InlineData("https://example.com/", "ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789")]
    public void Unusable_settings_stop_the_start_with_a_message_naming_them(string server, string secret)
    {
        // The word "secret" stands for a well-formed value of 64 letters, which an attribute
        // argument cannot build, so in those rows only the server is wrong.
        if (secret == "secret") secret = new string('a', 64);
        using var h = new AppHarness(server, secret);
        var e = Assert.Throws<Brimwell.Platform.Settings.SettingsException>(() => h.Start());
        Assert.Matches(server.Length == 0 || !server.EndsWith('/') || server.StartsWith("http:", StringComparison.Ordinal) ? "^server " : "^clientSecret ", e.Message);
        // The message can end up on screen as a notice, so it must not quote the secret.
        Assert.DoesNotContain(secret, e.Message);
    }
}
