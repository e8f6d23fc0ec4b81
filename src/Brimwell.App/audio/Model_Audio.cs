using Brimwell.Platform.Audio;

namespace Brimwell;

/// <summary>
/// The state of the player: the play list and its current part, play or pause, the speed step and
/// the repeat flag. Decides what happens when a track ends and reports listened parts to the history.
/// Every call to the screen or the history is skipped while that reference is not set.
/// </summary>
public sealed class PlayerState
{
    /// <summary>The play list, in play order.</summary>
    public IPart[] partContents = [];

    /// <summary>Index of the current part; the list's length means past the end (no current part).</summary>
    public int count;

    public PlayStatus playStatus = PlayStatus.Pause;

    public SpeedStep audioSpeedStatus = SpeedStep.Speed_1;

    public RepeatMode audioLoopStatus = RepeatMode.None;

    /// <summary>True while the user holds the position slider.</summary>
    public bool OnClickAudioSlider;

    /// <summary>The player the screen drives; read to learn whether the current clip has ended.</summary>
    public AudioPlayer? audioPlayer;

    public PlayerView? view_Audio;

    public IHistoryRecorder? model_HistoryPut;

    /// <summary>The current part; none while the index is past the end.</summary>
    public IPart? CurrentPartContent => count >= 0 && count < partContents.Length ? partContents[count] : null;

    /// <summary>Listener of the current part list's play event: a new play list, paused, at normal speed, without repeat.</summary>
    public void UpdatePartContents(IPart[] context)
    {
        count = 0;
        partContents = context is null ? [] : [.. context];
        SetPlayStatus(PlayStatus.Pause);
        SetAudioSpeed(SpeedStep.Speed_1);
        SetAudioLoopStatus(RepeatMode.None);
        SetAudioTitle(string.Empty);
        ResetViewAudioData();
        UpdateCurrentPartContent();
        if (partContents.Length == 0) view_Audio?.ShowEmptyList();
        else view_Audio?.HideEmptyState();
    }

    /// <summary>Listener of the page switcher's page event: leaving the player page pauses.</summary>
    public void UpdatePageStatus(PageId status)
    {
        if (status != PageId.Audio && playStatus == PlayStatus.Play) SetPlayStatus(PlayStatus.Pause);
    }

    public void SetPlayStatus(PlayStatus status)
    {
        playStatus = status;
        if (status == PlayStatus.Play) HistoryPutId();
        view_Audio?.UpdatePlayStatus(status);
    }

    public void SetAudioSpeed(SpeedStep status)
    {
        audioSpeedStatus = status;
        view_Audio?.UpdateAudioSpeedStatus(status);
    }

    public void SetAudioLoopStatus(RepeatMode status)
    {
        audioLoopStatus = status;
        view_Audio?.UpdateAudioLoopStatus(status);
    }

    /// <summary>The user moved the position slider.</summary>
    public void SetAudioTime(float value) => view_Audio?.UpdatePlayCurrentTime(value);

    /// <summary>Holding the slider halts playback; releasing it resumes when the status is play.</summary>
    public void OnSliderAudioTimeSelectable(bool on)
    {
        OnClickAudioSlider = on;
        view_Audio?.SetPlayerPlay(on ? PlayStatus.Pause : playStatus);
    }

    /// <summary>Moves the position by a number of seconds (the arrow keys); not while the slider is held.</summary>
    public void SeekBy(float seconds)
    {
        if (!OnClickAudioSlider) view_Audio?.SeekBy(seconds);
    }

    /// <summary>
    /// Moves to another part of the list (the next and previous media keys); the play state stays as it
    /// is. Before the first part and after the last it stops there, or goes round while repeat is on.
    /// </summary>
    public void SkipBy(int parts)
    {
        var n = partContents.Length;
        if (n == 0 || OnClickAudioSlider) return;
        var from = Math.Min(count, n - 1);
        var to = audioLoopStatus == RepeatMode.Loop ? ((from + parts) % n + n) % n : Math.Clamp(from + parts, 0, n - 1);
        if (to == count) return;
        count = to;
        if (playStatus == PlayStatus.Play) HistoryPutId();
        ResetViewAudioData();
        UpdateCurrentPartContent();
    }

    public void SetAudioTitle(string value) => view_Audio?.SetTitle(value);

    public PlayStatus GetPlayStatus() => playStatus;

    public SpeedStep GetAudioSpeed() => audioSpeedStatus;

    public RepeatMode GetAudioLoop() => audioLoopStatus;

    /// <summary>True when playback is on, a clip is loaded and the player has stopped: the clip ran to its end.</summary>
    public bool IsAudioPlaying() =>
        playStatus == PlayStatus.Play && audioPlayer is { Clip: not null, IsPlaying: false };

    /// <summary>True while the play button is in its playing state (the clip may have ended meanwhile).</summary>
    public bool IsPlayRequested() => playStatus == PlayStatus.Play;

    /// <summary>True when no part is current.</summary>
    public bool IsLimit() => count == partContents.Length;

    /// <summary>The per-frame check: when the current clip has ended, move on through the list.</summary>
    public void Update()
    {
        if (OnClickAudioSlider || !IsAudioPlaying() || IsLimit()) return;
        AdjustCounter();
        AdvanceCounter();
        HistoryPutId();
        ResetViewAudioData();
        UpdateCurrentPartContent();
    }

    public void AdjustCounter()
    {
        var n = partContents.Length;
        if (audioLoopStatus == RepeatMode.Loop) count = count < n - 1 ? count + 1 : 0;
        else count = count < n ? count + 1 : n;
    }

    /// <summary>Without repeat the list stops at its first part once it has run out.</summary>
    public void AdvanceCounter()
    {
        if (audioLoopStatus == RepeatMode.Loop || count < partContents.Length) return;
        count = 0;
        SetPlayStatus(PlayStatus.Pause);
    }

    public void HistoryPutId()
    {
        if (model_HistoryPut is null || IsLimit()) return;
        model_HistoryPut.UpdateHistory(CurrentPartContent!.GetPId());
    }

    public void ResetViewAudioData() => view_Audio?.ResetAudioData();

    public void UpdateCurrentPartContent()
    {
        if (IsLimit()) return;
        view_Audio?.UpdateAudioData(CurrentPartContent!);
    }
}
