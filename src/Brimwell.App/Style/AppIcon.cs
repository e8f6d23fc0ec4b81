using SkiaSharp;

namespace Brimwell.App.Style;

/// <summary>
/// The application's icon, drawn here in the house colours: an open white book on the primary green,
/// with the download orange's play button on its lower right. Any size; the desktop entry uses 256.
/// </summary>
public static class AppIcon
{
    /// <summary>The icon as a PNG of <paramref name="size"/>×<paramref name="size"/> pixels.</summary>
    public static byte[] Png(int size)
    {
        if (size < 16 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), "16 to 4096 pixels");
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        Draw(surface.Canvas, size);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The icon as straight RGBA rows (the window's own icon).</summary>
    public static byte[] Rgba(int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap)) Draw(canvas, size);
        return bitmap.Bytes;
    }

    private static void Draw(SKCanvas canvas, float size)
    {
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / 256f);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };

        // The tile: primary green, the house corner ratio.
        fill.Color = AppTheme.Primary;
        canvas.DrawRoundRect(new SKRect(8, 8, 248, 248), 56, 56, fill);

        // An open book: two pages curving up from the spine.
        fill.Color = SKColors.White;
        foreach (var side in new[] { -1f, 1f })
        {
            using var page = new SKPath();
            page.MoveTo(128, 92);
            page.CubicTo(128 + side * 30, 72, 128 + side * 66, 70, 128 + side * 92, 80);
            page.LineTo(128 + side * 92, 178);
            page.CubicTo(128 + side * 66, 168, 128 + side * 30, 170, 128, 190);
            page.Close();
            canvas.DrawPath(page, fill);
        }
        // The lines of text on the pages, in the tile's colour.
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Color = AppTheme.Primary.WithAlpha(150) };
        foreach (var side in new[] { -1f, 1f })
            for (var i = 0; i < 3; i++)
            {
                var y = 104 + i * 24;
                canvas.DrawLine(128 + side * 20, y, 128 + side * 72, y - 6, line);
            }

        // The play button: the download orange with a dark triangle, ringed by the tile's green.
        fill.Color = AppTheme.Primary;
        canvas.DrawCircle(184, 184, 50, fill);
        fill.Color = AppTheme.Download;
        canvas.DrawCircle(184, 184, 42, fill);
        using var triangle = new SKPath();
        triangle.MoveTo(170, 162);
        triangle.LineTo(206, 184);
        triangle.LineTo(170, 206);
        triangle.Close();
        fill.Color = AppTheme.DownloadText;
        canvas.DrawPath(triangle, fill);
    }
}
