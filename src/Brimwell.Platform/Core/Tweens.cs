using System.Numerics;
using Brimwell.Platform.Logging;

namespace Brimwell.Platform.Core;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    OutBack,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
                {
                    const float C1 = 1.70158f, C3 = C1 + 1;
                    var u = t - 1;
                    return 1 + C3 * u * u * u + C1 * u * u;
                }
            default: return t;
        }
    }
}

/// <summary>
/// A value animation driven by the frame clock. Configure with the fluent setters right after creation;
/// it starts playing on the next tween step. Loops = -1 restarts forever.
/// </summary>
public abstract class Tween
{
    private TweenManager? manager;
    /// <summary>
    /// Seconds into the current pass, delay included.
    /// </summary>
    private float elapsed;
    private int loopsDone;

    public float Duration { get; protected set; }

    public Ease EaseKind { get; private set; } = Ease.OutQuad;

    public float DelaySeconds { get; private set; }

    public int Loops { get; private set; } = 1;

    public bool IsPlaying { get; private set; } = true;

    /// <summary>False once completed or killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>
    /// Stays false when the tween is killed without completing, which tells the two endings apart.
    /// </summary>
    public bool IsComplete { get; private set; }

    public object? Owner { get; private set; }

    internal bool InSequence { get; set; }

    private Action? onComplete;
    private Action? onUpdate;

    internal void Attach(TweenManager m) => manager = m;

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }

    public Tween SetDelay(float seconds) { DelaySeconds = seconds; return this; }

    /// <summary>Times to play; -1 restarts forever.</summary>
    public Tween SetLoops(int loops) { Loops = loops == 0 ? 1 : loops; return this; }

    public Tween SetOwner(object owner) { Owner = owner; return this; }

    /// <summary>
    /// Callbacks add up and run in the order added; one that throws keeps the later ones from
    /// running in that call.
    /// </summary>
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    public Tween OnUpdate(Action callback) { onUpdate += callback; return this; }

    public void Pause() => IsPlaying = false;

    /// <summary>
    /// An ended tween can't be resumed this way; only Reset makes it active again.
    /// </summary>
    public void Play() { if (IsActive) IsPlaying = true; }

    /// <summary>Stops the tween where it is; with complete = true it first jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            // Skips any loops left and doesn't raise onUpdate. For a sequence this drives the
            // remaining members, callbacks included.
            Apply(1f);
            IsComplete = true;
            // Cleared before the callbacks run, so a Kill from inside one returns at once and
            // completion isn't raised twice.
            IsActive = false;
            Raise(onComplete);
        }
        IsActive = false;
        IsPlaying = false;
    }

    /// <summary>Total length of one pass including the delay.</summary>
    internal float PassLength => DelaySeconds + Duration;

    /// <summary>Advances by dt; returns leftover seconds when this call completed the tween, else -1.</summary>
    internal float Step(float dt)
    {
        if (!IsActive) return -1;
        if (!IsPlaying) return -1;
        elapsed += dt;
        while (true)
        {
            var local = elapsed - DelaySeconds;
            // Still in the delay: nothing is applied, so the target keeps its current value.
            if (local < 0) return -1;
            // The zero-length case must be caught here, since the division by Duration further
            // down relies on it.
            if (Duration <= 0 || local >= Duration)
            {
                Apply(1f);
                Raise(onUpdate);
                loopsDone++;
                if (Loops < 0 || loopsDone < Loops)
                {
                    // Carries the overshoot into the next pass without repeating the delay: with
                    // Duration 1, delay 0.5 and elapsed 1.75, local is 1.25 and elapsed becomes
                    // 0.75, which is 0.25 into the new pass. A zero-length tween starts from 0
                    // instead and waits out its delay again.
                    elapsed = Duration <= 0 ? 0 : local - Duration + DelaySeconds;
                    Restart();
                    // One pass per call for a zero-length tween; looping on here would never end
                    // when Loops is negative and there is no delay.
                    if (Duration <= 0) return -1;
                    continue;
                }
                IsComplete = true;
                IsActive = false;
                IsPlaying = false;
                Raise(onComplete);
                // The unused time goes to the next member of a sequence: local 1.25 with Duration
                // 1 leaves 0.25.
                return Math.Max(0, local - Duration);
            }
            Apply(Easing.Evaluate(EaseKind, local / Duration));
            Raise(onUpdate);
            return -1;
        }
    }

    /// <summary>Puts the tween back to its start (sequences replay their members).</summary>
    internal virtual void Reset()
    {
        // Also revives members that were killed or paused, so they play again when their sequence
        // loops.
        elapsed = 0;
        loopsDone = 0;
        IsActive = true;
        IsComplete = false;
        IsPlaying = true;
    }

    /// <summary>Called when a loop restarts.</summary>
    protected virtual void Restart() { }

    /// <summary>Writes the value for the eased progress (0..1).</summary>
    protected abstract void Apply(float eased);

    private static void Raise(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Error($"tween callback failed: {e}"); }
    }
}

/// <summary>Tween between two values with an interpolation and a setter.</summary>
public sealed class ValueTween<T>(T from, T to, float duration, Func<T, T, float, T> lerp, Action<T> setter) : Tween
{
    public T From { get; } = from;

    public T To { get; } = to;

    private readonly float duration0 = duration;

    /// <summary>
    /// Must run before the tween is stepped or appended: until then Duration is 0, and the first
    /// step would jump to the end.
    /// </summary>
    internal void Init() => Duration = duration0;

    protected override void Apply(float eased) => setter(lerp(From, To, eased));
}

/// <summary>Plays tweens, intervals and callbacks one after another.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween? Tween, float Interval, Action? Callback)> items = [];
    private int index;
    private float carry;
    /// <summary>
    /// Seconds left of the current interval; negative means it hasn't been entered yet.
    /// </summary>
    private float intervalLeft = -1;

    /// <summary>
    /// Apply multiplies the eased fraction by Duration, so linear easing is what lets members
    /// advance in real time.
    /// </summary>
    public Sequence() => SetEase(Ease.Linear);

    public Sequence Append(Tween tween)
    {
        tween.InSequence = true;
        items.Add((tween, 0, null));
        // Reads the delay and duration now, so set the member's delay before appending it. Its
        // loops aren't counted.
        Duration += tween.PassLength;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        items.Add((null, seconds, null));
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        items.Add((null, 0, callback));
        return this;
    }

    internal override void Reset()
    {
        base.Reset();
        index = 0;
        carry = 0;
        intervalLeft = -1;
        lastProgressTime = 0;
        foreach (var it in items) it.Tween?.Reset();
    }

    protected override void Restart()
    {
        index = 0;
        carry = 0;
        intervalLeft = -1;
        lastProgressTime = 0;
        foreach (var it in items) it.Tween?.Reset();
    }

    // A sequence's own "progress" drives its members by the time they are owed.
    private float lastProgressTime;

    protected override void Apply(float eased)
    {
        // Sequences ignore easing: progress is linear time through the members.
        var target = eased >= 1f ? Duration : eased * Duration;
        // Turns progress into a step: with Duration 2, progress 0.25 is 0.5 seconds, and if 0.4
        // were already given, members get 0.1.
        var dt = target - lastProgressTime;
        // The end drives with unlimited time, so rounding can't leave a last interval or callback
        // behind.
        if (eased >= 1f) dt = float.PositiveInfinity;
        if (dt < 0) dt = 0;
        lastProgressTime = eased >= 1f ? 0 : target;
        Drive(dt + carry);
        carry = 0;
    }

    private void Drive(float dt)
    {
        while (index < items.Count)
        {
            var (tween, interval, callback) = items[index];
            if (callback != null)
            {
                try { callback(); } catch (Exception e) { Log.Error($"sequence callback failed: {e}"); }
                index++;
                continue;
            }
            if (tween != null)
            {
                // A finite step that still covers a whole pass; an infinite one would trap a
                // member that loops forever inside Step.
                var left = tween.Step(float.IsPositiveInfinity(dt) ? tween.PassLength + 1 : dt);
                // The member is still running or paused, so the sequence waits on it. A killed
                // member also returns -1 but is inactive, so it is passed over with no time left
                // for the next one.
                if (left < 0 && tween.IsActive) return;
                index++;
                dt = float.IsPositiveInfinity(dt) ? dt : Math.Max(0, left);
                continue;
            }
            if (intervalLeft < 0) intervalLeft = interval;
            if (float.IsPositiveInfinity(dt) || dt >= intervalLeft)
            {
                // An interval of 0.5 given 0.2 keeps 0.3; given 0.4 next, it ends and passes 0.1
                // on.
                if (!float.IsPositiveInfinity(dt)) dt -= intervalLeft;
                intervalLeft = -1;
                index++;
                continue;
            }
            intervalLeft -= dt;
            return;
        }
    }
}

/// <summary>Creates and steps tweens; the runtime steps it once a frame with the frame's delta.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> active = [];

    public int Count => active.Count;

    /// <summary>
    /// Reduced motion: a tween that ends jumps to its end on its first step (its completion runs as
    /// usual); looping ones (a busy ring) keep their pace.
    /// </summary>
    public bool Instant { get; set; }

    public T Add<T>(T tween) where T : Tween
    {
        tween.Attach(this);
        active.Add(tween);
        return tween;
    }

    public ValueTween<float> Float(float from, float to, float duration, Action<float> setter)
    {
        var t = new ValueTween<float>(from, to, duration, static (a, b, k) => a + (b - a) * k, setter);
        t.Init();
        return Add(t);
    }

    public ValueTween<Vector2> Size(Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        var t = new ValueTween<Vector2>(from, to, duration, static (a, b, k) => Vector2.Lerp(a, b, k), setter);
        t.Init();
        return Add(t);
    }

    /// <summary>Rotation by three Euler angles in degrees, interpolated per angle (no wrapping).</summary>
    public ValueTween<Vector3> Rotation(Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        // From 350 to 10 degrees the halfway value is 180, not 0: the angle turns back the long
        // way.
        var t = new ValueTween<Vector3>(from, to, duration, static (a, b, k) => Vector3.Lerp(a, b, k), setter);
        t.Init();
        return Add(t);
    }

    /// <summary>
    /// The starting opacity is read at this call, not after a delay set later. The group becomes
    /// the owner, so KillAll(group) stops the fade.
    /// </summary>
    public ValueTween<float> Opacity(UI.Group group, float to, float duration) =>
        (ValueTween<float>)Float(group.Opacity, to, duration, v => group.Opacity = v).SetOwner(group);

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween with this owner (no completion callbacks).</summary>
    public void KillAll(object owner)
    {
        // Kill without completion runs no callbacks, so the list can't change during this loop.
        // Members already dropped from the list stop when their sequence is killed.
        foreach (var t in active) if (Equals(t.Owner, owner)) t.Kill();
    }

    public void Update(float dt)
    {
        var n = active.Count;
        for (var i = 0; i < n; i++)
        {
            var t = active[i];
            if (t.InSequence || !t.IsActive) continue;
            t.Step(Instant && t.Loops >= 0 ? t.PassLength * Math.Max(1, t.Loops) + 1 + dt : dt);
        }
        active.RemoveAll(static t => !t.IsActive || t.InSequence);
    }

    /// <summary>True while any tween plays (the frame must be drawn).</summary>
    public bool AnyPlaying
    {
        get
        {
            // A tween waiting out its delay counts as playing, so frames keep coming until it
            // starts.
            foreach (var t in active) if (t.IsPlaying && t.IsActive && !t.InSequence) return true;
            return false;
        }
    }
}
