using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell;

/// <summary>
/// The menu bar: six buttons to the main pages, the button of the page in front marked, and the red
/// dot on the option button while there is unread news.
/// </summary>
public sealed class View_Menu
{
    /// <summary>One button of the bar, marked and unmarked as a command.</summary>
    public sealed class ButtonStatus : ICommand
    {
        public required Button Button;
        public required Icon Icon;
        public Label? text;
        public Icon? OnSelect_Sprite;
        public Icon? UnSelect_Sprite;
        public SKColor OnSelect_Color;
        public SKColor UnSelect_Color;

        /// <summary>True while the button is the marked one.</summary>
        public bool Selected { get; private set; }

        public void Execute() => SetSelcetStatus(true);

        public void Undo() => SetSelcetStatus(false);

        public void SetSelcetStatus(bool on)
        {
            Selected = on;
            SetIcon(on);
            SetIconText(on);
            SetIconColor(on);
        }

        /// <summary>With both pictures present, the marked one shows.</summary>
        private void SetIcon(bool on)
        {
            if (OnSelect_Sprite is null || UnSelect_Sprite is null) return;
            OnSelect_Sprite.Active = on;
            UnSelect_Sprite.Active = !on;
        }

        private void SetIconText(bool on)
        {
            if (text is not null) text.Color = on ? OnSelect_Color : UnSelect_Color;
        }

        /// <summary>With no picture at all, the icon itself takes the colour.</summary>
        private void SetIconColor(bool on)
        {
            if (OnSelect_Sprite is not null || UnSelect_Sprite is not null) return;
            Icon.Color = on ? OnSelect_Color : UnSelect_Color;
        }
    }

    public readonly CommandInvoker BScommandInvoker = new();

    public required ButtonStatus ButtonMenu;
    public required ButtonStatus ButtonList;
    public required ButtonStatus ButtonPlay;
    public required ButtonStatus ButtonHistory;
    public required ButtonStatus ButtonBookmarks;
    public required ButtonStatus ButtonOption;
    public required Widget NewsRedPoint;
    public AutoLayoutSwicth? AutoLayoutSwicth;

    /// <summary>The six buttons in bar order.</summary>
    public ButtonStatus[] Buttons => [ButtonMenu, ButtonList, ButtonPlay, ButtonHistory, ButtonBookmarks, ButtonOption];

    /// <summary>The bar is laid out in its first frame and then kept fixed; no button is marked until the first page event.</summary>
    public void Start()
    {
        foreach (var b in Buttons) b.Undo();
        NewsRedPoint.Active = false;
        AutoLayoutSwicth?.SetLayout(false);
    }

    public void UpdatePageStatus(PageStatus status) => BScommandInvoker.ExectueCommand(GetButtonStatusCommand(status));

    public ButtonStatus GetButtonStatusCommand(PageStatus status)
    {
        switch (status)
        {
            case PageStatus.NONE:
            case PageStatus.Subject:
                return ButtonMenu;
            case PageStatus.Download:
            case PageStatus.Chapter:
            case PageStatus.Part:
                return ButtonList;
            case PageStatus.Audio:
                return ButtonPlay;
            case PageStatus.Bookmarks:
                return ButtonBookmarks;
            case PageStatus.History:
                return ButtonHistory;
            case PageStatus.Option:
            case PageStatus.Guide:
            case PageStatus.Member:
            case PageStatus.Register:
            case PageStatus.Forgotten:
            case PageStatus.PrivacyPolicy:
            case PageStatus.News:
                return ButtonOption;
            default:
                Log.Error("View_Menu " + status);
                return ButtonMenu;
        }
    }

    /// <summary>Listener of the news model: the dot shows while at least one item is unread.</summary>
    public void UpdateNewsData(INewsData context) => NewsRedPoint.Active = context.GetData().Length > 0;
}

/// <summary>The menu bar's and the back button's taps.</summary>
public sealed class Controller_Menu(Model_SwitchCanvas switcher, Model_CommandSteps history)
{
    public Model_SwitchCanvas model_SwcithCanvas = switcher;
    public Model_CommandSteps model_CommandSteps = history;

    public void OnClickMenu() => model_SwcithCanvas.SwitchPage(PageStatus.Subject);

    public void OnClickDownload() => model_SwcithCanvas.SwitchPage(PageStatus.Download);

    public void OnClickPlay() => model_SwcithCanvas.SwitchPage(PageStatus.Audio);

    public void OnClickHisory() => model_SwcithCanvas.SwitchPage(PageStatus.History);

    public void OnClickBookmarks() => model_SwcithCanvas.SwitchPage(PageStatus.Bookmarks);

    public void OnClickOption() => model_SwcithCanvas.SwitchPage(PageStatus.Option);

    public void OnClickPrevious() => model_CommandSteps.Previous();

    /// <summary>The six menu operations in bar order (the keyboard's Ctrl+1 to Ctrl+6).</summary>
    public Action[] MenuActions => [OnClickMenu, OnClickDownload, OnClickPlay, OnClickHisory, OnClickBookmarks, OnClickOption];
}
