/*
 * Lays out the start-up page in code and hands its live parts to a LogoPage, which turns the busy
 * mark and shows or hides the status line and buttons. Build creates the canvas, places the
 * widgets and registers the canvas with the navigator as the page for PageId.NONE. Connect then
 * ties the page to navigation and to the start-up sequence. It has to run before the switch to
 * PageId.NONE, or that switch starts neither the busy mark nor the connecting timer.
 */
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Shell;

/// <summary>The logo page: product name, publisher line and a quiet busy mark while the start-up runs.</summary>
internal static class LogoPages
{
    // The column in the middle of the page, and each line's height and offset from the middle.
    private const float ColumnWidth = 960;
    private const float MarkSize = 260, MarkLift = 260;
    /// <summary>
    /// Name and tagline meet without overlapping: 50 - 110/2 = -5 is the name's lower edge, and -40
    /// + 70/2 = -5 the tagline's upper one. Changing a height or offset here moves that seam.
    /// </summary>
    private const float NameHeight = 110, NameLift = 50;
    private const float LineHeight = 70, TaglineDrop = 40;
    private const float BusySize = 72, BusyDrop = 230, StatusDrop = 330;
    private const float ButtonsDrop = 450;
    private const float PublisherHeight = 60, PublisherRaise = 110;
    // The play mark sits a little right of the middle, where it looks centred.
    private const float IconInset = 70, IconInsetLeft = 60;

    public static LogoPage Build(UiRoot ui, TweenManager tweens, Scheduler scheduler, Navigator switcher, string productName, string publisherLine)
    {
        var page = ui.CreateCanvas("Canvas_Logo");
        page.Add(new Image("LogoBackground") { Color = AppTheme.Surface, RaycastTarget = true }).Stretch();

        var mark = page.Add(new Image("LogoMark") { Color = AppTheme.Primary, CornerRadius = AppTheme.LogoRadius, RaycastTarget = false });
        mark.Place(0.5f, 0.5f, MarkSize, MarkSize, 0, MarkLift);
        mark.Add(new Icon("LogoIcon", IconKind.Play) { Color = AppTheme.OnPrimary }).Stretch(IconInset, IconInset, IconInsetLeft, IconInset);

        var name = page.Add(PageKit.Text("ProductName", TextTools.ReplaceSpace(productName), AppTheme.LogoNameSize, AppTheme.TextColor, FontWeight.Bold, wrap: false));
        name.Place(0.5f, 0.5f, ColumnWidth, NameHeight, 0, NameLift);
        var tagline = page.Add(PageKit.Text("Tagline", "課本朗讀．隨時隨地聽課文", AppTheme.BodySize, AppTheme.SecondaryText, wrap: false));
        tagline.Place(0.5f, 0.5f, ColumnWidth, LineHeight, 0, -TaglineDrop);

        var busy = page.Add(new BusyRing("LogoBusy") { StrokeWidth = 8 });
        busy.Place(0.5f, 0.5f, BusySize, BusySize, 0, -BusyDrop);
        // Starts empty; LogoPage writes the connecting text after ConnectingAfter seconds in front
        // and clears it when another page takes over.
        var status = page.Add(PageKit.Text("LogoStatus", "", AppTheme.BodySize, AppTheme.SecondaryText, wrap: false));
        status.Place(0.5f, 0.5f, ColumnWidth, LineHeight, 0, -StatusDrop);
        // Offered with the connecting line: the downloads need no server.
        const float width = PageKit.NoticeButtonWidth, apart = PageKit.NoticePairOffset;
        // Both buttons are hidden by the LogoPage constructor until the connecting text appears.
        // Equal and opposite offsets keep the pair centred.
        var retry = page.Add(Button.Create("LogoRetryButton", StartupSequence.RetryLabel, ButtonStyle.Secondary, width));
        retry.Place(0.5f, 0.5f, width, AppTheme.ButtonHeight, -apart, -ButtonsDrop);
        var offline = page.Add(Button.Create("LogoOfflineButton", StartupSequence.OfflineLabel, ButtonStyle.Primary, width));
        offline.Place(0.5f, 0.5f, width, AppTheme.ButtonHeight, apart, -ButtonsDrop);

        var publisher = page.Add(PageKit.Text("PublisherLine", TextTools.ReplaceSpace(publisherLine), AppTheme.CaptionSize, AppTheme.SecondaryText, wrap: false));
        publisher.Place(0.5f, 0f, ColumnWidth, PublisherHeight, 0, PublisherRaise);
        // Without this the navigator keeps its default layout, whose null canvas makes a switch to
        // PageId.NONE show nothing and log no error.
        switcher.CanvasLogo = new(page, ShellPages.PageLayer(PageId.NONE));
        return new LogoPage(page, busy, status, retry, offline, tweens, scheduler);
    }

    public static void Connect(LogoPage logo, Navigator switcher, StartupSequence startup)
    {
        // This event also fires for overlays, which UpdateBusy ignores, so a notice on top leaves
        // the mark turning.
        switcher.SpecialPageStatusEvent += logo.UpdateBusy;
        logo.RetryButton.AddListener(startup.RequestConfig);
        logo.OfflineButton.AddListener(startup.GoOffline);
    }
}
