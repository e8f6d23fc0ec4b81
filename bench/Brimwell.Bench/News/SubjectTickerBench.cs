using System.Diagnostics;
using Brimwell.App;
using Brimwell.App.News;
using Brimwell.Bench.Screens;
using Brimwell.Bench.UI;

namespace Brimwell.Bench.News;

/// <summary>
/// The subject page at 1080×1920 (or the size given) with both bars and the news ticker running (the unread titles
/// crossing the strip, 150 units a second), the clock stepped 1/60 s a frame: the whole frame's
/// median and 95th percentile, then the same page with the ticker closed, for what the ticker costs.
/// </summary>
public sealed class SubjectTickerBench : IBenchCommand
{
    public string Name => "news-subject-ticker";

    public string Description => "subject page with the bars and the news ticker (frames [width height], default 1080x1920): frame and drawing time with and without the ticker";

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        var (width, height) = args.Length > 2 && int.TryParse(args[1], out var pw) && int.TryParse(args[2], out var ph) ? (pw, ph) : (1080, 1920);
        using var b = new BenchApp(width, height);
        b.ToSubjects();
        var marquee = b.App.NewsTicker;
        if (marquee.MarqueeTitle.Count == 0 || marquee.Co is null) throw new InvalidOperationException("the ticker is not running");

        var ticking = Measure(b, frames);
        var titles = marquee.MarqueeTitle.Count;
        marquee.HideMarquee();
        b.Until(() => marquee.IsClosed && marquee.Co is null, "the ticker to close");
        var still = Measure(b, frames);

        var (tm, tp) = PointerDrag.Percentiles(ticking);
        var (sm, sp) = PointerDrag.Percentiles(still);
        Console.WriteLine($"frames measured   {frames} each, {titles} unread titles in the ticker");
        Console.WriteLine($"ticker running    median {tm:F3} ms, p95 {tp:F3} ms, max {ticking[^1]:F3} ms");
        Console.WriteLine($"ticker closed     median {sm:F3} ms, p95 {sp:F3} ms, max {still[^1]:F3} ms");
        return tm <= 8 ? 0 : 1;
    }

    /// <summary>Frame times (sorted) after a warm-up of 120 frames.</summary>
    private static List<double> Measure(BenchApp b, int frames)
    {
        for (var i = 0; i < 120; i++) b.Runtime.RunFrame();
        var times = new List<double>(frames);
        var draws = new List<double>(frames);
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            var drew = b.Runtime.RunFrame();
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (drew) draws.Add(b.Runtime.LastDrawMilliseconds);
        }
        draws.Sort();
        if (draws.Count > 0) Console.WriteLine($"frames that drew {draws.Count}: drawing median {draws[draws.Count / 2]:F4} ms, last area {b.Runtime.LastDrawnArea}");
        times.Sort();
        return times;
    }
}
