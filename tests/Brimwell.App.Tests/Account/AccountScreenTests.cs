/*
 * Drives the composed app through its headless runtime and checks page geometry, keyboard order
 * and the texts the pages show. The constructor starts the app and waits for the subject page, so
 * a test begins on a settled start page. A test brings a page forward with Front, measures its
 * controls with AssertControlsApart and saves pictures with Shot. After a resize, a page switch or
 * posted input, frames are stepped before anything is measured or photographed.
 */
using Brimwell.App.Account;
using Brimwell.App.Common;
using Brimwell.App.Options;
using Brimwell.App.Shell;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Account;

/// <summary>
/// The account, option, privacy and guide pages of the composed app against the content server, at a
/// phone's 540×960 and in a wide window: controls inside the page and apart from each other, Tab
/// through the whole registration form, screenshots plain and with marked errors.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class AccountScreenTests : IDisposable
{
    private readonly AppHarness h;
    private readonly BrimwellApp app;

    public AccountScreenTests(ServerFixture server)
    {
        // The server is shared by the whole collection, so a fault left by an earlier test could
        // still apply to this app's requests.
        server.Faults.ClearAll();
        h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        app = h.Start();
        // A test that switched pages before this point could be overtaken by the start-up's own
        // move to the subject page.
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, what: "the start-up");
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so the harness disposed here belongs to one test
    /// alone.
    /// </summary>
    public void Dispose() => h.Dispose();

    private UiRoot Ui => h.Runtime.Ui;

    private Frames Frames => h.Frames;

    /// <summary>
    /// Looks the page up by the canvas of its layout. Single throws when no layout, or more than
    /// one, owns the canvas, so a wrong canvas fails here instead of yielding a picture of another
    /// page.
    /// </summary>
    private void Front(Canvas canvas)
    {
        var page = app.Navigator.Layouts().Single(l => l.Layout.Canvas == canvas).Page;
        app.Navigator.SwitchPage(page);
        Frames.Step(2);
    }

    /// <summary>Screenshots of the page in front scrolled to its top, and to its end when it scrolls.</summary>
    private void Shot(string name)
    {
        // The picture is taken of the page that is current, not of one passed in, so the caller
        // has to bring the page forward first.
        var front = app.Navigator.Layouts().Single(l => l.Page == app.Navigator.CurrentStatus).Layout.Canvas!;
        var scroll = front.FindFirst<ScrollArea>();
        // Position 1 is the top and 0 the end. An earlier Shot may have left the page at its end,
        // so the top is set again first.
        if (scroll is not null) scroll.NormalizedPosition = 1;
        Frames.Step(2);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, name + ".png"), h.Runtime.ScreenshotPng());
        // Content that fits the window has no offset to scroll by and gets one picture; a longer
        // page gets a second one with the suffix -end.
        if (scroll is null || scroll.MaxOffset <= 0) return;
        scroll.NormalizedPosition = 0;
        Frames.Step(2);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, name + "-end.png"), h.Runtime.ScreenshotPng());
    }

    /// <summary>Every shown control of the page lies inside the window's column and overlaps no other one.</summary>
    private static void AssertControlsApart(Canvas canvas)
    {
        var controls = new List<Widget>();
        void Walk(Widget w)
        {
            // An inactive widget ends the walk for its whole subtree, so controls under a hidden
            // parent are not measured.
            if (!w.Active) return;
            // The test groups as (field or button) and parent not a Toggle: a button directly
            // under a Toggle is left out of the list, though its children are still walked.
            if (w is InputField or Button && w.Parent is not Toggle) controls.Add(w);
            foreach (var c in w.Children) Walk(c);
        }
        Walk(canvas);
        // With an empty list both loops below would pass without having checked anything.
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            // Only the left and right edges are compared, because a page may be taller than the
            // window and scroll.
            Assert.True(c.Rect.Left >= 0 && c.Rect.Right <= canvas.Root!.Width, c + " leaves the page");
            foreach (var d in controls)
            {
                // A control nested in another covers part of it by design, so such pairs are
                // skipped in both directions.
                if (ReferenceEquals(c, d) || IsInside(c, d) || IsInside(d, c)) continue;
                // Rectangles that do not meet give an empty intersection. Half a unit of rounding
                // is allowed: 0.3 wide and 40 high passes, 2 wide and 40 high fails.
                var overlap = SkiaSharp.SKRect.Intersect(c.Rect, d.Rect);
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{c} overlaps {d}");
            }
        }
    }

    /// <summary>
    /// Climbs from the parent, not from the widget itself, so a widget does not count as inside
    /// itself; the climb ends at the root's null parent.
    /// </summary>
    private static bool IsInside(Widget inner, Widget outer)
    {
        for (var p = inner.Parent; p != null; p = p.Parent) if (p == outer) return true;
        return false;
    }

    private static readonly (int W, int H, string Name)[] Windows = [(540, 960, "phone"), (1600, 900, "wide")];

    [Fact]
    public void The_registration_form_plain_and_marked_and_tab_through_every_control_in_reading_order()
    {
        var screen = app.Register;
        Front(screen.Layout.Canvas!);

        // Reading order: the four fields (and the show-password switch), the area, the groups, the privacy switch, its page, the submit button.
        var order = new List<string>();
        // One Tab for each name expected below; a control added to the form needs both this count
        // and the list changed.
        for (var i = 0; i < 14; i++)
        {
            h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Tab));
            Frames.Step();
            // Text focus is asked for first and control focus second. If neither is set, reading
            // Name throws and the test stops at that Tab.
            order.Add(((Widget?)Ui.Focused ?? Ui.FocusedControl)!.Name);
            if (order[^1] == "GroupToggle_家長") File.WriteAllBytes(Path.Combine(Repo.Artifacts, "register-focus-phone.png"), h.Runtime.ScreenshotPng());
        }
        Assert.Equal(
        [
            "RegisterAccount", "RegisterPassword", "RegisterShowPassword", "RegisterName", "RegisterPhone", "DropdownArea",
            "GroupToggle_學生", "GroupToggle_家長", "GroupToggle_教師", "GroupToggle_補習班教師", "GroupToggle_其他",
            "TogglePrivacy", "ReadPrivacyButton", "RegisterSubmit",
        ], order);
        Ui.SetControlFocus(null);

        // The name through the IME (a composition, then the committed text), the phone pasted.
        ((InputField)Ui.Find("RegisterName")!).Focus();
        // The composition must be replaced by the committed text: the name expected below is 王小華
        // with none of the composed signs left in it.
        h.Runtime.PostInput(new InputEvent(InputKind.TextEditing, Text: "ㄨㄤˊ", EditCursor: 3));
        h.Runtime.PostInput(new InputEvent(InputKind.TextInput, Text: "王小華"));
        Frames.Step();
        ((HeadlessHost)h.Runtime.Host).SetClipboardText("0912345678");
        ((InputField)Ui.Find("RegisterPhone")!).Focus();
        // The paste reads the headless host's clipboard, filled just above, so the system's own
        // clipboard plays no part.
        h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.V, Modifiers: KeyModifiers.Control));
        Frames.Step();
        Ui.SetFocus(null);
        Assert.Equal(("王小華", "0912345678"), (app.Account.RegistrationForm.GetRegisterData().GetName(), app.Account.RegistrationForm.GetRegisterData().GetPhone()));

        foreach (var (w, ht, name) in Windows)
        {
            h.Runtime.Resize(w, ht, 1);
            Frames.Step(2);
            AssertControlsApart(screen.Layout.Canvas!);
            Shot($"register-{name}");
        }

        // Submitted empty: every checked label is marked; the marks survive a resize.
        screen.Submit.Click();
        // Name and phone were filled above, so the marks checked here belong to the account field
        // and the privacy switch, which are still untouched.
        Frames.Step(2);
        Assert.Equal("*電子郵件", screen.RegisterView.TextAccount!.Value);
        Assert.Equal("*我已閱讀並同意隱私權政策", screen.RegisterView.TextPrivacy!.Value);
        // The loop above ended at 1600 wide, so the marked labels are laid out again at 540 and
        // then at 1600.
        foreach (var (w, ht, name) in Windows)
        {
            h.Runtime.Resize(w, ht, 1);
            Frames.Step(2);
            AssertControlsApart(screen.Layout.Canvas!);
            Shot($"register-marked-{name}");
        }
    }

    [Fact]
    public void The_member_and_recovery_pages_with_their_hints_and_marks()
    {
        var member = app.Member;
        var recovery = app.Forgotten;

        foreach (var (w, ht, name) in Windows)
        {
            h.Runtime.Resize(w, ht, 1);
            Front(member.Layout.Canvas!);
            AssertControlsApart(member.Layout.Canvas!);
            Shot($"member-{name}");
            Front(recovery.Layout.Canvas!);
            AssertControlsApart(recovery.Layout.Canvas!);
            Shot($"forgotten-{name}");
        }

        // The status is handed straight to the view, which shows both hints without a login being
        // attempted.
        member.MemberView.UpdateLoginStatus(LoginCheck.EmailAndPassword);
        member.MemberView.Password!.Value = "secret1";
        // Once the switch is clicked, Text gives back the typed characters, which is how the test
        // sees that they are no longer masked.
        member.ShowPassword.Click();
        Assert.Equal("secret1", member.MemberView.Password.Text);
        recovery.Submit.Click();
        Assert.Equal("*電子郵件", recovery.ForgottenPasswordView.TextEmail!.Value);
        foreach (var (w, ht, name) in Windows)
        {
            h.Runtime.Resize(w, ht, 1);
            Front(member.Layout.Canvas!);
            AssertControlsApart(member.Layout.Canvas!);
            Shot($"member-hints-{name}");
            Front(recovery.Layout.Canvas!);
            Shot($"forgotten-marked-{name}");
        }
    }

    [Fact]
    public void The_option_privacy_and_guide_pages()
    {
        var option = app.Option;
        var privacy = app.Privacy;
        var guide = app.Guide;
        // The headless host collects the addresses it is asked to open, so the two links can be
        // compared in click order at the end.
        var host = (HeadlessHost)h.Runtime.Host;

        foreach (var (w, ht, name) in Windows)
        {
            h.Runtime.Resize(w, ht, 1);
            Front(option.Layout.Canvas!);
            AssertControlsApart(option.Layout.Canvas!);
            Shot($"option-{name}");
            Front(privacy.Layout.Canvas!);
            Shot($"privacy-{name}");
            Front(guide.Layout.Canvas!);
            Shot($"guide-{name}");
        }
        Assert.DoesNotContain(" ", privacy.PrivacyPolicyView.PrivacyPolicyText.Value);
        // The demo server's settings give the customer-service contact as an e-mail address.
        Assert.Equal("service@example.com", option.OptionView.ServiceUrl);
        ((Button)Ui.Find("ServiceButton")!).Click();
        ((Button)Ui.Find("AboutUsButton")!).Click();
        // ServiceUrl holds the bare e-mail address; the mailto: scheme is present only in what the
        // host is asked to open.
        Assert.Equal(["mailto:service@example.com", "https://www.example.com/"], host.OpenedUrls);
    }

    [Fact]
    public void A_link_the_system_cannot_open_shows_a_notice_naming_its_address()
    {
        var host = (HeadlessHost)h.Runtime.Host;
        host.OpensUrls = false;
        app.Navigator.SwitchPage(PageId.Option);
        // The contact comes from the server's settings, which arrive some frames after start-up; a
        // click before that would have no address to open.
        h.Frames.Until(() => app.Option.OptionView.ServiceUrl == "service@example.com", what: "the settings");
        foreach (var (button, address) in new[] { ("ServiceButton", "service@example.com"), ("AboutUsButton", "https://www.example.com/") })
        {
            ((Button)Ui.Find(button)!).Click();
            h.Frames.Step(2);
            Assert.Equal(PageId.Notice, app.Navigator.GetCurrentStatus());
            var text = app.NoticeView.ContentText.Text!;
            Assert.Contains("無法開啟", text);
            Assert.Contains(address, text);
            Assert.DoesNotContain("mailto:", text);
            Assert.False(app.NoticeView.CancelButton.Active);
            // Applying the notice has to lead back to the option page, where the next turn of the
            // loop looks for its button.
            app.NoticeController.OnClickApply();
            Assert.Equal(PageId.Option, app.Navigator.GetCurrentStatus());
        }

        // Opened, a link shows nothing.
        host.OpensUrls = true;
        ((Button)Ui.Find("ServiceButton")!).Click();
        // The same two frames that were enough for the notice to appear above, so its absence now
        // means something.
        h.Frames.Step(2);
        Assert.Equal(PageId.Option, app.Navigator.GetCurrentStatus());
    }
}
