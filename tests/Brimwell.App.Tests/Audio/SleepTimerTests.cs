using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.Platform.Audio;

namespace Brimwell.App.Tests.Audio;

/// <summary>The sleep timer on the player page, frames on the manual clock, sound through the shared dummy device.</summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class SleepTimerTests(SoundDeviceFixture device)
{
    private static (SleepTimerControl Control, SleepTimer Timer) Timer(PlayerRig rig)
    {
        var control = SleepTimerControl.Build(rig.Page, rig.Frames.Scheduler);
        control.Connect(rig.Frames.Scheduler);
        return (control, control.Timer);
    }

    [Fact]
    public void Each_press_goes_to_the_next_choice_and_round_to_off()
    {
        using var rig = new PlayerRig(device);
        var (control, timer) = Timer(rig);
        rig.Open(rig.Part(1, Sounds.Wav(2)));
        var seen = new List<(int, string)>();
        foreach (var _ in SleepTimer.Choices)
        {
            rig.Tap(control.Button);
            seen.Add((timer.Choice, control.Label.Text!));
        }
        Assert.Equal([(-1, "本段結束"), (10, "10:00"), (20, "20:00"), (30, "30:00"), (45, "45:00"), (60, "60:00"), (0, "睡眠")], seen);
        Assert.Null(rig.Frames.Scheduler.NextDeadline);
        Assert.False(rig.Model.StopAtPartEnd);
    }

    [Fact]
    public void A_time_waits_on_one_deadline_fades_its_last_ten_seconds_away_from_the_player_and_pauses()
    {
        using var rig = new PlayerRig(device);
        var (control, timer) = Timer(rig);
        rig.Open(rig.Part(1, Sounds.Wav(300)), rig.Part(2, Sounds.Wav(2)));

        // Paused, with ten minutes chosen: nothing but the deadline waits, and it asks for no frames.
        timer.Choose(10);
        rig.Frames.Step(3);
        Assert.False(rig.Frames.Loop.WantsFrames);
        Assert.Equal(timer.EndsAt - SleepTimer.FadeSeconds, rig.Frames.Scheduler.NextDeadline!.Value, 6);
        Assert.Equal("10:00", control.Label.Text);

        // Playing on another page, frames of a quarter second (an idle host's wake) up to the fade.
        rig.Tap(rig.Page.PlayButton);
        rig.Switcher.SwitchPage(PageId.Part);
        rig.Frames.Clock.FrameSeconds = 0.25;
        while (rig.Frames.Time.Time < timer.EndsAt - SleepTimer.FadeSeconds - 0.5) rig.Frames.Step();
        Assert.Equal("00:11", control.Label.Text);
        Assert.Equal(1, timer.Volume);
        Assert.True(rig.Player.IsPlaying);

        var volumes = new List<float>();
        while (timer.Choice != SleepTimer.Off)
        {
            rig.Frames.Step();
            volumes.Add(timer.Volume);
        }
        // The fade runs down across the ten seconds, and playback stops at its end.
        Assert.InRange(volumes.Count, 40, 44);
        Assert.True(volumes.Zip(volumes.Skip(1)).All(p => p.Second <= p.First + 1e-6f), string.Join(" ", volumes));
        Assert.InRange(volumes[volumes.Count / 2], 0.4f, 0.6f);
        Assert.Equal(PlayStatus.Pause, rig.Model.GetPlayStatus());
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.Model.Count);
        Assert.Equal("睡眠", control.Label.Text);
        // Once the player's own fade-out is over its group sounds at full volume again.
        rig.Frames.Step(3);
        Assert.Equal(1, timer.Volume);
        Assert.Null(rig.Frames.Scheduler.NextDeadline);
    }

    [Fact]
    public void The_end_of_this_part_fades_its_last_seconds_and_stops_there_instead_of_going_on()
    {
        using var rig = new PlayerRig(device);
        var (control, timer) = Timer(rig);
        rig.Open(rig.Part(1, Sounds.Wav(12)), rig.Part(2, Sounds.Wav(12)));
        timer.Choose(SleepTimer.EndOfPart);
        rig.Player.Time = 8;
        rig.Tap(rig.Page.PlayButton);
        var volumes = new List<float>();
        rig.Until(() =>
        {
            volumes.Add(timer.Volume);
            return rig.Model.GetPlayStatus() == PlayStatus.Pause;
        }, "the part to end");
        rig.Frames.Step(2);

        Assert.Equal(0, rig.Model.Count);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(SleepTimer.Off, timer.Choice);
        Assert.Equal("睡眠", control.Label.Text);
        Assert.Equal(1, timer.Volume);
        Assert.False(rig.Model.StopAtPartEnd);
        // Heard from 8 s of 12: four seconds left, the volume starts near 0.4 and goes down to near silence.
        var heard = volumes.Where(v => v < 1).ToList();
        Assert.InRange(heard[0], 0.3f, 0.41f);
        Assert.True(heard.Zip(heard.Skip(1)).All(p => p.Second <= p.First + 1e-6f), string.Join(" ", heard));
        Assert.True(heard.Min() < 0.1f, "lowest " + heard.Min());
    }
}
