/*
 * Draws a finely striped picture at a tenth of its size through the whole interface and measures
 * the screenshot. The test runs once for each of three ways to reach that size, and all must give
 * the same even grey.
 */
using System.Numerics;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

/// <summary>Pictures drawn smaller than they are: filtered, not point-sampled.</summary>
public class ImageSamplingTests
{
    /// <summary>A one-pixel black line every third column: shrunk without filtering, the lines beat against the pixels.</summary>
    private static Texture Stripes(int side)
    {
        var info = new SKImageInfo(side, side, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
                bitmap.SetPixel(x, y, x % 3 == 0 ? SKColors.Black : SKColors.White);
        bitmap.SetImmutable();
        return new Texture(SKImage.FromBitmap(bitmap), "stripes");
    }

    public static TheoryData<string> Ways => ["still", "partly filled", "scaled"];

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_picture_shrunk_tenfold_is_an_even_grey(string way)
    {
        var (rt, _) = UiTestRuntime.Create(1080, 1920, 1, "Page");
        // A deconstructed variable cannot be declared with using, so this second name disposes the
        // runtime.
        using var owned = rt;
        using var texture = Stripes(1000);
        var page = rt.Ui.CreateCanvas("P", "Page");
        var image = page.Add(new Image("Picture") { Texture = texture });
        image.Place(0.5f, 0.5f, 100, 100);
        // Just under 1, so the picture is partly filled while only a tenth of a unit is cut off.
        if (way == "partly filled") image.FillAmount = 0.999f;
        if (way == "scaled")
        {
            // 200 units at half scale again give 100 on the screen.
            image.Place(0.5f, 0.5f, 200, 200);
            image.LocalScale = new Vector2(0.5f, 0.5f);
        }
        rt.RunFrame();

        using var shot = SKBitmap.Decode(rt.ScreenshotPng());
        var values = new List<double>();
        // The middle of the picture, clear of its edges: 540 ± 40, 960 ± 40.
        for (var y = 930; y < 990; y++)
            for (var x = 510; x < 570; x++)
            {
                var c = shot.GetPixel(x, y);
                // 60 by 60 pixels are sampled, 3600 grey values.
                values.Add((c.Red + c.Green + c.Blue) / 3.0);
            }
        var mean = values.Average();
        // The mean alone proves little: unfiltered black and white pixels also average about 170,
        // two thirds of 255. Their standard deviation would be near 120, though, while a filtered
        // picture stays almost flat.
        var spread = Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
        Assert.InRange(mean, 150, 190); // two thirds white
        Assert.True(spread < 12, way + ": grey spread " + spread.ToString("0.0") + " around " + mean.ToString("0"));
    }
}
