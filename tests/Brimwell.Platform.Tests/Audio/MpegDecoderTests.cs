using Brimwell.Platform.Audio;
using static Brimwell.Platform.Tests.Audio.AudioTestKit;

namespace Brimwell.Platform.Tests.Audio;

public class MpegDecoderTests
{
    [Theory]
    [InlineData("speech-cbr.mp3")]          // 22.05 kHz mono
    [InlineData("speech-vbr.mp3")]
    [InlineData("speech-stereo.mp3")]       // 44.1 kHz joint stereo with mid/side
    [InlineData("speech-48k.mp3")]
    [InlineData("speech-8k.mp3")]
    [InlineData("speech-8k-stereo.mp3")]
    [InlineData("speech-noxing.mp3")]
    [InlineData("speech-id3.mp3")]
    [InlineData("speech-junk.mp3")]
    [InlineData("mix-44k-vbr.mp3")]         // tones above 16 kHz, noise and bursts (short blocks)
    [InlineData("mix-44k-cbr.mp3")]
    [InlineData("mix-48k-stereo.mp3")]
    [InlineData("mix-32k-abr.mp3")]
    [InlineData("mix-24k.mp3")]
    [InlineData("mix-22k.mp3")]
    [InlineData("mix-16k-crc.mp3")]
    [InlineData("mix-44k-crc.mp3")]         // CRC and an Info tag: the gapless trim still applies
    [InlineData("mix-12k.mp3")]
    [InlineData("mix-11k.mp3")]
    [InlineData("mix-8k.mp3")]
    [InlineData("mix-id3v1.mp3")]
    [InlineData("mix-ape.mp3")]
    [InlineData("mix-44k-layer2.mp2")]       // Layer II, each allocation table
    [InlineData("mix-48k-layer2-joint.mp2")] // with intensity stereo
    [InlineData("mix-32k-layer2.mp2")]
    [InlineData("mix-44k-layer2-mono.mp2")]
    [InlineData("mix-22k-layer2-crc.mp2")]
    [InlineData("mix-24k-layer2.mp2")]
    public void Decoder_matches_mpg123(string file) => AssertMatchesMpg123(Fixture(file), File.ReadAllBytes(Fixture(file)));

    [Theory]
    [InlineData("mix-44k-vbr.mp3")]
    [InlineData("speech-8k-stereo.mp3")]
    public void The_scalar_path_matches_mpg123_too(string file)
    {
        Brimwell.Platform.Audio.Mpeg.Synthesis.ScalarOnly = true;
        try { AssertMatchesMpg123(Fixture(file), File.ReadAllBytes(Fixture(file))); }
        finally { Brimwell.Platform.Audio.Mpeg.Synthesis.ScalarOnly = false; }
    }

    /// <summary>
    /// No encoder at hand writes intensity stereo or mixed blocks, so the tests make them from
    /// encoded files, where the rest of the bitstream still parses as it did: the intensity bit in
    /// the headers of joint-stereo frames of long blocks only (MPEG-1 scale factors read the same
    /// with it), and the mixed-block flag on short-block granules whose first scale factors take no
    /// bits (the region boundary is the same for both at 36 lines).
    /// </summary>
    [Theory]
    [InlineData("mix-44k-cbr.mp3", "intensity")]
    [InlineData("speech-stereo.mp3", "intensity")]  // with mid/side
    [InlineData("mix-8k.mp3", "intensity")]         // MPEG-2.5: intensity scale factors
    [InlineData("speech-48k.mp3", "mixed")]
    [InlineData("speech-stereo.mp3", "mixed")]
    public void Rewritten_streams_match_mpg123(string file, string change)
    {
        var bytes = File.ReadAllBytes(Fixture(file));
        using var src = ByteSource.FromBytes(bytes);
        var index = MpegStreamIndex.Build(src, out var error) ?? throw new InvalidOperationException(error);
        bool lsf = index.First.Version != MpegVersion.Version1;
        int channels = index.Channels, granules = lsf ? 1 : 2;
        int changed = 0;
        foreach (long o in index.FrameOffsets)
        {
            int at = (int)o;
            // Side information: the per-granule fields start after main_data_begin, private bits and scfsi.
            int start = (at + 4) * 8 + (lsf ? (channels == 1 ? 9 : 10) : (channels == 1 ? 18 : 20));
            int each = lsf ? 63 : 59, compressBits = lsf ? 9 : 4;
            var fields = new List<(int Bit, int Compress, bool Short)>();
            for (int g = 0; g < granules * channels; g++)
            {
                int b = start + each * g;
                bool switching = Bits(bytes, b + 29 + compressBits, 1) == 1;
                int type = switching ? Bits(bytes, b + 30 + compressBits, 2) : 0;
                fields.Add((b + 32 + compressBits, Bits(bytes, b + 29, compressBits), type == 2));
            }
            if (change == "intensity")
            {
                if ((bytes[at + 3] >> 6) == 1 && fields.All(f => !f.Short)) { bytes[at + 3] |= 0x10; changed++; }
                continue;
            }
            for (int g = 0; g < granules; g++)
            {
                var mine = fields.GetRange(g * channels, channels);
                if (!mine.All(f => f.Short && f.Compress < 4)) continue;
                foreach (var f in mine) bytes[f.Bit >> 3] |= (byte)(0x80 >> (f.Bit & 7));
                changed++;
            }
        }
        Assert.True(changed > 10, $"only {changed} changes");
        WithTempFile(bytes, ".mp3", path => AssertMatchesMpg123(path, bytes));
    }

    [Fact]
    public void Damaged_frames_play_as_silence_are_counted_and_a_mostly_damaged_stream_is_refused()
    {
        // 22.05 kHz mono: one granule a frame; side information is main_data_begin (8 bits), a
        // private bit, part2_3_length (12), big_values (9), ...
        var original = File.ReadAllBytes(Fixture("speech-cbr.mp3"));
        using var clean = AudioClip.Load(original, AudioType.Mpeg, "clean", out _)!;
        Assert.Equal(0, DamagedGranules(clean));
        var reference = clean.DecodeAll();

        var bytes = (byte[])original.Clone();
        using var src = ByteSource.FromBytes(bytes);
        var index = MpegStreamIndex.Build(src, out _)!;
        int Side(int frame) => (int)index.FrameOffsets[frame] * 8 + 32;
        // Impossible big_values (over 288) in frames 100 to 107.
        for (int f = 100; f < 108; f++) Put(bytes, Side(f) + 21, 9, 511);
        // Main data before the start of the stream in the first audio frame.
        Put(bytes, Side(0), 8, 200);
        // A part2_3_length far too short for the data of frame 150: the Huffman decoding overruns it.
        Assert.True(Bits(bytes, Side(150) + 21, 9) > 40);
        Put(bytes, Side(150) + 9, 12, 30);

        using var clip = AudioClip.Load(bytes, AudioType.Mpeg, "damaged", out var error);
        Assert.True(clip != null, error);
        Assert.Equal(10, DamagedGranules(clip));
        var pcm = clip.DecodeAll();
        Assert.Equal(reference.Length, pcm.Length);
        // Granules 102..107 have neither their own data nor a neighbour's overlap: exact silence, not noise.
        int from = 102 * 576 - index.SkipStart, to = 108 * 576 - index.SkipStart;
        Assert.True(reference.AsSpan(from, to - from).ToArray().Max(Math.Abs) > 0.05f, "the fixture is quiet there anyway");
        Assert.All(pcm[from..to], v => Assert.Equal(0f, v));
        // Later frames use the damaged frames' bytes from the reservoir and decode as before.
        for (int i = 110 * 576 - index.SkipStart; i < 148 * 576 - index.SkipStart; i++) Assert.Equal(reference[i], pcm[i], 1e-6f);

        // Most frames damaged: the clip is refused with a reason.
        var worse = (byte[])original.Clone();
        for (int f = 0; f < index.FrameOffsets.Length; f++)
            if (f % 5 != 0) Put(worse, Side(f) + 21, 9, 511);
        Assert.Null(AudioClip.Load(worse, AudioType.Mpeg, "worse", out var refused));
        Assert.Contains("mostly damaged", refused);
    }

    [Theory]
    [InlineData("mix-16k-crc.mp3", 9 + 12 + 9 + 3)]  // a bit of global_gain (16 kHz mono side information)
    [InlineData("mix-22k-layer2-crc.mp2", 2)]         // a bit of the first subband's allocation
    public void A_frame_failing_its_crc_is_damaged(string file, int protectedBit)
    {
        var bytes = File.ReadAllBytes(Fixture(file));
        using var src = ByteSource.FromBytes(bytes);
        var index = MpegStreamIndex.Build(src, out _)!;
        Assert.True(index.First.HasCrc);
        int bit = ((int)index.FrameOffsets[10] + 6) * 8 + protectedBit;
        bytes[bit >> 3] ^= (byte)(0x80 >> (bit & 7));
        using var clip = AudioClip.Load(bytes, AudioType.Mpeg, "crc", out var error);
        Assert.True(clip != null, error);
        Assert.Equal(1, DamagedGranules(clip));
    }

    [Fact]
    public void Layer_I_is_refused_with_a_clear_error()
    {
        // MPEG-1 Layer I, 32 kbit/s, 44.1 kHz, mono: 32-byte frames (no encoder here writes Layer I).
        var bytes = new byte[32 * 10];
        for (int f = 0; f < 10; f++) new byte[] { 0xFF, 0xFF, 0x10, 0xC0 }.CopyTo(bytes, f * 32);
        Assert.Null(AudioClip.Load(bytes, AudioType.Mpeg, "layer1", out var error));
        Assert.Equal("MPEG audio Layer I is not supported", error);
    }

    private static long DamagedGranules(AudioClip clip)
    {
        using var d = clip.CreateDecoder();
        var buf = new float[8192];
        while (d.Read(buf) > 0) { }
        return d.Errors;
    }

    internal static void Put(byte[] b, int bit, int count, int value)
    {
        for (int i = 0; i < count; i++, bit++)
        {
            int mask = 0x80 >> (bit & 7);
            if (((value >> (count - 1 - i)) & 1) != 0) b[bit >> 3] |= (byte)mask;
            else b[bit >> 3] &= (byte)~mask;
        }
    }

    internal static int Bits(byte[] b, int bit, int count)
    {
        int v = 0;
        for (int i = 0; i < count; i++, bit++) v = v << 1 | ((b[bit >> 3] >> (7 - (bit & 7))) & 1);
        return v;
    }

    internal static void AssertMatchesMpg123(string path, byte[] bytes, string options = "")
    {
        var (ours, reference) = BesideMpg123(path, bytes, options);
        Assert.Equal(reference.Length, ours.Length);
        double peak = 0;
        for (int i = 0; i < ours.Length; i++) peak = Math.Max(peak, Math.Abs(ours[i] - reference[i]));
        double snr = Snr(reference, ours);
        Assert.True(snr >= 120, $"SNR against mpg123 {snr:0.0} dB, peak difference {peak:g3}");
    }
}
