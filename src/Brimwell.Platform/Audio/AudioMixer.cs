using System.Collections.Concurrent;

namespace Brimwell.Platform.Audio;

/// <summary>
/// A mixer group: players route their output to it; it carries named float parameters. "pitchBend" drives
/// its pitch-shift stage (0.5 to 2; 1 is neutral) and "volume" its gain (0 to 1).
/// </summary>
public sealed class AudioMixerGroup
{
    public const string PitchBend = "pitchBend";
    public const string Volume = "volume";

    private readonly ConcurrentDictionary<string, Parameter> parameters = new(StringComparer.Ordinal);

    internal AudioMixerGroup(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
        PitchBendParameter = Expose(PitchBend, 1f, 0.5f, 2f);
        VolumeParameter = Expose(Volume, 1f, 0f, 1f);
    }

    public string Name { get; }

    public AudioMixer Mixer { get; }

    internal Parameter PitchBendParameter { get; }

    internal Parameter VolumeParameter { get; }

    /// <summary>Adds a parameter with its default and range (an existing one is kept).</summary>
    public Parameter Expose(string name, float defaultValue, float min, float max) =>
        parameters.GetOrAdd(name, _ => new Parameter(defaultValue, min, max));

    /// <summary>Sets an exposed parameter (clamped to its range); false when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.TryGetValue(name, out var p) || float.IsNaN(value)) return false;
        p.Value = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (parameters.TryGetValue(name, out var p)) { value = p.Value; return true; }
        value = 0;
        return false;
    }

    /// <summary>Puts a parameter back to its default.</summary>
    public bool ClearFloat(string name)
    {
        if (!parameters.TryGetValue(name, out var p)) return false;
        p.Value = p.Default;
        return true;
    }

    /// <summary>One named value, written by the main thread and read by the audio thread.</summary>
    public sealed class Parameter(float defaultValue, float min, float max)
    {
        private float value = defaultValue;

        public float Default { get; } = defaultValue;

        public float Value
        {
            get => Volatile.Read(ref value);
            set => Volatile.Write(ref this.value, Math.Clamp(value, min, max));
        }
    }
}

/// <summary>
/// Mixes every playing <see cref="AudioPlayer"/> into interleaved stereo float at the output's rate.
/// An output (the SDL device, or <see cref="SilentAudioOutput"/> when there is none) calls
/// <see cref="Render"/> from its own thread; everything else is for the main thread.
/// </summary>
public sealed class AudioMixer
{
    public const int Channels = 2;
    internal const int BlockFrames = 2048;

    private AudioPlayer[] players = [];
    private readonly Lock gate = new();
    private readonly float[] scratch = new float[BlockFrames * Channels];
    private volatile int sampleRate = 48000;
    private double latency;

    public AudioMixer()
    {
        Master = new AudioMixerGroup(this, "Master");
    }

    /// <summary>The group players use unless told otherwise.</summary>
    public AudioMixerGroup Master { get; }

    public AudioMixerGroup CreateGroup(string name) => new(this, name);

    /// <summary>The output's sample rate; set by the output before it renders.</summary>
    public int SampleRate
    {
        get => sampleRate;
        set => sampleRate = Math.Clamp(value, 8000, 384000);
    }

    /// <summary>Seconds between a rendered sample and the speaker (the output's buffering).</summary>
    public double OutputLatency
    {
        get => Volatile.Read(ref latency);
        set => Volatile.Write(ref latency, Math.Max(0, value));
    }

    /// <summary>Seconds of unbroken silence after which <see cref="IsQuiet"/> holds.</summary>
    public const double QuietSeconds = 0.5;

    private int wakeSerial;
    private int seenWakeSerial;
    private long silentFrames;

    /// <summary>
    /// Raised on the caller's thread when a player may have something to render (play, seek, a new clip):
    /// an output that paused itself while <see cref="IsQuiet"/> resumes on it.
    /// </summary>
    public event Action? Woken;

    /// <summary>Counts the wakes; an output compares it before it pauses, so a wake in between wins.</summary>
    public int WakeSerial => Volatile.Read(ref wakeSerial);

    /// <summary>
    /// Audio thread: true once <see cref="QuietSeconds"/> of what was rendered were silence from every
    /// player, with no wake since. Nothing can sound again before the next wake, so an output may stop
    /// pulling until then.
    /// </summary>
    public bool IsQuiet => silentFrames >= (long)(QuietSeconds * sampleRate);

    /// <summary>Audio thread: the wake count the last render saw (what <see cref="IsQuiet"/> is about).</summary>
    public int RenderedWakeSerial => seenWakeSerial;

    internal void Wake()
    {
        Interlocked.Increment(ref wakeSerial);
        Woken?.Invoke();
    }

    /// <summary>Frames rendered so far (the output clock).</summary>
    public long RenderedFrames => Interlocked.Read(ref renderedFrames);

    private long renderedFrames;

    internal void Add(AudioPlayer p)
    {
        lock (gate) if (Array.IndexOf(players, p) < 0) players = [.. players, p];
    }

    internal void Remove(AudioPlayer p)
    {
        lock (gate) players = Array.FindAll(players, x => !ReferenceEquals(x, p));
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the mix. Audio thread; no allocation.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int rate = sampleRate;
        var list = Volatile.Read(ref players);
        int serial = Volatile.Read(ref wakeSerial);
        if (serial != seenWakeSerial)
        {
            seenWakeSerial = serial;
            silentFrames = 0;
        }
        bool sounded = false;
        for (int start = 0; start < output.Length; start += BlockFrames * Channels)
        {
            var block = output.Slice(start, Math.Min(BlockFrames * Channels, output.Length - start));
            foreach (var p in list)
            {
                var buf = scratch.AsSpan(0, block.Length);
                int frames = p.Render(buf, rate);
                if (frames == 0) continue;
                sounded = true;
                float vol = p.OutputGroup.VolumeParameter.Value;
                for (int i = 0; i < frames * Channels; i++) block[i] += buf[i] * vol;
            }
        }
        Limit(output);
        Interlocked.Add(ref renderedFrames, output.Length / Channels);
        silentFrames = sounded ? 0 : silentFrames + output.Length / Channels;
    }

    /// <summary>Where the soft limit starts bending the level towards full scale.</summary>
    internal const float Knee = 0.8f;

    /// <summary>
    /// Keeps what goes to the device within full scale: a value that is not finite becomes silence, one
    /// above <see cref="Knee"/> is bent smoothly towards full scale (never past it), quieter ones pass untouched.
    /// </summary>
    internal static void Limit(Span<float> buf)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i];
            if (!float.IsFinite(v)) { buf[i] = 0; continue; }
            float a = Math.Abs(v);
            if (a <= Knee) continue;
            float bent = Knee + (1 - Knee) * MathF.Tanh((a - Knee) / (1 - Knee));
            buf[i] = MathF.CopySign(Math.Min(bent, 1f), v);
        }
    }
}
