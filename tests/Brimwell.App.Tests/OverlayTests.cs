/*
 * Drives the overlays, ticker, back key and power settings frame by frame, so durations are
 * checked by counting steps: at the usual rate 60 steps are one second. The constructor wires a
 * navigator, its history and the notices together, and each test adds the view or effect it needs
 * and switches pages to set it off. xUnit makes a new instance for each case, so no page, history
 * or clock time carries over. The ticker tests share Marquee, which builds the strip they measure.
 */
using System.Numerics;
using Brimwell.App.Common;
using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests;

/// <summary>The notice view and controller, the three animated overlays, the ticker, the layout switch and the back key, on the manual clock.</summary>
public sealed class OverlayTests
{
    private readonly Frames frames = new();
    private readonly Navigator switcher = new();
    private readonly NavigationHistory history = new();
    private readonly Notices notice = new();

    /// <summary>
    /// Page changes run in a ring: SwitchPage tells the history, and a step in the history calls
    /// SwitchPage in turn. The notices listen to the special page event, which is how a plain
    /// SwitchPage in a test brings up a notice.
    /// </summary>
    public OverlayTests()
    {
        switcher.BackStack = history;
        switcher.PageStatusEvent += history.UpdatePageStatus;
        history.CommandStepEvent += switcher.SwitchPage;
        switcher.SpecialPageStatusEvent += notice.UpdateSpecialPageStatus;
    }

    private static NoticeView NoticeView() => new(new Label("ContectText"), new Button("ApplyButton"), new Button("CancelButton"));

    [Theory]
    [InlineData(NoticeResponse.Apply, true, false)]
    [InlineData(NoticeResponse.Cancel, false, true)]
    [InlineData(NoticeResponse.ApplyAndCancel, true, true)]
    public void Notice_shows_the_buttons_it_offers(NoticeResponse response, bool apply, bool cancel)
    {
        var view = NoticeView();
        // The view must be subscribed before the switch to Member, since that switch is what sends
        // it the notice's text and buttons.
        notice.NoticeDataEvent += view.UpdateNoticeData;
        notice.NoticeLogIn.Configure("登入 失敗", response);
        switcher.SwitchPage(PageId.Member);
        Assert.Equal(apply, view.ApplyButton.Active);
        Assert.Equal(cancel, view.CancelButton.Active);
        Assert.Equal("登入 失敗", view.ContentText.Text);

        // An empty text is no new message: the view keeps the one it has.
        notice.SetCurrentNotifyText("");
        Assert.Equal("登入 失敗", view.ContentText.Text);
    }

    [Fact]
    public void Confirming_the_logo_notice_shows_the_logo_first_then_answers()
    {
        var seen = new List<string>();
        // Each answer is recorded with the page current at that moment, so "Apply on NONE" proves
        // the notice page was left before the callback ran.
        notice.NoticeConnectionFailed.Configure("無法連線", NoticeResponse.Apply).Add(s => seen.Add(s + " on " + switcher.CurrentStatus));
        var controller = new NoticeController(notice, switcher);
        switcher.SwitchPage(PageId.NONE);
        switcher.Invoker.UnDo();
        switcher.SwitchPage(PageId.Notice);
        controller.OnClickApply();
        Assert.Equal(["Apply on NONE"], seen);
        Assert.Null(switcher.Special);
        controller.OnClickCancelled();
        Assert.Equal(["Apply on NONE", "Cancel on NONE"], seen);
    }

    [Fact]
    public void Waiting_overlay_turns_two_full_turns_every_two_seconds_and_stops_cleanly()
    {
        var group = new Group("g");
        var image = new Widget("LoadingImage");
        var waiting = new WaitingOverlay(frames.Tweens, group, image);
        // Stopping an effect that was never started must still put the group and image into their
        // resting state.
        waiting.EffectStop();
        Assert.Equal(0, group.Opacity);
        Assert.False(group.BlocksInput);
        Assert.False(image.Active);
        Assert.Equal(Vector3.Zero, image.LocalRotation);

        switcher.SpecialPageStatusEvent += waiting.UpdateSpecialPageStatus;
        switcher.SwitchPage(PageId.Wait);
        Assert.Equal(1, group.Opacity);
        Assert.True(group.BlocksInput && image.Active);
        frames.Step(60);
        // Two turns in two seconds are 360 degrees a second, counted downwards. After 60 frames
        // the angle is near -360; 90 more make 2.5 seconds, half a second into the second cycle,
        // so near -180.
        Assert.InRange(image.LocalRotation.Z, -366, -348);
        frames.Step(90);
        Assert.InRange(image.LocalRotation.Z, -186, -160); // a new cycle began at 0 after two seconds

        switcher.SwitchPage(PageId.Subject);
        Assert.Equal(0, group.Opacity);
        Assert.Equal(Vector3.Zero, image.LocalRotation);
        // Ten more frames show that no tween is left to turn the image after the stop.
        frames.Step(10);
        Assert.Equal(Vector3.Zero, image.LocalRotation);
    }

    [Fact]
    public void Retry_notice_takes_input_only_once_fully_shown()
    {
        var retry = new RetryNotice(frames.Tweens, new Group("retry"));
        Assert.Equal(0, retry.Group.Opacity);
        Assert.False(retry.TakesInput);
        retry.EffectStart();
        // The fade is still under way at 9 frames and over by 21, and input must wait for its end.
        // EffectStop, in contrast, acts at once without a frame.
        frames.Step(9);
        Assert.InRange(retry.Group.Opacity, 0.01f, 0.99f);
        Assert.False(retry.TakesInput);
        frames.Step(12);
        Assert.Equal(1, retry.Group.Opacity);
        Assert.True(retry.TakesInput);
        retry.EffectStop();
        Assert.Equal(0, retry.Group.Opacity);
        Assert.False(retry.TakesInput);
    }

    [Fact]
    public void Failure_bar_opens_once_per_sequence()
    {
        var bar = new Widget("Notify");
        var fail = new DownloadFailureBar(frames.Tweens, bar);
        Assert.Equal(Vector2.Zero, bar.SizeDelta);
        fail.ShowNotice();
        frames.Step(31);
        Assert.Equal(100, bar.SizeDelta.Y, 0.01f);
        // A call while the bar is open must not restart the sequence. The bar is still open 331
        // frames after the first call and shut by 351; a restart at frame 31 would push the
        // closing back by as many frames and leave it open at the last check.
        fail.ShowNotice();
        frames.Step(60 * 5);
        Assert.Equal(100, bar.SizeDelta.Y, 0.01f);
        frames.Step(20);
        Assert.Equal(0, bar.SizeDelta.Y, 0.01f);
        Assert.False(fail.IsShowing);
        // Once the sequence has ended, a new call opens the bar again.
        fail.ShowNotice();
        Assert.True(fail.IsShowing);
    }

    private NewsTicker Marquee(out Widget strip)
    {
        var page = frames.Loop.Ui.CreateCanvas("page", "front");
        strip = page.Add(new Widget("body") { ClipChildren = true });
        strip.DockTop(90);
        var textBody = strip.Add(new Widget("TextBody"));
        // The body hangs on the strip's right edge by its own left edge. At X = 0 the text is just
        // out of sight on the right, and X falls below zero as it moves left, so -X is the
        // distance travelled.
        textBody.AnchorMin = new(1, 0);
        textBody.AnchorMax = new(1, 1);
        textBody.Pivot = new(0, 0.5f);
        textBody.SizeDelta = Vector2.Zero;
        var text = textBody.Add(new Label("Text") { FontSize = 38, Wrap = false });
        text.Stretch();
        return new NewsTicker(frames.Scheduler, frames.Tweens, switcher, strip, textBody, text);
    }

    [Fact]
    public void Ticker_shows_the_titles_in_order_and_repeats_while_subjects_are_in_front()
    {
        switcher.SwitchPage(PageId.Subject);
        var m = Marquee(out var strip);
        m.SetContent(["新 學期", "二", "三"]);
        var order = new List<int>();
        // The limit of 3600 frames, one minute, only keeps a stuck ticker from looping for ever;
        // five changes of index end the loop sooner.
        for (var i = 0; i < 60 * 60 && order.Count < 5; i++)
        {
            frames.Step();
            if (order.Count == 0 || order[^1] != m.CurrentIndex) order.Add(m.CurrentIndex);
        }
        Assert.Equal([0, 1, 2, 0, 1], order);
        Assert.Equal("二", m.MarqueeTitle[1]);
        // An ordinary space in a title comes back as a no-break space.
        Assert.Equal("新\u00A0學期", m.MarqueeTitle[0]);

        // One title takes (strip width + text width) / 150 seconds to cross.
        m.SetContent(["一"]);
        frames.Step(2);
        var x0 = m.TextBody.AnchoredPosition.X;
        frames.Step(60);
        // 60 frames at 150 units a second make 150 units. The text moves in steps, so either
        // reading may be off by part of one, hence the margin of StepUnits.
        Assert.InRange(m.TextBody.AnchoredPosition.X, x0 - 150 - m.StepUnits, x0 - 150 + m.StepUnits);

        // Another page in front, or the window hidden: the ticker stops where it stands, no routine
        // left to ask for frames, and goes on from there when both are back.
        foreach (var hide in new Action[] { () => switcher.SwitchPage(PageId.Option), () => m.WindowShown = false })
        {
            hide();
            var stood = m.TextBody.AnchoredPosition.X;
            Assert.False(m.IsRunning);
            Assert.Equal(0, frames.Scheduler.CountOwnedBy(m));
            frames.Step(30);
            Assert.Equal(stood, m.TextBody.AnchoredPosition.X);
            Assert.Equal(0, m.CurrentIndex);
            Assert.Equal(90, strip.SizeDelta.Y);
            // Both conditions are restored whichever one was taken away, so each round ends with
            // the ticker running for the next.
            switcher.SwitchPage(PageId.Subject);
            m.WindowShown = true;
            frames.Step(60);
            Assert.True(m.IsRunning);
            Assert.Equal(0, m.CurrentIndex);
            Assert.InRange(m.TextBody.AnchoredPosition.X, stood - 150 - m.StepUnits, stood - 150 + m.StepUnits);
        }
    }

    [Fact]
    public void Ticker_moves_by_whole_device_pixels_from_one_image_of_its_text()
    {
        // The size is set before the strip is built and the scale read, because the scale turns
        // units into the device pixels checked below.
        frames.Loop.Resize(540, 960, 1);
        switcher.SwitchPage(PageId.Subject);
        var m = Marquee(out _);
        m.SetContent(["最新消息一"]);
        var scale = frames.Loop.Ui.Scale;
        var positions = new HashSet<float>();
        for (var i = 0; i < 90; i++)
        {
            frames.Step();
            var px = m.TextBody.AnchoredPosition.X * scale;
            Assert.Equal(MathF.Round(px), px, 0.001f);
            // The set drops frames in which the text stood still, leaving the distinct places.
            positions.Add(px);
        }
        Assert.True(positions.Count > 30, $"{positions.Count} places in 90 frames");
        // The steps come at a steady rate (no more than 40 a second), each the same whole number of pixels.
        var steps = positions.Order().Zip(positions.Order().Skip(1), (a, b) => b - a).Distinct().ToList();
        // Sorting makes the leftward moves positive differences. A single distinct difference
        // means no step was longer or shorter than the others.
        Assert.Equal([NewsTicker.StepPixels(scale)], steps);
        // 90 frames last 1.5 seconds, so 40 steps a second allow 60 places, plus 2 for the ends.
        Assert.True(positions.Count <= 90 * NewsTicker.MaxStepsPerSecond / 60 + 2, $"{positions.Count} places in 90 frames");
        Assert.Equal(1, m.Text.CachedImageBuilds);
    }

    /// <summary>
    /// The same 120 simulated seconds take 1440 frames at 12 fps and 7200 at 60. A frame's travel
    /// is 12.5 units in the first case and 2.5 in the second, which sets how far a title may
    /// overshoot.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(60)]
    public void Each_title_ends_its_crossing_on_time_whatever_the_frame_rate(int fps)
    {
        frames.Clock.FrameSeconds = 1.0 / fps;
        switcher.SwitchPage(PageId.Subject);
        var m = Marquee(out var strip);
        frames.Step();
        m.SetContent(["最新消息一", "二號消息", "三"]);
        var changes = new List<(int Index, float Width, float Travel)>();
        var last = -1;
        var travel = 0f;
        while (frames.Time.Time < 120)
        {
            frames.Step();
            if (m.CurrentIndex != last)
            {
                changes.Add((m.CurrentIndex, m.Text.PreferredWidth, travel));
                last = m.CurrentIndex;
            }
            // Read after the check for a change, so a new entry gets the distance from the frame
            // before it, when the old title was still crossing.
            travel = -m.TextBody.AnchoredPosition.X;
        }

        // Every crossing covers the strip's width plus the title's own, to within one frame's step and the
        // text's own step of whole pixels.
        var step = 150f / fps + m.StepUnits;
        for (var i = 1; i < changes.Count; i++)
        {
            // The travel stored with entry i belongs to the title before it, so that title's width
            // counts. The first entry has no finished crossing and is skipped.
            var needed = strip.Width + changes[i - 1].Width - 3;
            Assert.InRange(changes[i].Travel, needed, needed + step + 0.01f);
        }
        Assert.Equal(Enumerable.Range(0, changes.Count).Select(i => i % 3), changes.Select(c => c.Index));
        Assert.True(changes.Count > 12, $"{changes.Count} titles in 120 s at {fps} fps");
    }

    [Fact]
    public void No_unread_news_closes_the_strip_in_a_third_of_a_second_once()
    {
        var m = Marquee(out var strip);
        m.SetContent(["一"]);
        m.SetContent([]);
        m.HideMarquee();
        m.HideMarquee();
        // From a height of 90 the strip must be partly closed after 10 frames and fully closed
        // after 20, a third of a second.
        frames.Step(10);
        Assert.InRange(strip.SizeDelta.Y, 1, 89);
        frames.Step(10);
        Assert.Equal(0, strip.SizeDelta.Y);
        Assert.True(m.IsClosed);
        Assert.Null(m.Co);
    }

    [Fact]
    public void Layout_switch_turns_groups_off_after_the_first_frame()
    {
        var group = new LayoutGroup("bar");
        var sw = new LayoutFreeze(frames.Scheduler, group);
        sw.SetLayout(false);
        // The call itself changes nothing yet; the group is turned off during the next frame.
        Assert.True(group.Enabled);
        frames.Step();
        Assert.False(group.Enabled);
        Assert.NotNull(sw.Co);
        frames.Step();
        Assert.Null(sw.Co);
    }

    [Fact]
    public void Each_escape_press_goes_back_one_page_however_long_it_is_held()
    {
        // The object can be discarded because its constructor hooks it to the loop and the
        // history.
        _ = new BackKey(frames.Loop, history, switcher);
        // Four pages deep: the held press goes from Audio to Part, the later tap from Part to
        // Chapter.
        foreach (var p in new[] { PageId.Subject, PageId.Chapter, PageId.Part, PageId.Audio }) switcher.SwitchPage(p);
        // held for a quarter of a second with the system's repeats: one page back
        frames.Loop.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Escape));
        frames.Step();
        for (var i = 0; i < 6; i++)
        {
            frames.Loop.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Escape, Repeat: true));
            frames.Step(2);
        }
        frames.Loop.PostInput(new InputEvent(InputKind.KeyUp, Key: Key.Escape));
        frames.Step();
        Assert.Equal(PageId.Part, switcher.CurrentStatus);
        // a quick tap, down and up before the frame: one more
        frames.Loop.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Escape));
        frames.Loop.PostInput(new InputEvent(InputKind.KeyUp, Key: Key.Escape));
        frames.Step(3);
        Assert.Equal(PageId.Chapter, switcher.CurrentStatus);
    }

    [Fact]
    public void Power_saving_and_frame_rate_settings()
    {
        var host = frames.Host;
        var saving = new ScreenSaverInhibitor(frames.Loop);
        Assert.Equal(12, host.TargetFrameRate);
        var game = new FrameRateSetting();
        var playing = false;
        // The inhibitor is given a function, not a value, so assigning playing below is enough for
        // the next frame to see it.
        saving.Start(() => playing);
        game.Start(frames.Loop);
        Assert.Equal(60, host.TargetFrameRate);
        Assert.True(PhysicsSwitch.IsOff);
        // The screen sleeps as usual, and is kept awake only while audio plays.
        foreach (var play in new[] { false, true, true, false, true, false })
        {
            playing = play;
            frames.Step();
            Assert.Equal(!play, host.ScreenSleepEnabled);
        }
    }
}
