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

    /// <summary>The menu's column on the left of a wide window (240 points), in place of the menu bar.</summary>
    public const float SidebarWidth = 480;

    /// <summary>The content's margin on each side in a wide window, where the phone's is 20.</summary>
    public const float WideMargin = 48;

    /// <summary>
    /// Left, top, right and bottom insets of the content area between the bars for this window:
    /// 20 in from each side under the title bar and over the menu bar, or in a wide window right of
    /// the sidebar, <see cref="WideMargin"/> in, down to the window's foot (the now-playing strip
    /// takes its own room above both).
    /// </summary>
    public static (float Left, float Top, float Right, float Bottom) ContentInsets(UiRoot ui) =>
        ui.Wide ? (SidebarWidth + WideMargin, TitleBarHeight, WideMargin, 0) : (20, TitleBarHeight, 20, MenuBarHeight);

    /// <summary>
    /// Moves a widget's left and bottom edges by these amounts, keeping the others where they are
    /// (the widget's anchors and pivot stay: a stretched one keeps stretching).
    /// </summary>
    public static void ShiftEdges(Widget w, float left, float bottom = 0, float right = 0)
    {
        var p = w.Pivot;
        w.SizeDelta = new(w.SizeDelta.X - left - right, w.SizeDelta.Y - bottom);
        w.AnchoredPosition = new(w.AnchoredPosition.X + left * (1 - p.X) - right * p.X, w.AnchoredPosition.Y + bottom * (1 - p.Y));
    }

    /// <summary>Spans the parent's width less the insets at a height, its top <paramref name="top"/> below the parent's.</summary>
    public static Widget SpanTop(Widget w, float top, float height, float left = 0, float right = 0)
    {
        w.AnchorMin = new(0, 1);
        w.AnchorMax = new(1, 1);
        w.Pivot = new(0.5f, 1);
        w.SizeDelta = new(-(left + right), height);
        w.AnchoredPosition = new((left - right) / 2, -top);
        return w;
    }

    /// <summary>A card over a page (the notice, a list's retry card): its width, and the room around its text and under its buttons.</summary>
    public const float OverlayCardWidth = 860;
    public const float OverlayCardPadding = 60;

    /// <summary>The notice card's height and the gap between its text and its buttons.</summary>
    public const float NoticeHeight = 560;
    public const float NoticeTextGap = 40;

    /// <summary>The retry card's height and the gap between its text and its button.</summary>
    public const float RetryHeight = 420;
    public const float RetryTextGap = 20;

    /// <summary>A notice's button; two side by side stand this far either side of the middle.</summary>
    public const float NoticeButtonWidth = 340;
    public const float NoticePairOffset = 190;

    /// <summary>The retry card's button.</summary>
    public const float RetryButtonWidth = 360;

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
