using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Bars;

/// <summary>
/// The menu bar: six buttons to the main pages, the button of the page in front marked, and the red
/// dot on the option button while there is unread news.
/// </summary>
public sealed class MenuBarView
{
    /// <summary>One button of the bar, marked and unmarked as a command.</summary>
    public sealed class MenuButton : ICommand
    {
        public required Button Button { get; init; }
        public required Icon Icon { get; init; }
        public Label? Text { get; set; }
        public Icon? SelectedIcon { get; set; }
        public Icon? UnselectedIcon { get; set; }
        public SKColor SelectedColor { get; set; }
        public SKColor UnselectedColor { get; set; }

        /// <summary>The bar at the entry's left edge that marks it in the sidebar.</summary>
        public Widget? SideMark { get; init; }

        /// <summary>True while the entry stands in the sidebar of a wide window (marked on a tint, with <see cref="SideMark"/>).</summary>
        public bool InSidebar
        {
            get => inSidebar;
            set
            {
                inSidebar = value;
                SetSelected(Selected);
            }
        }

        private bool inSidebar;

        /// <summary>True while the button is the marked one.</summary>
        public bool Selected { get; private set; }

        public void Execute() => SetSelected(true);

        public void Undo() => SetSelected(false);

        public void SetSelected(bool enabled)
        {
            Selected = enabled;
            SetIcon(enabled);
            SetIconText(enabled);
            SetIconColor(enabled);
            if (SideMark is not null) SideMark.Active = enabled && inSidebar;
            Button.NormalColor = enabled && inSidebar ? AppTheme.SidebarTint : AppTheme.Card;
            Button.Invalidate();
        }

        /// <summary>With both pictures present, the marked one shows.</summary>
        private void SetIcon(bool enabled)
        {
            if (SelectedIcon is null || UnselectedIcon is null) return;
            SelectedIcon.Active = enabled;
            UnselectedIcon.Active = !enabled;
        }

        private void SetIconText(bool enabled)
        {
            if (Text is not null) Text.Color = enabled ? MarkedColor : UnselectedColor;
        }

        /// <summary>With no picture at all, the icon itself takes the colour.</summary>
        private void SetIconColor(bool enabled)
        {
            if (SelectedIcon is not null || UnselectedIcon is not null) return;
            Icon.Color = enabled ? MarkedColor : UnselectedColor;
        }

        // On the sidebar's tint the primary is short of 4.5:1: the dark primary reads there.
        private SKColor MarkedColor => inSidebar ? AppTheme.PrimaryDark : SelectedColor;
    }

    public CommandInvoker BScommandInvoker { get; } = new();

    public required MenuButton ButtonMenu { get; init; }
    public required MenuButton ButtonList { get; init; }
    public required MenuButton ButtonPlay { get; init; }
    public required MenuButton ButtonHistory { get; init; }
    public required MenuButton ButtonBookmarks { get; init; }
    public required MenuButton ButtonOption { get; init; }
    public required Widget NewsRedPoint { get; init; }

    /// <summary>The mark on 播放's icon while something plays.</summary>
    public Widget? PlayingMark { get; init; }
    public LayoutFreeze? AutoLayoutSwitch { get; set; }

    /// <summary>The six buttons in bar order.</summary>
    public MenuButton[] Buttons => [ButtonMenu, ButtonList, ButtonPlay, ButtonHistory, ButtonBookmarks, ButtonOption];

    /// <summary>The bar is laid out in its first frame and then kept fixed; no button is marked until the first page event.</summary>
    public void Start()
    {
        foreach (var b in Buttons) b.Undo();
        NewsRedPoint.Active = false;
        if (PlayingMark is not null) PlayingMark.Active = false;
        AutoLayoutSwitch?.SetLayout(false);
    }

    public void UpdatePageStatus(PageId status) => BScommandInvoker.ExecuteCommand(GetButtonStatusCommand(status));

    public MenuButton GetButtonStatusCommand(PageId status)
    {
        switch (status)
        {
            case PageId.NONE:
            case PageId.Subject:
                return ButtonMenu;
            case PageId.Download:
            case PageId.Chapter:
            case PageId.Part:
                return ButtonList;
            case PageId.Audio:
                return ButtonPlay;
            case PageId.Bookmarks:
                return ButtonBookmarks;
            case PageId.History:
                return ButtonHistory;
            case PageId.Option:
            case PageId.Guide:
            case PageId.Member:
            case PageId.Register:
            case PageId.Forgotten:
            case PageId.PrivacyPolicy:
            case PageId.News:
                return ButtonOption;
            default:
                Log.Error("View_Menu " + status);
                return ButtonMenu;
        }
    }

    /// <summary>Listener of the now-playing strip: 播放 is marked while something plays, on every page.</summary>
    public void SetPlaying(bool playing)
    {
        if (PlayingMark is not null) PlayingMark.Active = playing;
    }

    /// <summary>Listener of the news model: the dot shows while at least one item is unread.</summary>
    public void UpdateNewsData(INewsData context) => NewsRedPoint.Active = context.GetData().Length > 0;
}
