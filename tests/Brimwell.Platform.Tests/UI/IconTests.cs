/*
 * Draws each icon on a transparent bitmap and counts solid pixels, to show that it leaves a
 * visible mark and stays within the box it was given.
 */
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

public class IconTests
{
    /// <summary>
    /// Taken from the enum, so a new kind is tested without a change here.
    /// </summary>
    public static TheoryData<IconKind> Kinds => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_icon_draws_inside_its_box(IconKind kind)
    {
        using var bmp = new SKBitmap(new SKImageInfo(96, 96, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            Icons.Draw(c, kind, SKRect.Create(12, 12, 72, 72), SKColors.Black, 1, new DrawContext());
        }
        int inside = 0, outside = 0;
        for (var y = 0; y < 96; y++)
            for (var x = 0; x < 96; x++)
            {
                // Pixels under half opacity, such as soft edges, are not counted.
                if (bmp.GetPixel(x, y).Alpha < 128) continue;
                // The box covers 12 to 84; two more pixels are allowed on each side.
                if (x >= 10 && x < 86 && y >= 10 && y < 86) inside++; else outside++;
            }
        Assert.True(inside > 150, $"{kind}: {inside} inked pixels");
        Assert.Equal(0, outside);
    }
}
