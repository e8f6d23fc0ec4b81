using System.Collections;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Xunit;

namespace Brimwell.Platform.Tests.Core;

public class SchedulerTests
{
    private static AppRuntime Runtime() => new(new HeadlessHost(), new ManualFrameClock(1.0 / 60));

    private static void Frames(AppRuntime rt, int n)
    {
        for (var i = 0; i < n; i++) rt.RunFrame();
    }

    public static TheoryData<string, long> Waits => new()
    {
        // wait kind, frame in which the routine resumes (started before frame 1, 60 frames per second)
        { "null", 1 },
        { "seconds", 31 },       // frame k runs at (k-1)/60 s; 0.5 s is reached at frame 31
        { "endofframe", 1 },
        { "fixedstep", 3 },      // 0.02 s accumulates by the third frame
        { "child", 2 },          // child yields twice; the parent carries on in the frame the child ends
        { "predicate", 5 },      // flag set by a frame callback in frame 5
        { "operation", 3 },      // task completed between frames 2 and 3
        { "routinehandle", 2 },
    };

    [Fact]
    public void Frame_checks_run_every_frame_but_keep_frames_coming_only_while_they_ask()
    {
        using var rt = Runtime();
        var runs = 0;
        var moving = false;
        // The check's return value is its vote: it runs in each frame whatever it returned last,
        // but WantsFrames follows the latest answer, so flipping moving shows up only after
        // another frame has run.
        rt.Scheduler.AddFrameCheck(() => { runs++; return moving; });
        Frames(rt, 3);
        Assert.Equal(3, runs);
        Assert.False(rt.WantsFrames);
        moving = true;
        Frames(rt, 1);
        Assert.True(rt.WantsFrames);
        moving = false;
        Frames(rt, 1);
        Assert.False(rt.WantsFrames);
        // A plain frame callback keeps frames coming for as long as it is registered.
        Action each = () => { };
        rt.Scheduler.AddFrameCallback(each);
        Assert.True(rt.WantsFrames);
        rt.Scheduler.RemoveFrameCallback(each);
        Assert.False(rt.WantsFrames);
    }

    public static TheoryData<double, bool, double?> TimedAsks => new()
    {
        // what the check returns, whether the host must keep frames coming, when it must wake (s after the frame)
        { 0, true, null },
        { double.NaN, true, null },
        { 0.4, false, 0.4 },
        { double.PositiveInfinity, false, null },
    };

    [Theory]
    [MemberData(nameof(TimedAsks))]
    public void A_timed_check_asks_for_the_next_frame_a_wake_at_its_time_or_nothing(double after, bool wantsFrames, double? wake)
    {
        using var rt = Runtime();
        var runs = 0;
        var answer = after;
        Func<double> check = () => { runs++; return answer; };
        rt.Scheduler.AddTimedCheck(check);
        Frames(rt, 1);
        Assert.Equal(1, runs);
        Assert.Equal(wantsFrames, rt.WantsFrames);
        if (wake is { } w) Assert.Equal(w, rt.SecondsUntilWake!.Value, 3);
        else Assert.Null(rt.SecondsUntilWake);
        // The earlier of a routine's time and the check's is the wake.
        // (The routine counts from the frame before it started, the check from the frame it ran in.)
        rt.Scheduler.Start(WaitsOn(new WaitSeconds(0.6f)));
        Frames(rt, 1);
        Assert.Equal(Math.Min(0.6, (wake ?? 1) + 1 / 60.0) - 1 / 60.0, rt.SecondsUntilWake!.Value, 3);
        // It runs in every frame; once it asks for nothing, it keeps the host awake no more.
        answer = double.PositiveInfinity;
        Frames(rt, 1);
        Assert.Equal(3, runs);
        Assert.False(rt.WantsFrames);
        rt.Scheduler.RemoveTimedCheck(check);
        Frames(rt, 1);
        Assert.Equal(3, runs);
    }

    private static IEnumerator WaitsOn(object wait)
    {
        yield return wait;
    }

    private static IEnumerator Parent(IEnumerator child)
    {
        yield return child;
    }

    public static TheoryData<string, bool, double?> FrameAsks => new()
    {
        // what the only routine waits on, whether the host must keep frames coming, when it must wake (s after the frame)
        { "seconds", false, 0.5 },
        { "child on seconds", false, 0.5 },
        { "next frame", true, null },
        { "end of frame", true, null },
        { "predicate", true, null },
        { "fixed step", true, null },
    };

    [Theory]
    [MemberData(nameof(FrameAsks))]
    public void A_routine_waiting_on_time_lets_the_host_sleep_until_then(string kind, bool wantsFrames, double? wake)
    {
        using var rt = Runtime();
        Frames(rt, 1);
        Assert.False(rt.WantsFrames);
        Assert.Null(rt.SecondsUntilWake);
        var r = rt.Scheduler.Start(kind switch
        {
            "seconds" => WaitsOn(new WaitSeconds(0.5f)),
            "child on seconds" => Parent(WaitsOn(new WaitSeconds(0.5f))),
            "next frame" => WaitsOn(null!),
            "end of frame" => WaitsOn(WaitEndOfFrame.Instance),
            "predicate" => WaitsOn(new WaitUntil(() => false)),
            _ => WaitsOn(WaitFixedStep.Instance),
        });
        Assert.Equal(wantsFrames, rt.WantsFrames);
        if (wake is { } w) Assert.Equal(w, rt.SecondsUntilWake!.Value, 3);
        else Assert.Null(rt.SecondsUntilWake);
        if (wake is null) return;
        // The time comes: the wake is due now, and the routine resumes in the frame that reaches it.
        Frames(rt, 29);
        Assert.Equal(0.5 - 29 / 60.0, rt.SecondsUntilWake!.Value, 3);
        Frames(rt, 1);
        Assert.True(r.IsDone);
        Assert.Null(rt.SecondsUntilWake);
        Assert.False(rt.WantsFrames);
    }

    [Fact]
    public void Deadlines_run_once_in_their_order_on_the_first_frame_past_them_without_asking_for_frames()
    {
        using var rt = Runtime();
        var ran = new List<string>();
        var s = rt.Scheduler;
        s.AddDeadline(0.5, () => ran.Add("b"));
        s.AddDeadline(0.25, () => ran.Add("a"));
        var dropped = s.AddDeadline(0.3, () => ran.Add("cancelled"));
        // One added while the others run waits for a later frame, even when already due.
        s.AddDeadline(0.5, () => { ran.Add("c"); s.AddDeadline(0, () => ran.Add("d")); });
        dropped.Cancel();
        Frames(rt, 2);
        Assert.False(rt.WantsFrames);
        Assert.Equal(0.25, s.NextDeadline);
        // The idle host sleeps until the first of them.
        Assert.Equal(0.25 - 1 / 60.0, rt.SecondsUntilWake!.Value, 6);
        Assert.Empty(ran);

        // Frame 31 is the first at 0.5 s: everything due by then runs, earliest first.
        Frames(rt, 29);
        Assert.Equal(["a", "b", "c"], ran);
        Assert.Equal(0, s.NextDeadline);
        Frames(rt, 1);
        Assert.Equal(["a", "b", "c", "d"], ran);
        Assert.Null(s.NextDeadline);
        Frames(rt, 60);
        Assert.Equal(4, ran.Count);
        Assert.False(rt.WantsFrames);
    }

    /// <summary>
    /// Body records the frame count right after its one wait, so each row measures the wait alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_the_expected_frame(string kind, long expectedFrame)
    {
        using var rt = Runtime();
        var flag = false;
        var tcs = new TaskCompletionSource();
        // The predicate row expects frame 5 itself, so frame callbacks must run before waiting
        // predicates are tested in the same frame.
        rt.Scheduler.AddFrameCallback(() => { if (rt.Time.FrameCount == 5) flag = true; });
        long resumedAt = -1;
        // Reaches its first yield when started, its second in frame 1 and its end in frame 2,
        // which is why both rows that wait on it expect 2.
        IEnumerator Child() { yield return null; yield return null; }
        // Started ahead of Body, and for this row alone, so Body waits on a routine that is
        // already under way.
        Routine? other = kind == "routinehandle" ? rt.Scheduler.Start(Child()) : null;
        IEnumerator Body()
        {
            switch (kind)
            {
                case "null": yield return null; break;
                case "seconds": yield return new WaitSeconds(0.5f); break;
                case "endofframe": yield return WaitEndOfFrame.Instance; break;
                case "fixedstep": yield return WaitFixedStep.Instance; break;
                case "child": yield return Child(); break;
                case "predicate": yield return new WaitUntil(() => flag); break;
                case "operation": yield return new TaskOperation(tcs.Task); break;
                case "routinehandle": yield return other; break;
            }
            resumedAt = rt.Time.FrameCount;
        }
        rt.Scheduler.Start(Body());
        // The cap of 40 leaves room for the slowest row (31) and turns a wait that never resumes
        // into a failed assertion on -1 instead of an endless loop.
        for (var f = 1; f <= 40 && resumedAt < 0; f++)
        {
            // Completed before frame 3 runs, so that frame is the first that can see the finished
            // task.
            if (f == 3) tcs.SetResult();
            rt.RunFrame();
        }
        Assert.Equal(expectedFrame, resumedAt);
    }

    /// <summary>
    /// Each run builds a fresh runtime, and the resume times are compared as exact doubles with no
    /// tolerance, so any dependence on real time or leftover state would show.
    /// </summary>
    [Fact]
    public void Same_frames_give_the_same_times_on_every_run()
    {
        static List<double> Run()
        {
            using var rt = Runtime();
            var times = new List<double>();
            IEnumerator Body() { while (true) { yield return new WaitSeconds(0.1f); times.Add(rt.Time.Time); } }
            rt.Scheduler.Start(Body());
            Frames(rt, 100);
            return times;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Stop_ends_the_routine_and_what_it_waits_on_and_stopping_again_does_nothing()
    {
        using var rt = Runtime();
        var childSteps = 0;
        IEnumerator Child() { while (true) { childSteps++; yield return null; } }
        IEnumerator Parent() { yield return Child(); }
        var parent = rt.Scheduler.Start(Parent());
        Frames(rt, 3);
        // One step inside Start plus one in each of 3 frames. The count staying at 4 after Stop
        // shows that stopping the parent also ends the nested child.
        Assert.Equal(4, childSteps);
        parent.Stop();
        Frames(rt, 3);
        Assert.Equal(4, childSteps);
        Assert.True(parent.IsDone);
        parent.Stop();
        Assert.Equal(0, rt.Scheduler.Count);
    }

    [Fact]
    public void Routines_grouped_by_owner_stop_together()
    {
        using var rt = Runtime();
        var a = new object();
        var b = new object();
        IEnumerator Forever() { while (true) yield return null; }
        var r1 = rt.Scheduler.Start(Forever(), a);
        var r2 = rt.Scheduler.Start(Forever(), a);
        var r3 = rt.Scheduler.Start(Forever(), b);
        rt.Scheduler.StopAll(a);
        // Checked without running a frame: StopAll marks the routines done before it returns.
        Assert.True(r1.IsDone && r2.IsDone);
        Assert.False(r3.IsDone);
    }

    private sealed class ListSink : ILogSink
    {
        public readonly List<string> Lines = [];

        /// <summary>
        /// The test takes the same lock when it searches Lines, so a line logged from another
        /// thread cannot change the list during the search.
        /// </summary>
        public void Write(LogLevel level, string line) { lock (Lines) Lines.Add(line); }
    }

    [Fact]
    public void A_throwing_routine_is_ended_and_logged_and_others_go_on()
    {
        using var rt = Runtime();
        var sink = new ListSink();
        Log.AddSink(sink);
        try
        {
            var steps = 0;
            IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom-7731"); }
            IEnumerator Good() { while (true) { steps++; yield return null; } }
            var bad = rt.Scheduler.Start(Bad());
            rt.Scheduler.Start(Good());
            Frames(rt, 5);
            Assert.True(bad.IsDone);
            Assert.IsType<InvalidOperationException>(bad.Fault);
            // One step in Start and one in each of 5 frames: the exception thrown in frame 1 cost
            // the other routine no step.
            Assert.Equal(6, steps);
            lock (sink.Lines) Assert.Contains(sink.Lines, l => l.Contains("boom-7731"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Fixed_step_runs_fifty_times_a_second()
    {
        using var rt = Runtime();
        var n = 0;
        rt.Scheduler.AddFixedCallback(() => n++);
        // 60 intervals of 1/60 s make 1 s, and 1 s in steps of 0.02 s gives the 50 calls; 60
        // frames would fall one interval short.
        Frames(rt, 61); // one second of frame time after the first frame
        Assert.Equal(50, n);
    }
}
