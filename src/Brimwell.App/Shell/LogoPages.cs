using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Shell;

/// <summary>The logo page: product name, publisher line and a quiet busy mark while the start-up runs.</summary>
internal static class LogoPages
{
    public static LogoPage Build(UiRoot ui, TweenManager tweens, Scheduler scheduler, Navigator switcher, string productName, string publisherLine)
    {
        var page = ui.CreateCanvas("Canvas_Logo");
        page.Add(new Image("LogoBackground") { Color = SKColors.White, RaycastTarget = true }).Stretch();

        var mark = page.Add(new Image("LogoMark") { Color = AppTheme.Primary, CornerRadius = 64, RaycastTarget = false });
        mark.Place(0.5f, 0.5f, 260, 260, 0, 260);
        mark.Add(new Icon("LogoIcon", IconKind.Play) { Color = SKColors.White }).Stretch(70, 70, 60, 70);

        var name = page.Add(PageKit.Text("ProductName", TextTools.ReplaceSpace(productName), 76, AppTheme.TextColor, FontWeight.Bold, wrap: false));
        name.Place(0.5f, 0.5f, 960, 110, 0, 50);
        var tagline = page.Add(PageKit.Text("Tagline", "課本朗讀．隨時隨地聽課文", AppTheme.BodySize, AppTheme.SecondaryText, wrap: false));
        tagline.Place(0.5f, 0.5f, 960, 70, 0, -40);

        var busy = page.Add(new BusyRing("LogoBusy") { StrokeWidth = 8 });
        busy.Place(0.5f, 0.5f, 72, 72, 0, -230);
        var status = page.Add(PageKit.Text("LogoStatus", "", AppTheme.BodySize, AppTheme.SecondaryText, wrap: false));
        status.Place(0.5f, 0.5f, 960, 70, 0, -330);
        // Offered with the connecting line: the downloads need no server.
        var retry = page.Add(Button.Create("LogoRetryButton", StartupSequence.RetryLabel, ButtonStyle.Secondary, 340));
        retry.Place(0.5f, 0.5f, 340, AppTheme.ButtonHeight, -190, -450);
        var offline = page.Add(Button.Create("LogoOfflineButton", StartupSequence.OfflineLabel, ButtonStyle.Primary, 340));
        offline.Place(0.5f, 0.5f, 340, AppTheme.ButtonHeight, 190, -450);

        var publisher = page.Add(PageKit.Text("PublisherLine", TextTools.ReplaceSpace(publisherLine), AppTheme.CaptionSize, AppTheme.SecondaryText, wrap: false));
        publisher.Place(0.5f, 0f, 960, 60, 0, 110);
        switcher.CanvasLogo = new(page, ShellPages.PageLayer(PageId.NONE));
        return new LogoPage(page, busy, status, retry, offline, tweens, scheduler);
    }

    public static void Connect(LogoPage logo, Navigator switcher, StartupSequence startup)
    {
        switcher.SpecialPageStatusEvent += logo.UpdateBusy;
        logo.RetryButton.AddListener(startup.RequestConfig);
        logo.OfflineButton.AddListener(startup.GoOffline);
    }
}
