/*
 * Puts together the member page's login form and returns its layout, view and controller in one
 * MemberPage. Build makes the widgets first, then the view that holds the fields and hints, then
 * the controller whose handlers the widgets call. Connect is a separate step because it needs both
 * a finished page and the account's login model.
 */
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;

namespace Brimwell;

/// <summary>The member page, as made.</summary>
public sealed class MemberPage
{
    public required Model_SwitchCanvas.CanvasLayout Layout { get; init; }
    public required View_Member View_Member { get; init; }
    public required Controller_Member Controller_Member { get; init; }
}

/// <summary>The member page's login part: e-mail and password fields with their hints, and the login button.</summary>
internal static class AccountPages
{
    public static MemberPage Build(UiRoot ui, Scheduler scheduler, Model_Login login, Model_SwitchCanvas switcher)
    {
        var page = PageKit.Page(ui, "Canvas_Member");
        PageKit.TitleBand(page, "Member", "會員登入");
        var content = PageKit.Content(page, "MemberContent");

        var card = content.Add(PageKit.Card("MemberCard"));
        // Anchored to the content's top centre. The 940-wide rows and button inside leave (1040 -
        // 940) / 2 = 50 units free on either side.
        card.Place(0.5f, 1f, 1040, 960, 0, -60);

        var intro = card.Add(PageKit.Text("MemberIntro", StringTools.ReplaceSpace("登入會員後即可收聽會員專屬章節，並保存播放歷史與書籤。"),
            Theme.CaptionSize, Theme.SecondaryText, align: TextAlign.Left));
        intro.Place(0.5f, 1f, 940, 100, 0, -50);

        var (account, noteAccount) = PageKit.FormRow(card, "Account", "電子郵件", "請輸入電子郵件", StringTools.ReplaceSpace("請輸入正確的電子郵件"), -170, 940);
        var (password, notePassword) = PageKit.FormRow(card, "Password", "密碼", "請輸入密碼", "請輸入密碼", -450, 940, password: true);

        var loginButton = card.Add(Button.Create("LoginButton", "登入", ButtonStyle.Primary, 940));
        loginButton.Place(0.5f, 0f, 940, Theme.ButtonHeight, 0, 60);

        var view = new View_Member { Account = account, Password = password, NoteAccount = noteAccount, NotePassword = notePassword };
        // Puts the view into the Pass state before the first login attempt.
        view.UpdateLoginStatus(LoginStatus.Pass);
        var controller = new Controller_Member(scheduler, login, switcher);
        // The controller's constructor receives neither the view nor the fields, and OnClickLogin
        // takes no arguments, so typed text reaches it through these two subscriptions.
        account.ValueChanged += controller.OnInputAccount;
        password.ValueChanged += controller.OnInputPasswork;
        // Enter in the password field logs in as the button does.
        password.Submitted += _ => controller.OnClickLogin();
        loginButton.AddListener(controller.OnClickLogin);

        var layout = new Model_SwitchCanvas.CanvasLayout(page, ShellPages.PageLayer(PageStatus.Member));
        // The page joins the switcher here, so a caller need not register the returned layout
        // again.
        switcher.Canvas_Member = layout;
        return new MemberPage { Layout = layout, View_Member = view, Controller_Member = controller };
    }

    /// <summary>A manual login shows its account's hints on the page.</summary>
    public static void Connect(MemberPage member, AccountData account) => account.Model_Login.view_Member = member.View_Member;
}
