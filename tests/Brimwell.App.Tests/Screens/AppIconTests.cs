/*
 * Decodes the app icon at a small and a large size and compares a few points with the theme's
 * colours, then checks that the raw RGBA form agrees.
 */
using Brimwell.App.Style;
using SkiaSharp;

namespace Brimwell.App.Tests.Screens;

public sealed class AppIconTests
{
    [Theory]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_is_the_green_tile_with_the_white_book_and_the_orange_play_button_at_any_size(int size)
    {
        using var icon = SKBitmap.Decode(AppIcon.Png(size));
        Assert.Equal((size, size), (icon.Width, icon.Height));
        SKColor At(float x, float y) => icon.GetPixel((int)(x * size / 256), (int)(y * size / 256));
        Assert.Equal(0, At(1, 1).Alpha);
        Assert.Equal(AppTheme.Primary, At(30, 128));
        Assert.Equal(SKColors.White, At(100, 166));
        Assert.Equal(AppTheme.Download, At(220, 184));
        // The window's icon is the same picture as straight RGBA rows.
        var rgba = AppIcon.Rgba(size);
        Assert.Equal(size * size * 4, rgba.Length);
        // Byte offset of point (30, 128), four bytes a pixel: at size 48 it is column 5 of row 24,
        // so (24 * 48 + 5) * 4 = 4628.
        var i = ((int)(128f * size / 256) * size + (int)(30f * size / 256)) * 4;
        Assert.Equal(AppTheme.Primary, new SKColor(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
    }
}
