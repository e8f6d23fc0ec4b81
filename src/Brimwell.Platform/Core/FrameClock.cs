using System.Diagnostics;

namespace Brimwell.Platform.Core;

/// <summary>Source of frame times. The runtime asks it once at the start of every frame.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since an arbitrary origin for the frame about to run; never decreases.</summary>
    double NextFrameTime();
}

/// <summary>Wall-clock time from a stopwatch.</summary>
public sealed class StopwatchFrameClock : IFrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double NextFrameTime() => watch.Elapsed.TotalSeconds;
}

/// <summary>
/// A clock that advances a fixed step per frame (tests, scripts, benchmarks): the same frames give
/// the same times on every run. <see cref="Advance"/> adds extra time before the next frame.
/// </summary>
public sealed class ManualFrameClock(double frameSeconds = 1.0 / 60) : IFrameClock
{
    private double now;
    private bool started;

    public double FrameSeconds { get; set; } = frameSeconds;

    public double Now => now;

    public void Advance(double seconds) => now += seconds;

    public double NextFrameTime()
    {
        if (started) now += FrameSeconds;
        started = true;
        return now;
    }
}

/// <summary>Frame time, frame count, elapsed time and the fixed step, all read from one clock.</summary>
public sealed class FrameTime
{
    /// <summary>Longest frame the loop accounts for; a stall beyond it does not fast-forward everything.</summary>
    public const float MaxDeltaTime = 0.25f;

    /// <summary>Seconds between two steps of the fixed-rate loop (50 per second).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds the current frame accounts for.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of game time since the first frame (sum of the clamped deltas).</summary>
    public double Time { get; private set; }

    /// <summary>Index of the current frame; the first frame is 1, 0 before any frame ran.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Time of the latest fixed step.</summary>
    public double FixedTime { get; private set; }

    private double lastClock = double.NaN;
    private double fixedAccumulator;

    internal void BeginFrame(double clockNow)
    {
        var dt = double.IsNaN(lastClock) ? 0 : Math.Max(0, clockNow - lastClock);
        lastClock = clockNow;
        DeltaTime = (float)Math.Min(dt, MaxDeltaTime);
        Time += DeltaTime;
        FrameCount++;
        fixedAccumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator when one is due.</summary>
    internal bool TryFixedStep()
    {
        // A small tolerance so 0.02 s frames give exactly one step each despite rounding.
        if (fixedAccumulator + 1e-7 < FixedDeltaTime) return false;
        fixedAccumulator -= FixedDeltaTime;
        FixedStepCount++;
        FixedTime += FixedDeltaTime;
        return true;
    }
}
