using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Audio;

namespace Brimwell.App.Player;

/// <summary>
/// The state of the player: the play list and its current part, play or pause, the speed step and
/// the repeat flag. Decides what happens when a track ends and reports listened parts to the history.
/// Every call to the screen or the history is skipped while that reference is not set.
/// </summary>
public sealed class PlayerState
{
    /// <summary>The play list, in play order.</summary>
    public IPart[] PartContents { get; set; } = [];

    /// <summary>Index of the current part; the list's length means past the end (no current part).</summary>
    public int Count { get; set; }

    public PlayStatus PlayStatus { get; set; } = PlayStatus.Pause;

    public SpeedStep AudioSpeedStatus { get; set; } = SpeedStep.Speed1;

    public RepeatMode AudioLoopStatus { get; set; } = RepeatMode.None;

    /// <summary>True while the user holds the position slider.</summary>
    public bool OnClickAudioSlider { get; set; }

    /// <summary>The player the screen drives; read to learn whether the current clip has ended.</summary>
    public AudioPlayer? AudioPlayer { get; set; }

    public PlayerView? PlayerView { get; set; }

    public IHistoryRecorder? IHistoryRecorder { get; set; }

    /// <summary>The current part; none while the index is past the end.</summary>
    public IPart? CurrentPartContent => Count >= 0 && Count < PartContents.Length ? PartContents[Count] : null;

    /// <summary>The sleep timer waits for the current part's end: then playback pauses instead of going on.</summary>
    public bool StopAtPartEnd { get; set; }

    /// <summary>Where each part was stopped; none kept while unset.</summary>
    public ResumePoints? Resume { get; set; }

    /// <summary>
    /// Keeps where the loaded part stands, once it has played or been moved since it loaded (a part only
    /// loaded keeps the place it had); at its length once it has ended, and then no more until it loads again.
    /// It is kept beside the clip's file, so under the member it was loaded for, also once a login or a
    /// logout has changed the member in front.
    /// </summary>
    public void KeepPosition(bool ended = false)
    {
        if (Resume is null || PlayerView is not { LoadedPart: { } part, Touched: true } || AudioPlayer?.Clip is not { } clip) return;
        ResumePoints.KeepBeside(PlayerView.LoadedPath, part.GetPId(), ended ? clip.Length : AudioPlayer.Time);
        if (ended) PlayerView.LoadedPart = null;
    }

    /// <summary>Listener of the current part list's play event: a new play list, paused, at the kept speed or 1.00, without repeat.</summary>
    public void UpdatePartContents(IPart[] context)
    {
        KeepPosition();
        Count = 0;
        PartContents = context is null ? [] : [.. context];
        SetPlayStatus(PlayStatus.Pause);
        // The chosen speed carries over while the setting is on; otherwise a new list starts at 1.00.
        SetAudioSpeed(Listening.KeepSpeed ? (SpeedStep)Listening.Speed : SpeedStep.Speed1);
        SetAudioLoopStatus(RepeatMode.None);
        SetAudioTitle(string.Empty);
        ResetViewAudioData();
        UpdateCurrentPartContent();
        if (PartContents.Length == 0) PlayerView?.ShowEmptyList();
        else PlayerView?.HideEmptyState();
    }

    /// <summary>The device's listening choices; whether leaving the player pauses.</summary>
    public ListeningSettings Listening { get; set; } = ListeningSettings.InMemory();

    /// <summary>
    /// Listener of the page switcher's page event: playback goes on while browsing; with the setting on,
    /// leaving the player page for another page pauses (an overlay over it does not).
    /// </summary>
    public void UpdatePageStatus(PageId status)
    {
        if (!Listening.PauseOnLeave || Navigator.IsSpecialPage(status)) return;
        if (status != PageId.Audio && PlayStatus == PlayStatus.Play) SetPlayStatus(PlayStatus.Pause);
    }

    public void SetPlayStatus(PlayStatus status)
    {
        PlayStatus = status;
        if (status == PlayStatus.Play) HistoryPutId();
        else KeepPosition();
        PlayerView?.UpdatePlayStatus(status);
    }

    public void SetAudioSpeed(SpeedStep status)
    {
        AudioSpeedStatus = status;
        Listening.SetSpeed((int)status);
        PlayerView?.UpdateAudioSpeedStatus(status);
    }

    public void SetAudioLoopStatus(RepeatMode status)
    {
        AudioLoopStatus = status;
        PlayerView?.UpdateAudioLoopStatus(status);
    }

    /// <summary>The user moved the position slider.</summary>
    public void SetAudioTime(float value) => PlayerView?.UpdatePlayCurrentTime(value);

    /// <summary>Holding the slider halts playback; releasing it resumes when the status is play.</summary>
    public void OnSliderAudioTimeSelectable(bool enabled)
    {
        OnClickAudioSlider = enabled;
        PlayerView?.SetPlayerPlay(enabled ? PlayStatus.Pause : PlayStatus);
    }

    /// <summary>Moves the position by a number of seconds (the arrow keys); not while the slider is held.</summary>
    public void SeekBy(float seconds)
    {
        if (!OnClickAudioSlider) PlayerView?.SeekBy(seconds);
    }

    /// <summary>
    /// Moves to another part of the list (the next and previous media keys); the play state stays as it
    /// is. Before the first part and after the last it stops there, or goes round while repeat is on.
    /// </summary>
    public void SkipBy(int parts)
    {
        var n = PartContents.Length;
        if (n == 0 || OnClickAudioSlider) return;
        var from = Math.Min(Count, n - 1);
        var to = AudioLoopStatus == RepeatMode.Loop ? ((from + parts) % n + n) % n : Math.Clamp(from + parts, 0, n - 1);
        if (to == Count) return;
        KeepPosition();
        Count = to;
        if (PlayStatus == PlayStatus.Play) HistoryPutId();
        ResetViewAudioData();
        UpdateCurrentPartContent();
    }

    public void SetAudioTitle(string value) => PlayerView?.SetTitle(value);

    public PlayStatus GetPlayStatus() => PlayStatus;

    public SpeedStep GetAudioSpeed() => AudioSpeedStatus;

    public RepeatMode GetAudioLoop() => AudioLoopStatus;

    /// <summary>True while sentence practice holds the player (a 跟讀 pause, a take playing back): it has not ended.</summary>
    public Func<bool>? PracticeHolds { get; set; }

    /// <summary>True when playback is on, a clip is loaded and the player has stopped: the clip ran to its end.</summary>
    public bool HasClipEnded() =>
        PlayStatus == PlayStatus.Play && AudioPlayer is { Clip: not null, IsPlaying: false } && PracticeHolds?.Invoke() != true;

    /// <summary>True while the play button is in its playing state (the clip may have ended meanwhile).</summary>
    public bool IsPlayRequested() => PlayStatus == PlayStatus.Play;

    /// <summary>True when no part is current.</summary>
    public bool IsLimit() => Count == PartContents.Length;

    /// <summary>The per-frame check: when the current clip has ended, move on through the list.</summary>
    public void Update()
    {
        if (OnClickAudioSlider || !HasClipEnded() || IsLimit()) return;
        KeepPosition(ended: true);
        if (StopAtPartEnd)
        {
            // The sleep timer's end of this part: the list stands where it is.
            StopAtPartEnd = false;
            SetPlayStatus(PlayStatus.Pause);
            return;
        }
        AdjustCounter();
        AdvanceCounter();
        HistoryPutId();
        ResetViewAudioData();
        UpdateCurrentPartContent();
    }

    public void AdjustCounter()
    {
        var n = PartContents.Length;
        if (AudioLoopStatus == RepeatMode.Loop) Count = Count < n - 1 ? Count + 1 : 0;
        else Count = Count < n ? Count + 1 : n;
    }

    /// <summary>Without repeat the list stops at its first part once it has run out.</summary>
    public void AdvanceCounter()
    {
        if (AudioLoopStatus == RepeatMode.Loop || Count < PartContents.Length) return;
        Count = 0;
        SetPlayStatus(PlayStatus.Pause);
    }

    public void HistoryPutId()
    {
        if (IHistoryRecorder is null || IsLimit()) return;
        IHistoryRecorder.UpdateHistory(CurrentPartContent!.GetPId());
    }

    public void ResetViewAudioData() => PlayerView?.ResetAudioData();

    public void UpdateCurrentPartContent()
    {
        if (IsLimit()) return;
        PlayerView?.UpdateAudioData(CurrentPartContent!);
    }
}
