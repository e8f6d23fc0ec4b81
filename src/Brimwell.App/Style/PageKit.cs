using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Style;

/// <summary>
/// Small builders for the house style shared by every page (sizes in reference units; colours and
/// type sizes in <see cref="AppTheme"/>). Buttons are the platform's <c>Button.Create</c> in its
/// primary and secondary styles, <see cref="AppTheme.ButtonHeight"/> high.
/// </summary>
internal static class PageKit
{
    /// <summary>The title bar at the top of every page.</summary>
    public const float TitleBarHeight = 150;

    /// <summary>The menu bar at the bottom of every page.</summary>
    public const float MenuBarHeight = 180;

    /// <summary>A page canvas with the background colour, resting on "Default" until it is brought to the front.</summary>
    public static Canvas Page(UiRoot ui, string name)
    {
        var canvas = ui.CreateCanvas(name);
        canvas.Add(new Image(name + "_Background") { Color = AppTheme.Background, RaycastTarget = true }).Stretch();
        return canvas;
    }

    public static Label Text(string name, string text, float size, SKColor color, FontWeight weight = FontWeight.Regular, TextAlign align = TextAlign.Center, bool wrap = true) =>
        new(name, text) { FontSize = size, Color = color, Weight = weight, Alignment = align, Wrap = wrap };

    /// <summary>A white card with the house corner radius and soft shadow.</summary>
    public static Image Card(string name) =>
        new(name) { Color = AppTheme.Card, CornerRadius = AppTheme.CardRadius, Shadow = true, RaycastTarget = true };

    /// <summary>Content area between the title bar and the menu bar, 20 in from each side.</summary>
    public static Widget Content(Widget page, string name)
    {
        var content = page.Add(new Widget(name));
        content.Stretch(20, TitleBarHeight, 20, MenuBarHeight);
        return content;
    }
}
