using System.Diagnostics;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;

namespace Brimwell.Bench.UI;

/// <summary>The continuous upward drag that the list benches scroll with, and the frame-time figures they report.</summary>
internal static class PointerDrag
{
    /// <summary>
    /// Drags upward for <paramref name="frames"/> frames: press at 1700, move <paramref name="step"/> px a
    /// frame, release once above <paramref name="top"/>, press again. With <paramref name="times"/>, each
    /// frame's time is added to it and <paramref name="afterTimedFrame"/> runs after it.
    /// </summary>
    public static void Run(AppRuntime rt, int frames, List<double>? times, float step, float top, Action? afterTimedFrame = null)
    {
        var y = 1700f;
        var down = false;
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            if (!down)
            {
                rt.PostInput(new InputEvent(InputKind.PointerDown, 540, y));
                down = true;
            }
            else
            {
                y -= step;
                rt.PostInput(new InputEvent(InputKind.PointerMove, 540, y));
                if (y < top)
                {
                    rt.PostInput(new InputEvent(InputKind.PointerUp, 540, y));
                    down = false;
                    y = 1700;
                }
            }
            rt.RunFrame();
            watch.Stop();
            if (times is null) continue;
            times.Add(watch.Elapsed.TotalMilliseconds);
            afterTimedFrame?.Invoke();
        }
        if (down) rt.PostInput(new InputEvent(InputKind.PointerUp, 540, y));
    }

    /// <summary>Sorts <paramref name="times"/> and returns its median and 95th percentile.</summary>
    public static (double Median, double P95) Percentiles(List<double> times)
    {
        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.95)]);
    }
}
