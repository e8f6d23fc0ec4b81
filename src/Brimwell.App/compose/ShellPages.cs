using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell;

/// <summary>
/// The shell: the logo page, the notice and waiting overlays, the network-failure bar, the retry
/// notice, every page's notice, and the subscriptions between switcher, history and notices.
/// </summary>
internal static class ShellPages
{
    /// <summary>Front layers, bottom first: one per page, then the bars, the overlays and the failure bar on top.</summary>
    public const string BarsLayer = "Bars";
    public const string WaitLayer = "Overlay_Wait";
    public const string NoticeLayer = "Overlay_Notice";
    public const string NetFailLayer = "Overlay_NetFail";

    public static string PageLayer(PageStatus page) => page switch
    {
        PageStatus.Wait => WaitLayer,
        PageStatus.Notice => NoticeLayer,
        _ => "Page_" + page,
    };

    public static void BuildLayers(UiRoot ui)
    {
        var layers = new List<string>();
        foreach (var page in Enum.GetValues<PageStatus>())
            if (!Model_SwitchCanvas.IsSpecialPage(page)) layers.Add(PageLayer(page));
        layers.AddRange([BarsLayer, WaitLayer, NoticeLayer, NetFailLayer]);
        ui.SetLayerOrder([.. layers]);
    }

    /// <summary>The logo page: product name, publisher line and a quiet busy mark while the start-up runs.</summary>
    public static Canvas BuildLogo(BrimwellApp app)
    {
        var page = app.Runtime.Ui.CreateCanvas("Canvas_Logo");
        page.Add(new Image("LogoBackground") { Color = SKColors.White, RaycastTarget = true }).Stretch();

        var mark = page.Add(new Image("LogoMark") { Color = Theme.Primary, CornerRadius = 64, RaycastTarget = false });
        mark.Place(0.5f, 0.5f, 260, 260, 0, 260);
        mark.Add(new Icon("LogoIcon", IconKind.Play) { Color = SKColors.White }).Stretch(70, 70, 60, 70);

        var name = page.Add(PageKit.Text("ProductName", StringTools.ReplaceSpace(app.ProductName), 76, Theme.TextColor, FontWeight.Bold, wrap: false));
        name.Place(0.5f, 0.5f, 960, 110, 0, 50);
        var tagline = page.Add(PageKit.Text("Tagline", "課本朗讀．隨時隨地聽課文", Theme.BodySize, Theme.SecondaryText, wrap: false));
        tagline.Place(0.5f, 0.5f, 960, 70, 0, -40);

        var busy = page.Add(new BusyRing("LogoBusy") { StrokeWidth = 8 });
        busy.Place(0.5f, 0.5f, 72, 72, 0, -230);
        app.LogoBusy = busy;

        var publisher = page.Add(PageKit.Text("PublisherLine", StringTools.ReplaceSpace(app.PublisherLine), Theme.CaptionSize, Theme.SecondaryText, wrap: false));
        publisher.Place(0.5f, 0f, 960, 60, 0, 110);
        return page;
    }

    /// <summary>The notice: a white card over the dimmed page with its text and 確定 / 取消.</summary>
    public static Canvas BuildNotice(BrimwellApp app)
    {
        var page = app.Runtime.Ui.CreateCanvas("Canvas_Notice");
        page.Add(new Image("NoticeDim") { Color = new SKColor(0, 0, 0, 115), RaycastTarget = true, FillsWindow = true }).Stretch();
        var card = page.Add(PageKit.Card("NoticeCard"));
        card.Place(0.5f, 0.5f, 860, 560);
        var text = card.Add(PageKit.Text("ContectText", "", Theme.BodySize, Theme.TextColor));
        text.Stretch(60, 60, 60, 220);
        var apply = card.Add(Button.Create("ApplyButton", "確定", ButtonStyle.Primary, 340));
        apply.Place(0.5f, 0f, 340, Theme.ButtonHeight, 0, 60);
        var cancel = card.Add(Button.Create("CancelButton", "取消", ButtonStyle.Secondary, 340));
        cancel.Place(0.5f, 0f, 340, Theme.ButtonHeight, 0, 60);

        app.View_Notice = new View_Notice(text, apply, cancel) { PairOffset = 190 };
        app.Controller_Notice = new Controller_Notice(app.Model_Notice, app.Model_SwitchCanvas);
        apply.AddListener(app.Controller_Notice.OnClickApply);
        cancel.AddListener(app.Controller_Notice.OnClickCancelled);
        app.View_Notice.SetButtonsActive(NoticeResponse.Apply);
        return page;
    }

    /// <summary>
    /// The waiting page and its overlay: a light dim that takes every tap, and the turning ring.
    /// The overlay stands on its own layer all the time, hidden while stopped, because models also
    /// start and stop it directly around their requests, whatever page is in front.
    /// </summary>
    public static Canvas BuildWait(BrimwellApp app)
    {
        var ui = app.Runtime.Ui;
        var page = ui.CreateCanvas("Canvas_Wait");
        var overlay = ui.CreateCanvas("Canvas_WaitingOverlay", WaitLayer);
        var group = overlay.Add(new Group("WaitingGroup"));
        group.Stretch();
        group.Add(new Image("WaitingDim") { Color = new SKColor(0, 0, 0, 77), RaycastTarget = true, FillsWindow = true }).Stretch();
        var plate = group.Add(new Image("WaitingPlate") { Color = SKColors.White, CornerRadius = 40, Shadow = true, RaycastTarget = false });
        plate.Place(0.5f, 0.5f, 220, 220);
        var ring = plate.Add(new BusyRing("LoadingImage") { StrokeWidth = 12 });
        ring.Place(0.5f, 0.5f, 120, 120);
        app.View_Waiting = new View_Waiting(app.Runtime.Tweens, group, ring);
        return page;
    }

    /// <summary>The failure bar: a dark strip under the title bar, closed until a download fails.</summary>
    public static Canvas BuildNetFail(BrimwellApp app)
    {
        var canvas = app.Runtime.Ui.CreateCanvas("Canvas_NetFail", NetFailLayer);
        var notify = canvas.Add(new Image("Notify") { Color = Theme.TextColor, RaycastTarget = false, ClipChildren = true });
        notify.DockTop(0, PageKit.TitleBarHeight);
        var text = notify.Add(PageKit.Text("NotifyText", "網路連線不穩定，部分檔案下載失敗", 38, SKColors.White, FontWeight.Medium, wrap: false));
        text.DockBottom(100);
        app.View_NetFailNotice = new View_NetFailNotice(app.Runtime.Tweens, notify);
        return canvas;
    }

    /// <summary>The retry notice over a list: a card with its reason and the retry button, hidden until a request fails.</summary>
    public static View_RetryConnectNotice BuildRetry(BrimwellApp app, Widget parent, string name)
    {
        var group = parent.Add(new Group(name));
        group.Stretch();
        var card = group.Add(PageKit.Card(name + "_Card"));
        card.Place(0.5f, 0.5f, 860, 420);
        var text = card.Add(PageKit.Text(name + "_Text", "連線失敗，無法取得資料。\n請確認網路連線後重試。", Theme.BodySize, Theme.TextColor));
        text.Stretch(60, 60, 60, 200);
        var retry = card.Add(Button.Create("ReTryButton", "重試", ButtonStyle.Primary, 360));
        retry.Place(0.5f, 0f, 360, Theme.ButtonHeight, 0, 60);
        return new View_RetryConnectNotice(app.Runtime.Tweens, group, retry);
    }

    /// <summary>Every page's notice, as the publisher words them, with the buttons each offers.</summary>
    public static void ConfigureNotices(BrimwellApp app)
    {
        var n = app.Model_Notice;
        n.NoticeConnectionFailed.Configure("無法連線至伺服器，\n請確認網路連線後再試一次。", NoticeResponse.Apply)
            .Add(app.WebAPIManager.OnPressedNoticeStatus);
        n.NoticeChapterMember.Configure("此章節為會員專屬內容，\n請先登入會員後再下載收聽。", NoticeResponse.Apply);
        n.NoticeDownload.Configure("確定要刪除所選的下載內容嗎？\n刪除後需重新下載才能收聽。", NoticeResponse.Apply_Cancel);
        n.NoticeBookmarks.Configure("確定要刪除所選的書籤嗎？", NoticeResponse.Apply_Cancel);
        n.NoticeHistoty.Configure("確定要刪除所選的播放紀錄嗎？", NoticeResponse.Apply_Cancel);
        n.NoticeLogIn.Configure("登入失敗，\n請確認電子郵件與密碼是否正確。", NoticeResponse.Apply);
        n.NoticeRegister.Configure("請確認所填寫的資料", NoticeResponse.Apply);
        n.NoticeForgetten.Configure("請確認所填寫的資料", NoticeResponse.Apply);
    }

    /// <summary>The subscriptions of the shell.</summary>
    public static void Wire(BrimwellApp app)
    {
        var switcher = app.Model_SwitchCanvas;
        var history = app.Model_CommandSteps;
        switcher.model_CommandSteps = history;
        switcher.PageStatusEvent += history.UpdatePageStatus;
        history.CommandStepEvent += switcher.SwitchPage;
        switcher.SpecialPageStatusEvent += app.Model_Notice.UpdateSpecialPageStatus;
        switcher.SpecialPageStatusEvent += app.View_Waiting.UpdateSpecialPageStatus;
        app.Model_Notice.NoticeDataEvent += app.View_Notice.UpdateNoticeDate;
        switcher.SpecialPageStatusEvent += app.UpdateLogoBusy;
        // Enter answers a notice with its 確定, as a click on it does.
        app.Runtime.Input.KeyDown += (key, mods) =>
        {
            if (key == Key.Enter && mods == KeyModifiers.None && switcher.GetCurrentStatus() == PageStatus.Notice
                && app.View_Notice.ApplyButton.Active) app.Controller_Notice.OnClickApply();
        };
    }
}
