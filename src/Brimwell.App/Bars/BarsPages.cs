using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Bars;

/// <summary>
/// The title bar (back button, page title) at the top and the menu bar (six pages, the unread-news dot)
/// at the bottom, built once on their own layer above every page. In a banded window both bars reach
/// across it; their contents stay over the page column. A wide window turns the menu bar into the
/// sidebar (<see cref="WideShell"/>).
/// </summary>
internal static class BarsPages
{
    public const string CanvasName = "Canvas_Bars";
    public const float TitleBarHeight = PageKit.TitleBarHeight;
    public const float MenuBarHeight = PageKit.MenuBarHeight;
    public const float ButtonWidth = 180;

    /// <summary>The row of the six buttons on the phone, centred in the bar, and each button's share of it.</summary>
    public const float MenuRowWidth = UiRoot.ReferenceWidth - ButtonWidth + 8;
    public const float MenuSlot = MenuRowWidth / 6;

    /// <summary>The buttons' names, labels and icons in bar order.</summary>
    public static readonly (string Name, string Label, IconKind Icon)[] MenuButtons =
    [
        ("ButtonMenu", "首頁", IconKind.Home),
        ("ButtonList", "清單", IconKind.List),
        ("ButtonPlay", "播放", IconKind.Play),
        ("ButtonHistory", "歷史", IconKind.History),
        ("ButtonBookmarks", "書籤", IconKind.Bookmark),
        ("ButtonOption", "設定", IconKind.Settings),
    ];

    /// <summary>Builds both bars and their objects; nothing is subscribed yet.</summary>
    public static BarsPage Build(UiRoot ui, Platform.Core.Scheduler scheduler, Navigator switcher, NavigationHistory history, PageTitle title, string layer = ShellPages.BarsLayer)
    {
        var canvas = ui.CreateCanvas(CanvasName, layer);
        // Hidden until the first page other than the logo comes to the front.
        canvas.Active = false;

        var titleBar = canvas.Add(new Image("TitleBar") { Color = AppTheme.Surface, RaycastTarget = true, FillsWindow = true });
        titleBar.DockTop(TitleBarHeight);
        titleBar.Add(new Image("TitleBarDivider") { Color = AppTheme.Divider, RaycastTarget = false, FillsWindow = true }).DockBottom(3);
        var label = titleBar.Add(new Label("MainTitle") { FontSize = AppTheme.TitleSize, Weight = FontWeight.Bold, Color = AppTheme.TextColor, Alignment = TextAlign.Center, Wrap = false });
        label.Place(0.5f, 0.5f, ReferenceWidth - 2 * (TitleBarHeight + 10), TitleBarHeight - 10);
        var titleRow = titleBar.Add(new Widget("TitleRow"));
        titleRow.Place(0.5f, 0.5f, ReferenceWidth, TitleBarHeight);
        var prev = titleRow.Add(new Button("PrevButton") { AccessibleName = "返回", TabStop = true, NormalColor = AppTheme.Surface, PressedColor = AppTheme.PressedLight, CornerRadius = AppTheme.ButtonRadius });
        prev.Place(0, 0.5f, TitleBarHeight - 20, TitleBarHeight - 20, 10);
        prev.Add(new Icon("PrevButtonIcon", IconKind.Back) { Color = AppTheme.TextColor }).Place(0.5f, 0.5f, 72, 72);

        var menuBar = canvas.Add(new Image("MenuBar") { Color = AppTheme.Surface, RaycastTarget = true, FillsWindow = true });
        menuBar.DockBottom(MenuBarHeight);
        menuBar.Add(new Image("MenuBarDivider") { Color = AppTheme.Divider, RaycastTarget = false, FillsWindow = true }).DockTop(3);
        var buttonRow = menuBar.Add(new Widget("MenuButtons"));
        buttonRow.Place(0.5f, 0.5f, MenuRowWidth, MenuBarHeight);
        var buttons = new MenuBarView.MenuButton[MenuButtons.Length];
        Widget? dot = null;
        Widget? playing = null;
        for (var i = 0; i < MenuButtons.Length; i++)
        {
            var (name, text, kind) = MenuButtons[i];
            var button = buttonRow.Add(new Button(name) { TabStop = true, NormalColor = AppTheme.Surface, PressedColor = AppTheme.PressedLight, CornerRadius = AppTheme.ButtonRadius });
            // Six equal slots across the row, each button in the middle of its own and 8 apart.
            button.Place((i + 0.5f) / MenuButtons.Length, 0.5f, MenuSlot - 8, MenuBarHeight - 16);
            button.Pivot = new(0.5f, 0.5f);
            var icon = button.Add(new Icon(name + "Icon", kind));
            icon.Place(0.5f, 1, 72, 72, 0, -22);
            var caption = button.Add(new Label(name + "Text", text) { FontSize = AppTheme.CaptionSize, Weight = FontWeight.Medium, Alignment = TextAlign.Center, Wrap = false });
            caption.Place(0.5f, 0, MenuSlot - 8, 50, 0, 20);
            // The sidebar marks its entry with a bar at the left edge.
            var mark = button.Add(new Image(name + "Mark") { Color = AppTheme.Primary, CornerRadius = AppTheme.MarkRadius, RaycastTarget = false, Active = false });
            mark.Place(0, 0.5f, 8, 72, 0);
            buttons[i] = new MenuBarView.MenuButton { Button = button, Icon = icon, Text = caption, SideMark = mark, SelectedColor = AppTheme.Primary, UnselectedColor = AppTheme.SecondaryText };
            if (name == "ButtonPlay")
            {
                // Three bars at the top right of 播放's icon while something plays.
                playing = icon.Add(new Icon("PlayingMark", IconKind.Equalizer) { Color = AppTheme.Primary, RaycastTarget = false });
                playing.Place(1, 1, 32, 32, 18, 6);
            }
            if (i == MenuButtons.Length - 1)
            {
                // The unread-news dot at the top right of the option button's icon.
                dot = icon.Add(new Image("NewsRedPoint") { Color = AppTheme.NewsDot, CornerRadius = AppTheme.DotRadius, RaycastTarget = false });
                dot.Place(1, 1, 20, 20, 4, 4);
            }
        }

        var view = new MenuBarView
        {
            ButtonMenu = buttons[0],
            ButtonList = buttons[1],
            ButtonPlay = buttons[2],
            ButtonHistory = buttons[3],
            ButtonBookmarks = buttons[4],
            ButtonOption = buttons[5],
            NewsRedPoint = dot!,
            PlayingMark = playing,
            AutoLayoutSwitch = new LayoutFreeze(scheduler),
        };
        var controller = new MenuBarController(switcher, history);
        var titleView = new TitleBarView(label) { Page = canvas };
        title.TitleBarView = titleView;
        return new BarsPage
        {
            Canvas = canvas,
            TitleBar = titleBar,
            MenuBar = menuBar,
            PrevButton = prev,
            MenuBarView = view,
            MenuBarController = controller,
            PageTitle = title,
            TitleBarView = titleView,
        };
    }

    private const float ReferenceWidth = UiRoot.ReferenceWidth;

    /// <summary>
    /// The bars' subscriptions and keys: Ctrl+1 to Ctrl+6 switch to the six menu pages, Alt+Left and the
    /// browser-style back key (the mouse's back button) go back once a press (Escape is the shell's back key). Keys do nothing while the
    /// logo or an overlay is in front, as taps do not reach the bars then.
    /// </summary>
    public static void Connect(BarsPage bars, Navigator switcher, NavigationHistory history, NewsFeed news, UiInput input)
    {
        var view = bars.MenuBarView;
        var controller = bars.MenuBarController;
        var actions = controller.MenuActions;
        for (var i = 0; i < actions.Length; i++) view.Buttons[i].Button.AddListener(actions[i]);
        bars.PrevButton.AddListener(controller.OnClickPrevious);
        history.PrevButton = bars.PrevButton;

        switcher.PageStatusEvent += view.UpdatePageStatus;
        switcher.PageStatusEvent += bars.PageTitle.UpdatePageStatus;
        // The logo page is the whole window: the bars stand aside while it is in front.
        switcher.PageStatusEvent += status => bars.Canvas.Active = status != PageId.NONE;
        news.NewsDataEvent += view.UpdateNewsData;

        input.KeyDown += (key, mods) =>
        {
            var front = switcher.GetCurrentStatus();
            // A held key is one press: the system's repeats go back no further.
            if (front == PageId.NONE || Navigator.IsSpecialPage(front) || !bars.Canvas.Active || input.KeyRepeating) return;
            if (mods == KeyModifiers.Control && key >= Key.D1 && key <= Key.D6) actions[key - Key.D1]();
            else if ((mods == KeyModifiers.Alt && key == Key.Left) || (mods == KeyModifiers.None && key == Key.BrowserBack)) controller.OnClickPrevious();
        };
        view.Start();
    }
}
