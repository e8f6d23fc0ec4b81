/*
 * Exercises the option page without a server or a whole app. OptionView is built from bare widgets
 * and fed settings, news counts and login records directly, while a callback records the addresses
 * it opens. The last test wires a Navigator to a NavigationHistory and lets OptionController and
 * PrivacyPolicyController switch pages on it, so the order of switches decides where the privacy
 * page returns.
 */
using Brimwell.App.Account;
using Brimwell.App.Common;
using Brimwell.App.Options;
using Brimwell.App.Shell;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Shell;

/// <summary>The option page's settings texts, addresses, badge and buttons, and the privacy page's way back.</summary>
public sealed class OptionPageTests
{
    /// <summary>
    /// Filled by the callback given to the view in place of a real browser. xUnit builds a new
    /// instance for each case, so it starts empty.
    /// </summary>
    private readonly List<string> opened = [];
    private readonly Frames frames = new();

    /// <summary>
    /// The two addresses are the fallbacks for customer service and the publisher, used when the
    /// settings hold none.
    /// </summary>
    private OptionView View() => new(
        new OptionView.Parts(new Label("Name"), new Button("LogOut"), new Label("Version"), new Label("Copyright"), new Widget("Badge"), new Label("BadgeText"), new ScrollArea("Scroll")),
        "1.2.3", "https://help.example.org/", "https://publisher.example.org/", url => { opened.Add(url); return true; });

    private static ServerSettings.SettingDate Settings(string email, string url, string copyright = "© 出版社") =>
        new() { Email = email, CopyrightUrl = url, Copyright = copyright };

    /// <summary>
    /// Empty text and "null" in any letter case count as no address. The whole text must match:
    /// "nullish" is opened as it stands. The mail scheme is added to a bare e-mail address, not to
    /// one that already has mailto: or https:.
    /// </summary>
    [Theory]
    // settings e-mail and copyright address → the addresses the two buttons open
    [InlineData("null", "NULL", "https://help.example.org/", "https://publisher.example.org/")]
    [InlineData("", "Null", "https://help.example.org/", "https://publisher.example.org/")]
    [InlineData("service@example.com", "https://www.example.com/", "mailto:service@example.com", "https://www.example.com/")]
    [InlineData("mailto:service@example.com", "https://www.example.com/", "mailto:service@example.com", "https://www.example.com/")]
    [InlineData("https://help.example.com/contact", "nullish", "https://help.example.com/contact", "nullish")]
    public void Settings_addresses_and_what_the_buttons_open(string email, string url, string service, string about)
    {
        var view = View();
        view.UpdateSettingDate(Settings(email, url));
        // The customer-service address is kept as the reply has it; only opening it adds the mail scheme.
        Assert.Equal(OptionView.IsEmpty(email) ? "https://help.example.org/" : email, view.ServiceUrl);
        view.Service();
        view.AboutUs();
        Assert.Equal([service, about], opened);
        // The plain space in "© 出版社" is shown as a non-breaking one, so the line cannot wrap
        // there.
        Assert.Equal("©\u00A0出版社", view.CopyrightText.Value);
    }

    /// <summary>
    /// Zero hides the badge though its text is still set to "0"; counts above 99 are capped, so 150
    /// reads "99".
    /// </summary>
    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(1, true, "1")]
    [InlineData(99, true, "99")]
    [InlineData(150, true, "99")]
    public void The_unread_news_badge(int unread, bool shown, string text)
    {
        var view = View();
        view.UpdateNewsCount(unread);
        Assert.Equal(shown, view.NewsCountIcon.Active);
        Assert.Equal(text, view.NewsCountText.Value);
    }

    /// <summary>
    /// A login record in one of two states: logged in with id 7, or an error record with id -1 and
    /// an empty safe value, which stands for nobody logged in.
    /// </summary>
    private sealed class Member(string name, bool error) : ILoginRecord
    {
        public bool IsError() => error;
        public int GetUId() => error ? -1 : 7;
        public string GetEmail() => "";
        public string GetName() => name;
        public string GetPhone() => "";
        public string[] GetGroupName() => [];
        public string GetSafe() => error ? "" : "k";
    }

    [Fact]
    public void Who_is_logged_in_the_member_button_and_the_privacy_page_returning_to_its_opener()
    {
        var view = View();
        Assert.Equal(("未登入", false, "1.2.3"), (view.MemberNameText.Value, view.LogOutButton.Active, view.VersionText.Value));
        var switcher = new Navigator();
        var history = new NavigationHistory();
        // The history must be attached before the first switch, or it would miss the pages visited
        // earlier.
        switcher.BackStack = history;
        switcher.PageStatusEvent += history.UpdatePageStatus;
        var controller = new OptionController(frames.Scheduler, switcher, view, new LogoutService(frames.Scheduler, AppState.UnansweredClient()), () => (0, 0));
        switcher.SwitchPage(PageId.Subject);
        switcher.SwitchPage(PageId.Option);

        // Both listeners need the record: the view shows the name and the log-out button, the
        // controller decides what the member button does.
        foreach (var listener in new ILoginListener[] { view, controller }) listener.UpdateLoginData(new Member("林 小明", error: false));
        Assert.Equal(("林\u00A0小明", true), (view.MemberNameText.Value, view.LogOutButton.Active));
        // With a member logged in the button leaves the page as it is; after the error record
        // below, the same click opens Member.
        controller.OnClickMemberShop();
        Assert.Equal(PageId.Option, switcher.CurrentStatus);

        foreach (var listener in new ILoginListener[] { view, controller }) listener.UpdateLoginData(new Member("", error: true));
        Assert.Equal(("未登入", false), (view.MemberNameText.Value, view.LogOutButton.Active));
        controller.OnClickMemberShop();
        Assert.Equal(PageId.Member, switcher.CurrentStatus);

        // Registration opens the privacy page; confirming returns there, and the history grows by it.
        var privacy = new PrivacyPolicyController(switcher, history);
        switcher.SwitchPage(PageId.Register);
        switcher.SwitchPage(PageId.PrivacyPolicy);
        privacy.OnClickApply();
        Assert.Equal(PageId.Register, switcher.CurrentStatus);
        // Returning appends Register again instead of removing PrivacyPolicy, hence six entries.
        Assert.Equal([PageId.Subject, PageId.Option, PageId.Member, PageId.Register, PageId.PrivacyPolicy, PageId.Register], history.Commands);
        // Opened through the option controller while Register is current: the return goes to the
        // page that was showing, not to Option.
        controller.OnClickPrivacyPolicy();
        privacy.OnClickApply();
        Assert.Equal(PageId.Register, switcher.CurrentStatus);
    }
}
