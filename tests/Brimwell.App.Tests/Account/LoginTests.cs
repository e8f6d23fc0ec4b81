/*
 * Exercises login and logout without the whole app: Compose joins a LoginSession and a
 * LogoutService to the scheduler, client, config and folders of a LoopbackApp. A manual login
 * types into the member view, whose change events pass the pair to the controller, and then runs
 * SendRequest; a successful login is broadcast to the collected listeners, among them Probe, which
 * records it. A relaunch is played by OpenStorage followed by Compose. Faults steer the server's
 * replies, and Faults.Applied counts the requests that met one, so an empty Fault leaves the reply
 * alone and serves as a counter.
 */
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Tests.Catalogue;
using Brimwell.ContentServer;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Account;

/// <summary>Login, logout and the automatic login against the content server on loopback.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class LoginTests : IAsyncLifetime
{
    private const string Email = "demo.parent@example.com";
    private const string Password = "parent-demo-2468";

    private LoopbackApp app = null!;
    private LoginSession login = null!;
    private LogoutService logout = null!;
    private PartLoader parts = null!;
    private PartManifest manager = null!;
    private MemberView member = null!;
    private MemberController controller = null!;
    /// <summary>
    /// Probe and Downloads are not rebuilt by Compose, so their records run on across a relaunch;
    /// tests clear the calls where they count afresh.
    /// </summary>
    private readonly Probe probe = new();
    private readonly Downloads downloads = new();
    private CaptureLogSink log = null!;
    private LogSecretGuard guard = null!;

    /// <summary>
    /// Keeps the records themselves, so a test can count broadcasts and also check that the
    /// session's own Data object was passed.
    /// </summary>
    private sealed class Probe : ILoginListener
    {
        public readonly List<ILoginRecord> Calls = [];

        public void UpdateLoginData(ILoginRecord context) => Calls.Add(context);
    }

    /// <summary>
    /// Counts the refreshes asked for. The tests expect one for an answered login, even a refused
    /// one, and one for a logout, but none when the login request fails with a 503.
    /// </summary>
    private sealed class Downloads : IDownloadListRefresh
    {
        public int Requests;

        public void StartRequest() => Requests++;
    }

    public async Task InitializeAsync()
    {
        // Attached before the app starts, so lines from the start are captured as well.
        log = CaptureLogSink.Attach();
        // No line of any test here may carry the e-mail address or a password that was typed.
        guard = new LogSecretGuard(Email, Password, "wrong-password", "not-the-key");
        app = await LoopbackApp.StartAsync();
        Compose();
    }

    /// <summary>The account objects as the app puts them together; again after a relaunch.</summary>
    private void Compose()
    {
        login = new LoginSession(app.Scheduler, app.Client, app.Config) { Navigator = app.Switcher, IDownloadListRefresh = downloads };
        logout = new LogoutService(app.Scheduler, app.Client) { Navigator = app.Switcher };
        // Carries the logout's outcome to the session; without it a logout would leave the session
        // logged in. The handler must be joined again for each new pair of objects.
        logout.LogoutDataEvenet += login.UpdateLogoutData;
        parts = new PartLoader(app.Scheduler, app.Client, app.Folders);
        manager = new PartManifest(app.Scheduler, parts, new CurrentChapter(), app.Switcher);
        member = new MemberView
        {
            Account = new InputField("Account"),
            Password = new InputField("Password") { Password = true },
            NoteAccount = new Label("NoteAccount"),
            NotePassword = new Label("NotePassword"),
        };
        controller = new MemberController(app.Scheduler, login, app.Switcher);
        // Setting a field's Value raises ValueChanged, and the controller passes the text on to
        // the login request. Without these two subscriptions Type would fill the fields and leave
        // the request empty.
        member.Account.ValueChanged += controller.OnInputAccount;
        member.Password.ValueChanged += controller.OnInputPasswork;
        login.MemberView = member;
        // Comes after all the objects are built, since the broadcasts go to what is collected
        // here.
        login.CollectListeners([app.Folders, parts, manager, app.History, member, logout, probe, login, app.Switcher]);
        // Leaves the member page current. Tests that expect no page switch compare against this
        // state.
        app.Switcher.SwitchPage(PageId.Subject);
        app.Switcher.SwitchPage(PageId.Member);
    }

    public async Task DisposeAsync()
    {
        // The app stops first, so lines logged while it shuts down still reach the sink.
        await app.DisposeAsync();
        log.Dispose();
        guard.Dispose();
    }

    private void Type(string email, string password)
    {
        member.Account!.Value = email;
        member.Password!.Value = password;
    }

    private void ManualLogin(string email, string password)
    {
        Type(email, password);
        // Run returns when the login routine has ended, so callers can check its outcome on the
        // next line.
        app.Run(login.SendRequest());
    }

    private void AssertNothingOfTheAccountLogged() => guard.AssertClean();

    [Fact]
    public void A_manual_login_reaches_every_listener_once_stores_the_pair_and_shows_the_option_page()
    {
        ManualLogin(Email, Password);

        Assert.False(login.Data.IsError());
        Assert.Equal("林 小明", login.Data.GetName());
        // One call and not several, and with the same object the session holds rather than an
        // equal one.
        var single = Assert.Single(probe.Calls);
        Assert.Same(login.Data, single);
        Assert.Equal(PageId.Option, app.Switcher.GetCurrentStatus());
        // The listeners reacted: user folder, part request, logout request, emptied fields.
        var uid = login.Data.GetUId().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(uid, app.Folders.UserId);
        Assert.Equal(login.Data.GetUId(), parts.Connect.UserId);
        Assert.Equal(login.Data.GetSafe(), logout.Connect.Safe);
        Assert.Equal("", member.Account!.Value);
        Assert.Equal("", member.Password!.Value);
        Assert.Equal(1, downloads.Requests);

        // The pair sent is remembered; the password only in the credential store.
        Assert.Equal(Email, app.Config.GetEmail());
        Assert.Equal(Password, app.Credentials.Secret());
        var config = app.Config.Written()!;
        Assert.Contains(Email, config);
        Assert.DoesNotContain(Password, config);
        // Not even a field named password may be in config.json, whatever its value.
        Assert.DoesNotContain("password", config);
        AssertNothingOfTheAccountLogged();
    }

    /// <summary>
    /// The address passes when it contains an @, even if it is nothing else, and the password when
    /// it is not empty. So "ab" with "" fails both checks, and "ab" with "x" fails only the
    /// address.
    /// </summary>
    [Theory]
    [InlineData("a@b", "x", LoginCheck.Pass)]
    [InlineData("@", "x", LoginCheck.Pass)]
    [InlineData("ab", "", LoginCheck.EmailAndPassword)]
    [InlineData("ab", "x", LoginCheck.Email)]
    [InlineData("a@b", "", LoginCheck.Password)]
    public void The_entered_account_is_checked_before_anything_is_sent(string email, string password, LoginCheck expected)
    {
        // Changes nothing in the reply; it makes each login request count in Applied.
        app.Faults.Set("/api/v1/login", new Fault());
        var before = app.Faults.Applied;

        ManualLogin(email, password);

        Assert.Equal(expected, login.Connect.GetAccountStatus());
        Assert.Equal(expected is LoginCheck.Email or LoginCheck.EmailAndPassword, member.NoteAccount!.Active);
        Assert.Equal(expected is LoginCheck.Password or LoginCheck.EmailAndPassword, member.NotePassword!.Active);
        // The wait page comes up even for a pair that fails the check; for such a pair the member
        // page has to be current again afterwards.
        Assert.Contains(PageId.Wait, app.Switches);
        // A pair that passes the check is sent once. Whether the server knows the account does not
        // matter here.
        if (expected == LoginCheck.Pass)
        {
            Assert.Equal(1, app.Faults.Applied - before);
            return;
        }
        Assert.Equal(0, app.Faults.Applied - before);
        Assert.False(login.Connect.Request.IsSent);
        Assert.Equal(PageId.Member, app.Switcher.GetCurrentStatus());
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Enter_in_the_password_field_logs_in_like_the_button()
    {
        // Compose leaves Submitted unconnected, so the test joins it to the same handler the login
        // button uses.
        member.Password!.Submitted += _ => controller.OnClickLogin();
        Type(Email, Password);

        // Key input reaches a focused widget of the UI, so the password field, which Compose
        // creates on its own, is first put on a canvas.
        app.Runtime.Ui.SetLayerOrder(UiRoot.DefaultLayer, "member");
        var canvas = app.Runtime.Ui.CreateCanvas("member", "member");
        canvas.Add(member.Password);
        member.Password.Focus();
        app.Runtime.PostInput(new global::Brimwell.Platform.Hosting.InputEvent(global::Brimwell.Platform.Hosting.InputKind.KeyDown, Key: global::Brimwell.Platform.Hosting.Key.Enter));
        // The key press only sets the login going, so frames are run until the broadcast arrives.
        app.RunUntil(() => probe.Calls.Count == 1);

        Assert.False(login.Data.IsError());
    }

    [Fact]
    public void A_refused_login_shows_the_notice_and_changes_neither_the_state_nor_the_stored_account()
    {
        // A successful login comes first, so that there is a stored account which the refused one
        // could damage.
        ManualLogin(Email, Password);
        probe.Calls.Clear();
        var stored = app.Config.Written();

        ManualLogin(Email, "wrong-password");

        Assert.Empty(probe.Calls);
        // Data now holds the refused reply and reads as an error, although the listeners were told
        // nothing and the stored pair is unchanged.
        Assert.True(login.Data.IsError());
        Assert.Equal(PageId.Notice, app.Switcher.GetCurrentStatus());
        Assert.Contains("Request Context failed", log.Lines);
        Assert.Equal(stored, app.Config.Written());
        Assert.Equal(Password, app.Credentials.Secret());
        // One refresh for the login that succeeded and one for the refused login, which the server
        // also answered.
        Assert.Equal(2, downloads.Requests);
        AssertNothingOfTheAccountLogged();
    }

    [Fact]
    public void A_login_that_fails_at_the_http_level_logs_the_path_and_code_and_shows_the_notice()
    {
        // Times = 1 uses the fault up on the first request, so a later one would get the normal
        // reply.
        app.Faults.Set("/api/v1/login", new Fault { Status = 503, Times = 1 });

        ManualLogin(Email, Password);

        Assert.Contains("/api/v1/login 503", log.Lines);
        Assert.Contains(log.Lines, l => l.StartsWith("request error. path: /api/v1/login code: 503", StringComparison.Ordinal));
        Assert.Equal(PageId.Notice, app.Switcher.GetCurrentStatus());
        Assert.Empty(probe.Calls);
        Assert.Equal(0, downloads.Requests);
        Assert.Equal("", app.Config.GetEmail());
        AssertNothingOfTheAccountLogged();
    }

    [Fact]
    public void The_automatic_login_with_an_empty_pair_sends_nothing_and_calls_no_listener()
    {
        // The star matches any path, so a request of whatever kind would raise Applied above 0.
        app.Faults.Set("*", new Fault());

        app.Run(login.AutoAccount("", ""));
        // Ten more frames give a request that was merely delayed the chance to show up.
        app.Frames(10);

        Assert.Equal(0, app.Faults.Applied);
        Assert.False(login.Connect.Request.IsSent);
        Assert.Empty(probe.Calls);
        Assert.False(login.IsAuto);
    }

    [Fact]
    public void After_a_relaunch_the_stored_pair_logs_in_again_without_switching_pages()
    {
        ManualLogin(Email, Password);
        // Storage is reopened before Compose, because Compose hands app.Config and app.Folders to
        // the new objects; in the other order they would go on using the old ones.
        app.OpenStorage();
        probe.Calls.Clear();
        Compose();
        Assert.Equal(Email, app.Config.GetEmail());

        // Nothing has been typed since the relaunch, so both halves of the pair have to come from
        // storage.
        var auto = login.AutoAccount(app.Config.GetEmail(), app.Config.LoadPassword());
        app.Run(auto);

        Assert.False(login.Data.IsError());
        Assert.Single(probe.Calls);
        // Compose ended on the member page and a manual login would have moved on to the option
        // page, so this shows that the automatic one left the page alone.
        Assert.Equal(PageId.Member, app.Switcher.GetCurrentStatus());
        Assert.False(login.IsAuto);
        AssertNothingOfTheAccountLogged();
    }

    [Fact]
    public void A_failed_automatic_login_keeps_the_stored_pair()
    {
        ManualLogin(Email, Password);
        probe.Calls.Clear();
        // The connection breaks before a reply, which says nothing about the account, so the
        // stored pair has to survive.
        app.Faults.Set("/api/v1/login", new Fault { DropConnection = true, Times = 1 });

        app.Run(login.AutoAccount(app.Config.GetEmail(), app.Config.GetPassword()));

        Assert.Empty(probe.Calls);
        Assert.Equal(Email, app.Config.GetEmail());
        Assert.Equal(Password, app.Credentials.Secret());
    }

    [Fact]
    public void Logout_forgets_the_account_removes_the_downloads_and_returns_every_listener_to_guest()
    {
        ManualLogin(Email, Password);
        // Both paths are taken while logged in: the folder follows the current user, and after the
        // logout it would be the guest's.
        var userFolder = app.Folders.FolderPath();
        var audio = app.Folders.GetAudioPath("98", "200", "clip01");
        Directory.CreateDirectory(Path.GetDirectoryName(audio)!);
        File.WriteAllBytes(audio, [1, 2, 3]);
        // The file on disk and this entry together make chapter 98 a downloaded chapter; the
        // logout must remove both.
        app.Config.AddChapters([98]);
        // Drops the login's broadcast, so the single call found below is the logout's.
        probe.Calls.Clear();

        app.Run(logout.SendRequest());

        Assert.True(logout.Data.GetStatus());
        var call = Assert.Single(probe.Calls);
        Assert.True(call.IsError());
        Assert.True(login.Data.IsError());
        Assert.Equal("Guest", app.Folders.UserId);
        Assert.False(File.Exists(audio));
        Assert.False(Directory.Exists(userFolder + "98"));
        Assert.Equal("", app.Config.GetEmail());
        Assert.Equal("", app.Credentials.Secret());
        Assert.Empty(app.Config.GetChapterId());
        // When no field is named u_id, FirstOrDefault yields a default pair whose Key is null; the
        // part request must no longer name a user.
        Assert.Null(parts.Connect.GetSendData().Fields.FirstOrDefault(f => f.Key == "u_id").Key);
        Assert.Equal(2, downloads.Requests);
        var config = app.Config.Written()!;
        Assert.DoesNotContain(Email, config);
    }

    [Fact]
    public void A_refused_logout_still_returns_to_the_logged_out_state()
    {
        ManualLogin(Email, Password);
        // A wrong key makes the server refuse the logout, which is still an answer.
        logout.Connect.Safe = "not-the-key";
        app.Run(logout.SendRequest());
        Assert.False(logout.Data.GetStatus());
        Assert.True(login.Data.IsError());
        Assert.Equal("", app.Config.GetEmail());
        // A refusal settles the matter, so nothing is left to retry; only a logout the server
        // could not take stays pending.
        Assert.False(logout.ServerLogoutPending);
    }

    /// <summary>
    /// Three ways of getting no usable answer. Times is not set, so each fault also meets the
    /// retries, until the test clears it.
    /// </summary>
    public static TheoryData<string, Fault> Unreachable => new()
    {
        { "dropped", new Fault { DropConnection = true } },
        { "500", new Fault { Status = 500 } },
        { "503 empty", new Fault { Status = 503, Body = FaultBody.Empty } },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_logout_the_server_cannot_take_forgets_the_account_at_once_says_so_and_reaches_the_server_later(string what, Fault fault)
    {
        var notices = new Notices();
        logout.Notices = notices;
        // Shortens the pause between tries, so the retries fall within the frames the test runs.
        logout.RetrySeconds = 0.5f;
        ManualLogin(Email, Password);
        app.Faults.Set("/api/v1/logout", fault);

        app.Run(logout.SendRequest());

        Assert.True(login.Data.IsError(), what);
        Assert.Equal("", app.Config.GetEmail());
        Assert.Equal("", app.Credentials.Secret());
        Assert.Equal(PageId.Notice, app.Switcher.GetCurrentStatus());
        Assert.Equal(LogoutService.OfflineText, notices.CurrentNotice.GetNotiftText());
        Assert.True(logout.ServerLogoutPending);

        // still unreachable: tried again, still waiting
        var tries = app.Faults.Applied;
        // The count was read just before, so a higher one means that a further try has met the
        // same fault.
        app.RunUntil(() => app.Faults.Applied > tries, what: "a second try");
        Assert.True(logout.ServerLogoutPending);

        // the server answers again: the logout reaches it, once
        app.Faults.ClearAll();
        // Clearing lets the server answer normally; the empty fault then only counts what arrives.
        app.Faults.Set("/api/v1/logout", new Fault());
        app.RunUntil(() => !logout.ServerLogoutPending, what: "the server's logout");
        var delivered = app.Faults.Applied;
        // Sixty frames without a further request show that the retries stopped once the logout was
        // delivered.
        app.Frames(60);
        Assert.Equal(delivered, app.Faults.Applied);
        Assert.Contains("logout delivered to the server", log.Lines);
    }

    [Fact]
    public void A_config_json_moved_aside_leaves_the_stored_password_unread_and_the_automatic_login_sends_nothing()
    {
        ManualLogin(Email, Password);
        // Writes out anything still waiting first, so that a late save cannot replace the broken
        // text put in the file next.
        app.Config.Flush();
        File.WriteAllText(app.Config.ConfigPath, "{ not json");
        app.OpenStorage();
        Compose();
        probe.Calls.Clear();
        // A path here shows that the broken file was found and moved; without that the rest of the
        // test would prove little.
        Assert.NotEqual("", app.Config.SetAsidePath);

        var before = app.Faults.Applied;
        app.Faults.Set("/api/v1/login", new Fault());
        // The new configuration names no account, so the session is given an empty pair and must
        // not send it.
        app.Run(login.AutoAccount(app.Config.GetEmail(), app.Config.LoadPassword()));
        app.Frames(5);

        // The entry is kept by server and account: with no account named nothing reads it, and the
        // account's next login replaces it.
        Assert.Equal(before, app.Faults.Applied);
        Assert.Equal("", app.Config.GetPassword());
        Assert.Empty(probe.Calls);
    }

    /// <summary>
    /// Beyond HTTP errors and a dropped connection, these are replies with code 200 that cannot be
    /// used: no body, broken JSON, an array, or an object lacking a readable status, the key or the
    /// user. All are treated as a failed connection, not as a refused account.
    /// </summary>
    public static TheoryData<string, Fault> LoginFailures => new()
    {
        { "500", new Fault { Status = 500 } },
        { "503 empty", new Fault { Status = 503, Body = FaultBody.Empty } },
        { "404", new Fault { Status = 404 } },
        { "dropped", new Fault { DropConnection = true } },
        { "empty 200", new Fault { Body = FaultBody.Empty } },
        { "malformed 200", new Fault { Body = FaultBody.Malformed } },
        { "array", new Fault { Json = "[]" } },
        { "status only", new Fault { Json = """{"status": true}""" } },
        { "no key", new Fault { Json = """{"status": true, "u_id": 5}""" } },
        { "no user", new Fault { Json = """{"status": true, "safe": "k"}""" } },
        { "status in no usual spelling", new Fault { Json = """{"status": "maybe"}""" } },
        { "no status", new Fault { Json = """{"u_id": 5, "safe": "k"}""" } },
    };

    [Theory]
    [MemberData(nameof(LoginFailures))]
    public void A_login_the_server_cannot_answer_logs_nobody_in_stores_nothing_and_says_it_is_the_connection(string what, Fault fault)
    {
        var notices = new Notices();
        // The two notices get different texts, so the checks below can tell which one was chosen.
        notices.NoticeLogIn.Configure("登入失敗", NoticeResponse.Apply);
        notices.NoticeConnectionFailed.Configure("無法連線至伺服器", NoticeResponse.Apply);
        login.Notices = notices;
        notices.UpdateSpecialPageStatus(PageId.Member);
        app.Faults.Set("/api/v1/login", fault);

        ManualLogin(Email, Password);

        Assert.True(login.Data.IsError(), what);
        Assert.Empty(probe.Calls);
        Assert.Equal(PageId.Notice, app.Switcher.GetCurrentStatus());
        Assert.Equal("", app.Config.GetEmail());
        Assert.Equal("", app.Credentials.Secret());
        Assert.Equal("無法連線至伺服器", notices.CurrentNotice.GetNotiftText());

        // The account itself refused: the login notice, as before.
        app.Faults.ClearAll();
        // Now the server does answer and refuses the account, so the choice must fall on the login
        // notice, not the connection one.
        ManualLogin(Email, "wrong-password");
        Assert.Equal("登入失敗", notices.CurrentNotice.GetNotiftText());
        AssertNothingOfTheAccountLogged();
    }

    [Fact]
    public void A_reply_with_status_but_without_the_key_reads_as_logged_out()
    {
        // The status is true but safe is missing, so GetStatus and IsError are both true: a login
        // needs more than the status. The number 2 among the group names is read as the text "2".
        var data = LoginSession.LoginData.Create("""{"status":true,"u_id":5,"group_name":["學生",2]}""");

        Assert.True(data.GetStatus());
        Assert.True(data.IsError());
        Assert.Equal(["學生", "2"], data.GetGroupName());
        // Text that does not parse gives a logged-out record instead of an exception.
        Assert.True(LoginSession.LoginData.Create("not json").IsError());
        // A record nobody has filled also reads as logged out, which lets other tests wait for
        // IsError to turn false.
        Assert.True(new LoginSession.LoginData().IsError());
    }
}
