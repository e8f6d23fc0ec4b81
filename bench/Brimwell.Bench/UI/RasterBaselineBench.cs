/*
 * Times four ways of painting one raster surface directly with Skia, without the UI runtime, and
 * prints the mean of each. All cases share one surface and one paint, and each starts with a
 * clear, so subtracting the first figure leaves the cost of the shapes.
 */
using System.Diagnostics;
using Brimwell.App.Style;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.Bench.UI;

/// <summary>What a bare 1080×1920 raster frame costs on this machine (clear, full fill, cards), as a floor for the UI figures.</summary>
public sealed class RasterBaselineBench : IBenchCommand
{
    public string Name => "ui-raster-floor";

    public string Description => "cost of clearing and filling a 1080x1920 raster surface (floor for frame times)";

    public int Run(string[] args)
    {
        using var surface = SKSurface.Create(new SKImageInfo(1080, 1920, SKColorType.Bgra8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // Runs the action 20 times untimed to warm up, then divides the time of 200 runs by 200.
        void Time(string what, Action a)
        {
            for (var i = 0; i < 20; i++) a();
            var w = Stopwatch.StartNew();
            for (var i = 0; i < 200; i++) a();
            Console.WriteLine($"{what,-40} {w.Elapsed.TotalMilliseconds / 200:F3} ms");
        }
        Time("clear", () => c.Clear(AppTheme.Background));
        Time("clear + full rect", () => { c.Clear(AppTheme.Background); c.DrawRect(0, 0, 1080, 1920, paint); });
        Time("clear + 10 round cards 1040x190", () =>
        {
            c.Clear(AppTheme.Background);
            for (var i = 0; i < 10; i++) c.DrawRoundRect(SKRect.Create(20, 150 + i * 200, 1040, 190), 28, 28, paint);
        });
        // Uses the same rectangles as the rounded case, so the difference between the two is the
        // price of the corners.
        Time("clear + 10 plain cards 1040x190", () =>
        {
            c.Clear(AppTheme.Background);
            for (var i = 0; i < 10; i++) c.DrawRect(SKRect.Create(20, 150 + i * 200, 1040, 190), paint);
        });
        return 0;
    }
}
