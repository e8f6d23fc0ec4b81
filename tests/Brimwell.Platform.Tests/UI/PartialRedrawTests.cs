using System.Numerics;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

/// <summary>A strip that redraws alone: its frames draw only its rectangle, and the pixels are those of a whole frame.</summary>
public class PartialRedrawTests
{
    private sealed record Scene(Image Strip, Label Moving, Image Outside, Image Under, Button Cover);

    // The strip lets a shadowed card below it show through, and a button on the page and a card on a
    // higher layer lie over parts of it: a strip's frame must draw all three as a whole frame does.
    private static Scene Build(AppRuntime rt, bool alone)
    {
        var page = rt.Ui.CreateCanvas("P", "Page");
        page.Add(new Image("Back") { Color = SKColors.LightBlue }).Stretch();
        var outside = page.Add(new Image("Outside") { Color = SKColors.Orange });
        outside.Place(0.5f, 0.5f, 600, 300, 0, 300);
        var under = page.Add(new Image("Under") { Color = SKColors.SeaGreen });
        under.Place(0.5f, 0.5f, 300, 200, -200, -300);
        var strip = page.Add(new Image("Strip") { Color = SKColors.White.WithAlpha(200), ClipChildren = true, RedrawsAlone = alone });
        strip.Place(0.5f, 0.5f, 900, 120, 0, -300);
        var moving = strip.Add(new Label("Moving", "滾動的標題 moving title") { FontSize = 48, Color = SKColors.Black, Wrap = false });
        moving.Place(0.5f, 0.5f, 700, 100, 0, 0);
        var cover = page.Add(new Button("Cover") { NormalColor = SKColors.Purple.WithAlpha(120) });
        cover.Place(0.5f, 0.5f, 160, 200, 300, -300);
        var top = rt.Ui.CreateCanvas("Top", "Top");
        top.Add(new Image("TopCard") { Color = SKColors.Red.WithAlpha(90) }).Place(0.5f, 0.5f, 200, 300, 0, -380);
        return new Scene(strip, moving, outside, under, cover);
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
        var (rt, _) = UiTestRuntime.Create(width, height, density, "Default", "Page", "Top");
        using var owned = rt;
        var scene = Build(rt, alone: true);
        // The same state drawn whole every frame in a runtime without the strip's partial frames.
        var (whole, _) = UiTestRuntime.Create(width, height, density, "Default", "Page", "Top");
        using var owned2 = whole;
        var mirror = Build(whole, alone: false);
        Assert.True(rt.RunFrame());
        Assert.Equal(new SKRectI(0, 0, width, height), rt.LastDrawnArea);

        void Step(int i)
        {
            scene.Moving.AnchoredPosition = mirror.Moving.AnchoredPosition = new Vector2(-37 * i, 0);
            Assert.True(rt.RunFrame());
            var area = rt.LastDrawnArea;
            var stripPixels = SKRectI.Round(rt.Ui.ToPixels(scene.Strip.Rect));
            Assert.True(area.Width < width || area.Height < height, $"frame {i} drew the whole surface");
            Assert.True(area.Left <= stripPixels.Left && area.Right >= stripPixels.Right && area.Top <= stripPixels.Top && area.Bottom >= stripPixels.Bottom, $"frame {i} drew {area}, the strip is {stripPixels}");
            Assert.True(whole.RunFrame());
            var expected = Snapshot(whole);
            var actual = Snapshot(rt);
            var differ = 0;
            for (var k = 0; k < expected.Length; k++) if (expected[k] != actual[k]) differ++;
            Assert.True(differ == 0, $"frame {i}: {differ} bytes differ from a whole frame");
        }

        for (var i = 1; i <= 8; i++) Step(i);

        // A change outside the strip redraws everything again.
        scene.Outside.Color = SKColors.Green;
        Assert.True(rt.RunFrame());
        Assert.Equal(new SKRectI(0, 0, width, height), rt.LastDrawnArea);
        // And so does a change of the strip itself (its rectangle may move).
        scene.Strip.Color = SKColors.Yellow.WithAlpha(200);
        Assert.True(rt.RunFrame());
        Assert.Equal(new SKRectI(0, 0, width, height), rt.LastDrawnArea);

        // What lies below and above the strip changed: the strip's next frames show the new state.
        scene.Under.Color = mirror.Under.Color = SKColors.Navy;
        scene.Cover.NormalColor = mirror.Cover.NormalColor = SKColors.Gold.WithAlpha(140);
        mirror.Outside.Color = SKColors.Green;
        mirror.Strip.Color = SKColors.Yellow.WithAlpha(200);
        Assert.True(rt.RunFrame());
        for (var i = 9; i <= 12; i++) Step(i);
    }
}
