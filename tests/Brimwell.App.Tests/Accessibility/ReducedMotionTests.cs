/*
 * Checks that turning on reduced motion stops a running ticker and makes tweens instant, and that
 * turning it off undoes both. The phases depend on their order: the text is first shown to move,
 * then the preference is attached, and its X is sampled around stepped frames.
 */
using Brimwell.App.Tests.Screens;
using Brimwell.Platform.Accessibility;
using Brimwell.Tests;

namespace Brimwell.App.Tests.Accessibility;

[Collection(ServerCollection.Name)]
public sealed class ReducedMotionTests(ServerFixture server)
{
    [Fact]
    public void With_reduced_motion_the_ticker_stands_still_and_closing_it_is_instant()
    {
        using var bus = new PrivateBus();
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var ticker = s.App.NewsTicker;
        float X() => ticker.TextBody.AnchoredPosition.X;
        // Without this check and the movement shown below, a ticker that never ran would pass as
        // standing still.
        Assert.True(ticker.Co is { IsDone: false }, "the ticker is not running");
        var before = X();
        s.Frames.Step(30);
        Assert.NotEqual(before, X());

        // The app's setting asks for reduced motion (no portal on this bus: the desktop says nothing).
        using var motion = MotionPreference.Watch(s.Harness.Runtime, setting: true, sessionAddress: bus.Address);
        s.App.AttachMotionPreference(motion);
        s.Frames.Step(2);
        var still = X();
        // The resting X depends on the body's width: a body 400 wide would rest at 30 - 400 =
        // -370, give or take 0.5.
        Assert.Equal(30 - ticker.Body.Width, still, 0.5f);
        s.Frames.Step(120);
        Assert.Equal(still, X());
        Assert.True(s.App.Runtime.Tweens.Instant);

        ticker.HideMarquee();
        s.Frames.Step(1);
        Assert.True(ticker.IsClosed, "closing the ticker took more than a frame");

        motion.Setting = false;
        Assert.False(s.App.Runtime.Tweens.Instant);
        Assert.False(ticker.StandStill);
    }
}
