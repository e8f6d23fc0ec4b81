/*
 * Tests registration and password recovery with the forms, requests, views and notices wired by
 * hand around a loopback content server. InitializeAsync joins them by events: the zone and group
 * lists feed the registration form, which passes them to the view, and an accepted form hands its
 * data to the request object. Tests type through the controller or the recovery form, submit, and
 * pump the app with RunUntil until the reply has led to a page or notice. The lists must be
 * requested after that wiring, since the form and view are filled by the events they raise. A new
 * app is started for each test, so the outbox counts begin at zero.
 */
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.App.Tests.Catalogue;
using Brimwell.ContentServer;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using Microsoft.Data.Sqlite;

namespace Brimwell.App.Tests.Account;

/// <summary>Registration and password recovery against the content server on loopback, with the zone and group lists it serves.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class RegistrationTests : IAsyncLifetime
{
    private const string NewPassword = "kite-river-77";
    private const string ConnectionFailed = "無法連線至伺服器，\n請確認網路連線後再試一次。";

    private LoopbackApp app = null!;
    private Notices notice = null!;
    private NoticeController noticeButtons = null!;
    private ZoneList zones = null!;
    private UserGroupList groups = null!;
    private RegistrationForm register = null!;
    private Registration response = null!;
    private MemberView member = null!;
    private RegisterView view = null!;
    private RegisterController controller = null!;
    private ForgottenPasswordForm forgetten = null!;
    private PasswordRecovery forgettenResponse = null!;
    private CaptureLogSink log = null!;
    private LogSecretGuard guard = null!;

    public async Task InitializeAsync()
    {
        // The sink and the guard exist before the app starts, so that lines logged during its
        // start are covered too.
        log = CaptureLogSink.Attach();
        guard = new LogSecretGuard(NewPassword, "0912 345 678", "0900 000 000");
        app = await LoopbackApp.StartAsync();
        notice = new Notices();
        notice.NoticeRegister.Configure("請確認所填寫的資料", NoticeResponse.Apply);
        notice.NoticeForgotten.Configure("請確認所填寫的資料", NoticeResponse.Apply);
        notice.NoticeConnectionFailed.Configure(ConnectionFailed, NoticeResponse.Apply);
        // Subscribed before the first page switch at the end of this method, so the notices follow
        // the switcher from the start.
        app.Switcher.SpecialPageStatusEvent += notice.UpdateSpecialPageStatus;
        noticeButtons = new NoticeController(notice, app.Switcher);

        zones = new ZoneList(app.Scheduler, app.Client);
        groups = new UserGroupList(app.Scheduler, app.Client);
        register = new RegistrationForm();
        response = new Registration(app.Scheduler, app.Client, notice, app.Switcher);
        member = new MemberView { Account = new InputField("Account"), Password = new InputField("Password") { Password = true } };
        var memberLogin = new LoginSession(app.Scheduler, app.Client, app.Config) { Navigator = app.Switcher, Notices = notice, MemberView = member };
        // A successful registration opens the member page through this session, which holds the
        // member view; that is how the new e-mail ends up in its account field. The delegate keeps
        // the local session alive.
        response.OpenMemberPage = memberLogin.OpenMemberPage;
        controller = new RegisterController(register, app.Switcher);
        // The view makes one toggle per user group from this inactive template. Its children carry
        // GroupToggle's own name constants, and the tests read them back as BackGroup and Label.
        var template = new Toggle("GroupToggleTemplate") { Active = false };
        template.Add(new Image(GroupToggle.BackGroupName));
        template.Add(new Label(GroupToggle.LabelName));
        view = new RegisterView(controller, new FlowGroup("Groups"), template, new Dropdown("DropdownArea"))
        {
            TextAccount = new Label("TextAccount", "電子郵件"),
            TextPassword = new Label("TextPassword", "密碼"),
            TextName = new Label("TextName", "姓名"),
            TextPhone = new Label("TextPhone", "手機號碼"),
            TextGroup = new Label("TextGroup", "身分"),
            TextPrivacy = new Label("TextPrivacy", "同意隱私權政策"),
        };
        // The first two lines bring server lists into the form and the next two pass them on to
        // the view. The form then has two outcomes on submission: an error event that marks
        // labels, or a data event that starts the request.
        zones.ZonesGetDataEvent += register.UpdateZones;
        groups.UserGroupGetDataEvent += register.UpdateUserGroups;
        register.ZonesEvent += view.UpdateZones;
        register.UserGroupContentEvent += view.UpdateUserGroup;
        register.RegisterErrorEvent += view.UpdateRegisterError;
        register.RegisterDataEvent += response.UpdateRegisterData;
        view.DropdownArea.ValueChanged += controller.InputArea;

        forgetten = new ForgottenPasswordForm();
        forgettenResponse = new PasswordRecovery(app.Scheduler, app.Client, notice, app.Switcher);
        forgetten.ForgottenDataEvent += forgettenResponse.UpdateForgottenData;
        // Tells the recovery which button answered the notice, since the page that follows and the
        // opening of a mail depend on it.
        notice.NoticeForgotten.NotifyEvent!.Add(forgettenResponse.UpdateNoticeStatus);

        app.Switcher.SwitchPage(PageId.Subject);
    }

    public async Task DisposeAsync()
    {
        // The app goes first, so lines it logs while stopping still find the sink attached.
        await app.DisposeAsync();
        log.Dispose();
        guard.Dispose();
    }

    /// <summary>
    /// Fills the four text fields with acceptable defaults. Zone, groups and the privacy consent
    /// are left to each test, as they go through other controls.
    /// </summary>
    private void FillForm(string email, string password = NewPassword, string name = "王 小華", string phone = "0912 345 678")
    {
        controller.InputAccount(email);
        controller.InputPassword(password);
        controller.InputName(name);
        controller.InputPhone(phone);
    }

    /// <summary>
    /// Clears the recorded switches first, so a test that compares app.Switches sees just the pages
    /// this submission caused. A condition that is true from the start suits a form that should be
    /// turned down before anything is sent.
    /// </summary>
    private void Submit(Func<bool> done)
    {
        app.Switches.Clear();
        controller.OnClickRegister();
        app.RunUntil(done);
    }

    /// <summary>
    /// Single makes a missing or repeated field fail here instead of comparing the wrong value.
    /// </summary>
    private static string Field(Brimwell.Platform.Net.UrlEncodedForm form, string name) => form.Fields.Single(f => f.Key == name).Value;

    /// <summary>
    /// Finds a toggle by its shown text; it throws until the groups have been loaded.
    /// </summary>
    private GroupToggle Toggle(string name) => view.GroupToggles.Single(t => t.Label!.Value == name);

    /// <summary>
    /// Counts the mails by reading the server's own database, so it sees what was queued and not
    /// what the reply claims. SQLite returns COUNT(*) as a 64-bit integer, hence the cast to long.
    /// </summary>
    private long Outbox(string email)
    {
        using var db = new SqliteConnection("Data Source=" + Path.Combine(app.Server.DataDir, "content.db"));
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM outbox WHERE to_email = $e";
        cmd.Parameters.AddWithValue("$e", email);
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void A_registration_with_a_zone_and_groups_chosen_5_then_2_creates_a_member_who_can_log_in()
    {
        app.Run(zones.SendRequest());
        app.Run(groups.SendRequest());
        // The drop-down offers the zones, then the empty entry, which shows until one is picked.
        Assert.Equal(["北部", "中部", "南部", ""], view.DropdownArea.Options);
        // Index 3 is the empty entry after the three zones at 0 to 2.
        Assert.Equal(3, view.DropdownArea.Value);
        Assert.Equal(["學生", "家長", "教師", "補習班教師", "其他"], view.GroupToggles.Select(t => t.Label!.Value));
        Assert.Equal("GroupToggle_其他", Toggle("其他").Toggle.Name);
        Assert.All(view.GroupToggles, t => Assert.Same(view.ToggleGroupParent, t.Toggle.Parent));

        app.Switcher.SwitchPage(PageId.Register);
        FillForm("new.member@example.com");
        view.DropdownArea.Value = 1;
        // 其他 goes on, 學生 on, 家長 on and 學生 off again, which leaves 其他 and 家長 in the order they were
        // chosen.
        Toggle("其他").Toggle.Click();
        Toggle("學生").Toggle.Click();
        Toggle("家長").Toggle.Click();
        Toggle("學生").Toggle.Click();
        Assert.True(Toggle("其他").BackGroup!.Active);
        Assert.False(Toggle("學生").BackGroup!.Active);
        controller.OnClickPrivacy(true);

        // Waits for the request and for the wait page to go: a finished request alone could be
        // seen before its reply has moved the app on.
        Submit(() => response.Connect.Request.IsDone && app.Switcher.CurrentStatus != PageId.Wait);

        var form = response.Connect.GetSendData();
        // The ids keep the order of choice, 5 before 2, and are not sorted; the group 學生, switched
        // off again, is gone.
        Assert.Equal("[5,2]", Field(form, "ug_id"));
        // The zone's id is sent, not its place in the list: index 1 is 中部, which goes out as 2.
        Assert.Equal("2", Field(form, "z_id"));
        Assert.True(response.Data.GetStatus(), response.Data.GetMessages());
        // It says so over the member page, with the new e-mail filled in; nobody is logged in by registering.
        Assert.Equal([PageId.Wait, PageId.Member, PageId.Notice], app.Switches);
        Assert.Equal(Registration.DoneText, notice.CurrentNotice.GetNotiftText());
        Assert.Equal("new.member@example.com", member.Account!.Value);
        Assert.Equal("", member.Password!.Value);
        // The form's own data also survives a success.
        Assert.Equal("new.member@example.com", register.GetRegisterData().GetAccount());

        // A separate session logs in with the new password, which proves that the server stored
        // the account; the session behind the member page took no part.
        var login = new LoginSession(app.Scheduler, app.Client, app.Config) { Navigator = app.Switcher };
        login.SetEmail("new.member@example.com");
        login.SetPassword(NewPassword);
        app.Run(login.SendRequest());
        Assert.False(login.Data.IsError());
        Assert.Equal("王 小華", login.Data.GetName());
        // The group names come back in the order sent, 5 then 2.
        Assert.Equal(["其他", "家長"], login.Data.GetGroupName());
        guard.AssertClean();
    }

    [Fact]
    public void A_refused_or_failed_registration_shows_its_notice_and_keeps_the_form_and_the_page()
    {
        app.Run(zones.SendRequest());
        app.Run(groups.SendRequest());
        app.Switcher.SwitchPage(PageId.Register);
        FillForm("demo.parent@example.com");
        Toggle("家長").Toggle.Click();
        controller.OnClickPrivacy(true);
        view.DropdownArea.Value = 0;

        // Refused by the server: its reason on the notice, and back to the form when answered.
        Submit(() => app.Switcher.CurrentStatus == PageId.Notice);
        Assert.False(response.Data.GetStatus());
        Assert.Equal("這個電子郵件已經註冊過了", notice.CurrentNotice.GetNotiftText());
        noticeButtons.OnClickApply();
        Assert.Equal(PageId.Register, app.Switcher.CurrentStatus);
        Assert.Equal("demo.parent@example.com", register.GetRegisterData().GetAccount());
        // The form is unchanged by the refusal, so the same data can be submitted again below
        // without refilling it.
        Assert.Equal(["2"], register.GetRegisterData().GetGroupId());

        // An HTTP error at that path: the page's own notice text.
        app.Faults.Set("/api/v1/register", new Fault { Status = 503, Times = 1 });
        Submit(() => app.Switcher.CurrentStatus == PageId.Notice);
        // The configured text is shown again, not the server's reason from the refusal just
        // before, although the same notice object serves both.
        Assert.Equal("請確認所填寫的資料", notice.CurrentNotice.GetNotiftText());
        Assert.Contains(log.Lines, l => l.StartsWith("request error. path: /api/v1/register", StringComparison.Ordinal));
        noticeButtons.OnClickApply();
        Assert.Equal(PageId.Register, app.Switcher.CurrentStatus);

        // No reply at all: the form is not at fault, the notice says the server could not be reached.
        app.Faults.Set("/api/v1/register", new Fault { DropConnection = true, Times = 1 });
        Submit(() => app.Switcher.CurrentStatus == PageId.Notice);
        Assert.Equal(ConnectionFailed, notice.CurrentNotice.GetNotiftText());
        noticeButtons.OnClickApply();
        Assert.Equal(PageId.Register, app.Switcher.CurrentStatus);
    }

    [Fact]
    public void An_unacceptable_form_sends_nothing_and_marks_exactly_the_labels_that_failed()
    {
        // The zones are left unloaded here; none of the six labels checked below belongs to the
        // zone.
        app.Run(groups.SendRequest());
        app.Switcher.SwitchPage(PageId.Register);
        // The short address passes the form's check and the five-character password fails it. Six
        // characters pass further down, so the limit lies between the two.
        FillForm("a@b", password: "12345");
        Toggle("學生").Toggle.Click();
        controller.OnClickPrivacy(true);
        Submit(() => true);
        // With no request sent and no page switched, the refusal came from the form itself.
        Assert.False(response.Connect.Request.IsSent);
        Assert.Empty(app.Switches);

        Label[] labels = [view.TextAccount!, view.TextPassword!, view.TextName!, view.TextPhone!, view.TextGroup!, view.TextPrivacy!];
        // Gives one character per label in the order of the array: "*" needs both the star and the
        // marked colour, "." the clear colour, and "?" stands for any other state. Thus ".*...."
        // means that just the password failed. The "." looks at the colour alone, so label texts
        // are asserted separately.
        string Marks() => string.Concat(labels.Select(l => l.Value.StartsWith('*') && l.Color == FieldLabelMark.MarkedColor ? "*" : l.Color == FieldLabelMark.ClearColor ? "." : "?"));
        Assert.Equal(".*....", Marks());
        Assert.Equal("*密碼", view.TextPassword!.Value);

        // Corrected, then failing on the phone only: the password label is back to its text in black.
        controller.InputPassword("123456");
        controller.InputPhone("");
        Submit(() => true);
        Assert.Equal("...*..", Marks());
        Assert.Equal("密碼", view.TextPassword.Value);

        // Marked again: one "*". Groups off and privacy not accepted.
        Toggle("學生").Toggle.Click();
        // The click just above switches off the one chosen group, so group and privacy now fail
        // together with the phone, which is still empty.
        controller.OnClickPrivacy(false);
        Submit(() => true);
        Assert.Equal("...***", Marks());
        // The phone fails for the second time running; a second star in front would show that the
        // old mark was not removed before the new one was set.
        Assert.Equal("*手機號碼", view.TextPhone!.Value);
        Assert.False(response.Connect.Request.IsSent);
    }

    [Fact]
    public void Recovery_answers_alike_for_a_member_and_not_mails_only_the_member_and_a_refused_one_stays()
    {
        // Puts the option page two steps below the recovery page, so that landing on it after a
        // success can be told from a plain step back, which would show the member page.
        app.Switcher.SwitchPage(PageId.Option);
        app.Switcher.SwitchPage(PageId.Member);
        app.Switcher.SwitchPage(PageId.Forgotten);
        const string Reply = "如果這個電子郵件已註冊，重新設定密碼的連結會寄到 demo.parent@example.com，請在一小時內完成設定";

        // Refused by the server: its message, and the recovery page stays with the values entered.
        forgetten.SetEmail("demo.parent@example.com");
        forgetten.SetPhone("0900 000 000");
        app.Faults.Set("/api/v1/forgotten", new Fault { Json = "{\"status\":false,\"messages\":\"嘗試次數過多，請稍後再試\"}", Times = 1 });
        app.Switches.Clear();
        forgetten.UpdateForgotten();
        app.RunUntil(() => app.Switcher.CurrentStatus == PageId.Notice);
        // The recorded switches show the wait page giving way to the notice, with no other page
        // between them.
        Assert.Equal([PageId.Wait, PageId.Notice], app.Switches);
        Assert.Equal("嘗試次數過多，請稍後再試", notice.CurrentNotice.GetNotiftText());
        noticeButtons.OnClickApply();
        Assert.Equal(PageId.Forgotten, app.Switcher.CurrentStatus);
        Assert.Equal("0900 000 000", forgetten.GetForgottenData().GetPhone());

        // A phone that is not the member's: the member's reply word for word, and no mail.
        forgetten.UpdateForgotten();
        app.RunUntil(() => app.Switcher.CurrentStatus == PageId.Notice);
        Assert.Equal(Reply, notice.CurrentNotice.GetNotiftText());
        Assert.Equal(NoticeResponse.Apply, notice.CurrentNotice.GetNoticeResponse());
        // The outbox is what tells the two cases apart, since the reply is the same text for both.
        Assert.Equal(0, Outbox("demo.parent@example.com"));
        noticeButtons.OnClickApply();
        Assert.Equal(PageId.Option, app.Switcher.CurrentStatus);

        // The demo parent's own phone: the same message, a mail in the outbox, then the option page.
        app.Switcher.SwitchPage(PageId.Forgotten);
        forgetten.SetPhone("0912-345-678");
        forgetten.UpdateForgotten();
        app.RunUntil(() => app.Switcher.CurrentStatus == PageId.Notice);
        // The number is written with hyphens and still matches the member's phone, as the mail
        // counted below shows.
        Assert.True(forgettenResponse.Data.GetStatus(), forgettenResponse.Data.GetMessages());
        Assert.Equal(Reply, notice.CurrentNotice.GetNotiftText());
        Assert.Equal(1, Outbox("demo.parent@example.com"));
        // This notice offers just one answer, yet dismissing it as cancelled leads to the option
        // page as well: without a demo mailbox both ways out mean the same.
        noticeButtons.OnClickCancelled();
        Assert.Equal(PageId.Option, app.Switcher.CurrentStatus);

        // A request that fails after that success does not lead on: with no reply at all the notice says
        // the server could not be reached, after an HTTP error it shows the page's text.
        // (The 500 keeps the endpoint's work, so its mail goes out; the dropped request sends none.)
        foreach (var (fault, text, mails) in new[] { (new Fault { DropConnection = true, Times = 1 }, ConnectionFailed, 1), (new Fault { Status = 500, Times = 1 }, "請確認所填寫的資料", 2) })
        {
            app.Switcher.SwitchPage(PageId.Forgotten);
            app.Faults.Set("/api/v1/forgotten", fault);
            forgetten.UpdateForgotten();
            app.RunUntil(() => app.Switcher.CurrentStatus == PageId.Notice);
            Assert.Equal(text, notice.CurrentNotice.GetNotiftText());
            noticeButtons.OnClickApply();
            Assert.Equal(PageId.Forgotten, app.Switcher.CurrentStatus);
            // The count is a running total that starts at the one mail of the success above: still
            // 1 after the dropped request, 2 after the 500.
            Assert.Equal(mails, Outbox("demo.parent@example.com"));
        }
    }

    /// <summary>
    /// Presents the server's mail folder as the app's demo mailbox. NewestMail gives null while no
    /// mail for the address is there.
    /// </summary>
    private sealed class ServerMailbox(string folder) : IDemoMailbox
    {
        public string Folder => folder;

        public string? NewestMail(string email) => DemoMailbox.Newest(folder, email)?.File;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_embedded_server_the_notice_names_the_demo_mailbox_and_opens_the_newest_mail(bool systemOpensIt)
    {
        // The recovery as the app makes it on its embedded server: with the demo mailbox and the host's opener.
        var opened = new List<string>();
        var mailbox = new ServerMailbox(app.Server.MailboxDir!);
        var demo = new PasswordRecovery(app.Scheduler, app.Client, notice, app.Switcher, mailbox, path => { opened.Add(path); return systemOpensIt; });
        // Both subscriptions move to the new object together. If the old ones stayed, each
        // submission would start two requests and both objects would react to the notice's answer.
        forgetten.ForgottenDataEvent -= forgettenResponse.UpdateForgottenData;
        notice.NoticeForgotten.NotifyEvent!.Remove(forgettenResponse.UpdateNoticeStatus);
        forgetten.ForgottenDataEvent += demo.UpdateForgottenData;
        notice.NoticeForgotten.NotifyEvent!.Add(demo.UpdateNoticeStatus);

        app.Switcher.SwitchPage(PageId.Option);
        app.Switcher.SwitchPage(PageId.Forgotten);
        forgetten.SetEmail("demo.teacher@example.com");
        forgetten.SetPhone("0987654321");
        forgetten.UpdateForgotten();
        app.RunUntil(() => app.Switcher.CurrentStatus == PageId.Notice);
        // The mailbox hint is added after the server's own message, which is otherwise the same as
        // without a mailbox.
        Assert.Equal("如果這個電子郵件已註冊，重新設定密碼的連結會寄到 demo.teacher@example.com，請在一小時內完成設定\n" + PasswordRecovery.DemoMailboxText,
            notice.CurrentNotice.GetNotiftText());
        Assert.Equal(NoticeResponse.ApplyAndCancel, notice.CurrentNotice.GetNoticeResponse());
        Assert.Equal("開啟郵件", notice.CurrentNotice.GetCancelText());
        // The notice can be up before the mail file is in the folder, so wait for the file;
        // otherwise there might be nothing to open or compare.
        app.RunUntil(() => mailbox.NewestMail("demo.teacher@example.com") is not null);

        // The cancel button, relabelled for this notice, is the one that opens the mail.
        noticeButtons.OnClickCancelled();
        // Assert.Single returns the sole element, so this checks the path and that the opener ran
        // once.
        Assert.Equal(mailbox.NewestMail("demo.teacher@example.com"), Assert.Single(opened));
        if (systemOpensIt)
        {
            Assert.Equal(PageId.Option, app.Switcher.CurrentStatus);
            return;
        }
        // Nothing could open it: a notice on the option page says where the mailbox is.
        Assert.Equal(PageId.Notice, app.Switcher.CurrentStatus);
        Assert.Equal("無法開啟郵件，\n請用郵件程式開啟示範信箱裡的信：\n" + app.Server.MailboxDir, notice.CurrentNotice.GetNotiftText());
        // The second button and its text belong to the recovery notice and must not carry over to
        // this one.
        Assert.Null(notice.CurrentNotice.GetCancelText());
        noticeButtons.OnClickApply();
        Assert.Equal(PageId.Option, app.Switcher.CurrentStatus);

        // 確定 opens nothing: the next recovery answered with it goes to the option page alone.
        app.Switcher.SwitchPage(PageId.Forgotten);
        forgetten.UpdateForgotten();
        app.RunUntil(() => app.Switcher.CurrentStatus == PageId.Notice);
        noticeButtons.OnClickApply();
        Assert.Equal(PageId.Option, app.Switcher.CurrentStatus);
        // The count is still one, from the attempt before; confirming added none.
        Assert.Single(opened);
    }
}
