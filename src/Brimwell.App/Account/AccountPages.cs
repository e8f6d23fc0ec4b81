/*
 * Builds the member, registration and password-recovery pages and wires them to their models. Each
 * builder makes the widgets first, then the view and the controller, subscribes the controller to
 * the field and button events, and hands the page's layout to the navigator. Typed text goes from
 * field to controller to model; results come back as model events or, for the login, through the
 * view that LoginSession holds. Connect closes that return path and needs the results of all three
 * builders, so it runs last.
 */
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Account;

/// <summary>
/// The member, registration and password-recovery pages: cards of form rows in a scrolling column
/// between the bars, every field, toggle and button reachable with Tab, Enter submitting the form.
/// </summary>
internal static class AccountPages
{
    // ---- member page ----

    public static MemberPage Build(UiRoot ui, Scheduler scheduler, LoginSession login, Navigator switcher, ConfigurationStore configuration)
    {
        var page = PageKit.Page(ui, "Canvas_Member");
        var content = PageKit.Content(page, "MemberContent");
        var (_, column) = FormKit.ScrollColumn(content, "Member");

        var card = FormKit.Card(column, "MemberCard", spacing: 32);
        FormKit.Body(card, "MemberIntro", "登入會員後即可收聽會員專屬章節，並保存播放歷史與書籤。");
        // The label is dropped, since MemberView gets no labels; the row is kept because the hint
        // goes inside it, beside the field.
        var (_, account, accountRow) = FormKit.Row(card, "Account", "電子郵件", "請輸入電子郵件");
        var noteAccount = FormKit.ReservedHint(accountRow, "NoteAccount", "請輸入正確的電子郵件");
        var (_, password, passwordRow) = FormKit.Row(card, "Password", "密碼", "請輸入密碼", password: true);
        var notePassword = FormKit.ReservedHint(passwordRow, "NotePassword", "請輸入密碼");
        var show = FormKit.ShowPassword(passwordRow, "ShowPassword", password);
        // Without a protected store on this system the password is not kept: the page says so, in one line.
        if (!configuration.CanRememberPassword)
            passwordRow.Add(PageKit.Text("MemberNoStore", "這台電腦無法保管密碼，下次需再輸入", AppTheme.CaptionSize, AppTheme.SecondaryText, align: TextAlign.Left));
        FormKit.Gap(card, 8);
        var loginButton = FormKit.Action(card, "LoginButton", "登入");

        var more = FormKit.Card(column, "MemberMore");
        FormKit.Body(more, "MemberMoreText", "還不是會員？先註冊，再回到這裡登入。忘記密碼時，可用註冊時的電子郵件與手機號碼申請重新設定。");
        var pair = FormKit.Pair(more, "MemberMoreButtons");
        var registerButton = FormKit.Action(pair, "RegisterButton", "註冊會員", ButtonStyle.Secondary, 450);
        var forgetButton = FormKit.Action(pair, "ForgetButton", "忘記密碼", ButtonStyle.Secondary, 450);

        // The view holds the same field objects that the page shows, so
        // LoginSession.OpenMemberPage can put a remembered e-mail into the visible field through
        // it.
        var view = new MemberView { Account = account, Password = password, NoteAccount = noteAccount, NotePassword = notePassword };
        // Gives the view the status of an acceptable pair before anything is submitted; afterwards
        // LoginSession.SendRequest passes it the real result of each check.
        view.UpdateLoginStatus(LoginCheck.Pass);
        var controller = new MemberController(scheduler, login, switcher);
        account.ValueChanged += controller.OnInputAccount;
        password.ValueChanged += controller.OnInputPasswork;
        // A hint goes as soon as its field changes.
        account.ValueChanged += _ => noteAccount.SetActive(false);
        // Typing hides the hint without checking the new text. The pair is checked again at the
        // next manual login, in LoginSession.SendRequest, which reports to UpdateLoginStatus.
        password.ValueChanged += _ => notePassword.SetActive(false);
        // Enter in either field logs in, as the button does.
        account.Submitted += _ => controller.OnClickLogin();
        password.Submitted += _ => controller.OnClickLogin();
        loginButton.AddListener(controller.OnClickLogin);
        registerButton.AddListener(controller.OnClickRegister);
        forgetButton.AddListener(controller.OnClickForget);
        var layout = new Navigator.CanvasLayout(page, ShellPages.PageLayer(PageId.Member));
        // The navigator gets its layout for this page here, so build the page before the first
        // switch to PageId.Member, which LoginSession makes when a check fails.
        switcher.CanvasMember = layout;
        return new MemberPage { Layout = layout, MemberView = view, MemberController = controller, ShowPassword = show };
    }

    // ---- registration page ----

    public static RegisterPage BuildRegister(UiRoot ui, RegistrationForm model, Navigator switcher)
    {
        var page = PageKit.Page(ui, "Canvas_Register");
        var content = PageKit.Content(page, "RegisterContent");
        var (_, column) = FormKit.ScrollColumn(content, "Register");

        var card = FormKit.Card(column, "RegisterCard", spacing: 32);
        FormKit.Body(card, "RegisterIntro", "填寫以下資料註冊會員。註冊完成後，請回到會員頁以電子郵件與密碼登入。");
        // Unlike on the member page, the labels are kept: the view needs them to mark the fields
        // of a failed submission.
        var (textAccount, account, _) = FormKit.Row(card, "RegisterAccount", "電子郵件", "name@example.com");
        var (textPassword, password, passwordRow) = FormKit.Row(card, "RegisterPassword", "密碼", "至少六個字元", password: true);
        FormKit.ShowPassword(passwordRow, "RegisterShowPassword", password);
        var (textName, name, _) = FormKit.Row(card, "RegisterName", "姓名", "請輸入姓名");
        var (textPhone, phone, _) = FormKit.Row(card, "RegisterPhone", "手機號碼", "例如 0912345678");
        var areaRow = card.Add(new LayoutGroup("AreaRow") { Spacing = 12 });
        FormKit.Caption(areaRow, "TextArea", "所在地區");
        // No choices are given here. They come from the server's zones, through the ZonesEvent
        // handler that Connect subscribes.
        var area = areaRow.Add(new Dropdown("DropdownArea") { TabStop = true, Placeholder = "請選擇所在地區" });
        var groupRow = card.Add(new LayoutGroup("GroupRow") { Spacing = 16 });
        var textGroup = FormKit.Caption(groupRow, "TextGroup", "身分（可複選）");
        // Starts empty; the view receives this parent together with the chip template and the
        // group list arrives later, through UserGroupContentEvent.
        var groups = groupRow.Add(new FlowGroup("ToggleGroupParent") { Spacing = 24, RowSpacing = 20 });

        var privacyCard = FormKit.Card(column, "RegisterPrivacyCard", spacing: 24);
        var privacy = privacyCard.Add(FormKit.CheckRow("TogglePrivacy", "我已閱讀並同意隱私權政策"));
        // The name must match the label that CheckRow makes. With no match Find gives null, the
        // "!" only silences the compiler, and setting the colour below would throw.
        var textPrivacy = privacy.Find<Label>("TogglePrivacyText")!;
        textPrivacy.Color = FormKit.LabelColor;
        var readPrivacy = FormKit.Action(privacyCard, "ReadPrivacyButton", "閱讀隱私權政策", ButtonStyle.Secondary);
        FormKit.Gap(privacyCard, 8);
        var submit = FormKit.Action(privacyCard, "RegisterSubmit", "註冊");

        // Made before the view, whose constructor takes it.
        var controller = new RegisterController(model, switcher);
        var view = new RegisterView(controller, groups, GroupToggleTemplate(), area)
        {
            TextAccount = textAccount,
            TextPassword = textPassword,
            TextName = textName,
            TextPhone = textPhone,
            TextGroup = textGroup,
            TextPrivacy = textPrivacy,
        };
        // Every change is forwarded at once because OnClickRegister takes no arguments: whatever
        // is submitted must already have reached the model through these handlers.
        account.ValueChanged += controller.InputAccount;
        password.ValueChanged += controller.InputPassword;
        name.ValueChanged += controller.InputName;
        phone.ValueChanged += controller.InputPhone;
        area.ValueChanged += controller.InputArea;
        privacy.ValueChanged += controller.OnClickPrivacy;
        readPrivacy.AddListener(controller.OnClickReadPrivacy);
        submit.AddListener(controller.OnClickRegister);
        // Covers the four text fields only. Enter pressed elsewhere on the page submits through
        // FormKeys, unless another control takes it.
        foreach (var field in new[] { account, password, name, phone }) field.Submitted += _ => controller.OnClickRegister();
        var layout = new Navigator.CanvasLayout(page, ShellPages.PageLayer(PageId.Register));
        switcher.CanvasRegister = layout;
        return new RegisterPage { Layout = layout, RegisterView = view, RegisterController = controller, Privacy = privacy, Submit = submit };
    }


    /// <summary>One group's chip: its check box and name on white, tinted while it is on.</summary>
    public static Toggle GroupToggleTemplate()
    {
        // The template is not added to the page and starts inactive. GroupToggle looks up its
        // parts by the names in LabelName and BackGroupName, so the parts added below must carry
        // those constants.
        var toggle = new Toggle("GroupToggleTemplate")
        {
            TabStop = true,
            Active = false,
            SizeDelta = new(297, 110),
            LayoutHeight = 110,
            NormalColor = AppTheme.Surface,
            CornerRadius = AppTheme.ButtonRadius,
            BorderWidth = AppTheme.OutlineWidth,
            BorderColor = AppTheme.Divider,
        };
        // Translucent, so the ticked box drawn under it still shows.
        toggle.Add(new Image(GroupToggle.BackGroupName) { Color = AppTheme.ChosenToggle, BorderColor = AppTheme.Primary, BorderWidth = AppTheme.OutlineWidth, CornerRadius = AppTheme.ButtonRadius, Active = false }).Stretch();
        // Empty until GroupToggle.SetUserGroupData writes the group's name. If this part were
        // renamed, the lookup would give null and the chip would show no name, without an
        // exception.
        toggle.Add(PageKit.Text(GroupToggle.LabelName, "", AppTheme.StripTextSize, AppTheme.TextColor, align: TextAlign.Left, wrap: false)).Stretch(84, 0, 8, 0);
        return toggle;
    }

    // ---- password-recovery page ----

    public static ForgottenPage BuildForgotten(UiRoot ui, ForgottenPasswordForm model, Navigator switcher)
    {
        var page = PageKit.Page(ui, "Canvas_Forgetten");
        var content = PageKit.Content(page, "ForgottenContent");
        var (_, column) = FormKit.ScrollColumn(content, "Forgotten");

        var card = FormKit.Card(column, "ForgottenCard", spacing: 32);
        FormKit.Body(card, "ForgottenIntro",
            "請輸入註冊時的電子郵件與手機號碼。資料相符時，我們會寄一封信到這個電子郵件信箱，信中有重新設定密碼的連結；請在一小時內開啟連結，設定新密碼後，再回到會員頁登入。");
        var (textEmail, email, _) = FormKit.Row(card, "ForgottenEmail", "電子郵件", "註冊時的電子郵件");
        var (textPhone, phone, _) = FormKit.Row(card, "ForgottenPhone", "手機號碼", "註冊時的手機號碼");
        FormKit.Gap(card, 8);
        var submit = FormKit.Action(card, "ForgottenSubmit", "寄送重設密碼信");

        // Takes no navigator: the form only raises events, and what follows an acceptable
        // submission is up to the listeners of ForgottenDataEvent.
        var controller = new ForgottenPasswordController(model);
        var view = new ForgottenPasswordView { TextEmail = textEmail, TextPhone = textPhone };
        email.ValueChanged += controller.OnInputEmail;
        phone.ValueChanged += controller.OnInputPhone;
        // Field and button end in the same check, ForgottenPasswordForm.UpdateForgotten. With "ab"
        // and "0912345678" the address has no "@", so ForgottenErrorEvent is raised and only the
        // e-mail label is marked; with "a@b" and the same number, ForgottenDataEvent is raised
        // instead.
        email.Submitted += _ => controller.OnClickSendForgotten();
        phone.Submitted += _ => controller.OnClickSendForgotten();
        submit.AddListener(controller.OnClickSendForgotten);
        var layout = new Navigator.CanvasLayout(page, ShellPages.PageLayer(PageId.Forgotten));
        switcher.CanvasForgotten = layout;
        return new ForgottenPage { Layout = layout, ForgottenPasswordView = view, ForgottenPasswordController = controller, Submit = submit };
    }

    /// <summary>
    /// A manual login shows its account's hints on the member page; the registration page follows the
    /// zone and group lists; both forms mark the labels of a failed submission. Enter submits each
    /// form from wherever the keyboard is on it (a field, a toggle, or nothing).
    /// </summary>
    public static void Connect(MemberPage member, RegisterPage register, ForgottenPage forgotten, AccountData account, PageRegistry pages)
    {
        // LoginSession calls its view through "?.", so without this assignment a manual login
        // would still run but the page would show no hints.
        account.LoginSession.MemberView = member.MemberView;
        // Call Connect once, because a second call would add every handler again. Call it before
        // the zone and group lists are requested too, as an ordinary event does not repeat for
        // late subscribers what it raised earlier.
        account.RegistrationForm.ZonesEvent += register.RegisterView.UpdateZones;
        account.RegistrationForm.UserGroupContentEvent += register.RegisterView.UpdateUserGroup;
        account.RegistrationForm.RegisterErrorEvent += register.RegisterView.UpdateRegisterError;
        // Only the failure comes back to the page here; the view sets both labels on each failed
        // submission, so a field corrected since the last one loses its mark while the other keeps
        // it.
        account.ForgottenPasswordForm.ForgottenErrorEvent += forgotten.ForgottenPasswordView.UpdateForgottenError;
        // Each page hands over the same controller method that its button calls, so submitting by
        // key goes through the same checks as a click.
        pages.Register(new FormKeys(PageId.Member, member.MemberController.OnClickLogin));
        pages.Register(new FormKeys(PageId.Register, register.RegisterController.OnClickRegister));
        pages.Register(new FormKeys(PageId.Forgotten, forgotten.ForgottenPasswordController.OnClickSendForgotten));
    }

    /// <summary>A form page's keys: Enter that no field or button took submits the form.</summary>
    private sealed class FormKeys(PageId page, Action submit) : IPageParts
    {
        public PageId Page => page;

        public void OnKey(Key key, KeyModifiers mods)
        {
            // The modifiers must be exactly none: Shift+Enter, for example, submits nothing.
            if (key == Key.Enter && mods == KeyModifiers.None) submit();
        }
    }
}
