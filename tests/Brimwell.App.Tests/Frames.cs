using System.Runtime.CompilerServices;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;

namespace Brimwell.App.Tests;

/// <summary>Steps the app's frames on a manual clock (1/60 s a frame), so frame time is the same on every run.</summary>
public sealed class Frames
{
    public Frames(int pixelWidth = 540, int pixelHeight = 960)
    {
        Clock = new ManualFrameClock(1.0 / 60);
        Loop = new AppRuntime(Host, Clock);
        Loop.Resize(pixelWidth, pixelHeight, 1);
    }

    public HeadlessHost Host { get; } = new();

    public ManualFrameClock Clock { get; }

    public AppRuntime Loop { get; }

    public Scheduler Scheduler => Loop.Scheduler;

    public TweenManager Tweens => Loop.Tweens;

    public FrameTime Time => Loop.Time;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.RunFrame();
    }

    /// <summary>
    /// Steps frames until the condition holds. Network replies arrive in real time, so the loop
    /// also yields the thread. The wall-clock limit only ends a wait that will never be met
    /// (loopback replies take milliseconds); the failure names what was waited for.
    /// </summary>
    public void Until(Func<bool> condition, double wallSeconds = DefaultWaitSeconds, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        if (!ScriptDriver.RunUntil(Loop, condition, wallSeconds)) throw new TimeoutException($"waited {wallSeconds} s for {what}: never reached");
    }

    /// <summary>How long a condition wait may take before it fails, in seconds of the wall clock.</summary>
    public const double DefaultWaitSeconds = 20;

    /// <summary>Runs a routine to its end.</summary>
    public void Run(System.Collections.IEnumerator routine, double wallSeconds = DefaultWaitSeconds)
    {
        var r = Scheduler.Start(routine);
        Until(() => r.IsDone, wallSeconds, "the routine " + r.Name + " to end");
    }
}
