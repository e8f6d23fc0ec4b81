/*
 * Checks easing curves, single tweens and sequences by feeding a TweenManager chosen time steps
 * and reading what the setters received. Most tests call Update themselves, so the elapsed time is
 * the sum of the steps passed in. The last one lets the runtime's frames advance the tweens
 * instead, which covers the link between frame clock and manager.
 */
using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Xunit;

namespace Brimwell.Platform.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// At t = 0.5 OutQuad gives 1 - 0.5² = 0.75 and OutCubic 1 - 0.5³ = 0.875. Every curve must
    /// also start at 0 and end at 1, or a tween would miss its end values.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    public void Easings_have_their_shape(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
    }

    [Fact]
    public void Float_tween_defaults_to_out_quad_and_completes_once()
    {
        var m = new TweenManager();
        var v = 0f;
        var done = 0;
        var t = m.Float(0, 100, 1, x => v = x).OnComplete(() => done++);
        m.Update(0.5f);
        // No ease is set, so 75 at half time proves the OutQuad default; a linear tween would give
        // 50.
        Assert.Equal(75, v, 3);
        Assert.True(t.IsPlaying);
        m.Update(0.6f);
        // The steps add up to 1.1 s for a 1 s tween, so the overshoot has to land exactly on the
        // end value.
        Assert.Equal(100, v);
        Assert.Equal(1, done);
        Assert.False(t.IsPlaying);
        m.Update(1);
        Assert.Equal(1, done);
        Assert.Equal(0, m.Count);
    }

    [Fact]
    public void Pause_holds_and_kill_stops_without_completing()
    {
        var m = new TweenManager();
        var v = 0f;
        var done = false;
        var t = m.Float(0, 10, 1, x => v = x).SetEase(Ease.Linear).OnComplete(() => done = true);
        m.Update(0.2f);
        t.Pause();
        m.Update(0.5f);
        Assert.Equal(2, v, 3);
        Assert.False(t.IsPlaying);
        t.Play();
        m.Update(0.3f);
        // Only 0.2 s + 0.3 s count: the 0.5 s that passed while paused is not caught up after
        // Play.
        Assert.Equal(5, v, 3);
        t.Kill();
        m.Update(1);
        Assert.Equal(5, v, 3);
        Assert.False(done);
    }

    [Fact]
    public void Infinite_loop_restarts()
    {
        var m = new TweenManager();
        var v = 0f;
        var t = m.Float(0, 1, 1, x => v = x).SetEase(Ease.Linear).SetLoops(-1);
        for (var i = 0; i < 25; i++) m.Update(0.1f); // 2.5 s
        Assert.True(t.IsPlaying);
        // 2.5 s is two full loops and half of a third. The comparison is to two decimals because
        // 25 steps of 0.1f do not add up exactly.
        Assert.Equal(0.5f, v, 2);
    }

    [Fact]
    public void Sequence_runs_tweens_intervals_and_callbacks_in_order()
    {
        var m = new TweenManager();
        var log = new List<string>();
        var size = Vector2.Zero;
        var rot = Vector3.Zero;
        // Timeline: size from 0 to 0.5 s, "a" at 0.5, interval to 1.0, "b" at 1.0, rotation from
        // 1.0 to 1.5.
        var seq = m.Sequence()
            .Append(m.Size(Vector2.Zero, new Vector2(10, 20), 0.5f, s => size = s).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("a"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("b"))
            .Append(m.Rotation(Vector3.Zero, new Vector3(0, 0, 90), 0.5f, r => rot = r));
        seq.OnComplete(() => log.Add("done"));
        m.Update(0.25f);
        Assert.Equal(new Vector2(5, 10), size);
        Assert.Empty(log);
        m.Update(0.5f); // 0.75: tween done, "a", in the interval
        Assert.Equal(["a"], log);
        m.Update(0.3f); // 1.05: "b", rotation started
        Assert.Equal(["a", "b"], log);
        // Goes to 2.05 s, past the end at 1.5, so the rotation must finish on 90 and "done" must
        // come last and once.
        m.Update(1);
        Assert.Equal(90, rot.Z, 3);
        Assert.Equal(["a", "b", "done"], log);
    }

    [Fact]
    public void Opacity_tween_drives_a_group_through_the_frame_clock()
    {
        using var rt = new Brimwell.Platform.Hosting.AppRuntime(new Brimwell.Platform.Hosting.HeadlessHost(), new ManualFrameClock(0.1));
        var g = new Group("G");
        rt.Tweens.Opacity(g, 0, 1).SetEase(Ease.Linear);
        for (var i = 0; i < 6; i++) rt.RunFrame(); // first frame has no elapsed time: 0.5 s
        Assert.Equal(0.5f, g.Opacity, 3);
    }
}
