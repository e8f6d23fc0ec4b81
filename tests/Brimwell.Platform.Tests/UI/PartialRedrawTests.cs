using System.Numerics;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

/// <summary>A strip that redraws alone: its frames draw only its rectangle, and the pixels are those of a whole frame.</summary>
public class PartialRedrawTests
{
    private static (Widget Strip, Label Moving, Image Outside) Build(AppRuntime rt, bool alone)
    {
        var page = rt.Ui.CreateCanvas("P", "Page");
        page.Add(new Image("Back") { Color = SKColors.LightBlue }).Stretch();
        var outside = page.Add(new Image("Outside") { Color = SKColors.Orange });
        outside.Place(0.5f, 0.5f, 600, 300, 0, 300);
        var strip = page.Add(new Image("Strip") { Color = SKColors.White, ClipChildren = true, RedrawsAlone = alone });
        strip.Place(0.5f, 0.5f, 900, 120, 0, -300);
        var moving = strip.Add(new Label("Moving", "滾動的標題 moving title") { FontSize = 48, Color = SKColors.Black, Wrap = false });
        moving.Place(0.5f, 0.5f, 700, 100, 0, 0);
        return (strip, moving, outside);
    }

    private static byte[] Snapshot(AppRuntime rt)
    {
        var p = rt.Pixels;
        return p.GetPixelSpan().ToArray();
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]   // the phone shape
    [InlineData(1600, 900, 1f)]    // a wide window: the page column between bands
    public void Moving_inside_the_strip_redraws_only_the_strip_and_matches_a_whole_frame(int width, int height, float density)
    {
        var (rt, _) = UiTestRuntime.Create(width, height, density, "Default", "Page");
        using var owned = rt;
        var (strip, moving, outside) = Build(rt, alone: true);
        Assert.True(rt.RunFrame());
        Assert.Equal(new SKRectI(0, 0, width, height), rt.LastDrawnArea);

        for (var i = 1; i <= 12; i++)
        {
            moving.AnchoredPosition = new Vector2(-37 * i, 0);
            Assert.True(rt.RunFrame());
            var area = rt.LastDrawnArea;
            var stripPixels = SKRectI.Round(rt.Ui.ToPixels(strip.Rect));
            Assert.True(area.Width < width || area.Height < height, $"frame {i} drew the whole surface");
            Assert.True(area.Left <= stripPixels.Left && area.Right >= stripPixels.Right && area.Top <= stripPixels.Top && area.Bottom >= stripPixels.Bottom, $"frame {i} drew {area}, the strip is {stripPixels}");
        }
        var partial = Snapshot(rt);

        // The same state drawn whole in a fresh runtime: the same pixels everywhere.
        var (whole, _) = UiTestRuntime.Create(width, height, density, "Default", "Page");
        using var owned2 = whole;
        var (_, moving2, _) = Build(whole, alone: false);
        moving2.AnchoredPosition = moving.AnchoredPosition;
        Assert.True(whole.RunFrame());
        Assert.Equal(Snapshot(whole), partial);

        // A change outside the strip redraws everything again.
        outside.Color = SKColors.Green;
        Assert.True(rt.RunFrame());
        Assert.Equal(new SKRectI(0, 0, width, height), rt.LastDrawnArea);
        // And so does a change of the strip itself (its rectangle may move).
        strip.Color = SKColors.Yellow;
        Assert.True(rt.RunFrame());
        Assert.Equal(new SKRectI(0, 0, width, height), rt.LastDrawnArea);
    }
}
