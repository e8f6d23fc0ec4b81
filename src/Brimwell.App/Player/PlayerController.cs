using Brimwell.Platform.Hosting;

namespace Brimwell.App.Player;

/// <summary>Turns the player screen's controls into calls on the player model.</summary>
public sealed class PlayerController
{
    public PlayerState? PlayerState { get; set; }

    /// <summary>Seconds the arrow keys move the position.</summary>
    public const float KeySeekSeconds = 5;

    public void OnClickPlayPauseAudio()
    {
        if (PlayerState is null) return;
        PlayerState.SetPlayStatus(PlayerState.GetPlayStatus() != PlayStatus.Play ? PlayStatus.Play : PlayStatus.Pause);
    }

    public void OnClickAudioLoop()
    {
        if (PlayerState is null) return;
        PlayerState.SetAudioLoopStatus(PlayerState.GetAudioLoop() == RepeatMode.None ? RepeatMode.Loop : RepeatMode.None);
    }

    public void OnClickAudioAddSpeed()
    {
        if (PlayerState is null) return;
        PlayerState.SetAudioSpeed(NextAudioSpeedStatus((int)PlayerState.GetAudioSpeed() + 1));
    }

    public void OnClickAudioLessSpeed()
    {
        if (PlayerState is null) return;
        PlayerState.SetAudioSpeed(NextAudioSpeedStatus((int)PlayerState.GetAudioSpeed() - 1));
    }

    public void OnSliderAudioTime(float value) => PlayerState?.SetAudioTime(value);

    public void OnSliderAudioTimeSelectable(bool enabled) => PlayerState?.OnSliderAudioTimeSelectable(enabled);

    /// <summary>
    /// The player page's keys: Space plays and pauses, Left and Right move 5 seconds, + and − (or
    /// Ctrl+Up and Ctrl+Down) change the speed, R turns repeat on and off. True when the key was used.
    /// </summary>
    public bool OnKey(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        if (mods == KeyModifiers.Control)
        {
            switch (key)
            {
                case Key.Up: OnClickAudioAddSpeed(); return true;
                case Key.Down: OnClickAudioLessSpeed(); return true;
                default: return false;
            }
        }
        if ((mods & ~KeyModifiers.Shift) != 0) return false;
        switch (key)
        {
            case Key.Plus: OnClickAudioAddSpeed(); return true;
            case Key.Minus: OnClickAudioLessSpeed(); return true;
        }
        if (mods != KeyModifiers.None) return false;
        switch (key)
        {
            case Key.Space: OnClickPlayPauseAudio(); return true;
            case Key.Left: PlayerState?.SeekBy(-KeySeekSeconds); return true;
            case Key.Right: PlayerState?.SeekBy(KeySeekSeconds); return true;
            case Key.R: OnClickAudioLoop(); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The keyboard's media keys and the desktop's media controls, wherever they come from: play, pause,
    /// the next and the previous part. They act on every page once the logo has gone.
    /// </summary>
    public bool OnMediaKey(Key key)
    {
        // With nothing to play the media keys do nothing, as the player page offers no play then.
        if (PlayerState is null || PlayerState.PartContents.Length == 0) return false;
        switch (key)
        {
            case Key.MediaPlayPause: OnClickPlayPauseAudio(); return true;
            case Key.MediaPlay: PlayerState.SetPlayStatus(PlayStatus.Play); return true;
            case Key.MediaPause or Key.MediaStop: PlayerState.SetPlayStatus(PlayStatus.Pause); return true;
            case Key.MediaNext: PlayerState.SkipBy(1); return true;
            case Key.MediaPrevious: PlayerState.SkipBy(-1); return true;
            default: return false;
        }
    }

    /// <summary>The step kept within the five speeds.</summary>
    public static SpeedStep NextAudioSpeedStatus(int status) =>
        (SpeedStep)Math.Clamp(status, (int)SpeedStep.Speed05, (int)SpeedStep.Speed15);
}
