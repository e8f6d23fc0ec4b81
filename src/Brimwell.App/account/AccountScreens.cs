/*
 * Builds the three account pages in code and wires each to its controller. Every Build method lays
 * out its cards, creates the view and controller, subscribes the fields and buttons, and returns
 * the parts a caller still needs. Input flows from a field through the controller into the model
 * as it changes, so a submission works on what the model holds and does not read the fields again.
 * The way back, from model events to the registration and recovery views, is made only by the
 * Connect methods, which the caller runs after building.
 */
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell;

/// <summary>The member page as made.</summary>
public sealed class MemberScreen
{
    public required Canvas Canvas { get; init; }
    public required View_Member View { get; init; }
    public required Controller_Member Controller { get; init; }
    public required Toggle ShowPassword { get; init; }
}

/// <summary>The registration page as made.</summary>
public sealed class RegisterScreen
{
    public required Canvas Canvas { get; init; }
    public required View_Register View { get; init; }
    public required Controller_Register Controller { get; init; }
    public required Toggle Privacy { get; init; }
    public required Button Submit { get; init; }
}

/// <summary>The password-recovery page as made.</summary>
public sealed class ForgottenScreen
{
    public required Canvas Canvas { get; init; }
    public required View_Forgetten View { get; init; }
    public required Controller_Forgetten Controller { get; init; }
    public required Button Submit { get; init; }
}

/// <summary>
/// The member, registration and password-recovery pages: cards of form rows in a scrolling column
/// between the bars, every field, toggle and button reachable with Tab, Enter submitting the form.
/// </summary>
public static class AccountScreens
{
    // ---- member page ----

    public static MemberScreen BuildMember(UiRoot ui, Scheduler scheduler, Model_Login login, Model_SwitchCanvas switcher)
    {
        var page = PageKit.Page(ui, "Canvas_Member");
        var content = PageKit.Content(page, "MemberContent");
        var (_, column) = AccountForms.ScrollColumn(content, "Member");

        var card = AccountForms.Card(column, "MemberCard", spacing: 32);
        AccountForms.Body(card, "MemberIntro", "登入會員後即可收聽會員專屬章節，並保存播放歷史與書籤。");
        // Row returns the caption label, the input field and the row itself; the row is kept here
        // because the hint is added to it.
        var (_, account, accountRow) = AccountForms.Row(card, "Account", "電子郵件", "請輸入電子郵件");
        var noteAccount = AccountForms.Hint(accountRow, "NoteAccount", "請輸入正確的電子郵件");
        var (_, password, passwordRow) = AccountForms.Row(card, "Password", "密碼", "請輸入密碼", password: true);
        var notePassword = AccountForms.Hint(passwordRow, "NotePassword", "請輸入密碼");
        // The toggle is given the password field it acts on, and is returned in the screen so that
        // the caller can reach it.
        var show = AccountForms.ShowPassword(passwordRow, "ShowPassword", password);
        AccountForms.Gap(card, 8);
        var loginButton = AccountForms.Action(card, "LoginButton", "登入");

        var more = AccountForms.Card(column, "MemberMore");
        AccountForms.Body(more, "MemberMoreText", "還不是會員？先註冊，再回到這裡登入。忘記密碼時，可用註冊時的電子郵件與手機號碼申請重新設定。");
        var pair = AccountForms.Pair(more, "MemberMoreButtons");
        var registerButton = AccountForms.Action(pair, "RegisterButton", "註冊會員", ButtonStyle.Secondary, 450);
        var forgetButton = AccountForms.Action(pair, "ForgetButton", "忘記密碼", ButtonStyle.Secondary, 450);

        var view = new View_Member { Account = account, Password = password, NoteAccount = noteAccount, NotePassword = notePassword };
        // Gives the view the status of an accepted account at the start, before anything has been
        // entered or checked.
        view.UpdateLoginStatus(LoginStatus.Pass);
        var controller = new Controller_Member(scheduler, login, switcher);
        // Each change goes on to Model_Login.SetEmail, and the line below does the same for the
        // password; a login takes its pair from there.
        account.ValueChanged += controller.OnInputAccount;
        password.ValueChanged += controller.OnInputPasswork;
        // Enter in either field logs in, as the button does.
        account.Submitted += _ => controller.OnClickLogin();
        // The submitted text is ignored, since the login uses the stored pair.
        password.Submitted += _ => controller.OnClickLogin();
        // The login routine shows the wait page first and checks the pair itself; a pair that
        // fails brings the member page back and sends nothing.
        loginButton.AddListener(controller.OnClickLogin);
        registerButton.AddListener(controller.OnClickRegister);
        forgetButton.AddListener(controller.OnClickForget);
        return new MemberScreen { Canvas = page, View = view, Controller = controller, ShowPassword = show };
    }

    // ---- registration page ----

    public static RegisterScreen BuildRegister(UiRoot ui, Model_Register model, Model_SwitchCanvas switcher)
    {
        var page = PageKit.Page(ui, "Canvas_Register");
        var content = PageKit.Content(page, "RegisterContent");
        var (_, column) = AccountForms.ScrollColumn(content, "Register");

        var card = AccountForms.Card(column, "RegisterCard", spacing: 32);
        AccountForms.Body(card, "RegisterIntro", "填寫以下資料註冊會員。註冊完成後，請回到會員頁以電子郵件與密碼登入。");
        // The caption labels are kept along with the fields, because a failed submission marks the
        // caption and not the field. Only the password row is needed again, for its show-password
        // toggle.
        var (textAccount, account, _) = AccountForms.Row(card, "RegisterAccount", "電子郵件", "name@example.com");
        var (textPassword, password, passwordRow) = AccountForms.Row(card, "RegisterPassword", "密碼", "至少六個字元", password: true);
        AccountForms.ShowPassword(passwordRow, "RegisterShowPassword", password);
        var (textName, name, _) = AccountForms.Row(card, "RegisterName", "姓名", "請輸入姓名");
        var (textPhone, phone, _) = AccountForms.Row(card, "RegisterPhone", "手機號碼", "例如 0912345678");
        var areaRow = card.Add(new LayoutGroup("AreaRow") { Spacing = 12 });
        AccountForms.Caption(areaRow, "TextArea", "所在地區");
        var area = areaRow.Add(new Dropdown("DropdownArea") { TabStop = true, Placeholder = "請選擇所在地區" });
        var groupRow = card.Add(new LayoutGroup("GroupRow") { Spacing = 16 });
        var textGroup = AccountForms.Caption(groupRow, "TextGroup", "身分（可複選）");
        var groups = groupRow.Add(new FlowGroup("ToggleGroupParent") { Spacing = 24, RowSpacing = 20 });

        var privacyCard = AccountForms.Card(column, "RegisterPrivacyCard", spacing: 24);
        var privacy = privacyCard.Add(AccountForms.CheckRow("TogglePrivacy", "我已閱讀並同意隱私權政策"));
        // The lookup depends on CheckRow naming its label after the toggle with "Text" added. If
        // either name changes, Find returns null and the next line throws.
        var textPrivacy = privacy.Find<Label>("TogglePrivacyText")!;
        textPrivacy.Color = AccountForms.LabelColor;
        var readPrivacy = AccountForms.Action(privacyCard, "ReadPrivacyButton", "閱讀隱私權政策", ButtonStyle.Secondary);
        AccountForms.Gap(privacyCard, 8);
        var submit = AccountForms.Action(privacyCard, "RegisterSubmit", "註冊");

        // The controller must exist before the view, whose constructor takes it together with the
        // group container, the chip template and the zone drop-down.
        var controller = new Controller_Register(model, switcher);
        var view = new View_Register(controller, groups, GroupToggleTemplate(), area)
        {
            TextAccount = textAccount,
            TextPassword = textPassword,
            TextName = textName,
            TextPhone = textPhone,
            TextGroup = textGroup,
            TextPrivacy = textPrivacy,
        };
        account.ValueChanged += controller.InputAccount;
        password.ValueChanged += controller.InputPassword;
        name.ValueChanged += controller.InputName;
        phone.ValueChanged += controller.InputPhone;
        // Passes on the position of the chosen entry, not a zone id, so the order of the drop-down
        // must match the order the model works with.
        area.ValueChanged += controller.InputArea;
        privacy.ValueChanged += controller.OnClickPirvacy;
        // Only switches to the policy page; consent is recorded solely by the check box above.
        readPrivacy.AddListener(controller.OnClickReadPirvacy);
        submit.AddListener(controller.OnClickRegister);
        // Enter in any of the four text fields submits the whole form, exactly as the button does,
        // so the model has to cope with a partly filled form.
        foreach (var field in new[] { account, password, name, phone }) field.Submitted += _ => controller.OnClickRegister();
        return new RegisterScreen { Canvas = page, View = view, Controller = controller, Privacy = privacy, Submit = submit };
    }

    /// <summary>The registration page follows the zone and group lists and marks the labels of a failed submission.</summary>
    public static void Connect(RegisterScreen screen, Model_Register model)
    {
        // Call once per screen: a second call would subscribe the same handlers again, and each
        // event would then update the view twice.
        model.ZonesEvent += screen.View.UpdateZones;
        model.UserGroupContentEvent += screen.View.UpdateUserGroup;
        model.RegisterErrorEvent += screen.View.UpdateRegisterError;
    }

    /// <summary>One group's chip: its check box and name on white, tinted while it is on.</summary>
    public static Toggle GroupToggleTemplate()
    {
        // Inactive because it serves as a pattern for the real chips. Three chips of 297 with the
        // container's spacing of 24 need 3 × 297 + 2 × 24 = 939 units in a row.
        var toggle = new Toggle("GroupToggleTemplate")
        {
            TabStop = true,
            Active = false,
            SizeDelta = new(297, 110),
            LayoutHeight = 110,
            NormalColor = SKColors.White,
            CornerRadius = 24,
            BorderWidth = 3,
            BorderColor = Theme.Divider,
        };
        // Starts inactive, like the chip's unchecked state. This image and the label below take
        // their names from GroupToggle's constants, so keep using those and not literal names.
        toggle.Add(new Image(GroupToggle.BackGroupName) { Color = Theme.Primary.WithAlpha(34), CornerRadius = 24, Active = false }).Stretch();
        // The text is empty until a group is assigned, and the left inset of 84 keeps it clear of
        // the check box.
        toggle.Add(PageKit.Text(GroupToggle.LabelName, "", 38, Theme.TextColor, align: TextAlign.Left, wrap: false)).Stretch(84, 0, 8, 0);
        return toggle;
    }

    // ---- password-recovery page ----

    public static ForgottenScreen BuildForgotten(UiRoot ui, Model_Forgetten model)
    {
        var page = PageKit.Page(ui, "Canvas_Forgetten");
        var content = PageKit.Content(page, "ForgottenContent");
        var (_, column) = AccountForms.ScrollColumn(content, "Forgotten");

        var card = AccountForms.Card(column, "ForgottenCard", spacing: 32);
        AccountForms.Body(card, "ForgottenIntro",
            "請輸入註冊時的電子郵件與手機號碼。資料相符時，我們會寄一封信到這個電子郵件信箱，信中有重新設定密碼的連結；請在一小時內開啟連結，設定新密碼後，再回到會員頁登入。");
        var (textEmail, email, _) = AccountForms.Row(card, "ForgottenEmail", "電子郵件", "註冊時的電子郵件");
        var (textPhone, phone, _) = AccountForms.Row(card, "ForgottenPhone", "手機號碼", "註冊時的手機號碼");
        AccountForms.Gap(card, 8);
        var submit = AccountForms.Action(card, "ForgottenSubmit", "寄送重設密碼信");

        var controller = new Controller_Forgetten(model);
        // The view gets just the two captions, which are what a failed submission marks.
        var view = new View_Forgetten { TextEmail = textEmail, TextPhone = textPhone };
        email.ValueChanged += controller.OnInputEmail;
        phone.ValueChanged += controller.OnInputPhone;
        email.Submitted += _ => controller.OnClickSendForgetten();
        phone.Submitted += _ => controller.OnClickSendForgetten();
        // The model accepts an e-mail containing "@" and a phone number that is not empty. With
        // "abc" and no phone both checks fail and only the error event is raised; with "a@b" and
        // "1" only the data event is. The entered values stay in the model either way.
        submit.AddListener(controller.OnClickSendForgetten);
        return new ForgottenScreen { Canvas = page, View = view, Controller = controller, Submit = submit };
    }

    /// <summary>The recovery page marks the labels of a failed submission.</summary>
    public static void Connect(ForgottenScreen screen, Model_Forgetten model) => model.ForgettneErrorEvent += screen.View.UpdateForgettneError;
}
