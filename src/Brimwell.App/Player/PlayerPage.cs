using System.Numerics;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Resources;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Player;

/// <summary>The player page's objects, as put together; Space and the arrows work the player while it is in front.</summary>
public sealed class PlayerPage : IPageParts
{
    public required Canvas Canvas { get; init; }
    public required PlayerState Model { get; init; }
    public required PlayerView View { get; init; }
    public required PlayerController Controller { get; init; }
    public required AudioPlayer Player { get; init; }
    public required Button PlayButton { get; init; }
    public required Button LoopButton { get; init; }
    public required Button AddSpeedButton { get; init; }
    public required Button LessSpeedButton { get; init; }
    public required Slider Slider { get; init; }
    public required Widget Covers { get; init; }
    /// <summary>The scrolling column of the title and pictures.</summary>
    public required ScrollArea Scroll { get; init; }
    /// <summary>The card with the slider, times and buttons.</summary>
    public required Widget Panel { get; init; }
    /// <summary>The page's background across the window, shown in landscape.</summary>
    public required Widget Backdrop { get; init; }
    /// <summary>去選課 on the page with nothing chosen.</summary>
    public required Button EmptyAction { get; init; }

    /// <summary>True while the window is wide enough for the pictures beside the controls.</summary>
    public bool Landscape { get; private set; }

    private SKRect fittedTo;

    /// <summary>
    /// A portrait window keeps the column over the controls; in a landscape one the pictures take the
    /// width on the left and the controls stand in the middle of the right, the window's side bands included.
    /// </summary>
    public void FitToWindow(SKRect window, SKRect screen)
    {
        if (window == fittedTo) return;
        fittedTo = window;
        var band = Math.Max(0, (window.Width - screen.Width) / 2);
        Landscape = window.Width >= UiRoot.ReferenceWidth * PlayerPages.LandscapeRatio;
        // Beside the pictures the panel is a card of its own; under them, a band with a divider.
        if (Panel is Image card)
        {
            card.CornerRadius = Landscape ? AppTheme.CardRadius : 0;
            card.Shadow = Landscape;
        }
        if (Panel.Children.Count > 0) Panel.Children[0].Active = !Landscape;
        Backdrop.Active = Landscape;
        if (!Landscape)
        {
            Scroll.Stretch(0, PageKit.TitleBarHeight, 0, PageKit.MenuBarHeight + PlayerPages.PanelHeight);
            Panel.DockBottom(PlayerPages.PanelHeight, PageKit.MenuBarHeight);
            return;
        }
        // The controls keep the width they are drawn for; the pictures get the rest.
        var right = PlayerPages.PanelWidth;
        var pictures = window.Width - right;
        Scroll.Stretch(-band, PageKit.TitleBarHeight, screen.Width + band - pictures, PageKit.MenuBarHeight);
        var between = screen.Height - PageKit.TitleBarHeight - PageKit.MenuBarHeight;
        Panel.Place(0, 0, right - 40, PlayerPages.PanelHeight, pictures - band + 20, PageKit.MenuBarHeight + (between - PlayerPages.PanelHeight) / 2);
    }

    PageId IPageParts.Page => PageId.Audio;

    void IPageParts.OnKey(Key key, KeyModifiers mods)
    {
        Controller.OnKey(key, mods);
    }
}
