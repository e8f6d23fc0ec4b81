/*
 * Follows the composed app through its account pages against the content server: login and logout
 * from the option page, the way back from the privacy page, and a scripted run of the account
 * flow. Start builds the harness, keeps it in h for Dispose, and returns once the subject page is
 * up; the tests step frames through that same harness. Buttons are found by name and clicked, and
 * whatever depends on a server reply is awaited with Frames.Until before it is asserted.
 */
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Options;
using Brimwell.App.Shell;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Account;

/// <summary>The composed app against the content server: the option page after a login and after a logout, and the privacy page's way back.</summary>
[Collection(ServerCollection.Name)]
public sealed class OptionFlowTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// Null until Start has run, so Dispose has to accept a test that failed before it.
    /// </summary>
    private AppHarness? h;

    public void Dispose() => h?.Dispose();

    private BrimwellApp Start()
    {
        // The server fixture is shared by the collection, so a fault left by another test would
        // otherwise hit this start-up.
        server.Faults.ClearAll();
        h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        var app = h.Start();
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, what: "the start-up");
        return app;
    }

    private static Button Button(BrimwellApp app, string name) => (Button)app.Runtime.Ui.Find(name)!;

    [Fact]
    public void After_a_login_the_option_page_names_the_member_and_after_logging_out_there_it_shows_the_way_to_log_in()
    {
        var app = Start();
        var view = app.Option.OptionView;
        Assert.Equal(("未登入", false, true), (view.MemberNameText.Value, view.LogOutButton.Active, view.MemberButton!.Active));
        Assert.Equal("service@example.com", view.ServiceUrl);
        // The label shows its spaces as no-break spaces, so the expected text is converted the
        // same way; the member's name after the login is compared in that form too.
        Assert.Equal(app.ServerSettings.Data.GetCopyright().Replace(' ', '\u00A0'), view.CopyrightText.Value);
        Assert.True(view.NewsCountIcon.Active);

        app.Navigator.SwitchPage(PageId.Option);
        Button(app, "MemberButton").Click();
        Assert.Equal(PageId.Member, app.Navigator.CurrentStatus);
        app.MemberView.Account!.Value = "demo.parent@example.com";
        app.MemberView.Password!.Value = "parent-demo-2468";
        Button(app, "LoginButton").Click();
        // Both conditions are needed: the page tells that the flow has come back, the session that
        // the server accepted the login. IsError is true for a guest, which is why the logout
        // below waits for it to turn true again.
        h!.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Option && !app.LoginSession.Data.IsError(), what: "the login");
        Assert.Equal(("林\u00A0小明", true, false), (view.MemberNameText.Value, view.LogOutButton.Active, view.MemberButton.Active));
        Assert.True(app.Option.OptionController.IsLogin);
        // Logged in, the member button leads nowhere.
        app.Option.OptionController.OnClickMemberShop();
        Assert.Equal(PageId.Option, app.Navigator.CurrentStatus);

        Button(app, "LogOutButton").Click();
        // Asked first (nothing downloaded, so nothing named); 確定 logs out.
        Assert.Equal(PageId.Notice, app.Navigator.CurrentStatus);
        Assert.Equal("確定要登出嗎？", app.NoticeView.ContentText.Text);
        app.NoticeView.ApplyButton.Click();
        Assert.Equal(PageId.Option, app.Navigator.CurrentStatus);
        h.Frames.Until(() => app.LoginSession.Data.IsError(), what: "the logout");
        // The new login state starts the history afresh and reloads the chapters, whose end shows the page
        // at the top of the history: the subject page. Nothing is left waiting.
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, what: "the chapters after the logout");
        h.Frames.Until(() => app.WaitingOverlay.Group.Opacity == 0, what: "the waiting overlay to close");
        Assert.Equal(("未登入", false, true), (view.MemberNameText.Value, view.LogOutButton.Active, view.MemberButton.Active));
        Assert.False(app.Option.OptionController.IsLogin);
    }

    [Fact]
    public void The_privacy_page_opened_from_registration_or_the_option_page_returns_there()
    {
        var app = Start();
        // One app serves both openers in turn, so the second round also shows that the return page
        // is taken afresh and is not left over from registration.
        foreach (var (opener, button) in new[] { (PageId.Register, "ReadPrivacyButton"), (PageId.Option, "PrivacyPolicyButton") })
        {
            app.Navigator.SwitchPage(opener);
            Button(app, button).Click();
            Assert.Equal(PageId.PrivacyPolicy, app.Navigator.CurrentStatus);
            h!.Frames.Step(2);
            Assert.Equal(1, app.Privacy.PrivacyPolicyView.ScrollContnet.NormalizedPosition);
            Button(app, "PrivacyApplyButton").Click();
            Assert.Equal(opener, app.Navigator.CurrentStatus);
        }
    }

    [Fact]
    public void A_new_user_registers_logs_in_reads_the_guide_and_the_policy_and_logs_out_from_the_menu_bar()
    {
        var app = Start();
        using var guard = new LogSecretGuard("kite-river-77", "0912 345 678");
        var output = new StringWriter();
        var rc = h!.Driver(output).RunFile(Path.Combine(Repo.Root, "tests", "scripts", "account-flow.txt"));
        // The driver's output becomes the assertion message, so a failed script can be read from
        // the test result.
        Assert.True(rc == 0, output.ToString());
        var sent = app.Account.Registration.Connect;
        // These values come from what the script enters; changing the groups, zone or name there
        // means changing them here. The name sent has an ordinary space, unlike the one shown in
        // labels.
        Assert.Equal(("[2,5]", "1", "王 小華"), (sent.UserGroupId, sent.ZoneId, sent.UserName));
        Assert.True(app.LoginSession.Data.IsError());
        guard.AssertClean();
    }
}
