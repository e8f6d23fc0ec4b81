namespace Brimwell.Platform.Audio;

/// <summary>What sentence practice is doing.</summary>
public enum PracticeState
{
    /// <summary>Nothing of its own: the player plays or stands as it was told.</summary>
    Idle,

    /// <summary>The player plays and practice follows the sentences.</summary>
    Playing,

    /// <summary>The shadowing pause after a sentence (recording the pupil when asked).</summary>
    Pausing,

    /// <summary>The pupil's take of the sentence plays back.</summary>
    PlayingBack,
}

/// <summary>One step practice took, for the page and for scripts: a sentence begun, a pause, a playback, a loop.</summary>
public readonly record struct PracticeStep(string Kind, int Sentence, double At, double Seconds = 0);

/// <summary>
/// Sentence practice over a player on the main thread, stepped once a frame with the frame time:
/// repeating each sentence a number of times (or always), a shadowing pause after each sentence of
/// its played length times a factor, a take from the microphone during that pause played back after
/// it, and an A–B loop for any span. Speeds apply: a sentence at half speed takes twice as long, and so
/// does its pause.
/// </summary>
public sealed class SentencePractice : IDisposable
{
    /// <summary><see cref="Repeats"/> for a sentence repeated until told otherwise.</summary>
    public const int Always = 0;

    /// <summary>The steps kept in <see cref="History"/>.</summary>
    public const int HistoryLength = 200;

    private readonly AudioPlayer player;
    private readonly AudioPlayer takePlayer;
    private readonly IAudioInput? microphone;
    private readonly List<PracticeStep> history = [];
    private IReadOnlyList<(double Start, double End)> sentences = [];
    private int playing = -1;   // the sentence practice follows
    private int plays;          // times it has been heard through
    private double pauseEnd, now;
    private double heard, heardAt; // the take's length when it last grew, and when
    private AudioClip? takeClip;
    private double? loopA;
    private double shadowFactor = 1.5;

    public SentencePractice(AudioMixer mixer, AudioPlayer player, IAudioInput? microphone, string? microphoneProblem = null)
    {
        this.player = player;
        this.microphone = microphone;
        takePlayer = new AudioPlayer(mixer);
        MicrophoneProblem = microphone is null ? microphoneProblem ?? "no microphone" : null;
    }

    /// <summary>The sentences of the player's clip; setting them starts practice afresh.</summary>
    public IReadOnlyList<(double Start, double End)> Sentences
    {
        get => sentences;
        set
        {
            Cancel();
            sentences = value;
            playing = -1;
            plays = 0;
        }
    }

    /// <summary>Plays of each sentence before going on: 1, 2, 3, 5, or <see cref="Always"/>.</summary>
    public int Repeats { get; set; } = 1;

    /// <summary>After each sentence, a pause for the pupil to say it again.</summary>
    public bool Shadowing { get; set; }

    /// <summary>The pause's length over the sentence's (1.0 to 2.0).</summary>
    public double ShadowFactor
    {
        get => shadowFactor;
        set => shadowFactor = Math.Clamp(double.IsNaN(value) ? 1.5 : value, 1.0, 2.0);
    }

    /// <summary>Record the pupil during each shadowing pause and play the take back after it.</summary>
    public bool Recording { get; set; }

    /// <summary>The playback speed the player was given (its sentences and pauses take 1/speed as long).</summary>
    public double Speed { get; set; } = 1;

    /// <summary>Why there is no recording: no microphone, or the one there refused; null while it works.</summary>
    public string? MicrophoneProblem { get; private set; }

    public PracticeState State { get; private set; }

    /// <summary>Seconds left of the shadowing pause (0 outside it).</summary>
    public double PauseRemaining => State == PracticeState.Pausing ? Math.Max(0, pauseEnd - now) : 0;

    /// <summary>The whole of the current shadowing pause in seconds.</summary>
    public double PauseLength { get; private set; }

    /// <summary>The microphone's level while it records (0 to 1).</summary>
    public float Level => State == PracticeState.Pausing && microphone is { IsRecording: true } m ? m.Level : 0;

    /// <summary>The pupil's last take, kept until the next (or until the practice is disposed).</summary>
    public Recording? LastTake { get; private set; }

    /// <summary>The sentence at the player's position: the last one begun at or before it (-1 before the first or with none).</summary>
    public int Current => IndexAt(player.Time);

    /// <summary>
    /// While the player plays: seconds until the position next reaches a sentence's start or end, or the
    /// loop's end, at the playing speed (where <see cref="Update"/> has something to do); infinity when
    /// none is ahead or nothing plays.
    /// </summary>
    public double SecondsUntilNextMark()
    {
        if (!player.IsPlaying) return double.PositiveInfinity;
        double t = player.Time;
        double next = Loop is { } loop && loop.B > t ? loop.B : double.PositiveInfinity;
        foreach (var (start, end) in sentences)
        {
            if (start > t && start < next) next = start;
            if (end > t && end < next) next = end;
        }
        return (next - t) / Math.Max(0.25, player.Pitch);
    }

    /// <summary>The A–B loop, when both ends are set.</summary>
    public (double A, double B)? Loop { get; private set; }

    /// <summary>The loop's start while its end is still to be set.</summary>
    public double? LoopStart => loopA;

    /// <summary>The last <see cref="HistoryLength"/> steps, oldest first.</summary>
    public IReadOnlyList<PracticeStep> History => history;

    /// <summary>Plays sentence <paramref name="index"/> from its start (its repeats counted afresh).</summary>
    public void PlaySentence(int index)
    {
        if (index < 0 || index >= sentences.Count) return;
        Cancel();
        playing = index;
        plays = 0;
        player.Time = sentences[index].Start;
        player.Play();
        State = PracticeState.Playing;
        Note("play", index);
    }

    /// <summary>The next sentence after the one at the position.</summary>
    public void Next() => PlaySentence(Math.Min(sentences.Count - 1, Current + 1));

    /// <summary>The start of the sentence at the position, or the one before when that start is less than a second behind.</summary>
    public void Previous()
    {
        int at = Current;
        if (at < 0) { PlaySentence(0); return; }
        PlaySentence(player.Time - sentences[at].Start < 1.0 && at > 0 ? at - 1 : at);
    }

    /// <summary>First press sets the loop's start here, the second its end (the two in order), the third clears it.</summary>
    public void MarkLoop()
    {
        double t = player.Time;
        if (Loop is not null) { Loop = null; loopA = null; Note("loop-off", -1); return; }
        if (loopA is not { } a) { loopA = t; Note("loop-a", -1); return; }
        loopA = null;
        if (Math.Abs(t - a) < 0.2) { Note("loop-off", -1); return; } // two presses in one place set nothing
        Loop = (Math.Min(a, t), Math.Max(a, t));
        Note("loop", -1, Loop.Value.B - Loop.Value.A);
    }

    /// <summary>Ends a pause or a playback of practice's own and leaves the player standing.</summary>
    public void Cancel()
    {
        if (microphone is { IsRecording: true }) microphone.Stop();
        takePlayer.Pause();
        if (State is PracticeState.Pausing or PracticeState.PlayingBack) State = PracticeState.Idle;
    }

    /// <summary>Once a frame, with the frame clock's time in seconds.</summary>
    public void Update(double time)
    {
        now = time;
        switch (State)
        {
            case PracticeState.Pausing:
                if (player.IsPlaying) { Cancel(); State = PracticeState.Playing; break; } // played on by hand
                // A take covers the whole pause: the microphone's own clock has the last word, unless it has
                // stopped delivering for a second.
                if (microphone is { IsRecording: true } m && m.RecordedSeconds != heard) { heard = m.RecordedSeconds; heardAt = now; }
                if (now >= pauseEnd && (microphone is not { IsRecording: true } mic || mic.RecordedSeconds >= PauseLength - 0.05 || now - heardAt > 1)) EndPause();
                return;
            case PracticeState.PlayingBack:
                if (player.IsPlaying) { Cancel(); State = PracticeState.Playing; break; }
                if (!takePlayer.IsPlaying) GoOn();
                return;
        }
        if (!player.IsPlaying) { State = PracticeState.Idle; return; }
        State = PracticeState.Playing;
        double t = player.Time;
        if (Loop is { } loop)
        {
            if (t >= loop.B) { player.Time = loop.A; Note("loop", -1, loop.B - loop.A); }
            return;
        }
        if (sentences.Count == 0) return;
        // Following a sentence means being in it, or in the gap before it once the one before has ended.
        // Anything else was a move by hand (the seek bar, a jump): follow what is there now.
        int here = IndexAt(t);
        bool following = playing >= 0 && (here == playing || (here == playing - 1 && here >= 0 && t >= sentences[here].End));
        if (!following)
        {
            playing = here >= 0 && t >= sentences[here].End ? here + 1 : Math.Max(0, here);
            plays = 0;
            if (playing < sentences.Count && t >= sentences[playing].Start) Note("play", playing);
            return;
        }
        if (playing >= sentences.Count || t < sentences[playing].End) return;
        // The sentence has been heard through.
        plays++;
        if (Shadowing)
        {
            player.Pause();
            var (start, end) = sentences[playing];
            PauseLength = (end - start) / Math.Max(0.25, Speed) * shadowFactor;
            pauseEnd = now + PauseLength;
            State = PracticeState.Pausing;
            Note("pause", playing, PauseLength);
            if (Recording && microphone != null)
            {
                (heard, heardAt) = (0, now);
                if (microphone.Start(out var error)) MicrophoneProblem = null;
                else MicrophoneProblem = error;
            }
            return;
        }
        GoOn();
    }

    private void EndPause()
    {
        if (microphone is { IsRecording: true })
        {
            var take = microphone.Stop();
            if (take.Samples.Length > 0)
            {
                LastTake = take;
                takeClip?.Dispose();
                takeClip = take.ToClip("take", out _);
                if (takeClip != null)
                {
                    takePlayer.Clip = takeClip;
                    takePlayer.Play();
                    State = PracticeState.PlayingBack;
                    Note("playback", playing, take.Length);
                    return;
                }
            }
        }
        GoOn();
    }

    /// <summary>After a sentence (and its pause): the same one again while repeats are left, else on to the next.</summary>
    private void GoOn()
    {
        if (playing < 0 || playing >= sentences.Count) return;
        State = PracticeState.Playing;
        if (Repeats == Always || plays < Repeats)
        {
            player.Time = sentences[playing].Start;
            player.Play();
            Note("play", playing);
            return;
        }
        // On from where the sentence ended, through the pause before the next (after the last: the clip's end).
        playing++;
        plays = 0;
        player.Play();
        if (playing < sentences.Count) Note("play", playing);
    }

    private int IndexAt(double t)
    {
        int lo = 0, hi = sentences.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (sentences[mid].Start <= t + 1e-6) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    private void Note(string kind, int sentence, double seconds = 0)
    {
        if (history.Count == HistoryLength) history.RemoveAt(0);
        history.Add(new PracticeStep(kind, sentence, now, seconds));
    }

    public void Dispose()
    {
        Cancel();
        takePlayer.Dispose();
        takeClip?.Dispose();
    }
}
