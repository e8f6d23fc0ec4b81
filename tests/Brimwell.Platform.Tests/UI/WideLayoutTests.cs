using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

/// <summary>The page's width follows a wide window; narrower ones keep the phone's 1080 column.</summary>
public class WideLayoutTests
{
    [Theory]
    [InlineData(959, 900, 1, false)]   // a point short of the threshold
    [InlineData(960, 900, 1, true)]
    [InlineData(1918, 1800, 2, false)] // the same 959 points on a dense screen
    [InlineData(1920, 1800, 2, true)]
    [InlineData(1000, 1400, 1, false)] // wide enough but the phone's column fills it (no band)
    [InlineData(1000, 1300, 1, true)]
    public void The_threshold_is_in_points_and_only_a_window_the_column_would_not_fill_is_wide(int pw, int ph, float density, bool wide)
    {
        var (rt, _) = UiTestRuntime.Create(pw, ph, density, "Page");
        using var owned = rt;
        var ui = rt.Ui;
        Assert.Equal(wide, ui.Wide);
        if (wide)
        {
            Assert.Equal(0, ui.OffsetX);
            Assert.Equal(pw, ui.Width * ui.Scale, 0.01f);
            Assert.Equal(ph, ui.Height * ui.Scale, 0.01f);
            Assert.True(ui.Height >= UiRoot.MinReferenceHeight - 0.01f);
            Assert.Equal(ui.ScreenRect, ui.WindowRect);
        }
        else
        {
            Assert.Equal(UiRoot.ReferenceWidth, ui.Width);
        }
    }

    [Fact]
    public void A_resize_across_the_threshold_tells_the_pages_before_they_are_laid_out_again()
    {
        var (rt, _) = UiTestRuntime.Create(540, 960, 1, "Page");
        using var owned = rt;
        var ui = rt.Ui;
        var page = ui.CreateCanvas("P", "Page");
        var content = page.Add(new Image("Content"));
        content.Stretch(20, 0, 20, 0);
        rt.RunFrame();
        Assert.Equal(1040, content.Rect.Width, 0.01f);

        var seen = new List<(bool Wide, float Width, float ContentWidth)>();
        ui.SizeChanged += () => seen.Add((ui.Wide, ui.Width, content.Rect.Width));
        rt.Resize(1280, 800, 1);
        rt.RunFrame();
        // Told with the new size while the page still has its old layout; laid out to the window after.
        Assert.Equal([(true, 2560f, 1040f)], seen);
        Assert.Equal(new SKRect(20, 0, 2540, 1600), content.Rect);

        rt.Resize(1280, 700, 1);   // shorter: the width follows at 1440 units high
        rt.RunFrame();
        Assert.Equal(2, seen.Count);
        Assert.Equal(1440, ui.Height, 0.01f);
        Assert.Equal(1280 * 1440 / 700f - 40, content.Rect.Width, 0.1f);

        rt.Resize(1280, 700, 1);   // nothing changed: no event
        rt.Resize(900, 700, 1);    // under the threshold again: the phone's column
        rt.RunFrame();
        Assert.Equal(3, seen.Count);
        Assert.False(seen[^1].Wide);
        Assert.Equal(1040, content.Rect.Width, 0.01f);

        rt.Resize(900, 700, 0.5f); // the same pixels on a sparse screen are 1800 points: wide
        Assert.Equal(4, seen.Count);
        Assert.True(ui.Wide);
    }
}
