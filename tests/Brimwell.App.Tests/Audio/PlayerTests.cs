/*
 * Exercises the player's model, screen and controls together on an audio engine whose device comes
 * from a shared fixture. Each test builds its own PlayerRig, makes parts from generated audio and
 * acts through taps, keys or direct model calls. Frames move when the rig steps them, while a
 * playing clip advances in real time with the device, so sound is awaited with Until or SpinUntil
 * and the screen is brought up to date with Step. Loading is asynchronous: after a change of part,
 * WaitLoaded must come before its clip or position is checked. Model.Count is the zero-based place
 * in the list, whereas the ids in Reports are the parts' own numbers, which start at 1 here.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Audio;

/// <summary>The player model and screen on the real audio engine, sounding through SDL's dummy device, frames on the manual clock.</summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class PlayerTests(SoundDeviceFixture device)
{
    /// <summary>
    /// Reduces the part's path to its file name, because that is what a loaded clip carries as its
    /// Name.
    /// </summary>
    private static string ClipName(IPart part) => Path.GetFileName(part.GetAudioPath());

    /// <summary>The model, the engine and the play button agree that the list plays, or that it is paused.</summary>
    private static void AssertPlaying(PlayerRig rig, bool playing)
    {
        // Four sources are compared because they can drift apart: the model may say Play while the
        // engine is silent, as with a part that has no file.
        Assert.Equal(playing ? PlayStatus.Play : PlayStatus.Pause, rig.Model.GetPlayStatus());
        Assert.Equal(playing, rig.Player.IsPlaying);
        Assert.Equal(playing, rig.View.PlaybuttonStatus.On);
        // The icon shows what a press would do, so it is the reverse of the state: a pause sign
        // while playing, a play sign while paused.
        Assert.Equal(playing ? IconKind.Pause : IconKind.Play, rig.View.PlaybuttonStatus.Icon!.IconKind);
    }

    /// <summary>
    /// Runs the same list in both repeat modes. The order of parts and the reports are equal in
    /// both; the difference lies in whether part 1 plays or waits once the list has come round.
    /// </summary>
    [Theory]
    [InlineData(RepeatMode.None)]
    [InlineData(RepeatMode.Loop)]
    public void The_end_of_a_three_part_list_stops_at_the_first_part_or_goes_round(RepeatMode loop)
    {
        using var rig = new PlayerRig(device);
        // Half-second clips keep the real-time wait short: the three together need about 1.5 s.
        var parts = new[] { rig.Part(1, Sounds.Wav(0.5)), rig.Part(2, Sounds.Wav(0.5)), rig.Part(3, Sounds.Wav(0.5)) };
        rig.Open(parts);
        if (loop == RepeatMode.Loop) rig.Tap(rig.Page.LoopButton);
        Assert.Equal(loop, rig.Model.GetAudioLoop());

        rig.Tap(rig.Page.PlayButton);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal([1], rig.Reports.Ids);

        // Each part hands on to the next by itself, and is reported as it starts.
        var heard = new List<int>();
        // Waits for the fourth report, which is part 1 again in both modes: after part 3 the list
        // returns to index 0, and that part is reported even when it then stays paused.
        rig.Until(() =>
        {
            // The condition is polled many times per part, so an index is noted only when it
            // differs from the last one. With repeat on, a second 0 may follow 0, 1, 2, which is
            // why the check below takes the first three.
            if (rig.Player.IsPlaying && (heard.Count == 0 || heard[^1] != rig.Model.Count)) heard.Add(rig.Model.Count);
            return rig.Reports.Ids.Count == 4;
        }, "three parts to play");
        // The report does not prove that the clip is ready, so the load is awaited, and a few
        // frames then let the button catch up with the model.
        rig.WaitLoaded();
        rig.Frames.Step(3);

        Assert.Equal([0, 1, 2], heard.Take(3));
        Assert.Equal([1, 2, 3, 1], rig.Reports.Ids);
        Assert.Equal(0, rig.Model.Count);
        Assert.Equal(ClipName(parts[0]), rig.Player.Clip?.Name);
        AssertPlaying(rig, playing: loop == RepeatMode.Loop);
        // With repeat on the clip is already moving again, so a position of zero can be expected
        // only without repeat.
        if (loop == RepeatMode.None) Assert.Equal(0, rig.Player.Time, 3);
    }

    /// <summary>
    /// Follows one clip through two holds of the slider, one released in the middle and one at the
    /// end. Part 2 exists so that a wrong advance would show as Count becoming 1.
    /// </summary>
    [Fact]
    public void Holding_the_slider_halts_without_advancing_and_releasing_resumes_there_or_from_the_start_at_the_end()
    {
        using var rig = new PlayerRig(device);
        // 4.05 s: the slider runs to 4, which lies within 0.1 s of the end.
        rig.Open(rig.Part(1, Sounds.Wav(4.05)), rig.Part(2, Sounds.Wav(0.5)));
        // The slider works in whole seconds, so 4.05 s gives a maximum of 4, and the duration text
        // is rounded down in the same way.
        Assert.Equal(4, rig.Page.Slider.Max);
        Assert.True(rig.Page.Slider.IsInteractable);
        Assert.Equal("00:04", rig.Text("AudioDuration"));
        rig.Tap(rig.Page.PlayButton);
        // The clip must be running before the press; otherwise the halt checked below would prove
        // nothing.
        rig.Until(() => rig.Player.Time > 0.3, "playback to run");

        // Press on the slider at 2 s and hold: the clip halts there.
        var (x2, y) = rig.SliderPoint(2);
        rig.Press(x2, y, release: false);
        Assert.True(rig.Model.OnClickAudioSlider);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(2, rig.Player.Time, 1);
        Assert.Equal("00:02", rig.Text("AudioCurrentTime"));
        // While the slider is held the model still says Play though the player is silent. Thirty
        // frames show that this is not mistaken for the end of the part, which would move the list
        // on to index 1.
        rig.Frames.Step(30);
        Assert.Equal(0, rig.Model.Count);
        Assert.Equal(PlayStatus.Play, rig.Model.GetPlayStatus());

        // Release: playback goes on from 2 s; the screen's own slider moves at each new second do not seek back.
        rig.Release(x2, y);
        Assert.True(rig.Player.IsPlaying);
        var last = 0.0;
        rig.Until(() =>
        {
            var t = rig.Player.Time;
            // The 0.05 s allows for small unevenness in the reported position; a larger step back
            // counts as a seek.
            Assert.True(t + 0.05 >= last, $"position went back from {last} to {t}");
            last = t;
            return t > 2.6;
        }, "the slider to follow the playback");
        Assert.Equal(0, rig.Model.Count);
        // Playback stands just past 2.6 s, and the slider shows that rounded down to 2.
        Assert.Equal(2, rig.Page.Slider.Value);

        // Hold and drag to the end, release there: within 0.1 s of the end the clip starts again.
        var (x4, _) = rig.SliderPoint(4);
        var (x1, _) = rig.SliderPoint(1);
        rig.Press(x1, y, release: false);
        // SliderPoint answers in the interface's units while posted input is in pixels, so both
        // coordinates are multiplied by the scale.
        rig.Frames.Loop.PostInput(new InputEvent(InputKind.PointerMove, x4 * rig.Frames.Loop.Ui.Scale, y * rig.Frames.Loop.Ui.Scale));
        rig.Frames.Step();
        Assert.Equal(4, rig.Page.Slider.Value);
        // The clip's position follows the pointer during the drag, before any release.
        Assert.Equal(4, rig.Player.Time, 2);
        rig.Release(x4, y);
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Player.Time < 0.5, "released at the end, the clip plays from its start");
        // Restarting near the end must not count as finishing, so the list is still at its first
        // part after ten more frames.
        rig.Frames.Step(10);
        Assert.Equal(0, rig.Model.Count);
    }

    /// <summary>
    /// Covers the rule that play, pressed within the last 0.1 s of a clip, starts it over instead
    /// of playing the remainder and running straight into the end.
    /// </summary>
    [Fact]
    public void Pressing_play_on_a_finished_clip_plays_it_from_the_start_and_reports_it_again()
    {
        using var rig = new PlayerRig(device);
        var part = rig.Part(1, Sounds.Wav(0.6));
        rig.Open(part);
        rig.Tap(rig.Page.PlayButton);
        // One part, no repeat: it ends, the list stops at its first part, reloaded and paused.
        rig.Until(() => rig.Reports.Ids.Count == 2, "the part to end");
        rig.WaitLoaded();
        Assert.False(rig.Player.IsPlaying);

        // Sets the position by hand to 0.05 s before the end, inside the 0.1 s that counts as
        // finished.
        rig.Player.Time = rig.Player.Clip!.Length - 0.05;
        rig.Tap(rig.Page.PlayButton);
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Player.Time < 0.1);
        // Three reports for one part: the first press, the reload when the list ran out, and the
        // second press.
        Assert.Equal([1, 1, 1], rig.Reports.Ids);
    }

    /// <summary>
    /// Both cases are brought to the same paused state away from the page, one by the setting and
    /// one by the media key. From there the return to the page is checked once for both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_player_page_plays_on_or_with_the_setting_pauses_and_coming_back_shows_the_same_part(bool pauseOnLeave)
    {
        using var rig = new PlayerRig(device);
        var listening = App.Storage.ListeningSettings.InMemory();
        listening.SetPauseOnLeave(pauseOnLeave);
        rig.Model.Listening = listening;
        // Part 1 lasts 4 s so that it does not end during the waits below, even at the raised
        // speed of 1.25.
        var parts = new[] { rig.Part(1, Sounds.Wav(4), "", ""), rig.Part(2, Sounds.Wav(1)) };
        rig.Open(parts);
        rig.Tap(rig.Page.AddSpeedButton);
        rig.Tap(rig.Page.LoopButton);
        rig.Tap(rig.Page.PlayButton);
        rig.Until(() => rig.Player.Time > 0.5, "playback to run");

        // An overlay over the player does not pause it.
        rig.Switcher.SwitchPage(PageId.Wait);
        Assert.True(rig.Player.IsPlaying);

        rig.Switcher.SwitchPage(PageId.Part);
        if (!pauseOnLeave)
        {
            // Browsing: the part goes on and the position moves, until the media key pauses it there.
            var before = rig.Player.Time;
            // Waits for half a second of progress on the other page, which shows that the clip
            // itself moves and not merely that the model still says Play.
            rig.Until(() => rig.Player.Time > before + 0.5, "playback to go on on another page");
            Assert.Equal(PlayStatus.Play, rig.Model.GetPlayStatus());
            rig.Key(Key.MediaPlayPause);
        }
        // With the setting on, the page switch alone must already have paused; otherwise the media
        // key has just done it.
        Assert.Equal(PlayStatus.Pause, rig.Model.GetPlayStatus());
        Assert.False(rig.Player.IsPlaying);
        // The 10 ms fade-out is still heard; once the device has pulled well past it, the position stands still.
        var pulled = device.Mixer.RenderedFrames;
        // Waits on the mixer's own count of rendered frames, since stepping the screen's frames
        // says nothing about how much sound the device has taken.
        rig.Until(() => device.Mixer.RenderedFrames > pulled + 3 * 2048, "the device to pull past the fade-out");
        var at = rig.Player.Time;
        pulled = device.Mixer.RenderedFrames;
        rig.Until(() => device.Mixer.RenderedFrames > pulled + 3 * 2048, "the device to pull three blocks more");
        // A second wait of the same length with no change in position proves that the clip has
        // stopped and is not just slow to report.
        Assert.Equal(at, rig.Player.Time, 2);

        var scroll = rig.Page.Canvas.Find<ScrollArea>("AudioScroll")!;
        // Scrolls away from where the page started, so that the position checked after the return
        // is one the page had to restore.
        scroll.ScrollBy(400);
        rig.Frames.Step();
        Assert.True(scroll.Offset > 0);
        rig.Switcher.SwitchPage(PageId.Audio);
        rig.Frames.Step();
        Assert.Equal(1, rig.Page.Canvas.Find<ScrollArea>("AudioScroll")!.NormalizedPosition);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(at, rig.Player.Time, 2);
        Assert.Equal(ClipName(parts[0]), rig.Player.Clip!.Name);
        // Speed, repeat and position must all outlast the page switch: one tap had raised the
        // speed from 1 to 1.25 and another had turned repeat on.
        Assert.Equal(SpeedStep.Speed125, rig.Model.GetAudioSpeed());
        Assert.Equal(RepeatMode.Loop, rig.Model.GetAudioLoop());
        Assert.Equal(IconKind.Play, rig.View.PlaybuttonStatus.Icon!.IconKind);

        rig.Tap(rig.Page.PlayButton);
        Assert.True(rig.Player.IsPlaying);
        // Playback is already running when the position is read, so it may be slightly past the
        // stored place; 0.2 s is still far too little for a restart from zero to pass unless the
        // clip had barely begun.
        Assert.True(Math.Abs(rig.Player.Time - at) < 0.2);
    }

    /// <summary>
    /// Separates what is kept from where playback begins. The store keeps the position at which a
    /// part stopped; two seconds are taken off when the part is loaded again, so 6 s kept gives a
    /// start at 4 s. A part kept at its full length starts from zero.
    /// </summary>
    [Fact]
    public void Each_part_starts_again_where_it_was_stopped_less_two_seconds_and_from_the_start_once_heard_to_its_end()
    {
        using var rig = new PlayerRig(device);
        var resume = new App.Storage.ResumePoints(rig.State.Folders!);
        rig.Model.Resume = resume;
        // The view asks this function for a start position when it loads a part, so the store has
        // to be connected here as well as on the model, which does the saving.
        rig.View.StartAt = (part, length) => resume.StartAt(part.GetCId(), part.GetPId(), length);
        // The 12 s parts leave their stopping points far from the end, while the 1 s part can be
        // heard out quickly.
        var parts = new[] { rig.Part(1, Sounds.Wav(12)), rig.Part(2, Sounds.Wav(12)), rig.Part(3, Sounds.Wav(1)) };
        rig.Open(parts);
        Assert.Equal(0, rig.Player.Time, 2);

        // Part 1 stopped near 6 s by the next part; part 2 paused at 6.5 s, then only loaded again.
        rig.Player.Time = 6;
        rig.Tap(rig.Page.PlayButton);
        // Moving on while part 1 plays is what stores its position; no pause comes first.
        rig.Model.SkipBy(1);
        rig.WaitLoaded();
        // Compared to the whole second, because the clip plays on for a moment between the tap and
        // the skip.
        Assert.Equal(6, resume.Stored(7, 1)!.Value, 0);
        Assert.Equal(0, rig.Player.Time, 1);
        rig.Player.Time = 6.5;
        // The list is still playing after the skip, so this tap pauses part 2 and thereby stores
        // 6.5 s.
        rig.Tap(rig.Page.PlayButton);
        Assert.Equal(6.5, resume.Stored(7, 2)!.Value, 1);
        rig.Model.SkipBy(-1);
        rig.WaitLoaded();
        // Part 1 was kept at 6 s and loads at 6 − 2 = 4 s; below, part 2 loads at 6.5 − 2 = 4.5 s.
        Assert.Equal(4, rig.Player.Time, 1);
        rig.Model.SkipBy(1);
        rig.WaitLoaded();
        Assert.Equal(4.5, rig.Player.Time, 1);
        // Part 1 was loaded at 4 s and left without being played. The kept value must still be 6:
        // if loading alone stored the position, each visit would move the start two seconds
        // further back.
        Assert.Equal(6, resume.Stored(7, 1)!.Value, 0);

        // Heard to its end: part 3 keeps its length and the list runs out.
        rig.Model.SkipBy(1);
        rig.WaitLoaded();
        rig.Tap(rig.Page.PlayButton);
        // Index 0 and Pause together mark the list running out; either one alone could also hold
        // at another moment.
        rig.Until(() => rig.Model.Count == 0 && rig.Model.GetPlayStatus() == PlayStatus.Pause, "the list to run out");
        rig.WaitLoaded();
        // The finished part is kept at its length of 1 s, not at zero; the start from zero is
        // worked out on loading.
        Assert.Equal(1, resume.Stored(7, 3)!.Value, 1);

        // The list chosen again: part 1 starts at 4 s, part 2 at 4.5 s, part 3 from its start.
        var starts = new List<double>();
        // Opening loads part 1 and the loop steps through the others, so the positions are
        // collected in list order.
        rig.Open(parts);
        starts.Add(rig.Player.Time);
        foreach (var _ in parts.Skip(1))
        {
            rig.Model.SkipBy(1);
            rig.WaitLoaded();
            starts.Add(rig.Player.Time);
        }
        // Rounded to a tenth so that small differences in the stopping positions do not matter; on
        // failure the message gives both the starts and the kept values.
        Assert.True(starts.Select(t => Math.Round(t, 1)).SequenceEqual([4, 4.5, 0]), string.Join(" ", starts) + " kept " + string.Join(" ", parts.Select(p => resume.Stored(7, p.PartId))));
        Assert.Equal("00:00", rig.Text("AudioCurrentTime"));
        // Goes from index 2 straight back to 0, to check that the time text and the slider show a
        // resumed start and not zero.
        rig.Model.SkipBy(-2);
        rig.WaitLoaded();
        Assert.Equal("00:04", rig.Text("AudioCurrentTime"));
        Assert.Equal(4, rig.Page.Slider.Value);
    }

    /// <summary>
    /// Opening a new list resets playing and repeat in both cases; speed is the one setting that
    /// can carry over, and does so only with KeepSpeed on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_part_while_playing_fast_with_repeat_starts_paused_without_repeat_at_normal_or_the_kept_speed(bool keepSpeed)
    {
        using var rig = new PlayerRig(device);
        rig.Model.Listening.SetKeepSpeed(keepSpeed);
        rig.Open(rig.Part(1, Sounds.Wav(5)));
        // Two taps take the speed from 1 through 1.25 to 1.5.
        rig.Tap(rig.Page.AddSpeedButton);
        rig.Tap(rig.Page.AddSpeedButton);
        rig.Tap(rig.Page.LoopButton);
        rig.Tap(rig.Page.PlayButton);
        Assert.Equal(1.5f, rig.Player.Pitch);
        Assert.Equal("循環：開", rig.Text("AudioLoopText"));

        var next = rig.Part(2, Sounds.Wav(2));
        rig.Open(next);
        rig.Frames.Step(10);

        var (step, rate, text) = keepSpeed ? (SpeedStep.Speed15, 1.5f, "1.50") : (SpeedStep.Speed1, 1f, "1.00");
        Assert.Equal(PlayStatus.Pause, rig.Model.GetPlayStatus());
        Assert.Equal(step, rig.Model.GetAudioSpeed());
        Assert.Equal(RepeatMode.None, rig.Model.GetAudioLoop());
        Assert.Equal(ClipName(next), rig.Player.Clip!.Name);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(rate, rig.Player.Pitch);
        // The mixer's pitch bend is the inverse of the rate and has to be reset along with it. At
        // 1.5 it is about 0.667, so that faster playback does not raise the voice; at 1 it is 1.
        Assert.True(rig.View.MixerGroup.GetFloat(AudioMixerGroup.PitchBend, out var bend));
        Assert.Equal(1 / rate, bend, 5);
        Assert.Equal(text, rig.Text("AudioSpeedText"));
        Assert.Equal("循環：關", rig.Text("AudioLoopText"));
        // The title joins its two halves with a no-break space, so an ordinary space in the
        // expected text would fail.
        Assert.Equal("第2段\u00A0課文朗讀", rig.Text("AudioTitle"));
    }

    /// <summary>
    /// Walks the speed down past its lower limit and then up past its upper one, checking text,
    /// rate, pitch bend and both buttons after every tap.
    /// </summary>
    [Fact]
    public void The_five_speeds_set_the_player_rate_and_the_inverse_pitch_bend_and_stop_at_the_limits_where_the_button_dims()
    {
        using var rig = new PlayerRig(device);
        rig.Open(rig.Part(1, Sounds.Wav(1)));
        void Check(string text)
        {
            // The shown text doubles as the expected rate. The invariant culture keeps the decimal
            // point from being misread under other regional settings.
            var rate = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(text, rig.Text("AudioSpeedText"));
            Assert.Equal(rate, rig.Player.Pitch, 4);
            Assert.True(rig.View.MixerGroup.GetFloat(AudioMixerGroup.PitchBend, out var bend));
            Assert.Equal(1 / rate, bend, 4);
            // A button at its end of the steps shows disabled.
            Assert.Equal(rate < 1.5f, rig.Page.AddSpeedButton.IsInteractable);
            Assert.Equal(rate > 0.5f, rig.Page.LessSpeedButton.IsInteractable);
        }

        Check("1.00");
        // Five taps for two real steps: 1.00 goes to 0.75 and 0.50, and the remaining three must
        // change nothing.
        string[] down = ["0.75", "0.50", "0.50", "0.50", "0.50"];
        foreach (var expected in down)
        {
            rig.Tap(rig.Page.LessSpeedButton);
            Check(expected);
        }
        Assert.Equal(SpeedStep.Speed05, rig.Model.GetAudioSpeed());
        // Four steps lead from 0.50 up to 1.50, and the fifth tap must be ignored.
        string[] up = ["0.75", "1.00", "1.25", "1.50", "1.50"];
        foreach (var expected in up)
        {
            rig.Tap(rig.Page.AddSpeedButton);
            Check(expected);
        }
        Assert.Equal(SpeedStep.Speed15, rig.Model.GetAudioSpeed());
    }

    /// <summary>
    /// Measures against the wall clock, since the rate and the clip's own position could agree with
    /// each other while the sound came out at the wrong speed.
    /// </summary>
    [Fact]
    public void At_one_and_a_half_a_clip_plays_in_two_thirds_of_its_length()
    {
        using var rig = new PlayerRig(device);
        rig.Open(rig.Part(1, Sounds.Wav(3)));
        rig.Tap(rig.Page.AddSpeedButton);
        rig.Tap(rig.Page.AddSpeedButton);
        // The watch starts before the tap, so the measured time cannot come out shorter than the
        // playing time.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        rig.Tap(rig.Page.PlayButton);
        rig.Until(() => !rig.Player.IsPlaying, "the clip to end");
        // Real time: never faster than 2 s; slack above for a loaded machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.9, 8);
    }

    /// <summary>
    /// Guards the idle cost of playback. The screen shows whole seconds, so between two of them the
    /// app may sleep, provided that it wakes in time for the next.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void While_a_part_plays_the_app_sleeps_until_the_next_shown_second_and_paused_it_asks_nothing(int speedTaps)
    {
        using var rig = new PlayerRig(device);
        rig.Open(rig.Part(1, Sounds.Wav(4)));
        for (var i = 0; i < speedTaps; i++) rig.Tap(rig.Page.AddSpeedButton);
        rig.Tap(rig.Page.PlayButton);
        rig.Until(() => rig.Player.Time > 0.1, "playback to run");
        var runtime = rig.Frames.Loop;
        var rate = rig.Player.Pitch;
        Assert.Equal(speedTaps == 0 ? 1f : 1.5f, rate);
        // A frame in each second: no frame asked for, and a wake by the next whole second at the playing
        // speed (and a little past it).
        for (var i = 0; i < 3; i++)
        {
            rig.Frames.Step();
            // This is the whole second the screen shows after the frame; the wait at the end of
            // the loop uses it to notice the next one.
            var shown = rig.Page.Slider.Value;
            Assert.False(runtime.WantsFrames, "frames keep coming while the part plays");
            Assert.True(runtime.SecondsUntilWake is > 0 and <= 1.05, $"wake {runtime.SecondsUntilWake} s at {rate}");
            // One shown second lasts 1 / rate in real time: 1 s at normal speed and about 0.667 s
            // at 1.5. A wake later than that, plus 0.05 s of slack, would leave the old time on
            // the screen.
            Assert.True(runtime.SecondsUntilWake <= 1 / rate + 0.05, $"wake {runtime.SecondsUntilWake} s at {rate}: later than a shown second");
            // Spins without stepping frames, so the clip runs into the next second while the
            // screen stays behind until the next round steps it.
            Assert.True(SpinWait.SpinUntil(() => MathF.Floor((float)rig.Player.Time) > shown, TimeSpan.FromSeconds(30)), "the clip played on");
        }
        // Paused, nothing is asked for: no frame and no wake.
        rig.Tap(rig.Page.PlayButton);
        rig.Frames.Step(2);
        Assert.False(rig.Player.IsPlaying);
        Assert.False(runtime.WantsFrames);
        // Null means that no wake is planned at all. A remaining timer would keep waking the app
        // although nothing on the screen changes.
        Assert.Null(runtime.SecondsUntilWake);
    }

    /// <summary>
    /// A log line beginning with MPEG or WAV is the trace of a failed attempt at that format.
    /// Finding none shows that the right decoder was picked at once and not reached by trial.
    /// </summary>
    [Fact]
    public void A_wav_file_and_an_mpeg_file_each_load_by_their_header_without_a_line_in_the_log()
    {
        // The log is attached before the rig so that lines written while it is being built are
        // caught too.
        using var log = CaptureLogSink.Attach();
        using var rig = new PlayerRig(device);
        var wav = rig.Part(1, Sounds.Wav(1.5));
        var mpeg = rig.Part(2, Sounds.Mpeg());
        rig.Open(wav);
        Assert.Equal(AudioType.Wav, rig.Player.Clip?.Type);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("MPEG ", StringComparison.Ordinal) || l.StartsWith("WAV ", StringComparison.Ordinal));
        // 1.5 s is shown rounded down, as 00:01.
        Assert.Equal("00:01", rig.Text("AudioDuration"));
        rig.Tap(rig.Page.PlayButton);
        Assert.True(rig.Player.IsPlaying);
        rig.Until(() => rig.Player.Time > 0.2, "the WAV part to sound");

        // Remembers the length of the log so that the second check looks only at lines written
        // while the MPEG part loads.
        var before = log.Lines.Count;
        rig.Open(mpeg);
        Assert.Equal(AudioType.Mpeg, rig.Player.Clip?.Type);
        Assert.DoesNotContain(log.Lines.Skip(before), l => l.StartsWith("MPEG ", StringComparison.Ordinal) || l.StartsWith("WAV ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The screen moves its own slider to the current whole second, and a slider change can also
    /// mean that the user seeks. This test makes the two easy to tell apart by letting the position
    /// run far past the second.
    /// </summary>
    [Fact]
    public void The_sliders_own_update_after_a_stall_never_seeks_back_to_the_whole_second()
    {
        using var rig = new PlayerRig(device);
        rig.Open(rig.Part(1, Sounds.Wav(4)));
        rig.Tap(rig.Page.PlayButton);
        // The slider still stands at 0 in this window, so the coming update has a real change to
        // make.
        rig.Until(() => rig.Player.Time is > 0.2 and < 0.5, "the first second");
        // Frames stop while the clip plays on (a stalled main thread) into the next second, well past its start.
        Assert.True(SpinWait.SpinUntil(() => rig.Player.Time is > 1.65 and < 1.9, TimeSpan.FromSeconds(30)), "the clip played on");
        var before = rig.Player.Time;
        // One direct update moves the slider from 0 to 1 while the clip is at about 1.7 s. Taken
        // for a user's seek, that change would throw the clip back to 1.0 s.
        rig.View.Update();
        Assert.True(rig.Player.Time >= before, $"sought back from {before} to {rig.Player.Time}");
        Assert.Equal(MathF.Floor((float)before), rig.Page.Slider.Value);
    }

    /// <summary>A mono 32-bit float WAV at 22.05 kHz of the given samples.</summary>
    private static byte[] FloatWav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts everything after its first 8 bytes: 36 bytes of remaining header
        // plus 4 bytes for each sample. The UTF-8 literals are written as bare bytes, whereas a
        // string passed to BinaryWriter would gain a length prefix and spoil the header.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 4); w.Write("WAVE"u8);
        // The format chunk is 16 bytes long: format 3 for IEEE float, one channel, the sample
        // rate, 22050 × 4 bytes per second, 4 bytes per frame and 32 bits per sample. These fields
        // must agree with each other.
        w.Write("fmt "u8); w.Write(16); w.Write((short)3); w.Write((short)1); w.Write(22050); w.Write(22050 * 4); w.Write((short)4); w.Write((short)32);
        w.Write("data"u8); w.Write(samples.Length * 4);
        foreach (var v in samples) w.Write(v);
        return ms.ToArray();
    }

    /// <summary>
    /// Supplies two files that begin like a WAV but must not be accepted, one for its sample values
    /// and one for its length. Both the loading test and the healing test draw on them.
    /// </summary>
    public static TheoryData<string, byte[]> RefusedOnTheDevice()
    {
        var loud = new float[22050 * 2];
        // 1e30 is a finite float, so the file is well formed and only the size of its samples
        // gives it away. The alternating sign makes every step between neighbours a huge jump as
        // well.
        for (var i = 0; i < loud.Length; i++) loud[i] = i % 2 == 0 ? 1e30f : -1e30f;
        return new()
        {
            { "samples of ±1e30", FloatWav(loud) },
            { "cut short to 2,000 bytes", Sounds.Wav(3)[..2000] },
        };
    }

    /// <summary>
    /// A refused file must not stay behind, or the part would go on counting as downloaded. The
    /// audio and its information file both go, and the callback is told the path.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedOnTheDevice))]
    public void A_file_on_the_device_that_is_no_sound_is_refused_removed_and_told(string what, byte[] audio)
    {
        using var rig = new PlayerRig(device);
        var part = rig.Part(1, audio);
        // Saves the part together with its information file, so the deletion check on info.json
        // below has something to prove.
        SavedPart.Write(part, audio, 2);
        var refused = new List<string>();
        rig.View.DeviceFileRefused = refused.Add;
        rig.Open(part);

        Assert.Null(rig.Player.Clip);
        // Comparing the whole list also shows that the refusal was told exactly once.
        Assert.Equal([part.GetAudioPath()], refused);
        Assert.False(File.Exists(part.GetAudioPath()), what);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(part.GetAudioPath())!, "info.json")), what);
        Assert.False(rig.Page.Slider.IsInteractable);
    }

    /// <summary>
    /// PartFiles.Whole does more than answer: without an information file it judges the audio
    /// itself, accepts a sound file and deletes one that is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedOnTheDevice))]
    public void A_part_without_its_information_file_is_healed_only_from_whole_audio(string what, byte[] audio)
    {
        using var rig = new PlayerRig(device);
        var good = rig.Part(1, Sounds.Wav(1.5));
        var bad = rig.Part(2, audio);
        // No SavedPart.Write comes before this, so the answer has to rest on the audio alone.
        Assert.True(PartFiles.Whole(good));
        Assert.False(PartFiles.Whole(bad), what);
        Assert.False(File.Exists(bad.GetAudioPath()), what);
    }

    /// <summary>
    /// Junk reaches both decoders, and each logs its failure once. This is the counterpart to the
    /// test in which a recognised file leaves no such line.
    /// </summary>
    [Fact]
    public void A_file_that_is_neither_mpeg_nor_wav_logs_both_failures_and_leaves_an_empty_player()
    {
        using var log = CaptureLogSink.Attach();
        using var rig = new PlayerRig(device);
        var junk = new byte[4096];
        // The fixed seed gives the same bytes in every run, so the junk cannot by chance resemble
        // a sound file in one run and not in another.
        new Random(5).NextBytes(junk);
        rig.Open(rig.Part(1, junk));
        Assert.Null(rig.Player.Clip);
        Assert.Single(log.Lines, l => l.StartsWith("MPEG ", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.StartsWith("WAV ", StringComparison.Ordinal));
        Assert.False(rig.Page.Slider.IsInteractable);
        Assert.Equal("00:00", rig.Text("AudioDuration"));
    }

    /// <summary>
    /// The title and pictures come from the part and not from its audio, so they must appear
    /// without a file. The second part is there to reveal a wrong advance.
    /// </summary>
    [Fact]
    public void A_part_not_on_the_device_shows_its_title_and_pictures_with_an_empty_player_and_play_changes_nothing_audible()
    {
        using var rig = new PlayerRig(device);
        var missing = rig.Part(1, audio: null, image: "", "");
        rig.Open(missing, rig.Part(2, Sounds.Wav(0.5)));

        Assert.Equal("第1段\u00A0課文朗讀", rig.Text("AudioTitle"));
        Assert.Equal(2, rig.Page.Covers.Children.Count);
        Assert.All(rig.Page.Covers.Children, c => Assert.NotNull(c.Find<Image>("AudioCoverImage")!.Texture));
        Assert.Null(rig.Player.Clip);
        Assert.False(rig.Page.Slider.IsInteractable);
        Assert.Equal("00:00", rig.Text("AudioCurrentTime"));
        Assert.Equal("00:00", rig.Text("AudioDuration"));

        rig.Tap(rig.Page.PlayButton);
        // The press is accepted by the model although there is nothing to sound, so the model and
        // the engine differ here on purpose.
        Assert.Equal(PlayStatus.Play, rig.Model.GetPlayStatus());
        // Play with no clip must not be read as a clip that has ended; sixty frames give the list
        // ample chance to move wrongly to index 1.
        rig.Frames.Step(60);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.Model.Count);
    }

    /// <summary>
    /// Between choosing a list and the end of its load, the model can say Play while there is no
    /// clip. That state must hold the request until the clip arrives and not count as a finished
    /// part.
    /// </summary>
    [Fact]
    public void Play_pressed_while_the_part_is_still_loading_starts_it_once_loaded_instead_of_skipping_it()
    {
        using var rig = new PlayerRig(device);
        var parts = new[] { rig.Part(1, Sounds.Wav(2)), rig.Part(2, Sounds.Wav(2)) };
        // Sets the list on the model directly, since rig.Open would return with the clip already
        // loaded.
        rig.Model.UpdatePartContents(parts);
        Assert.Null(rig.Player.Clip);
        rig.Tap(rig.Page.PlayButton);
        rig.WaitLoaded();
        rig.Frames.Step(5);

        Assert.Equal(0, rig.Model.Count);
        Assert.Equal(ClipName(parts[0]), rig.Player.Clip!.Name);
        AssertPlaying(rig, playing: true);
    }

    /// <summary>
    /// Covers what a failed part leaves behind: the list stops at index 1 without a clip, and
    /// neither the button nor the next list may inherit the impression that something is playing.
    /// </summary>
    [Fact]
    public void A_new_list_picked_after_the_list_ran_into_a_missing_file_starts_paused_like_any_new_list()
    {
        using var rig = new PlayerRig(device);
        rig.Open(rig.Part(1, Sounds.Wav(0.5)), rig.Part(2, audio: null));
        rig.Tap(rig.Page.PlayButton);
        rig.Until(() => rig.Model.Count == 1 && rig.View.Co is { IsDone: true }, "the list to reach the missing part");
        Assert.Null(rig.Player.Clip);

        // Nothing plays, so the button shows play, not the pause of the part that ran out.
        rig.Frames.Step(5);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(IconKind.Play, rig.View.PlaybuttonStatus.Icon!.IconKind);

        var next = rig.Part(3, Sounds.Wav(2));
        rig.Open(next);
        rig.Frames.Step(5);
        Assert.Equal(ClipName(next), rig.Player.Clip?.Name);
        // The new clip is loaded and ready, yet the model, the engine and the button must all say
        // paused until the user presses play.
        AssertPlaying(rig, playing: false);

        // One press plays it: the button and the model agree.
        rig.Tap(rig.Page.PlayButton);
        Assert.True(rig.Player.IsPlaying);
    }

    /// <summary>
    /// Separates a picture's decoded size in pixels from its laid-out size in units. The layout
    /// depends on the shape alone, while the decoding follows the window's density up to the
    /// picture's own resolution.
    /// </summary>
    [Fact]
    public void A_part_with_an_image_and_two_thumbnails_shows_three_pictures_in_order_fitted_into_800()
    {
        using var rig = new PlayerRig(device);
        var wide = Sounds.PngUrl(rig.State.DataFolder, "wide", 1600, 800);
        var tall = Sounds.PngUrl(rig.State.DataFolder, "tall", 300, 600);
        var small = Sounds.PngUrl(rig.State.DataFolder, "small", 200, 100);
        rig.Open(rig.Part(1, Sounds.Wav(1), wide, tall, small));

        // At 540 × 960 the 800-unit box is 400 pixels: the large pictures are decoded to it, the small one at its own size.
        var sizes = rig.Page.Covers.Children.Select(c => c.Find<Image>("AudioCoverImage")!).Select(i => (i.Texture!.Width, i.Texture.Height, i.SizeDelta.X, i.SizeDelta.Y)).ToList();
        // Worked through: 1600 × 800 fits the box as 800 × 400 units, or 400 × 200 pixels; 300 ×
        // 600 becomes 400 × 800 units, or 200 × 400 pixels. The 200 × 100 picture is stretched to
        // 800 × 400 units but not decoded larger than it is.
        Assert.Equal([(400, 200, 800f, 400f), (200, 400, 400f, 800f), (200, 100, 800f, 400f)], sizes);

        // The same window at twice the density: 800 pixels, decoded again where the picture has them, the rest kept.
        var before = Pictures();
        rig.Frames.Loop.Resize(1080, 1920, 2);
        rig.View.RedecodeCoversIfGrown();
        // Decoding happens in the background, so each picture is awaited. The wide one has enough
        // pixels for the full 800, while the tall one would need 400 across and stops at its own
        // 300.
        rig.Until(() => Pictures()[0].Texture!.Width == 800, "the wide picture decoded again");
        rig.Until(() => Pictures()[1].Texture!.Width == 300, "the tall picture at its own size");
        var after = Pictures();
        Assert.Equal((800, 400), (after[0].Texture!.Width, after[0].Texture!.Height));
        Assert.Same(before[2].Texture, after[2].Texture);
        // Higher density changes the textures only; the sizes in units are the same as before the
        // resize.
        Assert.Equal([(800f, 400f), (400f, 800f), (800f, 400f)], after.Select(i => (i.SizeDelta.X, i.SizeDelta.Y)));

        Image[] Pictures() => [.. rig.Page.Covers.Children.Select(c => c.Find<Image>("AudioCoverImage")!)];
    }

    /// <summary>
    /// Checks the page's keys and also their limits: seeking stops at zero, and the keys lose their
    /// effect once Escape has led to another page.
    /// </summary>
    [Fact]
    public void Space_plays_and_pauses_the_arrows_move_five_seconds_and_escape_goes_back()
    {
        using var rig = new PlayerRig(device);
        var back = new BackKey(rig.Frames.Loop, rig.History);
        rig.Open(rig.Part(1, Sounds.Wav(12)));

        rig.Key(Key.Space);
        Assert.True(rig.Player.IsPlaying);
        rig.Key(Key.Space);
        Assert.False(rig.Player.IsPlaying);

        var at = rig.Player.Time;
        rig.Key(Key.Right);
        Assert.Equal(at + 5, rig.Player.Time, 1);
        // The slider shows the new position at once, rounded down to the whole second.
        Assert.Equal(Math.Floor(at + 5), rig.Page.Slider.Value);
        rig.Key(Key.Right);
        rig.Key(Key.Left);
        Assert.Equal(at + 5, rig.Player.Time, 1);
        rig.Key(Key.Left);
        rig.Key(Key.Left);
        // From at + 5, the first Left leads back to at and the second would go below zero, so the
        // position is held at 0.
        Assert.Equal(0, rig.Player.Time, 2);

        rig.Key(Key.Space);
        Assert.True(rig.Player.IsPlaying);
        // Escape is posted as separate down and up events with frames between them, so that the
        // back step is carried out before the page is checked.
        rig.Frames.Loop.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Escape));
        rig.Frames.Step(2);
        rig.Frames.Loop.PostInput(new InputEvent(InputKind.KeyUp, Key: Key.Escape));
        rig.Frames.Step();
        Assert.Equal(PageId.Part, rig.Switcher.GetCurrentStatus()); // one page back, not to the first
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(PlayStatus.Play, rig.Model.GetPlayStatus());

        // Away from the player page its keys do nothing to it: it plays on, not moved by 5 s.
        var still = rig.Player.Time;
        rig.Key(Key.Space);
        rig.Key(Key.Right);
        Assert.True(rig.Player.IsPlaying);
        // The two keys take a moment in which the clip plays on, so up to 1 s of progress is
        // accepted; a 5 s jump would fall outside.
        Assert.InRange(rig.Player.Time, still, still + 1);
        // Nothing reads this local after its creation, so without the call the runtime could
        // collect the object before the Escape key is handled.
        GC.KeepAlive(back);
    }

    /// <summary>
    /// Goes through the window shapes around the layout's limits, comparing rectangles and not
    /// pixels. At the end it taps the controls, which shows that they can be hit where they are
    /// drawn.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1000, 900, false)] // beside the sidebar too narrow for the pictures and the controls' column
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(900, 700, true)] // narrower than the desktop layout: the phone's column, the player across its bands
    public void A_landscape_window_puts_the_pictures_beside_the_controls_and_a_portrait_one_over_them(int width, int height, bool landscape)
    {
        using var rig = new PlayerRig(device);
        rig.Frames.Loop.Resize(width, height, 1);
        var wide = Sounds.PngUrl(rig.State.DataFolder, "wide", 1600, 1200);
        rig.Open(rig.Part(1, Sounds.Wav(3), wide), rig.Part(2, Sounds.Wav(3)), rig.Part(3, Sounds.Wav(3)));
        rig.Frames.Step(3);
        var ui = rig.Frames.Loop.Ui;
        var pictures = rig.Page.Scroll.Rect;
        var panel = rig.Page.Panel.Rect;
        var picture = rig.Page.Covers.Children[0].Find<Image>("AudioCoverImage")!.Rect;
        // A wide window's page stands right of the sidebar (its column's own padding in from it); a narrower one spans the window.
        var pageLeft = ui.Wide ? PageKit.ContentInsets(ui).Left - 20 : ui.WindowRect.Left;
        // Landscape and Wide are separate decisions: 1000 × 900 has the sidebar but stacks the
        // pictures over the controls, while 900 × 700 has no sidebar and still sets them side by
        // side.
        Assert.Equal(landscape, rig.Page.Landscape);
        if (landscape)
        {
            // Side by side across the page, the controls whole and inside it, none against the window's edge.
            Assert.True(pictures.Right <= panel.Left, $"{pictures} {panel}");
            // The pictures must start at the page's left edge, to within half a unit of rounding.
            // The panel must stay 30 units clear of the window's right edge and be at least 1000
            // units wide.
            Assert.True(pictures.Left <= pageLeft + 0.5f && (!ui.Wide || pictures.Left >= pageLeft - 0.5f) && panel.Right <= ui.WindowRect.Right - 30 && panel.Width >= 1000, $"{pictures} {panel} {ui.WindowRect}");
            Assert.True(pictures.Height > ui.ScreenRect.Height * 0.6f, "the pictures take the height between the bars");
            // The title over the panel and the play list under it, in the same column.
            var title = rig.Page.Title.Rect;
            var list = rig.Page.Side.Rect;
            Assert.True(title.Bottom <= panel.Top && title.Left >= panel.Left - 0.5f && title.Right <= panel.Right + 0.5f, $"{title} {panel}");
            // The list is deliberately wider than the panel on both sides and may reach up under
            // it by SideRingRoom, so an exact match of the edges would be the wrong check.
            Assert.True(list.Top >= panel.Bottom - PlayerPages.SideRingRoom && list.Left < panel.Left && list.Right > panel.Right, $"{list} {panel}");
            Assert.Equal(3, rig.Page.PlayList.Rows.Count);
            Assert.True(rig.Page.PlayList.Rows[0].AccessibleSelected);
            // The picture is large: it fills the width of its side or the height between the bars.
            Assert.True(picture.Width >= pictures.Width * 0.8f || picture.Height >= pictures.Height * 0.8f, $"{picture} in {pictures}");
        }
        else
        {
            Assert.True(pictures.Bottom <= panel.Top, $"{pictures} {panel}");
            Assert.False(rig.Page.Side.ActiveInHierarchy);
            // Nothing under the sidebar: the pictures and the panel start right of it.
            if (ui.Wide) Assert.True(pictures.Left >= PageKit.SidebarWidth && panel.Left >= PageKit.SidebarWidth - 0.5f, $"{pictures} {panel}");
        }
        // The first picture shows whole between the title bar and the controls: nothing is cut.
        Assert.True(picture.Top >= pictures.Top && picture.Bottom <= pictures.Bottom && picture.Right <= pictures.Right, $"{picture} in {pictures}");
        // Every control is reachable where it is drawn.
        rig.Tap(rig.Page.PlayButton);
        Assert.True(rig.Player.IsPlaying);
        // The stacked layout hides the play list, so there is no row to tap.
        if (!landscape) return;
        // A row of the play list goes to its part, playing on.
        rig.Tap(rig.Page.PlayList.Rows[2]);
        Assert.Equal(2, rig.Model.Count);
        rig.WaitLoaded();
        // The selection must have moved, not just been added: row 2 is selected and row 0 no
        // longer is.
        Assert.True(rig.Page.PlayList.Rows[2].AccessibleSelected && !rig.Page.PlayList.Rows[0].AccessibleSelected);
        Assert.Equal(PlayStatus.Play, rig.Model.GetPlayStatus());
    }

    /// <summary>
    /// Compares the order in which Tab visits controls with their places on the screen, in a
    /// stacked and a side-by-side layout.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void Tab_goes_through_the_controls_as_they_are_seen_row_by_row_left_to_right(int width, int height)
    {
        using var rig = new PlayerRig(device);
        rig.Frames.Loop.Resize(width, height, 1);
        rig.Open(rig.Part(1, Sounds.Wav(3)), rig.Part(2, Sounds.Wav(3)));
        rig.Frames.Step(3);
        var ui = rig.Frames.Loop.Ui;
        var seen = new List<Widget>();
        // Twelve presses may go round more than once or leave the panel, so controls outside it
        // are skipped and each one counts at its first visit.
        for (var i = 0; i < 12; i++)
        {
            rig.Key(Key.Tab);
            if (ui.FocusedControl is { } c && Inside(c, rig.Page.Panel) && !seen.Contains(c)) seen.Add(c);
        }
        // Guards the loops below, which would pass without checking anything if Tab had reached no
        // controls.
        Assert.True(seen.Count >= 4, string.Join(", ", seen.Select(w => w.Name)));
        for (var i = 1; i < seen.Count; i++)
        {
            var (a, b) = (seen[i - 1].Rect, seen[i].Rect);
            // Controls in one row differ in height, so their middles are compared with a tolerance
            // of 40 units and not their top edges.
            var sameRow = Math.Abs(a.MidY - b.MidY) < 40;
            Assert.True(sameRow ? a.Left < b.Left : a.MidY < b.MidY, $"{seen[i - 1].Name} {a} before {seen[i].Name} {b}");
        }
        // A focused control's ring (10 outside its edge) is inside the panel that clips it.
        foreach (var c in seen)
        {
            var ring = c.Rect;
            ring.Inflate(10, 10);
            Assert.True(rig.Page.Panel.Rect.Contains(ring), $"{c.Name} {ring} in {rig.Page.Panel.Rect}");
        }

        static bool Inside(Widget w, Widget ancestor)
        {
            // The walk starts at the parent, so the panel itself does not count as being inside
            // the panel.
            for (var p = w.Parent; p != null; p = p.Parent)
                if (p == ancestor) return true;
            return false;
        }
    }

    /// <summary>
    /// The rows run in order on one player and each starts from the speed the last one left,
    /// beginning at 1.00. The third Plus meets the upper limit, and Up with Alt shows that a
    /// foreign modifier leaves the speed alone.
    /// </summary>
    [Fact]
    public void Speed_keys_step_through_the_five_speeds_and_r_turns_repeat_on_and_off()
    {
        using var rig = new PlayerRig(device);
        rig.Open(rig.Part(1, Sounds.Wav(3)));
        (Key Key, KeyModifiers Mods, string Speed)[] steps =
        [
            (Key.Plus, KeyModifiers.None, "1.25"),
            (Key.Plus, KeyModifiers.Shift, "1.50"),
            (Key.Plus, KeyModifiers.None, "1.50"),
            (Key.Minus, KeyModifiers.None, "1.25"),
            (Key.Down, KeyModifiers.Control, "1.00"),
            (Key.Down, KeyModifiers.Control, "0.75"),
            (Key.Up, KeyModifiers.Control, "1.00"),
            (Key.Up, KeyModifiers.Alt, "1.00"),
        ];
        foreach (var (key, mods, speed) in steps)
        {
            rig.Key(key, mods);
            Assert.Equal(speed, rig.Text("AudioSpeedText"));
        }
        rig.Key(Key.R);
        Assert.Equal(RepeatMode.Loop, rig.Model.GetAudioLoop());
        Assert.Equal("循環：開", rig.Text("AudioLoopText"));
        rig.Key(Key.R);
        Assert.Equal(RepeatMode.None, rig.Model.GetAudioLoop());
    }

    /// <summary>
    /// Media keys move by whole parts and keep the playing state: a skip while playing plays on,
    /// and a skip while paused stays paused.
    /// </summary>
    [Fact]
    public void Media_keys_play_pause_and_move_through_the_parts_stopping_at_the_ends_unless_repeat_is_on()
    {
        using var rig = new PlayerRig(device);
        var parts = new[] { rig.Part(1, Sounds.Wav(3)), rig.Part(2, Sounds.Wav(3)), rig.Part(3, Sounds.Wav(3)) };
        rig.Open(parts);
        rig.Key(Key.MediaPlayPause);
        rig.WaitLoaded();
        Assert.True(rig.Player.IsPlaying);

        rig.Key(Key.MediaNext);
        rig.WaitLoaded();
        rig.Frames.Step(2);
        Assert.Equal(1, rig.Model.Count);
        Assert.Equal(ClipName(parts[1]), rig.Player.Clip?.Name);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal([1, 2], rig.Reports.Ids);

        // From index 1 the first press reaches the last part and the second has nowhere to go, so
        // the index stays at 2.
        rig.Key(Key.MediaNext);
        rig.Key(Key.MediaNext);
        rig.WaitLoaded();
        Assert.Equal(2, rig.Model.Count);
        rig.Key(Key.MediaPause);
        Assert.False(rig.Player.IsPlaying);
        rig.Key(Key.MediaPrevious);
        rig.WaitLoaded();
        // The part changes although playback is paused, and the new part must not start by itself.
        Assert.Equal(1, rig.Model.Count);
        Assert.False(rig.Player.IsPlaying);

        // With repeat on, two steps back from index 1 go to 0 and then round to the last part, 2.
        rig.Key(Key.R);
        rig.Key(Key.MediaPrevious);
        rig.Key(Key.MediaPrevious);
        rig.WaitLoaded();
        Assert.Equal(2, rig.Model.Count);
        rig.Key(Key.MediaPlay);
        rig.Frames.Step(2);
        Assert.True(rig.Player.IsPlaying);
    }

    /// <summary>
    /// The place text counts from 1 while Model.Count starts at 0. Repeat joins the ends of the
    /// list, which keeps both buttons usable everywhere.
    /// </summary>
    [Fact]
    public void The_previous_and_next_part_buttons_say_the_place_in_the_list_and_stop_at_its_ends_unless_repeat_is_on()
    {
        using var rig = new PlayerRig(device);
        var skip = PartSkipControl.Build(rig.Page);
        // The control follows the list through the frame scheduler, so a frame must be stepped
        // before its text and buttons are read.
        skip.Connect(rig.Frames.Scheduler);
        rig.Open();
        rig.Frames.Step();
        Assert.Equal("", skip.Position.Text);
        rig.Open(rig.Part(1, Sounds.Wav(1)), rig.Part(2, Sounds.Wav(1)), rig.Part(3, Sounds.Wav(1)));
        rig.Frames.Step();

        // (press, place shown, previous usable, next usable)
        (Platform.UI.Button? Press, string Place, bool Previous, bool Next)[] steps =
        [
            (null, "1 / 3", false, true),
            (skip.Next, "2 / 3", true, true),
            (skip.Next, "3 / 3", true, false),
            (skip.Next, "3 / 3", true, false),
            (skip.Previous, "2 / 3", true, true),
            (rig.Page.LoopButton, "2 / 3", true, true),
            (skip.Next, "3 / 3", true, true),
            (skip.Next, "1 / 3", true, true),
        ];
        // The rows form one sequence. The second "3 / 3" comes from pressing a disabled button,
        // and turning repeat on at "2 / 3" is what later lets Next go on from "3 / 3" to "1 / 3".
        foreach (var (press, place, previous, next) in steps)
        {
            if (press is not null) rig.Tap(press);
            rig.WaitLoaded();
            rig.Frames.Step();
            Assert.Equal((place, previous, next), (skip.Position.Text, skip.Previous.IsInteractable, skip.Next.IsInteractable));
        }
        Assert.Equal(0, rig.Model.Count);
        Assert.Equal("上一段", skip.Previous.AccessibleName);
        Assert.Equal("下一段", skip.Next.AccessibleName);
    }

    /// <summary>
    /// An empty list has no index to play, load or report, so it counts as being at its limit and
    /// the button is disabled.
    /// </summary>
    [Fact]
    public void An_empty_play_list_loads_nothing_never_advances_and_offers_no_play()
    {
        using var rig = new PlayerRig(device);
        rig.Open();
        Assert.True(rig.Model.IsLimit());
        Assert.False(rig.Page.PlayButton.IsInteractable);
        // The tap lands on a disabled button and must leave the model paused.
        rig.Tap(rig.Page.PlayButton);
        rig.Frames.Step(10);
        Assert.Equal(PlayStatus.Pause, rig.Model.GetPlayStatus());
        Assert.Null(rig.Player.Clip);
        Assert.Empty(rig.Reports.Ids);
        Assert.Equal("", rig.Text("AudioTitle"));
    }

    /// <summary>
    /// The hint depends on whether the list has parts, not on whether one was ever opened, so it
    /// must disappear and come back as the list is filled and emptied.
    /// </summary>
    [Fact]
    public void With_nothing_chosen_the_page_says_so_and_leads_to_the_subjects_until_a_list_is_chosen()
    {
        using var rig = new PlayerRig(device);
        rig.Frames.Step(2);
        var empty = rig.Frames.Loop.Ui.Find("AudioEmpty")!;
        Assert.True(empty.ActiveInHierarchy);
        Assert.Equal("尚未選擇音檔", rig.Text("AudioEmptyText"));
        rig.Tap(rig.Frames.Loop.Ui.Find("AudioEmptyAction")!);
        Assert.Equal(PageId.Subject, rig.Switcher.GetCurrentStatus());

        // The hint's button has led away from the player, so the test returns to the page before
        // it checks what is visible there.
        rig.Switcher.SwitchPage(PageId.Audio);
        rig.Open(rig.Part(1, Sounds.Wav(0.5)));
        rig.Frames.Step(2);
        Assert.False(empty.ActiveInHierarchy);
        Assert.True(rig.Page.PlayButton.IsInteractable);
        // A list emptied again (the logout gives an empty one) shows the hint again.
        rig.Open();
        rig.Frames.Step(2);
        Assert.True(empty.ActiveInHierarchy);
    }

    /// <summary>
    /// Covers the seek bar for keyboard and screen reader users: reaching it, seeing its focus
    /// ring, moving it and hearing its value. The 75 s clip is long enough for the spoken time to
    /// need minutes.
    /// </summary>
    [Fact]
    public void The_seek_bar_is_a_tab_stop_whose_arrows_move_five_seconds_home_and_end_go_to_the_ends_and_a_reader_hears_the_place_as_a_time()
    {
        using var rig = new PlayerRig(device);
        rig.Open(rig.Part(1, Sounds.Wav(75)));
        var ui = rig.Frames.Loop.Ui;
        var bar = rig.Page.Slider;
        // Where the focus ring runs, 8 above the bar's top edge.
        var ring = ui.ToPixels(SkiaSharp.SKRect.Create(bar.Rect.MidX, bar.Rect.Top - 8, 1, 1));
        bool RingShows()
        {
            var c = rig.Frames.Loop.Pixels.GetPixelColor((int)ring.Left, (int)ring.Top);
            // Adds up the differences of the three colour channels; allowing up to 60 accepts
            // edges that are blended with the background.
            return Math.Abs(c.Red - AppTheme.Primary.Red) + Math.Abs(c.Green - AppTheme.Primary.Green) + Math.Abs(c.Blue - AppTheme.Primary.Blue) < 60;
        }
        Assert.False(RingShows());

        // Tab reaches it among the player's controls, its ring shows, and a reader finds it focusable.
        for (var i = 0; i < 12 && ui.FocusedControl != bar; i++) rig.Key(Key.Tab);
        Assert.Same(bar, ui.FocusedControl);
        Assert.True(ui.FocusVisible);
        Assert.True(RingShows());
        var tree = new Platform.Accessibility.AccessibleTree(ui, "Brimwell");
        // Refreshes the tree on every call, so the value and the states belong to the present
        // moment and not to an earlier snapshot.
        Platform.Accessibility.AccessibleNode Node() => tree.Refresh().Descendants().Single(n => n.Widget == bar);
        Assert.True(Node().Has(Platform.Accessibility.AccessibleStates.Focusable | Platform.Accessibility.AccessibleStates.Focused));
        Assert.Equal("共 1 分 15 秒", Node().Description);

        // Focused, the arrows move exactly 5 s from where the part stands (not from the whole second shown).
        rig.View.SeekBy(12.4f);
        (Key Key, double Time, string Spoken)[] steps =
        [
            (Key.Right, 17.4, "17 秒"),
            (Key.Right, 22.4, "22 秒"),
            (Key.Left, 17.4, "17 秒"),
            (Key.End, 75, "1 分 15 秒"),
            (Key.Left, 70, "1 分 10 秒"),
            (Key.Home, 0, "0 秒"),
            (Key.Left, 0, "0 秒"),
        ];
        // The rows build on each other. End goes to 75, Left from there to 70, Home to 0, and a
        // further Left is held at 0.
        foreach (var (key, time, spoken) in steps)
        {
            rig.Key(key);
            Assert.Equal(time, rig.Player.Time, 1);
            Assert.Equal(MathF.Floor((float)time), bar.Value);
            Assert.Equal(spoken, Node().Value!.Value.Text);
            // The bar must keep the focus through each key, or the following arrow would be
            // handled by the page and not by the bar.
            Assert.Same(bar, ui.FocusedControl);
        }
        // Space on the bar still plays and pauses.
        rig.Key(Key.Space);
        Assert.True(rig.Player.IsPlaying);
        rig.Key(Key.Space);
        Assert.False(rig.Player.IsPlaying);

        // Focus elsewhere, the page's own arrows move the part as before.
        rig.Key(Key.Tab);
        Assert.NotSame(bar, ui.FocusedControl);
        var at = rig.Player.Time;
        rig.Key(Key.Right);
        Assert.Equal(at + 5, rig.Player.Time, 1);
        Assert.False(RingShows());
        // Hours and minutes are left out while they are not needed, but the seconds stay even at
        // zero: 60 reads as one minute and 0 seconds, and 3661 has all three.
        Assert.Equal(["1 秒", "59 秒", "1 分 0 秒", "1 小時 1 分 1 秒"], new[] { 1, 59, 60, 3661 }.Select(SeekBar.Spoken));
    }
}
