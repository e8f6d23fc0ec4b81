namespace Brimwell.Platform.Audio;

/// <summary>
/// Plays one clip through a mixer group: play, pause, stop, seek, and a pitch (playback-rate multiplier).
/// With the group's "pitchBend" at 1/pitch the clip plays at that speed at its own pitch (time stretch);
/// other pairs act as a speed-and-pitch change followed by a pitch shift. Fades of 10 ms soften pause,
/// resume and seek. All members are for the main thread; they never wait for decoding.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private const double FadeSeconds = 0.010;

    private readonly AudioMixer mixer;
    private readonly Lock gate = new();

    // Written by the main thread, read by the audio thread (under gate).
    private Chain? chain;
    private int chainSerial;
    private bool wantPlay;
    private int playSerial;
    private float pitch = 1;
    private long seekTarget;
    private int seekSerial;

    // Written by the audio thread (under gate).
    private double heardFrame;
    private int endedSerial = -1;
    private int appliedSeekSerial;
    private int appliedChainSerial;

    // Audio thread only.

    /// <summary>Output frames produced so far (underruns excluded); read it only when rendering has stopped.</summary>
    internal long PlayedFrames;
    private Chain? live;
    private int liveSerial;
    private float gain;
    private bool seekFading;
    private long seekFloor; // the position never reads earlier than the last place jumped to

    private AudioClip? clip;
    private AudioMixerGroup group;

    public AudioPlayer(AudioMixer mixer)
    {
        this.mixer = mixer;
        group = mixer.Master;
        mixer.Add(this);
    }

    /// <summary>The group this player's output goes to (of the same mixer).</summary>
    public AudioMixerGroup OutputGroup
    {
        get => group;
        set
        {
            if (value.Mixer != mixer) throw new ArgumentException("the group belongs to another mixer", nameof(value));
            group = value;
        }
    }

    /// <summary>The clip; setting it stops playback and rewinds to 0. Null removes it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip)) return;
            Chain? next = null;
            if (value != null && !value.IsReleased)
            {
                try { next = new Chain(value); }
                catch (ObjectDisposedException) { next = null; }
            }
            Chain? old;
            lock (gate)
            {
                old = chain;
                chain = next;
                chainSerial++;
                wantPlay = false;
                seekTarget = 0;
                seekSerial++;
                heardFrame = 0;
            }
            clip = next == null ? null : value;
            old?.Retire();
            mixer.Wake();
        }
    }

    /// <summary>Playback-rate multiplier (0.25 to 4): speed and pitch together, before the group's pitch shift.</summary>
    public float Pitch
    {
        get => pitch;
        set { lock (gate) pitch = Math.Clamp(float.IsNaN(value) ? 1 : value, 0.25f, 4f); }
    }

    /// <summary>True from <see cref="Play"/> until a pause or stop, or until the clip has played to its end.</summary>
    public bool IsPlaying
    {
        get { lock (gate) return chain != null && wantPlay && endedSerial != playSerial; }
    }

    /// <summary>Position in seconds of what is being heard; setting it seeks (clamped to the clip).</summary>
    public double Time
    {
        get
        {
            lock (gate)
            {
                if (chain == null) return 0;
                double f = seekSerial != appliedSeekSerial || chainSerial != appliedChainSerial ? seekTarget : heardFrame;
                return f / chain.SampleRate;
            }
        }
        set
        {
            lock (gate)
            {
                if (chain == null) return;
                double v = double.IsNaN(value) ? 0 : value;
                seekTarget = Math.Clamp((long)Math.Round(v * chain.SampleRate), 0, chain.FrameCount);
                seekSerial++;
            }
            mixer.Wake();
        }
    }

    /// <summary>Starts or resumes from the current position.</summary>
    public void Play()
    {
        lock (gate)
        {
            if (chain == null) return;
            if (!wantPlay || endedSerial == playSerial) playSerial++;
            wantPlay = true;
        }
        mixer.Wake();
    }

    public void Pause()
    {
        lock (gate) wantPlay = false;
    }

    /// <summary>Pauses and rewinds to the start.</summary>
    public void Stop()
    {
        lock (gate)
        {
            wantPlay = false;
            if (chain == null) return;
            seekTarget = 0;
            seekSerial++;
        }
        mixer.Wake();
    }

    public void Dispose()
    {
        mixer.Remove(this);
        Clip = null;
    }

    /// <summary>
    /// Whether at least <paramref name="frames"/> source frames are decoded and waiting (or the decoder is at
    /// the end). A device pulls in real time, so the decoder is always ahead; tests that render faster wait on this.
    /// </summary>
    internal bool DecodedAhead(int frames)
    {
        Chain? c;
        lock (gate) c = chain; // what the next block renders
        return c == null || c.Stream.Buffered >= frames || c.Stream.DecodedToEnd;
    }

    /// <summary>Audio thread: renders up to buf.Length / 2 stereo frames; returns the frames written.</summary>
    internal int Render(Span<float> buf, int deviceRate)
    {
        Chain? c;
        int cSerial, pSerial, sSerial;
        bool play;
        float p;
        long sTarget;
        lock (gate)
        {
            c = chain; cSerial = chainSerial; play = wantPlay; pSerial = playSerial;
            p = pitch; sTarget = seekTarget; sSerial = seekSerial;
            play &= endedSerial != pSerial;
        }
        if (cSerial != liveSerial)
        {
            live = c;
            liveSerial = cSerial;
            gain = 0;
            seekFading = false;
            seekFloor = 0;
            lock (gate) appliedChainSerial = cSerial;
        }
        if (live == null) return 0;
        var ch = live;
        bool seekPending = sSerial != appliedSeekSerial;
        if (seekPending && (gain <= 0 || !play))
        {
            ch.Seek(sTarget);
            seekFloor = sTarget;
            gain = 0;
            seekFading = false;
            lock (gate) { appliedSeekSerial = sSerial; heardFrame = sTarget; }
            seekPending = false;
        }
        else if (seekPending)
        {
            seekFading = true;
        }
        float targetGain = play && !seekFading ? 1 : 0;
        if (gain <= 0 && targetGain <= 0) return 0;

        float pitchBend = group.PitchBendParameter.Value;
        ch.Stretch.Tempo = 1.0 / pitchBend;
        double step = (double)ch.SampleRate * p * pitchBend / deviceRate;
        int frames = buf.Length / 2;
        int got = ch.Produce(buf, frames, step);
        PlayedFrames += got;
        float fadeStep = (float)(1.0 / (FadeSeconds * deviceRate));
        for (int i = 0; i < got; i++)
        {
            if (gain < targetGain) gain = Math.Min(targetGain, gain + fadeStep);
            else if (gain > targetGain) gain = Math.Max(targetGain, gain - fadeStep);
            buf[2 * i] *= gain;
            buf[2 * i + 1] *= gain;
        }
        if (got < frames)
        {
            buf[(got * 2)..].Clear();
            gain = 0; // the sound broke off (end or underrun): whatever comes next fades in
        }

        bool finished = got < frames && ch.Finished && !seekFading;
        double rate = ch.Stretch.Tempo * step * deviceRate / ch.SampleRate; // source frames per second of output, over the rate
        double heard = ch.HeardFrame - mixer.OutputLatency * ch.SampleRate * rate;
        lock (gate)
        {
            if (finished)
            {
                endedSerial = pSerial;
                heardFrame = ch.FrameCount;
            }
            else heardFrame = Math.Clamp(heard, seekFloor, ch.FrameCount);
        }
        if (seekFading && gain <= 0)
        {
            // The old sound has faded out: jump now and fade the new place in on the next block.
            seekFading = false;
        }
        return got;
    }

    /// <summary>The decode, stretch and resampling stages for one clip.</summary>
    private sealed class Chain : IFrameSource
    {
        private readonly ClipStream stream;
        private readonly Resampler resampler;
        private readonly float[] work;
        private bool streamEnded;

        public Chain(AudioClip clip)
        {
            stream = new ClipStream(clip);
            SampleRate = stream.SampleRate;
            FrameCount = stream.FrameCount;
            Stretch = new TimeStretch(this, stream.Channels, SampleRate, FrameCount);
            resampler = new Resampler(stream.Channels);
            work = new float[AudioMixer.BlockFrames * stream.Channels];
        }

        public int SampleRate { get; }
        public long FrameCount { get; }
        public ClipStream Stream => stream;
        public TimeStretch Stretch { get; }
        public bool Finished => Stretch.Ended && resampler.Finished(Stretch);

        /// <summary>Source frame at the resampler's output.</summary>
        public double HeardFrame => Stretch.SourcePosition - resampler.Pending * Stretch.Tempo;

        bool IFrameSource.Ended => streamEnded;

        int IFrameSource.Pull(Span<float> dest)
        {
            int n = stream.Read(dest, out bool ended);
            streamEnded = ended;
            return n;
        }

        public void Seek(long frame)
        {
            stream.Seek(frame);
            streamEnded = false;
            Stretch.Reset(frame);
            resampler.Reset();
        }

        /// <summary>Fills stereo frames in <paramref name="buf"/>; a mono clip goes to both sides.</summary>
        public int Produce(Span<float> buf, int frames, double step)
        {
            if (stream.Channels == 2) return resampler.Process(Stretch, buf[..(frames * 2)], step);
            int got = resampler.Process(Stretch, work.AsSpan(0, Math.Min(frames, work.Length)), step);
            for (int i = got - 1; i >= 0; i--)
            {
                buf[2 * i] = work[i];
                buf[2 * i + 1] = work[i];
            }
            return got;
        }

        public void Retire() => stream.Dispose();
    }
}
