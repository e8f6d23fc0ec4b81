/*
 * Builds the sample page in a headless runtime, renders one frame and checks both the picture and
 * the widgets behind it. The PNG bytes are saved under artifacts at the repository root for a
 * person to look at, then decoded for the size and ink checks. The page has to be built before
 * RunFrame, because the screenshot and the widget rectangles are read after it.
 */
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.Hosting;

public class SamplePageTests
{
    internal static AppRuntime NewRuntime(int w = 1080, int h = 1920)
    {
        var rt = new AppRuntime(new HeadlessHost(), new ManualFrameClock(1.0 / 60));
        rt.Resize(w, h, 1);
        return rt;
    }

    [Fact]
    public void Screenshot_of_the_sample_page_shows_the_title_and_no_overlaps()
    {
        using var rt = NewRuntime(1080, 1920);
        SamplePage.Build(rt);
        Assert.True(rt.RunFrame());
        var png = rt.ScreenshotPng();
        var dir = Path.Combine(RepoRoot(), "artifacts");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "sample-page.png"), png);

        using var bmp = SKBitmap.Decode(png);
        // A close-up of some lesson titles, to inspect the glyph forms.
        using (var detail = new SKBitmap(1040, 660))
        using (var c = new SKCanvas(detail))
        {
            // A 520 by 330 region is drawn onto 1040 by 660, so both axes double and the glyphs
            // keep their proportions.
            c.DrawBitmap(bmp, SKRect.Create(40, 520, 520, 330), SKRect.Create(0, 0, 1040, 660), new SKPaint());
            c.Flush();
            using var data = SKImage.FromBitmap(detail).Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(dir, "sample-page-detail.png"), data.ToArray());
        }
        Assert.Equal(1080, bmp.Width);
        Assert.Equal(1920, bmp.Height);
        // The title label sits in the title bar and has ink (dark pixels) in it.
        var title = rt.Ui.Find("TitleText")!;
        Assert.Equal(SamplePage.Title, title.Text);
        Assert.True(CountDark(bmp, title.Rect) > 500);
        // Cards of the list do not overlap one another.
        var cells = rt.Ui.VisibleWidgets().Where(w => w.Name.StartsWith("LessonCell")).Select(w => w.Rect).ToList();
        Assert.True(cells.Count >= 5);
        // Neighbours are compared in the order VisibleWidgets gives them, so the check needs that
        // order to run from top to bottom.
        for (var i = 1; i < cells.Count; i++) Assert.True(cells[i].Top >= cells[i - 1].Bottom);
    }

    private static int CountDark(SKBitmap bmp, SKRect r)
    {
        var n = 0;
        for (var y = (int)r.Top; y < (int)r.Bottom; y++)
            for (var x = (int)r.Left; x < (int)r.Right; x++)
            {
                var c = bmp.GetPixel(x, y);
                // The three channels are summed: a grey of 60 gives 180 and counts as ink, a grey
                // of 70 gives 210 and does not.
                if (c.Red + c.Green + c.Blue < 200) n++;
            }
        return n;
    }

    internal static string RepoRoot()
    {
        // Climbs from the test's output folder to the one holding the solution file. Above the top
        // folder Parent is null, which ends the loop and selects the current directory.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Brimwell.slnx"))) d = d.Parent;
        return d?.FullName ?? Environment.CurrentDirectory;
    }
}
