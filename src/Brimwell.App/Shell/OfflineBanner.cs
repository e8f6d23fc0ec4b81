using Brimwell.App.Style;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;

namespace Brimwell.App.Shell;

/// <summary>
/// A quiet strip under the title bar while offline, on the pages that need the server; it takes no
/// input, so the page under it stays usable.
/// </summary>
public sealed class OfflineBanner
{
    public const string BannerText = "離線中：正在背景重新連線，已下載的內容仍可收聽";

    public const float Height = 84;

    private readonly StartupSequence startup;
    private PageId front = PageId.NONE;

    internal OfflineBanner(Widget strip, StartupSequence startup)
    {
        Strip = strip;
        this.startup = startup;
        Strip.Active = false;
    }

    public Widget Strip { get; }

    /// <summary>Pages that work from the device alone (the history and bookmark boards show the member's kept lists and changes).</summary>
    public static bool NeedsServer(PageId page) =>
        page is not (PageId.NONE or PageId.Download or PageId.Audio or PageId.Option or PageId.Guide or PageId.PrivacyPolicy or PageId.History or PageId.Bookmarks);

    /// <summary>Listener of every page switch (overlays leave it as it is).</summary>
    public void UpdatePageStatus(PageId page)
    {
        front = page;
        Refresh();
    }

    public void Refresh() => Strip.Active = startup.IsOffline && NeedsServer(front);

    internal static OfflineBanner Build(UiRoot ui, StartupSequence startup)
    {
        var canvas = ui.CreateCanvas("Canvas_Offline", ShellPages.NetFailLayer);
        var strip = canvas.Add(new Image("OfflineBanner") { Color = AppTheme.OfflineStrip, RaycastTarget = false, AccessibleRole = Platform.Accessibility.AccessibleRole.Alert });
        strip.DockTop(Height, PageKit.TitleBarHeight);
        var text = strip.Add(PageKit.Text("OfflineBannerText", BannerText, AppTheme.CaptionSize, AppTheme.DownloadText, FontWeight.Medium, wrap: false));
        text.Stretch(40, 40, 0, 0);
        return new OfflineBanner(strip, startup);
    }
}
