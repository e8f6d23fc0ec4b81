using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

/// <summary>Widgets that span a wide window past the page column (the dims of modal overlays).</summary>
public class WindowFillTests
{
    // 1600×900 pixels at density 2: 800 points, narrower than the wide layout, so the phone's column is banded.
    private static (AppRuntime Runtime, HeadlessHost Host) Runtime(int width = 1080, int height = 1920) =>
        UiTestRuntime.Create(width, height, 2, "Page", "Overlay");

    [Fact]
    public void A_widget_filling_the_window_spans_the_side_bands_and_takes_hits_there()
    {
        // 1600×900: the page scales to 1440 high, a 675-pixel column with 462 pixels of band on either side.
        var (rt, _) = Runtime(1600, 900);
        using var owned = rt;
        var ui = rt.Ui;
        Assert.Equal(462, ui.OffsetX);
        var page = ui.CreateCanvas("P", "Page");
        page.Add(new Image("PageBack") { RaycastTarget = true }).Stretch();
        var overlay = ui.CreateCanvas("O", "Overlay");
        var group = overlay.Add(new Group("G"));
        group.Stretch();
        var dim = group.Add(new Image("Dim") { RaycastTarget = true, FillsWindow = true, Color = new SKColor(0, 0, 0, 100) });
        dim.Stretch();
        var card = group.Add(new Image("Card") { RaycastTarget = true });
        card.Place(0.5f, 0.5f, 800, 400);
        rt.RunFrame();

        var window = ui.WindowRect;
        Assert.Equal(-462 / ui.Scale, window.Left, 2);
        Assert.Equal((1600 - 462) / ui.Scale, window.Right, 2);
        Assert.Equal(window.Left, dim.Rect.Left, 2);
        Assert.Equal(window.Right, dim.Rect.Right, 2);
        Assert.Equal(0, dim.Rect.Top, 2);
        Assert.Equal(ui.Height, dim.Rect.Bottom, 2);
        Assert.Equal(new SKRect(140, 520, 940, 920), card.Rect); // the card stays in the column
        Assert.True(overlay.ReachesWindow);
        Assert.False(page.ReachesWindow);

        Assert.Same(dim, ui.HitTest(ui.ToReference(10, 450)));
        Assert.Same(dim, ui.HitTest(ui.ToReference(1590, 450)));
        Assert.Same(card, ui.HitTest(ui.ToReference(800, 450)));

        // Hidden, the overlay no longer widens its page's drawing; in a narrow window nothing changes.
        dim.Active = false;
        rt.RunFrame();
        Assert.False(overlay.ReachesWindow);
        dim.Active = true;
        rt.Resize(540, 960, 2);
        rt.RunFrame();
        Assert.Equal(new SKRect(0, 0, 1080, 1920), dim.Rect);
    }

    [Fact]
    public void In_a_wide_window_the_dim_darkens_the_bands_but_other_pages_stay_in_the_column()
    {
        var (rt, _) = Runtime(1600, 900);
        using var owned = rt;
        var ui = rt.Ui;
        var page = ui.CreateCanvas("P", "Page");
        // Wider than the column: must not show in the bands.
        page.Add(new Image("Wide") { Color = SKColors.Red }).Place(0.5f, 0.5f, 3000, 200, 0, 400);
        var overlay = ui.CreateCanvas("O", "Overlay");
        overlay.Add(new Image("Dim") { FillsWindow = true, Color = SKColors.Black }).Place(0.5f, 0.5f, 1080, 200, 0, -400);
        rt.RunFrame();
        var pixels = rt.Pixels;
        var stripY = (int)ui.ToPixels(new SKRect(0, 320, 1, 321)).Top;
        Assert.Equal(SKColors.Red, pixels.GetPixelColor(800, stripY));
        Assert.Equal(Theme.Divider, pixels.GetPixelColor(100, stripY));  // the wide strip is cut at the column
        Assert.Equal(Theme.Divider, pixels.GetPixelColor(1590, stripY));
        var dimY = (int)ui.ToPixels(new SKRect(0, 1120, 1, 1121)).Top;
        Assert.Equal(SKColors.Black, pixels.GetPixelColor(100, dimY));    // the dim reaches the left band
        Assert.Equal(SKColors.Black, pixels.GetPixelColor(1590, dimY));   // and the right one
    }
}
