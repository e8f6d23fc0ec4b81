/*
 * Turns the bars' taps and keys into page switches and back steps. BarsPages.Connect pairs
 * MenuActions with MenuBarView.Buttons by index and with Ctrl+1 to Ctrl+6, so both arrays must
 * keep the same order.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Bars;

/// <summary>The menu bar's and the back button's taps.</summary>
public sealed class MenuBarController(Navigator switcher, NavigationHistory history)
{
    /// <summary>
    /// Read at each tap, so assigning another navigator also redirects the listeners already added
    /// to the buttons.
    /// </summary>
    public Navigator Navigator { get; set; } = switcher;
    public NavigationHistory BackStack { get; set; } = history;

    public void OnClickMenu() => Navigator.SwitchPage(PageId.Subject);

    public void OnClickDownload() => Navigator.SwitchPage(PageId.Download);

    public void OnClickPlay() => Navigator.SwitchPage(PageId.Audio);

    public void OnClickHisory() => Navigator.SwitchPage(PageId.History);

    public void OnClickBookmarks() => Navigator.SwitchPage(PageId.Bookmarks);

    public void OnClickOption() => Navigator.SwitchPage(PageId.Option);

    public void OnClickPrevious() => BackStack.Previous();

    /// <summary>The six menu operations in bar order (the keyboard's Ctrl+1 to Ctrl+6).</summary>
    public Action[] MenuActions => [OnClickMenu, OnClickDownload, OnClickPlay, OnClickHisory, OnClickBookmarks, OnClickOption];
}
