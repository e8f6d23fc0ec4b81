using Brimwell.Platform.Imaging;
using SkiaSharp;

namespace Brimwell.App.Style;

/// <summary>The pictures the app draws itself, for covers and pictures that are missing or still loading.</summary>
internal static class PageArt
{
    /// <summary>The placeholder cover: a soft tile with an open book.</summary>
    public static Texture Placeholder(int side)
    {
        // The side is in pixels and must be above zero, or there is no surface to draw on.
        var info = new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        // The corners outside the rounded tile stay transparent.
        c.Clear(SKColors.Transparent);
        using var fill = new SKPaint { IsAntialias = true, Color = AppTheme.CoverTile };
        c.DrawRoundRect(new SKRect(0, 0, side, side), side * 0.08f, side * 0.08f, fill);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = side * 0.03f, Color = AppTheme.Primary.WithAlpha(150), StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        // The book is laid out on a 100 × 100 grid: with a side of 200, s is 2 and the spine
        // starts at (100, 68).
        var s = side / 100f;
        using var book = new SKPath();
        book.MoveTo(50 * s, 34 * s); book.CubicTo(42 * s, 28 * s, 30 * s, 28 * s, 22 * s, 31 * s); book.LineTo(22 * s, 70 * s);
        book.CubicTo(30 * s, 67 * s, 42 * s, 67 * s, 50 * s, 73 * s);
        book.CubicTo(58 * s, 67 * s, 70 * s, 67 * s, 78 * s, 70 * s); book.LineTo(78 * s, 31 * s);
        book.CubicTo(70 * s, 28 * s, 58 * s, 28 * s, 50 * s, 34 * s); book.LineTo(50 * s, 73 * s);
        // Stroked as one path, the half-transparent line has an even tone; separate strokes would
        // show darker where they meet.
        c.DrawPath(book, stroke);
        return new Texture(surface.Snapshot().ToRasterImage(ensurePixelData: true), "placeholder");
    }

    /// <summary>The picture shown when a part's picture cannot be loaded: a quiet card with a picture mark.</summary>
    public static Texture DefaultCover()
    {
        var info = new SKImageInfo(800, 800, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(AppTheme.Divider);
        var mark = AppTheme.SecondaryText.WithAlpha(110);
        using var stroke = new SKPaint { IsAntialias = true, Color = mark, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeJoin = SKStrokeJoin.Round };
        using var fill = new SKPaint { IsAntialias = true, Color = mark };
        c.DrawRoundRect(new SKRect(250, 270, 550, 530), 24, 24, stroke);
        c.DrawCircle(335, 350, 28, fill);
        using var hills = new SKPath();
        // The hills stop 5 pixels inside the frame's stroke and below the disc, so the translucent
        // shapes never overlap and darken.
        hills.MoveTo(262, 518);
        hills.LineTo(370, 410);
        hills.LineTo(430, 470);
        hills.LineTo(470, 430);
        hills.LineTo(538, 518);
        hills.Close();
        c.DrawPath(hills, fill);
        return new Texture(surface.Snapshot(), "default-cover");
    }
}
