using System.Collections;
using Brimwell.Platform.Logging;

namespace Brimwell.Platform.Core;

/// <summary>A running routine. Routines can wait on each other's handles.</summary>
public sealed class Routine : IAsyncOperation
{
    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, FixedStep, Routine, Predicate, PredicateFalse, Operation }

    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long FixedStepTarget;
    internal long ReadyFrame;
    internal Routine? Child;
    internal Func<bool>? Predicate;
    internal IAsyncOperation? Operation;
    internal List<Routine>? Waiters;
    internal readonly Scheduler Scheduler;

    internal Routine(Scheduler scheduler, IEnumerator body, object? owner, string name)
    {
        Scheduler = scheduler;
        Body = body;
        Owner = owner;
        Name = name;
    }

    public object? Owner { get; }

    public string Name { get; }

    /// <summary>True once the routine ran to its end, was stopped or threw.</summary>
    public bool IsDone { get; internal set; }

    public bool IsRunning => !IsDone;

    /// <summary>True when the routine ended by throwing.</summary>
    public Exception? Fault { get; internal set; }

    /// <summary>Ends this routine and the routines it waits on; nothing when already done.</summary>
    public void Stop() => Scheduler.Stop(this);
}

/// <summary>
/// Runs routines (C# iterators yielding waits) and per-frame callbacks on the main thread. A routine runs
/// to its first yield inside <see cref="Start"/>. Yield null for the next frame, or a <see cref="Wait"/>,
/// an <see cref="IEnumerator"/> (run as a child to its end), a <see cref="Routine"/>, an
/// <see cref="IAsyncOperation"/> or a <see cref="Task"/>.
/// </summary>
public sealed class Scheduler(FrameTime time)
{
    private readonly List<Routine> routines = [];
    private readonly List<Action> frameCallbacks = [];
    private readonly List<Action> fixedCallbacks = [];
    private readonly List<Func<bool>> frameChecks = [];
    private readonly List<Deadline> deadlines = [];
    private readonly List<Func<double>> timedChecks = [];
    private int frameCallbackCursor = -1;
    private bool checksWantFrames;
    private double? checksDueAt;

    public FrameTime Time { get; } = time;

    /// <summary>The thread the frames run on; routines start only there (checked in Debug builds).</summary>
    public MainThread MainThread { get; init; } = new();

    /// <summary>Routines not yet done.</summary>
    public int Count => routines.Count;

    /// <summary>
    /// Some routine must see the next frame (it waits for a frame, a predicate, an operation or a fixed
    /// step); false when every routine waits only on time (or on another routine), so the host may sleep
    /// until <see cref="NextResumeAt"/>.
    /// </summary>
    public bool RoutinesWantFrames
    {
        get
        {
            foreach (var r in routines)
            {
                if (!r.IsDone && r.Kind is not (Routine.WaitKind.Seconds or Routine.WaitKind.Routine)) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The frame time the earliest routine waiting on time resumes at, the earliest deadline is due, or a
    /// timed check asked to run again at; null when nothing waits on time.
    /// </summary>
    public double? NextResumeAt
    {
        get
        {
            var next = NextDeadline;
            if (checksDueAt is { } due && (next is null || due < next)) next = due;
            foreach (var r in routines)
            {
                if (!r.IsDone && r.Kind == Routine.WaitKind.Seconds && (next is null || r.ResumeAt < next)) next = r.ResumeAt;
            }
            return next;
        }
    }

    /// <summary>Routines not yet done that were started with this owner, or as children of its routines.</summary>
    public int CountOwnedBy(object owner) => routines.Count(r => !r.IsDone && Equals(r.Owner, owner));

    /// <summary>
    /// Any per-frame or fixed-step callback registered, or a frame check that asked for the next frame:
    /// the host keeps frames coming while this holds.
    /// </summary>
    public bool HasCallbacks => frameCallbacks.Count > 0 || fixedCallbacks.Count > 0 || checksWantFrames;

    public Routine Start(IEnumerator body, object? owner = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        MainThread.Check("a routine started");
        var r = new Routine(this, body, owner, name ?? body.GetType().Name);
        routines.Add(r);
        Advance(r);
        return r;
    }

    public Routine Start(IEnumerable body, object? owner = null, string? name = null) => Start(body.GetEnumerator(), owner, name);

    /// <summary>
    /// Runs <paramref name="action"/> once, on the first frame at or after <paramref name="at"/> (frame
    /// time, seconds). A deadline asks for no frames: the idle host's wake or any other frame runs it,
    /// and <see cref="NextDeadline"/> tells the host how long it may sleep.
    /// </summary>
    public Deadline AddDeadline(double at, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var d = new Deadline(at, action);
        deadlines.Add(d);
        return d;
    }

    /// <summary>The earliest pending deadline (frame time), or null with none.</summary>
    public double? NextDeadline
    {
        get
        {
            double? next = null;
            foreach (var d in deadlines)
                if (!d.Cancelled && (next is null || d.At < next)) next = d.At;
            return next;
        }
    }

    /// <summary>Deadlines that have come run, in the order they were due; those they add wait for a later frame.</summary>
    internal void RunDeadlines()
    {
        if (deadlines.Count == 0) return;
        var now = Time.Time;
        List<Deadline>? due = null;
        foreach (var d in deadlines)
            if (!d.Cancelled && now + 1e-9 >= d.At) (due ??= []).Add(d);
        deadlines.RemoveAll(d => d.Cancelled || now + 1e-9 >= d.At);
        if (due is null) return;
        // Earliest first; those due together in the order they were added (the sort is stable).
        due = [.. due.OrderBy(d => d.At)];
        foreach (var d in due)
        {
            if (d.Cancelled) continue;
            d.Cancel();
            try { d.Action(); }
            catch (Exception e) { Log.Error($"deadline failed: {e}"); }
        }
    }

    /// <summary>Runs every frame (after input, before routines) until removed.</summary>
    public void AddFrameCallback(Action callback) => frameCallbacks.Add(callback);

    /// <summary>
    /// Runs on every frame that runs (after the callbacks) until removed, without keeping frames coming
    /// by itself: it returns true while it needs the next frame soon (something it watches is moving),
    /// false when it can wait for whatever runs the next frame (input, an animation, a routine, the
    /// idle host's wake).
    /// </summary>
    public void AddFrameCheck(Func<bool> check) => frameChecks.Add(check);

    public void RemoveFrameCheck(Func<bool> check) => frameChecks.Remove(check);

    /// <summary>
    /// Runs <paramref name="check"/> after each frame's callbacks, as a frame check does; it returns the
    /// seconds after which it must run again: 0 asks for the next frame, a longer time lets the host sleep
    /// until then (a clock that changes once a second), infinity asks for no frame of its own.
    /// </summary>
    public void AddTimedCheck(Func<double> check) => timedChecks.Add(check);

    public void RemoveTimedCheck(Func<double> check) => timedChecks.Remove(check);

    public void RemoveFrameCallback(Action callback)
    {
        var i = frameCallbacks.IndexOf(callback);
        if (i < 0) return;
        frameCallbacks.RemoveAt(i);
        if (i <= frameCallbackCursor) frameCallbackCursor--;
    }

    /// <summary>Runs on every fixed-rate step until removed.</summary>
    public void AddFixedCallback(Action callback) => fixedCallbacks.Add(callback);

    public void RemoveFixedCallback(Action callback) => fixedCallbacks.Remove(callback);

    public void Stop(Routine? routine)
    {
        while (routine is { IsDone: false })
        {
            var child = routine.Child;
            Finish(routine, null, resumeWaiters: true);
            routine = child;
        }
    }

    /// <summary>Stops every routine started with this owner.</summary>
    public void StopAll(object owner)
    {
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count && Equals(routines[i].Owner, owner)) Stop(routines[i]);
        }
    }

    public void StopAll()
    {
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count) Stop(routines[i]);
        }
    }

    internal void RunFrameCallbacks()
    {
        for (frameCallbackCursor = 0; frameCallbackCursor < frameCallbacks.Count; frameCallbackCursor++)
        {
            try { frameCallbacks[frameCallbackCursor](); }
            catch (Exception e) { Log.Error($"frame callback failed: {e}"); }
        }
        frameCallbackCursor = -1;
        var wants = false;
        for (var i = 0; i < frameChecks.Count; i++)
        {
            try { wants |= frameChecks[i](); }
            catch (Exception e) { Log.Error($"frame check failed: {e}"); }
        }
        double? due = null;
        for (var i = 0; i < timedChecks.Count; i++)
        {
            double after;
            try { after = timedChecks[i](); }
            catch (Exception e)
            {
                Log.Error($"frame check failed: {e}");
                continue;
            }
            if (double.IsNaN(after) || after <= 0) wants = true;
            else if (!double.IsPositiveInfinity(after) && (due is null || Time.Time + after < due)) due = Time.Time + after;
        }
        checksWantFrames = wants;
        checksDueAt = due;
    }

    internal void RunFixedStep()
    {
        for (var i = 0; i < fixedCallbacks.Count; i++)
        {
            try { fixedCallbacks[i](); }
            catch (Exception e) { Log.Error($"fixed-step callback failed: {e}"); }
        }
        var step = Time.FixedStepCount;
        var n = routines.Count;
        for (var i = 0; i < n && i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.FixedStep && step >= r.FixedStepTarget) Advance(r);
        }
        Compact();
    }

    internal void RunRoutines()
    {
        RunDeadlines();
        var frame = Time.FrameCount;
        var now = Time.Time;
        var n = routines.Count; // routines started during this pass already ran their first step
        for (var i = 0; i < n && i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.ReadyFrame >= frame) continue;
            switch (r.Kind)
            {
                case Routine.WaitKind.NextFrame:
                    Advance(r);
                    break;
                case Routine.WaitKind.Seconds:
                    if (now + 1e-9 >= r.ResumeAt) Advance(r);
                    break;
                case Routine.WaitKind.Predicate:
                    if (Check(r, expected: true)) Advance(r);
                    break;
                case Routine.WaitKind.PredicateFalse:
                    if (Check(r, expected: false)) Advance(r);
                    break;
                case Routine.WaitKind.Operation:
                    if (r.Operation!.IsDone) Advance(r);
                    break;
            }
        }
        Compact();
    }

    internal void RunEndOfFrame()
    {
        var n = routines.Count;
        for (var i = 0; i < n && i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame) Advance(r);
        }
        Compact();
    }

    private bool Check(Routine r, bool expected)
    {
        try { return r.Predicate!() == expected; }
        catch (Exception e)
        {
            Finish(r, e, resumeWaiters: true);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.Kind = Routine.WaitKind.None;
        r.Child = null;
        r.Predicate = null;
        r.Operation = null;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            Finish(r, e, resumeWaiters: true);
            return;
        }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more)
        {
            Finish(r, null, resumeWaiters: true);
            return;
        }
        r.ReadyFrame = Time.FrameCount;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                r.Kind = Routine.WaitKind.Seconds;
                r.ResumeAt = Time.Time + s.Seconds;
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                break;
            case WaitFixedStep:
                r.Kind = Routine.WaitKind.FixedStep;
                r.FixedStepTarget = Time.FixedStepCount + 1;
                break;
            case WaitUntil u:
                r.Kind = Routine.WaitKind.Predicate;
                r.Predicate = u.Predicate;
                break;
            case WaitWhile w:
                r.Kind = Routine.WaitKind.PredicateFalse;
                r.Predicate = w.Predicate;
                break;
            case Routine other:
                WaitOn(r, other);
                break;
            case IEnumerator child:
                WaitOn(r, Start(child, r.Owner, child.GetType().Name));
                break;
            case IEnumerable childSeq:
                WaitOn(r, Start(childSeq.GetEnumerator(), r.Owner, childSeq.GetType().Name));
                break;
            case IAsyncOperation op:
                r.Kind = Routine.WaitKind.Operation;
                r.Operation = op;
                break;
            case Task task:
                r.Kind = Routine.WaitKind.Operation;
                r.Operation = new TaskOperation(task);
                break;
            default:
                r.Kind = Routine.WaitKind.NextFrame; // unknown values wait one frame
                break;
        }
    }

    private void WaitOn(Routine parent, Routine child)
    {
        if (child.IsDone)
        {
            // Already finished (e.g. an empty child): carry on in the same step.
            Advance(parent);
            return;
        }
        parent.Kind = Routine.WaitKind.Routine;
        parent.Child = child;
        (child.Waiters ??= []).Add(parent);
    }

    private void Finish(Routine r, Exception? fault, bool resumeWaiters)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Fault = fault;
        r.Kind = Routine.WaitKind.None;
        if (fault != null) Log.Error($"routine {r.Name} failed and was ended: {fault}");
        if (r.Body is IDisposable d)
        {
            try { d.Dispose(); } catch (Exception e) { Log.Error($"routine {r.Name} cleanup failed: {e}"); }
        }
        var waiters = r.Waiters;
        r.Waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
        {
            if (w.IsDone || w.Child != r) continue;
            if (resumeWaiters) Advance(w);
            else Finish(w, null, resumeWaiters: false);
        }
    }

    private void Compact()
    {
        var done = 0;
        foreach (var r in routines) if (r.IsDone) done++;
        if (done > 0) routines.RemoveAll(static r => r.IsDone);
    }
}

/// <summary>A one-off action due at a frame time; cancel it to drop it.</summary>
public sealed class Deadline
{
    internal Deadline(double at, Action action)
    {
        At = at;
        Action = action;
    }

    /// <summary>When it is due (frame time, seconds).</summary>
    public double At { get; }

    internal Action Action { get; }

    /// <summary>True once it ran or was cancelled.</summary>
    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;
}
