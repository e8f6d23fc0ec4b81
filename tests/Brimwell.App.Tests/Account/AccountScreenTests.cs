using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Account;

/// <summary>
/// The account, option, privacy and guide pages as built, at a phone's 540×960 and in a wide window:
/// controls inside the page and apart from each other, Tab through the whole form, screenshots.
/// </summary>
public sealed class AccountScreenTests : IDisposable
{
    private readonly Frames frames;
    private readonly Model_SwitchCanvas switcher = new();
    private readonly Model_CommandSteps history = new();

    public AccountScreenTests() => frames = new Frames();

    public void Dispose() => frames.Loop.Dispose();

    private UiRoot Ui => frames.Loop.Ui;

    private void Front(Canvas canvas)
    {
        Ui.SetLayerOrder("Front");
        foreach (var c in Ui.Canvases.ToList()) c.Layer = UiRoot.DefaultLayer;
        canvas.Layer = "Front";
        frames.Step(2);
    }

    /// <summary>Screenshots of the page in front scrolled to its top, and to its end when it scrolls.</summary>
    private void Shot(string name)
    {
        var scroll = Ui.Canvases.First(c => c.Layer == "Front").FindFirst<ScrollArea>();
        if (scroll is not null) scroll.NormalizedPosition = 1;
        frames.Step(2);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, name + ".png"), frames.Loop.ScreenshotPng());
        if (scroll is null || scroll.MaxOffset <= 0) return;
        scroll.NormalizedPosition = 0;
        frames.Step(2);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, name + "-end.png"), frames.Loop.ScreenshotPng());
    }

    /// <summary>Every shown control of the page lies inside the window's column and overlaps no other one.</summary>
    private static void AssertControlsApart(Canvas canvas)
    {
        var controls = new List<Widget>();
        void Walk(Widget w)
        {
            if (!w.Active) return;
            if (w is InputField or Button && w.Parent is not Toggle) controls.Add(w);
            foreach (var c in w.Children) Walk(c);
        }
        Walk(canvas);
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            Assert.True(c.Rect.Left >= 0 && c.Rect.Right <= UiRoot.ReferenceWidth, c + " leaves the page");
            foreach (var d in controls)
            {
                if (ReferenceEquals(c, d) || IsInside(c, d) || IsInside(d, c)) continue;
                var overlap = SkiaSharp.SKRect.Intersect(c.Rect, d.Rect);
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{c} overlaps {d}");
            }
        }
    }

    private static bool IsInside(Widget inner, Widget outer)
    {
        for (var p = inner.Parent; p != null; p = p.Parent) if (p == outer) return true;
        return false;
    }

    private static readonly (int W, int H, string Name)[] Windows = [(540, 960, "phone"), (1600, 900, "wide")];

    [Fact]
    public void The_registration_form_plain_and_marked_and_tab_through_every_control_in_reading_order()
    {
        var model = new Model_Register();
        var screen = AccountScreens.BuildRegister(Ui, model, switcher);
        AccountScreens.Connect(screen, model);
        model.UpdateZones(new Model_ZoneGet.ZonesGetData { zonesData = [new() { z_id = 1, title = "北部" }, new() { z_id = 2, title = "中部" }, new() { z_id = 3, title = "南部" }] });
        model.UpdateUserGroups(new Model_UserGroupGet.UserGroupGetData
        {
            userGroupData = [new() { ug_id = 1, name = "學生" }, new() { ug_id = 2, name = "家長" }, new() { ug_id = 3, name = "教師" }, new() { ug_id = 4, name = "補習班教師" }, new() { ug_id = 5, name = "其他" }],
        });
        Front(screen.Canvas);

        // Reading order: the four fields (and the show-password switch), the area, the groups, the privacy switch, its page, the submit button.
        var order = new List<string>();
        for (var i = 0; i < 14; i++)
        {
            frames.Loop.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Tab));
            frames.Step();
            order.Add(((Widget?)Ui.Focused ?? Ui.FocusedControl)!.Name);
            if (order[^1] == "GroupToggle_家長") File.WriteAllBytes(Path.Combine(Repo.Artifacts, "register-focus-phone.png"), frames.Loop.ScreenshotPng());
        }
        Assert.Equal(
        [
            "RegisterAccount", "RegisterPassword", "RegisterShowPassword", "RegisterName", "RegisterPhone", "DropdownArea",
            "GroupToggle_學生", "GroupToggle_家長", "GroupToggle_教師", "GroupToggle_補習班教師", "GroupToggle_其他",
            "TogglePrivacy", "ReadPrivacyButton", "RegisterSubmit",
        ], order);
        Ui.SetControlFocus(null);

        foreach (var (w, h, name) in Windows)
        {
            frames.Loop.Resize(w, h, 1);
            frames.Step(2);
            AssertControlsApart(screen.Canvas);
            Shot($"register-{name}");
        }

        // Submitted empty: every checked label is marked; the marks survive a resize.
        screen.Submit.Click();
        frames.Step(2);
        Assert.Equal("*電子郵件", screen.View.TextAccount!.Value);
        Assert.Equal("*我已閱讀並同意隱私權政策", screen.View.TextPrivacy!.Value);
        foreach (var (w, h, name) in Windows)
        {
            frames.Loop.Resize(w, h, 1);
            frames.Step(2);
            AssertControlsApart(screen.Canvas);
            Shot($"register-marked-{name}");
        }
    }

    [Fact]
    public void The_member_and_recovery_pages_with_their_hints_and_marks()
    {
        var login = new Model_Login(frames.Scheduler) { model_SwitchCanvas = switcher };
        var member = AccountScreens.BuildMember(Ui, frames.Scheduler, login, switcher);
        var forgetten = new Model_Forgetten();
        var recovery = AccountScreens.BuildForgotten(Ui, forgetten);
        AccountScreens.Connect(recovery, forgetten);

        foreach (var (w, h, name) in Windows)
        {
            frames.Loop.Resize(w, h, 1);
            Front(member.Canvas);
            AssertControlsApart(member.Canvas);
            Shot($"member-{name}");
            Front(recovery.Canvas);
            AssertControlsApart(recovery.Canvas);
            Shot($"forgotten-{name}");
        }

        member.View.UpdateLoginStatus(LoginStatus.Email_Password);
        member.View.Password!.Value = "secret1";
        member.ShowPassword.Click();
        Assert.Equal("secret1", member.View.Password.Text);
        recovery.Submit.Click();
        Assert.Equal("*電子郵件", recovery.View.TextEmail!.Value);
        foreach (var (w, h, name) in Windows)
        {
            frames.Loop.Resize(w, h, 1);
            Front(member.Canvas);
            AssertControlsApart(member.Canvas);
            Shot($"member-hints-{name}");
            Front(recovery.Canvas);
            Shot($"forgotten-marked-{name}");
        }
    }

    [Fact]
    public void The_option_privacy_and_guide_pages()
    {
        var opened = new List<string>();
        var option = OptionScreens.BuildOption(Ui, frames.Scheduler, switcher, new Model_Logout(frames.Scheduler),
            new OptionSettings("1.4.0", "https://help.example.org/", "https://www.example.org/"), u => { opened.Add(u); return true; });
        option.View.UpdateSettingDate(new Model_Setting.SettingDate { email = "service@example.com", Copyright = "© 2026 Brimwell 出版社 版權所有" });
        option.View.UpdateNewsCount(3);
        var privacy = OptionScreens.BuildPrivacy(Ui, switcher, history);
        var guide = OptionScreens.BuildGuide(Ui);

        foreach (var (w, h, name) in Windows)
        {
            frames.Loop.Resize(w, h, 1);
            Front(option.Canvas);
            AssertControlsApart(option.Canvas);
            Shot($"option-{name}");
            Front(privacy.Canvas);
            Shot($"privacy-{name}");
            Front(guide.Canvas);
            Shot($"guide-{name}");
        }
        Assert.DoesNotContain(" ", privacy.View.PrivacyPolicyText.Value);
        Ui.Find("ServiceButton")!.ToString();
        ((Button)Ui.Find("ServiceButton")!).Click();
        Assert.Equal(["mailto:service@example.com"], opened);
    }
}
