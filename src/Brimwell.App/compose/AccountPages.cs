using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell;

/// <summary>The member page's login part: e-mail and password fields with their hints, and the login button.</summary>
internal static class AccountPages
{
    public static Model_SwitchCanvas.CanvasLayout BuildMember(BrimwellApp app)
    {
        var page = PageKit.Page(app.Runtime.Ui, "Canvas_Member");
        PageKit.TitleBand(page, "Member", "會員登入");
        var content = PageKit.Content(page, "MemberContent");

        var card = content.Add(PageKit.Card("MemberCard"));
        card.Place(0.5f, 1f, 1040, 960, 0, -60);

        var intro = card.Add(PageKit.Text("MemberIntro", StringTools.ReplaceSpace("登入會員後即可收聽會員專屬章節，並保存播放歷史與書籤。"),
            Theme.CaptionSize, Theme.SecondaryText, align: TextAlign.Left));
        intro.Place(0.5f, 1f, 940, 100, 0, -50);

        var accountLabel = card.Add(PageKit.Text("AccountLabel", "電子郵件", Theme.BodySize, Theme.TextColor, FontWeight.Medium, TextAlign.Left, wrap: false));
        accountLabel.Place(0.5f, 1f, 940, 60, 0, -170);
        var account = card.Add(new InputField("Account") { Placeholder = "請輸入電子郵件" });
        account.Place(0.5f, 1f, 940, Theme.FieldHeight, 0, -240);
        var noteAccount = card.Add(PageKit.Text("NoteAccount", StringTools.ReplaceSpace("請輸入正確的電子郵件"), Theme.CaptionSize, Theme.Error, align: TextAlign.Left, wrap: false));
        noteAccount.Place(0.5f, 1f, 940, 50, 0, -380);

        var passwordLabel = card.Add(PageKit.Text("PasswordLabel", "密碼", Theme.BodySize, Theme.TextColor, FontWeight.Medium, TextAlign.Left, wrap: false));
        passwordLabel.Place(0.5f, 1f, 940, 60, 0, -450);
        var password = card.Add(new InputField("Password") { Placeholder = "請輸入密碼", Password = true });
        password.Place(0.5f, 1f, 940, Theme.FieldHeight, 0, -520);
        var notePassword = card.Add(PageKit.Text("NotePassword", "請輸入密碼", Theme.CaptionSize, Theme.Error, align: TextAlign.Left, wrap: false));
        notePassword.Place(0.5f, 1f, 940, 50, 0, -660);

        var loginButton = card.Add(Button.Create("LoginButton", "登入", ButtonStyle.Primary, 940));
        loginButton.Place(0.5f, 0f, 940, Theme.ButtonHeight, 0, 60);

        var view = new View_Member { Account = account, Password = password, NoteAccount = noteAccount, NotePassword = notePassword };
        view.UpdateLoginStatus(LoginStatus.Pass);
        var controller = new Controller_Member(app.Runtime.Scheduler, app.Model_Login, app.Model_SwitchCanvas);
        account.ValueChanged += controller.OnInputAccount;
        password.ValueChanged += controller.OnInputPasswork;
        // Enter in the password field logs in as the button does.
        password.Submitted += _ => controller.OnClickLogin();
        loginButton.AddListener(controller.OnClickLogin);

        app.View_Member = view;
        app.Controller_Member = controller;
        app.Model_Login.view_Member = view;
        return new(page, ShellPages.PageLayer(PageStatus.Member));
    }
}
