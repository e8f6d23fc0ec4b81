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
    /// also yields the thread; the wall-clock limit is generous for a loaded machine.
    /// </summary>
    public void Until(Func<bool> condition, double wallSeconds = 60, string what = "condition")
    {
        if (!ScriptDriver.RunUntil(Loop, condition, wallSeconds)) throw new TimeoutException("frames ran out waiting for " + what);
    }

    /// <summary>Runs a routine to its end.</summary>
    public void Run(System.Collections.IEnumerator routine, double wallSeconds = 60)
    {
        var r = Scheduler.Start(routine);
        Until(() => r.IsDone, wallSeconds, "routine");
    }
}
