using Brimwell.App.Player;
using Brimwell.App.Style;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;

namespace Brimwell.App.Bars;

/// <summary>
/// The frame of the pages in a wide window (<see cref="UiRoot.Wide"/>): the menu bar becomes a sidebar
/// on the left under the title bar, its six entries as icon and label in a column (the same buttons);
/// the title stands over the content; the now-playing strip runs along the content's foot; and the
/// pages' areas under the title bar start right of the sidebar and reach down to the window's foot.
/// A narrower window gets the phone's frame back exactly as it was built. Tab visits the sidebar
/// before the page, as it is seen.
/// </summary>
public sealed class WideShell
{
    /// <summary>One entry of the sidebar: its height and the space between entries.</summary>
    public const float EntryHeight = 112;
    public const float EntryGap = 12;

    private const float EntryInset = 16;
    private const float IconBox = 64;

    private readonly UiRoot ui;
    private readonly BarsPage bars;
    private readonly NowPlayingBar strip;
    private readonly List<(Widget Widget, float Left, float Right, float Bottom)> framed = [];

    private WideShell(UiRoot ui, BarsPage bars, NowPlayingBar strip)
    {
        this.ui = ui;
        this.bars = bars;
        this.strip = strip;
    }

    /// <summary>True while the wide frame is in place.</summary>
    public bool Wide { get; private set; }

    /// <summary>The page areas the frame moves (the pages' contents and strips under the title bar).</summary>
    public IEnumerable<Widget> Framed => framed.Select(f => f.Widget);

    /// <summary>
    /// Takes the areas of <paramref name="pages"/> that stand under the title bar across the page
    /// (as built, for the phone) and arranges everything for the window now and after every resize.
    /// </summary>
    public static WideShell Connect(UiRoot ui, BarsPage bars, NowPlayingBar strip, IEnumerable<Canvas> pages)
    {
        var shell = new WideShell(ui, bars, strip);
        foreach (var canvas in pages)
        {
            foreach (var w in canvas.Children)
            {
                if (w.FillsWindow || w.AnchorMin.X != 0 || w.AnchorMax.X != 1 || w.AnchorMax.Y != 1) continue;
                var top = -(w.AnchoredPosition.Y + w.SizeDelta.Y * (1 - w.Pivot.Y));
                if (top < PageKit.TitleBarHeight - 0.5f) continue;
                var left = w.AnchoredPosition.X - w.SizeDelta.X * w.Pivot.X;
                var right = -(w.AnchoredPosition.X + w.SizeDelta.X * (1 - w.Pivot.X));
                var bottom = w.AnchorMin.Y == 0 ? w.AnchoredPosition.Y - w.SizeDelta.Y * w.Pivot.Y : -1;
                shell.framed.Add((w, left, right, bottom));
            }
        }
        ui.SizeChanged += shell.Arrange;
        shell.Arrange();
        return shell;
    }

    private void Arrange()
    {
        var wide = ui.Wide;
        if (wide != Wide)
        {
            Wide = wide;
            ArrangeMenu(wide);
            ArrangeStrip(wide);
            Frame(wide);
            bars.Canvas.TabGroup = wide ? -1 : 0;
        }
        ArrangeTitle(wide);
    }

    /// <summary>The title centred over the content (over the whole bar on the phone); the back button at the bar's left end.</summary>
    private void ArrangeTitle(bool wide)
    {
        var label = bars.TitleBarView.Title;
        var row = bars.PrevButton.Parent!;
        const float height = PageKit.TitleBarHeight;
        if (!wide)
        {
            label.Place(0.5f, 0.5f, UiRoot.ReferenceWidth - 2 * (height + 10), height - 10);
            row.Place(0.5f, 0.5f, UiRoot.ReferenceWidth, height);
            bars.TitleBarView.Fit();
            return;
        }
        var content = ui.Width - PageKit.SidebarWidth;
        label.Place(0.5f, 0.5f, Math.Max(0, content - 2 * (height + 10)), height - 10, PageKit.SidebarWidth / 2);
        row.Stretch();
        bars.TitleBarView.Fit();
    }

    private void ArrangeMenu(bool wide)
    {
        var bar = bars.MenuBar;
        var divider = bar.Find("MenuBarDivider")!;
        var row = bar.Find("MenuButtons")!;
        var entries = bars.MenuBarView.Buttons;
        bar.FillsWindow = !wide;
        divider.FillsWindow = !wide;
        if (!wide)
        {
            bar.DockBottom(PageKit.MenuBarHeight);
            divider.DockTop(3);
            row.Place(0.5f, 0.5f, BarsPages.MenuRowWidth, PageKit.MenuBarHeight);
        }
        else
        {
            // A column under the title bar down to the window's foot, its divider on the right.
            bar.AnchorMin = new(0, 0);
            bar.AnchorMax = new(0, 1);
            bar.Pivot = new(0, 0.5f);
            bar.SizeDelta = new(PageKit.SidebarWidth, -PageKit.TitleBarHeight);
            bar.AnchoredPosition = new(0, -PageKit.TitleBarHeight / 2);
            divider.AnchorMin = new(1, 0);
            divider.AnchorMax = new(1, 1);
            divider.Pivot = new(1, 0.5f);
            divider.SizeDelta = new(3, 0);
            divider.AnchoredPosition = new(0, 0);
            row.Stretch(0, 2 * EntryInset, 0, 0);
        }
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            var label = entry.Text!;
            if (!wide)
            {
                entry.Button.Place((i + 0.5f) / entries.Length, 0.5f, BarsPages.MenuSlot - 8, PageKit.MenuBarHeight - 16);
                entry.Button.Pivot = new(0.5f, 0.5f);
                entry.Icon.Place(0.5f, 1, 72, 72, 0, -22);
                label.Place(0.5f, 0, BarsPages.MenuSlot - 8, 50, 0, 20);
                label.Alignment = TextAlign.Center;
                label.FontSize = AppTheme.CaptionSize;
            }
            else
            {
                var width = PageKit.SidebarWidth - 2 * EntryInset;
                entry.Button.Place(0, 1, width, EntryHeight, EntryInset, -i * (EntryHeight + EntryGap));
                entry.Icon.Place(0, 0.5f, IconBox, IconBox, 40);
                label.Place(0, 0.5f, width - 40 - IconBox - 28 - 24, EntryHeight - 24, 40 + IconBox + 28);
                label.Alignment = TextAlign.Left;
                label.FontSize = AppTheme.SidebarTextSize;
            }
            entry.InSidebar = wide;
        }
    }

    /// <summary>The now-playing strip over the menu bar on the phone, along the content's foot right of the sidebar when wide.</summary>
    private void ArrangeStrip(bool wide)
    {
        var s = strip.Strip;
        var row = s.Find("NowPlayingRow")!;
        foreach (var w in new[] { s, s.Find("NowPlayingTrack")!, s.Find("NowPlayingDivider")! }) w.FillsWindow = !wide;
        if (!wide)
        {
            s.DockBottom(NowPlayingBar.Height, PageKit.MenuBarHeight);
            row.Place(0.5f, 0.5f, UiRoot.ReferenceWidth, NowPlayingBar.Height);
            return;
        }
        s.DockBottom(NowPlayingBar.Height);
        PageKit.ShiftEdges(s, PageKit.SidebarWidth);
        row.Stretch(PageKit.WideMargin - 40, 0, PageKit.WideMargin - 40, 0);
    }

    /// <summary>Moves the page areas between the phone's frame and the wide one, by the difference (the now-playing strip moves their feet too).</summary>
    private void Frame(bool wide)
    {
        var sign = wide ? 1 : -1;
        foreach (var (w, left, right, bottom) in framed)
        {
            var dl = PageKit.SidebarWidth + (left > 0 ? PageKit.WideMargin - left : 0);
            var dr = right > 0 ? PageKit.WideMargin - right : 0;
            var db = bottom >= PageKit.MenuBarHeight - 0.5f ? -PageKit.MenuBarHeight : 0;
            PageKit.ShiftEdges(w, sign * dl, sign * db, sign * dr);
        }
    }
}
