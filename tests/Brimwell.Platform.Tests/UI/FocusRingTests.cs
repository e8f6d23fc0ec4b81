using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

/// <summary>The focus ring shows on all four sides wherever the control stands.</summary>
public class FocusRingTests
{
    public static TheoryData<string, int, int, float> Places => new()
    {
        { "free", 540, 960, 1 },         // nothing near: the ring 6 outside the edge
        { "window edge", 540, 960, 1 },  // flush with the window's left and bottom edges
        { "clipping strip", 540, 960, 1 }, // in a strip that clips its children, as high as the button
        { "window edge", 1280, 800, 1 }, // the same in a wide window
        { "window edge", 1600, 900, 2 }, // and in the banded column: the column's edge
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_ring_is_drawn_whole_inside_what_shows(string place, int pw, int ph, float density)
    {
        var (rt, _) = UiTestRuntime.Create(pw, ph, density, "Page");
        using var owned = rt;
        var ui = rt.Ui;
        var page = ui.CreateCanvas("P", "Page");
        page.Add(new Image("Back") { Color = SKColors.White }).Stretch();
        Widget parent = page;
        if (place == "clipping strip")
        {
            parent = page.Add(new Image("Strip") { Color = SKColors.White, ClipChildren = true });
            parent.Place(0.5f, 0.5f, 600, 120);
        }
        var button = parent.Add(new Button("B") { TabStop = true, NormalColor = SKColors.LightGray });
        if (place == "window edge") button.Place(0, 0, 200, 120);
        else button.Place(0.5f, 0.5f, 200, 120);
        rt.RunFrame();
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Tab));
        rt.RunFrame();
        Assert.Same(button, ui.FocusedControl);

        // Along a line through the middle of each side, from outside the control inwards, the ring's
        // colour appears inside what the window shows.
        var r = ui.ToPixels(button.Rect);
        var shown = ui.ToPixels(parent == page ? ui.ScreenRect : parent.Rect);
        shown.Intersect(new SKRect(0, 0, pw, ph));
        var pixels = rt.Pixels;
        var reach = 12 * ui.Scale;
        bool RingOn((float X, float Y) from, (float X, float Y) to)
        {
            for (var t = 0f; t <= 1; t += 0.02f)
            {
                var x = (int)MathF.Round(from.X + (to.X - from.X) * t);
                var y = (int)MathF.Round(from.Y + (to.Y - from.Y) * t);
                if (x < shown.Left || y < shown.Top || x >= shown.Right || y >= shown.Bottom) continue;
                var c = pixels.GetPixelColor(x, y);
                if (c.Green > c.Red + 40 && c.Green > c.Blue) return true;
            }
            return false;
        }
        Assert.True(RingOn((r.Left - reach, r.MidY), (r.Left + reach, r.MidY)), "left side");
        Assert.True(RingOn((r.Right + reach, r.MidY), (r.Right - reach, r.MidY)), "right side");
        Assert.True(RingOn((r.MidX, r.Top - reach), (r.MidX, r.Top + reach)), "top side");
        Assert.True(RingOn((r.MidX, r.Bottom + reach), (r.MidX, r.Bottom - reach)), "bottom side");
    }
}
