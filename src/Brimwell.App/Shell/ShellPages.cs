using Brimwell.App.Common;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Shell;

/// <summary>
/// The shell: the page layers, the notice and waiting overlays, the network-failure bar, the retry
/// notice, every page's notice, and the subscriptions between switcher, history and notices.
/// </summary>
internal static class ShellPages
{
    /// <summary>Front layers, bottom first: one per page, then the bars, the overlays and the failure bar on top.</summary>
    public const string BarsLayer = "Bars";
    public const string WaitLayer = "Overlay_Wait";
    public const string NoticeLayer = "Overlay_Notice";
    public const string NetFailLayer = "Overlay_NetFail";

    public static string PageLayer(PageId page) => page switch
    {
        PageId.Wait => WaitLayer,
        PageId.Notice => NoticeLayer,
        _ => "Page_" + page,
    };

    public static void BuildLayers(UiRoot ui)
    {
        var layers = new List<string>();
        foreach (var page in Enum.GetValues<PageId>())
            if (!Navigator.IsSpecialPage(page)) layers.Add(PageLayer(page));
        layers.AddRange([BarsLayer, WaitLayer, NoticeLayer, NetFailLayer]);
        ui.SetLayerOrder([.. layers]);
    }

    /// <summary>The waiting overlay, the notice and the failure bar, over every page.</summary>
    /// <param name="copy">puts text on the system's clipboard (a notice's address)</param>
    public static ShellViews Build(UiRoot ui, TweenManager tweens, Notices notice, Navigator switcher, Action<string>? copy = null)
    {
        var waiting = BuildWait(ui, tweens, switcher);
        var (noticeView, noticeController) = BuildNotice(ui, notice, switcher, copy);
        var netFail = BuildNetFail(ui, tweens);
        return new ShellViews { NoticeView = noticeView, NoticeController = noticeController, WaitingOverlay = waiting, DownloadFailureBar = netFail };
    }

    /// <summary>
    /// The waiting page and its overlay: a light dim that takes every tap, and the turning ring.
    /// The overlay stands on its own layer all the time, hidden while stopped, because models also
    /// start and stop it directly around their requests, whatever page is in front.
    /// </summary>
    private static WaitingOverlay BuildWait(UiRoot ui, TweenManager tweens, Navigator switcher)
    {
        var page = ui.CreateCanvas("Canvas_Wait");
        var overlay = ui.CreateCanvas("Canvas_WaitingOverlay", WaitLayer);
        var group = overlay.Add(new Group("WaitingGroup"));
        group.Stretch();
        group.Add(new Image("WaitingDim") { Color = AppTheme.WaitDim, RaycastTarget = true, FillsWindow = true }).Stretch();
        var plate = group.Add(new Image("WaitingPlate") { Color = AppTheme.Surface, CornerRadius = AppTheme.PlateRadius, Shadow = true, RaycastTarget = false });
        plate.Place(0.5f, 0.5f, 220, 220);
        var ring = plate.Add(new BusyRing("LoadingImage") { StrokeWidth = 12 });
        ring.Place(0.5f, 0.5f, 120, 120);
        switcher.CanvasWait = new(page, WaitLayer);
        return new WaitingOverlay(tweens, group, ring);
    }

    /// <summary>The notice: a white card over the dimmed page with its text and 確定 / 取消.</summary>
    private static (NoticeView, NoticeController) BuildNotice(UiRoot ui, Notices notice, Navigator switcher, Action<string>? copy)
    {
        var page = ui.CreateCanvas("Canvas_Notice");
        page.Add(new Image("NoticeDim") { Color = AppTheme.Dim, RaycastTarget = true, FillsWindow = true }).Stretch();
        var card = page.Add(PageKit.Card("NoticeCard"));
        card.Place(0.5f, 0.5f, PageKit.OverlayCardWidth, PageKit.NoticeHeight);
        // Screen readers announce the card when it shows.
        card.AccessibleRole = Platform.Accessibility.AccessibleRole.Alert;
        var text = card.Add(PageKit.Text("ContectText", "", AppTheme.BodySize, AppTheme.TextColor));
        const float pad = PageKit.OverlayCardPadding, width = PageKit.NoticeButtonWidth;
        text.Stretch(pad, pad, pad, pad + AppTheme.ButtonHeight + PageKit.NoticeTextGap);
        var apply = card.Add(Button.Create("ApplyButton", NoticeView.ApplyLabel, ButtonStyle.Primary, width));
        apply.Place(0.5f, 0f, width, AppTheme.ButtonHeight, 0, pad);
        var cancel = card.Add(Button.Create("CancelButton", NoticeView.CancelLabel, ButtonStyle.Secondary, width));
        cancel.Place(0.5f, 0f, width, AppTheme.ButtonHeight, 0, pad);
        var copyButton = card.Add(Button.Create("CopyButton", NoticeView.CopyText, ButtonStyle.Secondary, width));
        copyButton.Place(0.5f, 0f, width, AppTheme.ButtonHeight, 0, pad);
        copyButton.Active = false;

        var view = new NoticeView(text, apply, cancel) { PairOffset = PageKit.NoticePairOffset, CopyButton = copyButton };
        var controller = new NoticeController(notice, switcher) { Copy = copy };
        apply.AddListener(controller.OnClickApply);
        cancel.AddListener(controller.OnClickCancelled);
        copyButton.AddListener(controller.OnClickCopy);
        controller.Copied += () => copyButton.Label?.SetText(NoticeView.CopiedText);
        view.SetButtonsActive(NoticeResponse.Apply);
        switcher.CanvasNotice = new(page, NoticeLayer);
        return (view, controller);
    }

    /// <summary>The failure bar: a dark strip under the title bar, closed until a download fails.</summary>
    private static DownloadFailureBar BuildNetFail(UiRoot ui, TweenManager tweens)
    {
        var canvas = ui.CreateCanvas("Canvas_NetFail", NetFailLayer);
        var notify = canvas.Add(new Image("Notify") { Color = AppTheme.TextColor, RaycastTarget = false, ClipChildren = true, AccessibleRole = Platform.Accessibility.AccessibleRole.Alert });
        notify.DockTop(0, PageKit.TitleBarHeight);
        var text = notify.Add(PageKit.Text("NotifyText", "網路連線不穩定，部分檔案下載失敗", AppTheme.StripTextSize, AppTheme.OnPrimary, FontWeight.Medium, wrap: false));
        text.DockBottom(100);
        return new DownloadFailureBar(tweens, notify);
    }

    /// <summary>The retry notice over a list: a card with its reason and the retry button, hidden until a request fails.</summary>
    public static RetryNotice BuildRetry(TweenManager tweens, Widget parent, string name)
    {
        var group = parent.Add(new Group(name));
        group.Stretch();
        var card = group.Add(PageKit.Card(name + "_Card"));
        card.Place(0.5f, 0.5f, PageKit.OverlayCardWidth, PageKit.RetryHeight);
        card.AccessibleRole = Platform.Accessibility.AccessibleRole.Alert;
        var text = card.Add(PageKit.Text(name + "_Text", "連線失敗，無法取得資料。\n請確認網路連線後重試。", AppTheme.BodySize, AppTheme.TextColor));
        const float pad = PageKit.OverlayCardPadding;
        text.Stretch(pad, pad, pad, pad + AppTheme.ButtonHeight + PageKit.RetryTextGap);
        var retry = card.Add(Button.Create("ReTryButton", "重試", ButtonStyle.Primary, PageKit.RetryButtonWidth));
        retry.Place(0.5f, 0f, PageKit.RetryButtonWidth, AppTheme.ButtonHeight, 0, pad);
        return new RetryNotice(tweens, group, retry);
    }

    /// <summary>Every page's notice, as the publisher words them, with the buttons each offers.</summary>
    public static void ConfigureNotices(Notices n, StartupSequence startup)
    {
        n.NoticeConnectionFailed.Configure("無法連線至伺服器，\n請確認網路連線後再試一次。", NoticeResponse.ApplyAndCancel)
            .Add(startup.OnPressedNoticeStatus);
        n.NoticeConnectionFailed.ApplyText = StartupSequence.RetryLabel;
        n.NoticeConnectionFailed.CancelText = StartupSequence.OfflineLabel;
        n.NoticeChapterMember.Configure("此章節為會員專屬內容，\n請先登入會員後再下載收聽。", NoticeResponse.Apply);
        n.NoticeDownload.Configure("確定要刪除所選的下載內容嗎？\n刪除後需重新下載才能收聽。", NoticeResponse.ApplyAndCancel);
        n.NoticeBookmarks.Configure("確定要刪除所選的書籤嗎？", NoticeResponse.ApplyAndCancel);
        n.NoticeHistoty.Configure("確定要刪除所選的播放紀錄嗎？", NoticeResponse.ApplyAndCancel);
        n.NoticeOpenLink.Configure("無法開啟連結。", NoticeResponse.Apply);
        n.NoticeLogIn.Configure("登入失敗，\n請確認電子郵件與密碼是否正確。", NoticeResponse.Apply);
        n.NoticeRegister.Configure("請確認所填寫的資料", NoticeResponse.Apply);
        n.NoticeForgotten.Configure("請確認所填寫的資料", NoticeResponse.Apply);
    }

    /// <summary>The subscriptions of the shell: switcher and history, the overlays, the logo's busy mark, the notice's keys.</summary>
    public static void Connect(ShellViews shell, Navigator switcher, NavigationHistory history, Notices notice, LogoPage logo, StartupSequence startup, PageRegistry pages, UiRoot ui)
    {
        switcher.BackStack = history;
        switcher.PageStatusEvent += history.UpdatePageStatus;
        history.CommandStepEvent += switcher.SwitchPage;
        switcher.SpecialPageStatusEvent += notice.UpdateSpecialPageStatus;
        switcher.SpecialPageStatusEvent += shell.WaitingOverlay.UpdateSpecialPageStatus;
        notice.NoticeDataEvent += shell.NoticeView.UpdateNoticeData;
        // A switch ends the keyboard's stay on the page left behind: keys never reach a field under a notice.
        switcher.SpecialPageStatusEvent += status =>
        {
            ui.SetFocus(null);
            ui.SetControlFocus(null);
            if (status == PageId.Notice && notice.CurrentNotice.CancelFirst && shell.NoticeView.CancelButton.Active) ui.SetControlFocus(shell.NoticeView.CancelButton);
        };
        LogoPages.Connect(logo, switcher, startup);
        pages.Register(shell);
    }
}
