namespace Brimwell.Platform.Audio;

/// <summary>
/// A loaded sound: its format and length are known at once (from headers and a frame scan); samples
/// are decoded on demand, so a long clip never sits decoded in memory. Dispose (or let the resource
/// clean-up release it) to close its file.
/// </summary>
public sealed class AudioClip : IDisposable
{
    private readonly ByteSource source;
    private readonly MpegStreamIndex? mpeg;
    private readonly WavFormat? wav;
    private volatile bool released;

    /// <summary>
    /// Called for every clip made, with the payload to free when the clip is no longer referenced
    /// (by default the shared resource registry, so the memory clean-up frees clips nothing holds).
    /// </summary>
    public static Action<AudioClip, IDisposable>? Created { get; set; } =
        (clip, payload) => Resources.ResourceRegistry.Track(clip, payload);

    private AudioClip(string name, ByteSource source, MpegStreamIndex? mpeg, WavFormat? wav)
    {
        Name = name;
        this.source = source;
        this.mpeg = mpeg;
        this.wav = wav;
        Type = mpeg != null ? AudioType.Mpeg : AudioType.Wav;
        SampleRate = mpeg?.SampleRate ?? wav!.SampleRate;
        Channels = mpeg?.Channels ?? Math.Min(2, wav!.Channels);
        SampleFrames = mpeg?.SampleCount ?? wav!.FrameCount;
        Truncated = mpeg?.Truncated ?? wav!.Truncated;
    }

    public string Name { get; }

    public AudioType Type { get; }

    public int SampleRate { get; }

    /// <summary>1 or 2.</summary>
    public int Channels { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public long SampleFrames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)SampleFrames / SampleRate;

    /// <summary>True when the file ends before its headers said it would; the clip holds what is there.</summary>
    public bool Truncated { get; }

    /// <summary>A WAV file that holds less than half the samples its header names: cut short, not a short recording.</summary>
    public bool CutShort => wav is { } w && w.FrameCount * 2 < w.DeclaredFrames;

    public bool IsReleased => released;

    /// <summary>Loads a file (a path or a file:// URL) as the given type, or detects the type with <see cref="AudioType.Unknown"/>.</summary>
    public static AudioClip? Load(string path, AudioType type, out string? error)
    {
        ByteSource src;
        try
        {
            if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) path = new Uri(path).LocalPath;
            src = ByteSource.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException or ArgumentException or NotSupportedException)
        {
            error = $"cannot open {Path.GetFileName(path)}: {e.Message}";
            return null;
        }
        return Open(Path.GetFileName(path), src, type, out error);
    }

    /// <summary>Loads a clip from bytes in memory (a downloaded body).</summary>
    public static AudioClip? Load(byte[] data, AudioType type, string name, out string? error) =>
        Open(name, ByteSource.FromBytes(data), type, out error);

    /// <summary>
    /// Loads on a worker thread; poll <see cref="AudioClipLoad.IsDone"/> from the main thread. With
    /// <paramref name="refuseDamaged"/> the clip is checked as a downloaded one is (see <see cref="Refusal"/>).
    /// </summary>
    public static AudioClipLoad LoadAsync(string path, AudioType type, bool refuseDamaged = false) => new(() =>
    {
        var clip = Load(path, type, out var e);
        if (clip is null || !refuseDamaged) return (clip, e);
        if (clip.Refusal() is not { } why) return (clip, e);
        clip.Dispose();
        return (null, why);
    });

    /// <summary>
    /// Why the clip is damage rather than sound, or null: cut short (see <see cref="CutShort"/>), or most
    /// of it does not decode to sound (see <see cref="Verify"/>). Decodes the whole clip.
    /// </summary>
    public string? Refusal()
    {
        if (CutShort) return $"{Name} is cut short: {wav!.FrameCount} of the {wav.DeclaredFrames} sample frames its header names are there";
        var check = Verify();
        return check.MostlyErrors ? $"{Name} is damaged: {check.BadBlocks} of {check.Blocks} blocks do not decode to sound" : null;
    }

    /// <summary>
    /// Loads on a worker thread; with <paramref name="refuseDamaged"/> the whole clip is decoded first and
    /// refused when most of it does not decode (see <see cref="Verify"/>), so damage is never kept as good.
    /// </summary>
    public static AudioClipLoad LoadAsync(byte[] data, AudioType type, string name, bool refuseDamaged = false) => new(() =>
    {
        var clip = Load(data, type, name, out var e);
        if (clip is null || !refuseDamaged) return (clip, e);
        if (clip.Refusal() is not { } why) return (clip, e);
        clip.Dispose();
        return (null, why);
    });

    /// <summary>The type a content looks like: WAV for a RIFF/WAVE header, else MPEG when frames sync, else unknown.</summary>
    public static AudioType Detect(ReadOnlySpan<byte> head)
    {
        if (WavFormat.IsRiffWave(head)) return AudioType.Wav;
        using var src = ByteSource.FromBytes(head.ToArray());
        return MpegStreamIndex.Build(src, out _) != null ? AudioType.Mpeg : AudioType.Unknown;
    }

    private static AudioClip? Open(string name, ByteSource src, AudioType type, out string? error)
    {
        try
        {
            if (type == AudioType.Unknown)
            {
                var head = new byte[12];
                int n = src.Read(0, head);
                type = WavFormat.IsRiffWave(head.AsSpan(0, n)) ? AudioType.Wav : AudioType.Mpeg;
            }
            AudioClip? clip = null;
            if (type == AudioType.Mpeg)
            {
                var index = MpegStreamIndex.Build(src, out error);
                if (index != null)
                {
                    // A stream that is mostly damaged frames would play as little but silence: refuse it.
                    var (granules, damaged) = MpegClipDecoder.Probe(src, index, ProbeStretches, ProbeFrames);
                    if (damaged * 2 > granules)
                    {
                        src.Dispose();
                        error = $"the MPEG stream is mostly damaged ({damaged} of {granules} granules checked do not decode)";
                        return null;
                    }
                    clip = new AudioClip(name, src, index, null);
                }
            }
            else
            {
                var fmt = WavFormat.Read(src, out error);
                if (fmt != null) clip = new AudioClip(name, src, null, fmt);
            }
            if (clip == null) { src.Dispose(); return null; }
            if (clip.SampleFrames == 0)
            {
                src.Dispose();
                error = "the clip holds no samples";
                return null;
            }
            Created?.Invoke(clip, src);
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            src.Dispose();
            error = $"cannot read {name}: {e.Message}";
            return null;
        }
    }

    private const int ProbeStretches = 4, ProbeFrames = 12;

    /// <summary>
    /// Decodes the whole clip without keeping it and counts what did not decode: MPEG granules (576
    /// samples a channel; Layer II: frames) that were damaged and play as silence. WAV data has no such unit (0 of 0).
    /// </summary>
    public AudioDamage CheckDamage()
    {
        ObjectDisposedException.ThrowIf(released, this);
        if (mpeg == null) return new AudioDamage(0, 0);
        var (granules, damaged) = MpegClipDecoder.Probe(source, mpeg, 1, int.MaxValue);
        return new AudioDamage(granules, damaged);
    }

    internal IClipDecoder CreateDecoder()
    {
        ObjectDisposedException.ThrowIf(released, this);
        return mpeg != null ? new MpegClipDecoder(source, mpeg) : new WavClipDecoder(source, wav!);
    }

    /// <summary>Decodes the whole clip, interleaved (for checks and tools; players stream instead).</summary>
    public float[] DecodeAll()
    {
        using var d = CreateDecoder();
        var all = new float[SampleFrames * Channels];
        int done = 0;
        while (done < all.Length)
        {
            int n = d.Read(all.AsSpan(done, Math.Min(all.Length - done, 65536 - 65536 % Channels)));
            if (n == 0) break;
            done += n * Channels;
        }
        return done == all.Length ? all : all[..done];
    }

    /// <summary>A decoded value this far beyond full scale is damage, not sound.</summary>
    internal const float DamagedLevel = 4f;

    /// <summary>
    /// Decodes the whole clip and counts its blocks (of about 1152 frames) that are damaged: a frame the
    /// decoder could not decode, or a value that is not finite or lies beyond <see cref="DamagedLevel"/>
    /// times full scale. Never throws; a clip whose file went away counts as all errors.
    /// </summary>
    public ClipCheck Verify()
    {
        const int BlockFrames = 1152;
        long blocks = 0, bad = 0;
        try
        {
            using var d = CreateDecoder();
            var buf = new float[BlockFrames * d.Channels];
            long errors = 0;
            while (true)
            {
                int n = d.Read(buf);
                if (n == 0) break;
                blocks++;
                bool damaged = d.Errors != errors;
                errors = d.Errors;
                if (!damaged)
                {
                    foreach (var v in buf.AsSpan(0, n * d.Channels))
                        if (!(Math.Abs(v) <= DamagedLevel)) { damaged = true; break; } // NaN fails the test too
                }
                if (damaged) bad++;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            return new ClipCheck(Math.Max(blocks, 1), Math.Max(blocks, 1));
        }
        if (blocks < (SampleFrames + BlockFrames - 1) / BlockFrames) bad += (SampleFrames + BlockFrames - 1) / BlockFrames - blocks;
        return new ClipCheck(Math.Max(blocks, (SampleFrames + BlockFrames - 1) / BlockFrames), bad);
    }

    /// <summary>Closes the clip's file. Players holding it go quiet and end.</summary>
    public void Dispose()
    {
        released = true;
        source.Dispose();
    }

    public override string ToString() => $"{Name} ({Type}, {SampleRate} Hz, {Channels} ch, {Length:0.000} s)";
}

/// <summary>How much of a clip failed to decode: units checked and those that were damaged.</summary>
public readonly record struct AudioDamage(long Units, long Damaged)
{
    public double Fraction => Units == 0 ? 0 : (double)Damaged / Units;
}

/// <summary>What a full decode of a clip found: its blocks and how many of them are damaged.</summary>
public readonly record struct ClipCheck(long Blocks, long BadBlocks)
{
    /// <summary>More than half of the clip does not decode to sound.</summary>
    public bool MostlyErrors => BadBlocks * 2 > Blocks;
}

/// <summary>A clip load running on a worker thread.</summary>
public sealed class AudioClipLoad : Core.IAsyncOperation
{
    private volatile bool done;

    internal AudioClipLoad(Func<(AudioClip?, string?)> work)
    {
        Task.Run(() =>
        {
            try { (Clip, Error) = work(); }
            catch (Exception e) { Error = e.Message; }
            done = true;
        });
    }

    public bool IsDone => done;

    /// <summary>The clip, or null when loading failed (see <see cref="Error"/>).</summary>
    public AudioClip? Clip { get; private set; }

    public string? Error { get; private set; }
}
