/*
 * Measures what scrolling a recycling list costs on a headless host with a manual 1/60 s clock.
 * Run reads the switches into static flags, builds the page, then drags it through PointerDrag
 * twice: once unmeasured to warm up, once collecting frame times and layout and drawing sums. It
 * then lets the list settle and counts frames drawn while idle. Cells read the static flags, so
 * these must be set before the list creates its first cell. The exit code turns the figures into
 * pass or fail.
 */
using System.Diagnostics;
using System.Numerics;
using Brimwell.App.Style;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.Bench.UI;

/// <summary>
/// A 10,000-item recycling list with about eight visible cells (card, picture, two labels), dragged
/// continuously at 1080×1920. Reports the median and 95th percentile time of a whole frame (input
/// events to drawn pixels), the managed bytes allocated per frame in steady state, and whether an
/// idle frame draws.
/// </summary>
public sealed class ListScrollBench : IBenchCommand
{
    public string Name => "ui-list-scroll";

    public string Description => "10,000-item list scrolled at 1080x1920: frame time, allocation per frame, idle frame";

    private sealed class Ctx;

    private sealed class Cell : RecyclingCell<int, Ctx>
    {
        private readonly Image picture;
        private readonly Label title;
        private readonly Label caption;
        private readonly Texture[] pictures;

        public Cell(Texture[] pictures) : base("Cell")
        {
            this.pictures = pictures;
            SizeDelta = new Vector2(1040, 190);
            // Shadows is read once here, when the pool builds the cell, whereas NoText and
            // NoPictures are read at each binding.
            var card = Add(new Image("Card") { Color = SKColors.White, CornerRadius = AppTheme.CardRadius, Shadow = Shadows });
            card.Stretch();
            picture = Add(new Image("Picture") { CornerRadius = 16, PreserveAspect = true });
            picture.Place(0, 0.5f, 160, 160, 20, 0);
            title = Add(new Label("Title") { FontSize = AppTheme.CellTitleSize, Weight = FontWeight.Medium, Wrap = false });
            title.Place(0, 1, 800, 70, 210, -25);
            caption = Add(new Label("Caption") { FontSize = AppTheme.CaptionSize, Color = AppTheme.SecondaryText, Wrap = false });
            caption.Place(0, 0, 800, 56, 210, 25);
        }

        /// <summary>
        /// Runs when the cell is bound to an item, so its cost is part of the measured frame.
        /// Pictures and titles repeat by remainder while the number stays unique, so texts keep
        /// changing: item 9 gets the second title and the number 10.
        /// </summary>
        public override void UpdateContent(int item)
        {
            if (!NoPictures) picture.Texture = pictures[item % pictures.Length];
            if (NoText) return;
            title.SetText(Titles[item % Titles.Length] + "\u00A0" + (item + 1));
            // Formats the index as minutes and seconds, with minutes wrapping at 60: item 3725
            // gives 62 % 60 = 2 and 3725 % 60 = 5, hence "02:05".
            caption.SetText($"{item / 60 % 60:00}:{item % 60:00}");
        }
    }

    private static double layoutSum, drawSum;
    private static bool NoText, NoPictures, Shadows;

    private static readonly string[] Titles = ["第一課 春天來了", "說話的小鳥", "這裡的骨頭湯", "直直的大樹", "下雨天", "月亮船", "我的家人", "動物園"];

    public int Run(string[] args)
    {
        // A frame count is recognised only as the first argument; with a switch in that place the
        // count is 3000.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        NoText = args.Contains("--no-text");
        NoPictures = args.Contains("--no-pictures");
        Shadows = args.Contains("--shadows");
        var pictures = Enumerable.Range(0, 6).Select(MakePicture).ToArray();
        using var rt = new AppRuntime(new HeadlessHost(), new ManualFrameClock(1.0 / 60));
        rt.Resize(1080, 1920, 1);
        rt.Ui.SetLayerOrder("Page");
        var page = rt.Ui.CreateCanvas("Page", "Page");
        if (args.Contains("--background")) page.Add(new Image("Background") { Color = AppTheme.Background }).Stretch();
        var list = page.Add(new RecyclingList<int, Ctx>("List", () => new Cell(pictures)) { CellInterval = 0.125f, ScrollOffset = 0.0625f });
        list.Stretch(20, 150, 20, 180);
        list.UpdateContents(Enumerable.Range(0, 10_000).ToList());
        rt.RunFrame();

        // Warm up: JIT, glyph caches, a whole pass of binding.
        PointerDrag.Run(rt, 600, null, 12, 300);
        // Sized in advance so that growing the list does not count as allocation by the frames.
        var times = new List<double>(frames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var drawnBefore = rt.DrawnFrames;
        // With 12 px steps from 1700 to below 300, a stroke takes one press and 117 moves, so 3000
        // frames make 25 full strokes and part of another.
        PointerDrag.Run(rt, frames, times, 12, 300, () => { layoutSum += rt.LastLayoutMilliseconds; drawSum += rt.LastDrawMilliseconds; });
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var gcs = GC.CollectionCount(0) - gcBefore;
        var drawn = rt.DrawnFrames - drawnBefore;

        // Idle: let everything come to rest, then frames with nothing to do.
        for (var i = 0; i < 600 && rt.WantsFrames; i++) rt.RunFrame();
        var idleDrawnBefore = rt.DrawnFrames;
        var idleWatch = Stopwatch.StartNew();
        var idleFrames = 1000;
        var idleAllocBefore = GC.GetAllocatedBytesForCurrentThread();
        // Runs all 1000 frames without asking WantsFrames, since the point is to see whether an
        // unneeded frame still draws.
        for (var i = 0; i < idleFrames; i++) rt.RunFrame();
        var idleAlloc = GC.GetAllocatedBytesForCurrentThread() - idleAllocBefore;
        var idleMicros = idleWatch.Elapsed.TotalMicroseconds / idleFrames;
        var idleDrawn = rt.DrawnFrames - idleDrawnBefore;

        // Percentiles sorts the list in place, and the maximum printed below, times[^1], relies on
        // that order.
        var (median, p95) = PointerDrag.Percentiles(times);
        Console.WriteLine($"frames measured      {frames} ({drawn} drew), items {list.Items.Count}, cells in pool {list.Cells.Count}, visible {list.Cells.Count(c => c.Active)}");
        Console.WriteLine($"position reached     {list.Scroller.Position:F1} items, bindings {list.BindCount}");
        Console.WriteLine($"frame time           median {median:F3} ms, p95 {p95:F3} ms, max {times[^1]:F3} ms");
        Console.WriteLine($"of which             layout {layoutSum / frames:F3} ms, drawing {drawSum / frames:F3} ms (means)");
        Console.WriteLine($"managed allocation   {allocated / (double)frames:F1} bytes per frame ({gcs} gen0 collections)");
        Console.WriteLine($"idle frame           {idleDrawn} of {idleFrames} drew, {idleMicros:F2} µs each, {idleAlloc / (double)idleFrames:F1} bytes per frame");
        foreach (var p in pictures) p.Dispose();
        // Returns 0 only if the median is at most 4 ms, a frame allocates at most 1024 bytes on
        // average and no idle frame drew. The 95th percentile is reported but does not decide.
        return median <= 4 && allocated / (double)frames <= 1024 && idleDrawn == 0 ? 0 : 1;
    }

    private static Texture MakePicture(int seed)
    {
        var info = new SKImageInfo(300, 300, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        // Seeds 0 to 5 give hues 0 to 300, and the gradient's second hue, 40 higher, ends at 340,
        // still within the 360 degree circle.
        var hue = seed * 60f;
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(300, 300),
            [SKColor.FromHsv(hue, 60, 95), SKColor.FromHsv(hue + 40, 80, 70)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 300, 300, paint);
        // A shader takes precedence over the paint's colour, so it must go before the translucent
        // white circle is drawn.
        paint.Shader = null;
        paint.Color = SKColors.White.WithAlpha(160);
        c.DrawCircle(100 + seed * 20, 120, 60, paint);
        return new Texture(surface.Snapshot(), $"picture{seed}");
    }
}
