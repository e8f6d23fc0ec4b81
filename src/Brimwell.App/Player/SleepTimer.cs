using System.Collections;
using System.Globalization;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Core;

namespace Brimwell.App.Player;

/// <summary>
/// The sleep timer: off, at the end of this part, or after 10 to 60 minutes. A time is one deadline in
/// the scheduler (it asks for no frames while it waits); the last 10 seconds fade the player's group
/// out, then playback pauses and the timer is off again. It goes on whichever page is in front.
/// </summary>
public sealed class SleepTimer(Scheduler scheduler, PlayerState model, AudioPlayer player, AudioMixerGroup group)
{
    /// <summary>The choices in the order a press of the button goes through them: 0 off, −1 the end of this part, else minutes.</summary>
    public static readonly int[] Choices = [Off, EndOfPart, 10, 20, 30, 45, 60];

    public const int Off = 0;
    public const int EndOfPart = -1;

    /// <summary>The fade at the end, in seconds of listening.</summary>
    public const double FadeSeconds = 10;

    /// <summary>After the pause, the group's volume comes back once the player's own short fade-out is over.</summary>
    private const double RestoreAfter = 0.3;

    private Deadline? fadeStart;
    private Routine? fade;

    /// <summary>The choice in force.</summary>
    public int Choice { get; private set; }

    /// <summary>For a time, when it runs out (frame time).</summary>
    public double EndsAt { get; private set; }

    /// <summary>Raised when the choice changes, by the user or by running out.</summary>
    public event Action<int>? Changed;

    /// <summary>The next choice after the one in force (the button's press).</summary>
    public void ChooseNext() => Choose(Choices[(Array.IndexOf(Choices, Choice) + 1) % Choices.Length]);

    public void Choose(int choice)
    {
        if (Array.IndexOf(Choices, choice) < 0) throw new ArgumentOutOfRangeException(nameof(choice));
        fadeStart?.Cancel();
        fadeStart = null;
        fade?.Stop();
        fade = null;
        SetVolume(1);
        Choice = choice;
        model.StopAtPartEnd = choice == EndOfPart;
        if (choice > 0)
        {
            EndsAt = scheduler.Time.Time + choice * 60.0;
            fadeStart = scheduler.AddDeadline(EndsAt - FadeSeconds, () => fade = scheduler.Start(FadeOut(), this, "sleep fade"));
        }
        Changed?.Invoke(choice);
    }

    /// <summary>Seconds left: of the time, or of this part's listening (its length over the speed); null while off.</summary>
    public double? Remaining()
    {
        if (Choice > 0) return Math.Max(0, EndsAt - scheduler.Time.Time);
        if (Choice == EndOfPart && player.Clip is { } clip) return Math.Max(0, (clip.Length - player.Time) / Math.Max(0.1f, player.Pitch));
        return null;
    }

    /// <summary>The words beside the moon: 睡眠 while off, 本段結束 for this part, else the time left ("09:58").</summary>
    public string Text()
    {
        if (Choice == Off) return "睡眠";
        if (Choice == EndOfPart) return "本段結束";
        var left = (int)Math.Ceiling(Remaining() ?? 0);
        return (left / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The end of this part: its last seconds fade while it plays, and once the player stopped there the
    /// timer is off. Called on the frames that run (the player's own checks keep them coming while it plays).
    /// </summary>
    public void Step()
    {
        if (Choice != EndOfPart) return;
        if (!model.StopAtPartEnd)
        {
            // The player paused at the part's end.
            Choose(Off);
            return;
        }
        if (player.IsPlaying && Remaining() is { } left) SetVolume(Math.Clamp(left / FadeSeconds, 0, 1));
    }

    private IEnumerator FadeOut()
    {
        while (scheduler.Time.Time < EndsAt)
        {
            SetVolume(Math.Clamp((EndsAt - scheduler.Time.Time) / FadeSeconds, 0, 1));
            yield return null;
        }
        SetVolume(0);
        fade = null;
        model.SetPlayStatus(PlayStatus.Pause);
        fadeStart = null;
        Choice = Off;
        Changed?.Invoke(Off);
        scheduler.AddDeadline(scheduler.Time.Time + RestoreAfter, () => { if (fade is null) SetVolume(1); });
    }

    /// <summary>The group's volume now (1 outside a fade).</summary>
    public float Volume => group.GetFloat(AudioMixerGroup.Volume, out var v) ? v : 1;

    private void SetVolume(double v) => group.SetFloat(AudioMixerGroup.Volume, (float)v);
}
