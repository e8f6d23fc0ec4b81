/*
 * Builds the option, privacy policy and guide pages in code and ties them to the rest of the app.
 * Each build method makes its widgets, registers a CanvasLayout with the navigator and returns
 * that same layout together with the page's view. Connect takes the three finished pages, so it
 * comes after the builds; it subscribes their views to settings, news and page changes and hands
 * the notices to the option page. Private helpers make the repeated cards and rows, and the state
 * they share lives in the widgets and in the settings objects passed in, not in this static class.
 */
using Brimwell.App.Account;
using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Options;

/// <summary>The option page with its links, the privacy policy page and the guide page.</summary>
internal static class OptionPages
{
    // ---- option page ----

    public static OptionPage BuildOption(UiRoot ui, Scheduler scheduler, Navigator switcher, LogoutService logout, ConfigurationStore configuration, OptionSettings settings, Func<string, bool> openUrl, ListeningSettings? listening = null, TextSize? textSize = null)
    {
        // The cards are added to one column from top to bottom, so the order of the blocks below
        // is the order on the page.
        var page = PageKit.Page(ui, "Canvas_Option");
        var content = PageKit.Content(page, "OptionContent");
        var (scroll, column) = FormKit.ScrollColumn(content, "Option");

        var member = FormKit.Card(column, "OptionMemberCard", spacing: 12);
        member.Add(PageKit.Text("MemberCaption", "會員", AppTheme.CaptionSize, AppTheme.SecondaryText, align: TextAlign.Left));
        var name = member.Add(PageKit.Text("MemberNameText", "", AppTheme.CellTitleSize, AppTheme.TextColor, FontWeight.Bold, TextAlign.Left));
        FormKit.Gap(member, 12);
        var memberButton = FormKit.Action(member, "MemberButton", "登入或註冊會員");
        var logoutButton = FormKit.Action(member, "LogOutButton", "登出", ButtonStyle.Secondary);

        // How the player behaves while browsing.
        var playback = FormKit.Card(column, "OptionPlayback", spacing: 12);
        playback.Add(PageKit.Text("PlaybackCaption", "播放", AppTheme.CaptionSize, AppTheme.SecondaryText, align: TextAlign.Left));
        var pauseOnLeave = playback.Add(FormKit.CheckRow("PauseOnLeave", "離開播放頁時暫停"));
        pauseOnLeave.AccessibleName = "離開播放頁時暫停";
        var keepSpeed = playback.Add(FormKit.CheckRow("KeepSpeed", "記住播放速度"));
        keepSpeed.AccessibleName = "記住播放速度";
        // Without listening settings the two rows are still made and returned, but they are tied
        // to no stored value. With them, IsOn is set before the handler is attached, so loading
        // the stored value cannot call the setter and save it again.
        if (listening is not null)
        {
            pauseOnLeave.IsOn = listening.PauseOnLeave;
            pauseOnLeave.ValueChanged += listening.SetPauseOnLeave;
            keepSpeed.IsOn = listening.KeepSpeed;
            keepSpeed.ValueChanged += listening.SetKeepSpeed;
        }

        // Without a text size the whole card is left out, and the links card follows the playback
        // card directly.
        if (textSize is not null) TextSizeCard(column, textSize);

        var links = FormKit.Card(column, "OptionLinks", spacing: 0);
        links.PaddingTop = links.PaddingBottom = 16;
        // The first row goes without a divider, since a divider is drawn at the top of its row and
        // would have nothing above it to part from. With spacing 0 the other dividers are what
        // separates the rows.
        var guide = LinkRow(links, "GuideButton", "操作說明", divider: false);
        var news = LinkRow(links, "NewsButton", "最新資訊");
        // The badge lies on top of the news row's button, so it is no raycast target: a press on
        // the number is left to the row.
        var badge = news.Add(new Image("NewsCountIcon") { Color = AppTheme.Badge, CornerRadius = AppTheme.BadgeRadius, RaycastTarget = false });
        // Placed from the right edge like the row's chevron. The chevron takes 10 + 56 = 66 units
        // there, so the offset of 96 leaves the badge clear of it.
        badge.Place(1, 0.5f, 84, 64, -96, 0);
        var badgeText = badge.Add(PageKit.Text("NewsCountText", "0", AppTheme.CaptionSize, AppTheme.OnPrimary, FontWeight.Bold, wrap: false));
        badgeText.Stretch();
        var privacy = LinkRow(links, "PrivacyPolicyButton", "隱私權政策");
        var service = LinkRow(links, "ServiceButton", "客服信箱");
        var about = LinkRow(links, "AboutUsButton", "關於我們");

        var info = FormKit.Card(column, "OptionInfo", spacing: 10);
        var versionRow = info.Add(new LayoutGroup("VersionRow", LayoutAxis.Horizontal) { Spacing = 16, ControlCrossSize = false });
        versionRow.Add(PageKit.Text("VersionCaption", "版本", AppTheme.BodySize, AppTheme.SecondaryText, wrap: false));
        var version = versionRow.Add(PageKit.Text("VersionText", "", AppTheme.BodySize, AppTheme.TextColor, wrap: false));
        var copyright = info.Add(PageKit.Text("CopyrightText", "", AppTheme.CaptionSize, AppTheme.SecondaryText, align: TextAlign.Left));

        var view = new OptionView(new OptionView.Parts(name, logoutButton, version, copyright, badge, badgeText, scroll),
            settings.Version, settings.ServiceUrl, settings.PublisherUrl, openUrl)
        { MemberButton = memberButton, ServiceLink = service, AboutUsLink = about };
        // Called only after the initializer above has set ServiceLink and AboutUsLink, which the
        // view's constructor does not receive.
        view.UpdateLinks();
        // UserDownloads goes in as a function, not as a result: the controller calls it when
        // logout is pressed and there are notices to ask on, so the chapters and bytes in the
        // question are those of that moment, not of the time the page was built.
        var controller = new OptionController(scheduler, switcher, view, logout, configuration.UserDownloads);
        memberButton.AddListener(controller.OnClickMemberShop);
        logoutButton.AddListener(controller.OnClickLogout);
        guide.AddListener(controller.OnClickGuide);
        news.AddListener(controller.OnClickNews);
        privacy.AddListener(controller.OnClickPrivacyPolicy);
        service.AddListener(controller.OnClickService);
        about.AddListener(controller.OnClickAboutUs);
        var layout = new Navigator.CanvasLayout(page, ShellPages.PageLayer(PageId.Option));
        switcher.CanvasOption = layout;
        return new OptionPage { Layout = layout, OptionView = view, OptionController = controller, PauseOnLeave = pauseOnLeave, KeepSpeed = keepSpeed };
    }

    /// <summary>
    /// The option page follows the settings reply and the unread news; each page scrolls to its top
    /// when it is shown.
    /// </summary>
    public static void Connect(OptionPage option, PrivacyPage privacy, GuidePage guide, ServerSettings setting, NewsFeed? news, Navigator switcher, Notices? notice = null)
    {
        // With no browser or mail program the link only fails in the log: say so, with the address to copy.
        option.OptionController.Notices = notice;
        // With no notices OpenFailed is not set here, and the controller, holding null, logs out
        // at once without asking.
        if (notice is not null)
            option.OptionView.OpenFailed = address =>
            {
                // The text is set before the switch, so the notice page comes up with this message
                // already in place.
                notice.SetCurrentNotifyText("無法開啟連結，\n請複製以下地址：\n" + address, address);
                switcher.SwitchPage(PageId.Notice);
            };
        // Connect is meant to run once per set of pages: it only adds handlers and removes none,
        // so a second call would run each of them twice per event.
        setting.SettingDataEvent += option.OptionView.UpdateSettingDate;
        // Without a news feed nothing subscribed here updates the unread badge.
        if (news is not null) news.NewsDataEvent += option.OptionView.UpdateNewsData;
        // The navigator reports each change to all three views, and a view has to pick out its own
        // page; GuideView, for one, ignores a status other than Guide.
        switcher.PageStatusEvent += option.OptionView.UpdatePageStatus;
        switcher.PageStatusEvent += privacy.PrivacyPolicyView.UpdatePageStatus;
        switcher.PageStatusEvent += guide.GuideView.UpdatePageStatus;
    }

    /// <summary>文字大小: the four sizes side by side, the one in use filled; to a screen reader a row of tabs.</summary>
    private static void TextSizeCard(Widget column, TextSize textSize)
    {
        var card = FormKit.Card(column, "OptionTextSize", spacing: 12);
        card.Add(PageKit.Text("TextSizeCaption", "文字大小", AppTheme.CaptionSize, AppTheme.SecondaryText, align: TextAlign.Left));
        // The row keeps the fixed button height and does not fit itself to its content.
        var row = card.Add(new LayoutGroup("TextSizeRow", LayoutAxis.Horizontal) { Spacing = 16, FitContent = false, LayoutHeight = AppTheme.ButtonHeight });
        row.AccessibleRole = Platform.Accessibility.AccessibleRole.TabList;
        row.AccessibleName = "文字大小";
        // Keeps each percent with its button, so that Mark can find the chosen one again after the
        // loop.
        var buttons = new List<(int Percent, Button Button)>();
        foreach (var percent in TextSize.Steps)
        {
            // Plain text with the chosen size filled: an outline round each would read as a table, not as text.
            var b = row.Add(Button.Create("TextSize" + percent, percent + "%", ButtonStyle.Plain, 200));
            b.TabStop = true;
            b.CornerRadius = AppTheme.ButtonRadius;
            b.AccessibleRole = Platform.Accessibility.AccessibleRole.Tab;
            // A press only sets the size. The fill moves when Changed calls Mark, so a change made
            // elsewhere is shown in the same way as a press here.
            b.AddListener(() => textSize.Set(percent));
            buttons.Add((percent, b));
        }
        // Repaints every button, not just the new choice, because the one chosen before must lose
        // its fill and its selected state. A percent that matches no step leaves them all
        // unfilled.
        void Mark(int now)
        {
            foreach (var (percent, b) in buttons)
            {
                var on = percent == now;
                b.NormalColor = on ? AppTheme.Primary : SKColors.Transparent;
                // The pressed colour follows the state too: a filled button darkens, while a
                // transparent one gets the light tint under its primary-coloured text.
                b.PressedColor = on ? AppTheme.PrimaryDark : AppTheme.PressedLight;
                if (b.Label is { } l) l.Color = on ? AppTheme.OnPrimary : AppTheme.Primary;
                b.AccessibleSelected = on;
            }
        }
        // Changed reports later changes only, so the size in use now is marked by hand. The
        // subscription then keeps these buttons reachable for as long as textSize lives, as
        // nothing here removes it.
        Mark(textSize.Percent);
        textSize.Changed += Mark;
    }

    /// <summary>One row of the link list: its text on the left, a chevron on the right, a divider above.</summary>
    private static Button LinkRow(Widget list, string name, string text, bool divider = true)
    {
        // The name is also the prefix for the parts: "NewsButton" gives "NewsButtonChevron" and
        // "NewsButtonDivider", so a name used once in the list keeps the part names distinct.
        var row = list.Add(Button.Create(name, TextTools.ReplaceSpace(text), ButtonStyle.Plain, FormKit.FieldWidth, 130));
        row.TabStop = true;
        row.CornerRadius = AppTheme.CoverRadius;
        // Relies on Button.Create making a label for the text; with none, the next line would
        // throw.
        var label = row.Label!;
        label.Alignment = TextAlign.Left;
        label.Weight = FontWeight.Regular;
        label.FontSize = AppTheme.BodySize;
        label.Color = AppTheme.TextColor;
        // The 200 units kept free on the right hold the chevron and, in the news row, the badge to
        // its left. Widening either means checking this inset.
        label.Stretch(10, 0, 200, 0);
        row.Add(new Icon(name + "Chevron", IconKind.ChevronRight) { Color = AppTheme.SecondaryText }).Place(1, 0.5f, 56, 56, -10, 0);
        // The line belongs to the lower of the two rows it parts, so a row added at the end of the
        // list brings its own.
        if (divider) row.Add(new Image(name + "Divider") { Color = AppTheme.Divider }).DockTop(2);
        return row;
    }

    // ---- privacy policy page ----

    /// <summary>The policy as the publisher words it for the app.</summary>
    public const string PolicyText =
        "本隱私權政策說明本 App 如何蒐集、使用與保護您的個人資料。使用本 App 即表示您同意本政策。\n\n" +
        "一、蒐集的資料：註冊會員時，我們蒐集您的電子郵件、姓名、手機號碼、所在地區與身分；使用時，我們記錄您的播放歷史與書籤，以便在不同裝置上接續收聽。\n\n" +
        "二、使用目的：上述資料僅用於提供收聽服務、會員專屬內容、忘記密碼時的身分確認與客服聯繫，不會用於其他目的，也不會提供、出售給第三方，法律另有規定者除外。\n\n" +
        "三、資料保護：密碼以不可還原的方式加密保存；連線一律加密傳輸。下載的音檔只存放在您的裝置中，登出時會一併移除。\n\n" +
        "四、您的權利：您可以隨時查詢、更正或要求刪除您的會員資料，請透過「設定」頁的客服信箱與我們聯絡。\n\n" +
        "五、政策修訂：本政策如有修訂，將公布於 App 的最新資訊中。";

    public static PrivacyPage BuildPrivacy(UiRoot ui, Navigator switcher, NavigationHistory history)
    {
        var page = PageKit.Page(ui, "Canvas_PrivacyPolicy");
        var content = PageKit.Content(page, "PrivacyPolicyContent");
        var (scroll, column) = FormKit.ScrollColumn(content, "PrivacyPolicy");
        var card = FormKit.Card(column, "PrivacyPolicyCard", spacing: 32);
        var text = card.Add(PageKit.Text("PrivacyPolicyText", PolicyText, AppTheme.BodySize, AppTheme.TextColor, align: TextAlign.Left));
        var apply = FormKit.Action(card, "PrivacyApplyButton", "確定");

        var view = new PrivacyPolicyView(text, scroll);
        // Start is called by hand, once the view has its text and scroll area and before the page
        // is registered with the navigator.
        view.Start();
        var controller = new PrivacyPolicyController(switcher, history);
        apply.AddListener(controller.OnClickApply);
        var layout = new Navigator.CanvasLayout(page, ShellPages.PageLayer(PageId.PrivacyPolicy));
        switcher.CanvasPrivacyPolicy = layout;
        return new PrivacyPage { Layout = layout, PrivacyPolicyView = view, PrivacyPolicyController = controller };
    }

    // ---- guide page ----

    public static GuidePage BuildGuide(UiRoot ui, Navigator switcher)
    {
        var page = PageKit.Page(ui, "Canvas_Guide");
        var content = PageKit.Content(page, "GuideContent");
        var (scroll, column) = FormKit.ScrollColumn(content, "Guide");

        // The numerals in the titles are typed by hand, one to six here and seven in Shortcuts, so
        // adding, removing or moving a section means renumbering those after it. Each picture
        // argument is a method that Section calls to fill the picture box.
        Section(column, "GuideGrade", "一、選擇年級與科目",
            "在「首頁」上方點選學年度，再點選年級，下方就會列出這個年級的科目。點選科目即可看到各課的章節。",
            GuidePictures.Grade);
        Section(column, "GuideDownload", "二、下載音檔",
            "在章節列表點選「下載」，進度會顯示在這一課的底色上；下載完成後就能離線收聽。標示「會員」的章節需要先登入。下載的內容可在「清單」頁管理。",
            GuidePictures.Download);
        Section(column, "GuideSpeed", "三、用不同速度播放",
            "在播放頁按下播放鍵開始收聽。按「－」或「＋」可在 0.5 倍到 1.5 倍之間調整速度，聲音不會變調；拖動進度條可跳到想聽的地方。",
            GuidePictures.Speed);
        Section(column, "GuideBookmark", "四、加入書籤",
            "在一課的音檔列表按右上角的書籤，就能把這一課加入「書籤」頁，之後一點就能回來。播放過的音檔會自動記在「歷史」頁。書籤與歷史需要登入會員。",
            GuidePictures.Bookmark);
        Section(column, "GuideSentences", "五、句子練習",
            "播放頁的圖片下方列出這個音檔的每一句，點一句就從那一句播放；進度條上的刻度是每句的開頭。「上一句」「下一句」換句；「單句重複」讓每一句播放 1、2、3、5 次或一直重複；「跟讀」在每句之後暫停，時間是這一句的長度乘上倍數（1 到 2 倍），倒數完再播下一句；開啟「錄音」時，暫停期間會錄下你的聲音，接著播放給你聽，錄音只留在這次使用中。「A–B」按一下設起點，再按一下設終點，就會在這一段來回播放，第三下取消。沒有麥克風時跟讀照常進行。",
            GuidePictures.Sentences);
        Section(column, "GuideListening", "六、邊聽邊逛",
            "離開播放頁時音檔會繼續播放，其他頁面下方的播放列顯示這一段的封面、標題、時間，可以暫停或換下一段，點一下就回到播放頁。播放頁的「上一段」「下一段」換段，中間是這一段在清單中的位置。月亮按鈕是睡眠定時：依序為本段結束、10、20、30、45、60 分鐘，時間到之前最後 10 秒聲音漸弱後暫停。每一段會記住上次聽到的地方，再打開時從前 2 秒開始；「首頁」的「繼續收聽」一點就接著聽。用 Tab 選到進度條後，按 ← → 倒退或快轉 5 秒，Home、End 到開頭、結尾。",
            GuidePictures.Listening);

        Shortcuts(column);

        var layout = new Navigator.CanvasLayout(page, ShellPages.PageLayer(PageId.Guide));
        switcher.CanvasGuide = layout;
        // The page has no button of its own, so it needs no controller; its view only takes the
        // scroll area to reset it.
        return new GuidePage { Layout = layout, GuideView = new GuideView(scroll) };
    }

    /// <summary>The keys a desktop user looks for, as the app answers them.</summary>
    public static readonly (string Keys, string Action)[] ShortcutRows =
    [
        ("Tab／Shift+Tab", "移到下一個／上一個按鈕或欄位"),
        ("Enter／空白鍵", "按下選到的按鈕、打開選到的項目"),
        ("↑／↓", "在列表中移到上一項／下一項"),
        ("空白鍵", "播放頁：播放／暫停"),
        ("←／→", "播放頁：倒退／快轉 5 秒"),
        ("Home／End", "進度條：到開頭／結尾"),
        ("＋／－", "播放頁：加快／放慢"),
        ("Ctrl+↑／↓", "播放頁：加快／放慢"),
        ("R", "播放頁：循環播放開／關"),
        ("[／]", "播放頁：上一句／下一句"),
        ("T", "播放頁：單句重複的次數"),
        ("S／M", "播放頁：跟讀開／關、錄音開／關"),
        ("L", "播放頁：A–B 段落的起點、終點、取消"),
        ("Ctrl+1～6", "切換到下方選單的六個頁面"),
        ("Esc／Alt+←", "回到上一頁"),
        ("F11", "全螢幕／離開全螢幕"),
    ];

    private static void Shortcuts(Widget column)
    {
        var card = FormKit.Card(column, "GuideKeys", spacing: 12);
        card.Add(PageKit.Text("GuideKeysTitle", "七、鍵盤快速鍵", AppTheme.CellTitleSize, AppTheme.TextColor, FontWeight.Bold, TextAlign.Left));
        // The index makes the widget names distinct, as the key texts are no use for that: row 0
        // gives "GuideKey0", "GuideKey0Keys" and "GuideKey0Text". Reordering ShortcutRows
        // therefore changes which shortcut a name belongs to.
        for (var i = 0; i < ShortcutRows.Length; i++)
        {
            var (keys, action) = ShortcutRows[i];
            // The height is fixed because both texts are stretched over the row and follow its
            // size instead of giving it one. Neither wraps, so a long entry does not make its row
            // taller.
            var row = card.Add(new Widget("GuideKey" + i) { LayoutHeight = 64 });
            var key = row.Add(PageKit.Text("GuideKey" + i + "Keys", TextTools.ReplaceSpace(keys), AppTheme.CaptionSize, AppTheme.Primary, FontWeight.Medium, TextAlign.Left, wrap: false));
            key.Stretch();
            // The keys end and the action begins at 0.36 of the row's width: in a row 1000 units
            // wide the keys get 360 and the action 640. The two anchors must change together, or
            // the columns overlap or leave a gap. Stretch comes first in both, as the anchor
            // narrows the full-row placement.
            key.AnchorMax = new(0.36f, 1);
            var text = row.Add(PageKit.Text("GuideKey" + i + "Text", TextTools.ReplaceSpace(action), AppTheme.CaptionSize, AppTheme.TextColor, align: TextAlign.Left, wrap: false));
            text.Stretch();
            text.AnchorMin = new(0.36f, 0);
        }
    }

    private static void Section(Widget column, string name, string title, string text, Action<Widget> picture)
    {
        var card = FormKit.Card(column, name, spacing: 24);
        card.Add(PageKit.Text(name + "Title", TextTools.ReplaceSpace(title), AppTheme.CellTitleSize, AppTheme.TextColor, FontWeight.Bold, TextAlign.Left));
        // The box has a fixed height of 320, so each section gives its picture the same room
        // whatever the method draws.
        var box = card.Add(new Image(name + "Picture") { Color = AppTheme.Background, CornerRadius = AppTheme.PictureRadius, LayoutHeight = 320 });
        // Runs when the box is already in the card, and before the body text is added, which keeps
        // the order title, picture, text.
        picture(box);
        card.Add(PageKit.Text(name + "Text", TextTools.ReplaceSpace(text), AppTheme.BodySize, AppTheme.TextColor, align: TextAlign.Left));
    }
}
