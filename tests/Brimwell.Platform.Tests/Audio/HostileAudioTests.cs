using System.Buffers.Binary;
using Brimwell.Platform.Audio;
using static Brimwell.Platform.Tests.Audio.AudioTestKit;

namespace Brimwell.Platform.Tests.Audio;

public class HostileAudioTests
{
    /// <summary>A RIFF/WAVE file of the given chunks (tag, body, size field written as given).</summary>
    internal static byte[] Riff(params (string Tag, byte[] Body, uint? Size)[] chunks)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 here and patched at offset 4 once the total length is
        // known; it excludes the 8 bytes of tag and size.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        foreach (var (tag, body, size) in chunks)
        {
            w.Write(System.Text.Encoding.ASCII.GetBytes(tag));
            w.Write(size ?? (uint)body.Length);
            w.Write(body);
            // RIFF chunks start on even offsets, so an odd body gets a pad byte that its size does
            // not count. A chunk with an explicit size is left exactly as given.
            if (size is null && (body.Length & 1) == 1) w.Write((byte)0);
        }
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// The 16-byte format body, little-endian. Mono 16-bit at 22050 Hz gives 44100 bytes per second
    /// and 2 bytes per frame. Extreme arguments are cut to the field: 65535 channels of 32 bits
    /// make 262140 bytes per frame, stored as 65532.
    /// </summary>
    internal static byte[] Fmt(int tag, int channels, int rate, int bits)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return f;
    }

    /// <summary>
    /// 2000 frames of 16-bit mono silence, shared by several cases, so it must stay unmodified.
    /// </summary>
    private static readonly byte[] Pcm16 = new byte[4000];

    /// <summary>Runs <paramref name="work"/> on its own thread and fails when it has not finished within the limit.</summary>
    internal static T Within<T>(TimeSpan limit, Func<T> work, string what)
    {
        // LongRunning asks for a dedicated thread, so a busy pool does not eat into the limit. A
        // timeout does not cancel the work; an exception inside it, a failed assertion included,
        // resurfaces from Wait.
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(limit), what + " did not finish: a parse loop is not bounded by its input");
        return task.Result;
    }

    /// <summary>
    /// Sizes near the top of the 32-bit range act as small negative numbers: 0xFFFFFFF8 is -8,
    /// which cancels the 8-byte chunk header and leaves the walk standing still. The last case has
    /// 5000 valid chunks but neither format nor data.
    /// </summary>
    public static TheoryData<string, byte[]> HostileWavHeaders() => new()
    {
        // A chunk size that, added in 32 bits, wraps the walk back to where it started.
        { "unknown chunk of 0xFFFFFFF8", Riff(("fmt ", Fmt(1, 1, 22050, 16), null), ("LIST", new byte[8], 0xFFFFFFF8), ("data", Pcm16, null)) },
        { "format chunk of 0xFFFFFFF8", Riff(("fmt ", Fmt(1, 1, 22050, 16), 0xFFFFFFF8), ("data", Pcm16, null)) },
        { "chunk of 0xFFFFFFFF", Riff(("fmt ", Fmt(1, 1, 22050, 16), null), ("junk", new byte[8], 0xFFFFFFFF), ("data", Pcm16, null)) },
        { "data size past the end", Riff(("fmt ", Fmt(1, 1, 22050, 16), null), ("data", Pcm16, 0xFFFFFFF0)) },
        { "65535 channels", Riff(("fmt ", Fmt(1, 65535, 22050, 32), null), ("data", new byte[1 << 20], null)) },
        { "empty chunks only", Riff(Enumerable.Range(0, 5000).Select(_ => ("pad ", Array.Empty<byte>(), (uint?)null)).ToArray()) },
    };

    [Theory]
    [MemberData(nameof(HostileWavHeaders))]
    public void Hostile_wav_headers_end_the_parse_within_the_input(string what, byte[] bytes)
    {
        var (frames, error) = Within(TimeSpan.FromSeconds(10), () =>
        {
            // Loading, decoding and disposal all happen inside the work, so the limit covers the
            // decode too.
            using var clip = AudioClip.Load(bytes, AudioType.Wav, what, out var e);
            if (clip is null) return (-1L, e);
            var pcm = clip.DecodeAll();
            // The decoded array is interleaved, hence frames times channels. The factor 2 in the
            // next check is the smallest frame among these cases, one 16-bit mono sample.
            Assert.True(pcm.Length <= clip.SampleFrames * clip.Channels);
            // No more frames than the bytes after the header can hold.
            Assert.True(clip.SampleFrames * 2 <= bytes.Length, what + ": more frames than bytes");
            return (clip.SampleFrames, e);
        }, what);
        // A refused clip arrives as -1 frames, so it passes only with an error message, as does a
        // clip of zero frames.
        Assert.True(frames > 0 || !string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void A_wav_header_that_wraps_the_chunk_walk_is_refused_at_once()
    {
        // The size of the first chunk brings a 32-bit walk back to offset 12, the chunk itself. Taken as it
        // says, that chunk runs past the end and holds the format and data chunks: there is no format.
        var bytes = Riff(("junk", new byte[8], unchecked((uint)-8)), ("fmt ", Fmt(1, 1, 22050, 16), null), ("data", Pcm16, null));
        var (clip, error) = Within(TimeSpan.FromSeconds(10), () => (AudioClip.Load(bytes, AudioType.Wav, "wrap", out var e), e), "wrap");
        Assert.Null(clip);
        Assert.Equal("WAV file has no format chunk", error);
    }

    [Fact]
    public void The_mixer_sends_nothing_outside_full_scale_and_silence_for_nan()
    {
        // A float WAV with the values damaged files decode to.
        var values = new float[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e35f, -1e35f, 1e5f, -3f, 1.2f, 0.5f, -0.25f, 0.999f };
        // One second at 22050 Hz, cycling through the eleven values, so each occurs about 2000
        // times.
        var samples = new float[22050];
        for (int i = 0; i < samples.Length; i++) samples[i] = values[i % values.Length];
        var body = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(body.AsSpan(i * 4), samples[i]);
        var wav = Riff(("fmt ", Fmt(3, 1, 22050, 32), null), ("data", body, null));
        using var clip = AudioClip.Load(wav, AudioType.Wav, "blast.wav", out var error) ?? throw new InvalidOperationException(error);

        var mixer = new AudioMixer { SampleRate = 22050 };
        var player = new AudioPlayer(mixer) { Clip = clip };
        player.Play();
        var heard = RenderUntilEnd(mixer, player, capSeconds: 2);
        // Needed because Assert.All passes on an empty list.
        Assert.True(heard.Count > 10000);
        // Checked before the peak, since Max ranks NaN below every number and would hide it.
        Assert.All(heard, s => Assert.True(float.IsFinite(s), "a non-finite sample reached the output"));
        float peak = heard.Max(Math.Abs);
        Assert.True(peak <= 1f, $"peak {peak} is beyond full scale");
        player.Dispose();
        // Pure silence would pass the checks above; this one rejects it.
        Assert.True(peak > 0.5f, "loud samples should stay loud, only limited");
    }

    [Fact]
    public void The_limiter_leaves_quiet_sound_alone_and_bends_loud_sound_softly_below_full_scale()
    {
        var buf = new float[] { 0f, 0.3f, -0.5f, 0.7f, 0.9f, -0.95f, 1f, 1.5f, -4f, 1e30f, float.NaN, float.NegativeInfinity };
        // Limit works in place, so the inputs are kept for comparison.
        var copy = (float[])buf.Clone();
        AudioMixer.Limit(buf);
        for (int i = 0; i < 4; i++) Assert.Equal(copy[i], buf[i]);   // quiet sound passes untouched
        Assert.True(buf[4] < 0.9f && buf[4] > 0.85f);                 // near full scale: bent, not cut
        Assert.True(buf[5] > -0.95f && buf[5] < -0.88f);
        Assert.True(buf[6] < 1f && buf[7] > buf[6] && buf[7] <= 1f);  // monotonic above the knee
        Assert.True(buf[8] >= -1f && buf[8] < -0.99f);
        Assert.True(buf[9] <= 1f && buf[9] > 0.99f);
        Assert.Equal(0f, buf[10]);
        // Infinity is silenced like NaN, whereas the huge but finite 1e30 is held near full scale.
        Assert.Equal(0f, buf[11]);
    }

    [Fact]
    public void A_clip_whose_decoding_is_mostly_errors_says_so_and_a_good_one_does_not()
    {
        var good = File.ReadAllBytes(Fixture("speech-cbr.mp3"));
        using (var clip = AudioClip.Load(good, AudioType.Mpeg, "good", out _)!)
        {
            var check = clip.Verify();
            Assert.True(check.Blocks > 10);
            Assert.Equal(0, check.BadBlocks);
            Assert.False(check.MostlyErrors);
        }

        // Every frame keeps its header and loses its audio data: the frames scan, but do not decode.
        var bad = (byte[])good.Clone();
        // A fixed seed repeats the same damage on each run; about one byte in three is
        // overwritten.
        var rng = new Random(5);
        for (int i = 0; i < bad.Length; i++)
            if (rng.Next(3) == 0) bad[i] = (byte)rng.Next(256);
        // Refused as it loads (a probe of the stream), or else by the whole decode.
        using (var clip = AudioClip.Load(KeepHeaders(good, bad), AudioType.Mpeg, "bad", out var e))
        {
            if (clip is not null)
            {
                var check = clip.Verify();
                Assert.True(check.MostlyErrors, $"{check.BadBlocks} of {check.Blocks} blocks bad");
            }
            else Assert.Contains("damaged", e);
        }

        // A float WAV of noise far beyond full scale.
        var body = new byte[22050 * 4];
        for (int i = 0; i < 22050; i++) BinaryPrimitives.WriteSingleLittleEndian(body.AsSpan(i * 4), i % 2 == 0 ? float.NaN : 1e20f);
        // Unlike the damaged MP3, this clip has to load, and Verify must report it.
        using (var clip = AudioClip.Load(Riff(("fmt ", Fmt(3, 1, 22050, 32), null), ("data", body, null)), AudioType.Wav, "nan", out _)!)
            Assert.True(clip.Verify().MostlyErrors);
    }

    /// <summary>The damaged bytes with the frame headers of the good stream put back, so the frame scan still succeeds.</summary>
    private static byte[] KeepHeaders(byte[] good, byte[] bad)
    {
        var result = (byte[])bad.Clone();
        for (int i = 0; i + 4 <= good.Length; i++)
        {
            // Headers are located in the good bytes, because damaged ones could hide or fake a
            // sync pattern. A zero FrameLength must be excluded: the jump below would return to
            // the same index forever.
            if (good[i] == 0xFF && (good[i + 1] & 0xE0) == 0xE0 && MpegFrameHeader.TryParse(good.AsSpan(i, 4), out var h) && h.FrameLength > 0)
            {
                good.AsSpan(i, Math.Min(h.HeaderLength, good.Length - i)).CopyTo(result.AsSpan(i));
                // One less than the frame length, as the loop adds 1: a 400-byte frame at 1000
                // leads to 1400.
                i += h.FrameLength - 1;
            }
        }
        return result;
    }
}
