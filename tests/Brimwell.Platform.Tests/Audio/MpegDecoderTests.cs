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
    [InlineData("mix-44k-free.mp3")]         // free format (200 kbit/s, no bitrate index): Info tag and reservoir
    [InlineData("mix-22k-free.mp3")]         // free format at MPEG-2
    [InlineData("mix-44k-layer2.mp2")]       // Layer II, each allocation table
    [InlineData("mix-48k-layer2-joint.mp2")] // with intensity stereo
    [InlineData("mix-32k-layer2.mp2")]
    [InlineData("mix-32k-layer2-96.mp2")]    // above 80 kbit/s a channel: the tables of 32 and 48 kHz differ
    [InlineData("mix-48k-layer2-112.mp2")]
    [InlineData("mix-44k-layer2-mono.mp2")]
    [InlineData("mix-22k-layer2-crc.mp2")]
    [InlineData("mix-24k-layer2.mp2")]
    public void Decoder_matches_mpg123(string file) => AssertMatchesMpg123(Fixture(file), File.ReadAllBytes(Fixture(file)));

    /// <summary>Once a clip is loaded, decoding it allocates nothing, frame after frame (every buffer is the decoder's own).</summary>
    [Theory]
    [InlineData("mix-44k-vbr.mp3")]
    [InlineData("mix-44k-modes.mp3")]     // mono frames in a stereo clip and back
    [InlineData("mix-48k-layer2-joint.mp2")]
    [InlineData("mix-44k-free.mp3")]
    public void Decoding_allocates_nothing(string file)
    {
        using var clip = Load(file);
        var buf = new float[4096];
        using (var warm = clip.CreateDecoder()) while (warm.Read(buf) > 0) { } // the tables are built once
        using var d = clip.CreateDecoder();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long frames = 0;
        for (int n; (n = d.Read(buf)) > 0;) frames += n;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(clip.SampleFrames, frames);
    }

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
    /// No encoder at hand writes intensity stereo or mixed blocks, so the tests make them from encoded
    /// files by changing side information and header bits only (<see cref="MpegRewrite"/>), and compare
    /// with mpg123: intensity in long blocks at MPEG-1, MPEG-2 (with the right channel's scale factors
    /// read as intensity positions, both intensity scales) and MPEG-2.5 (with short blocks too);
    /// mixed blocks at MPEG-1, MPEG-2 and MPEG-2.5. Left out: mixed blocks at 8 kHz, where the long
    /// part's two subbands hold only part of the sixth long band and mpg123, ffmpeg and we give three
    /// different readings; and intensity stereo in MPEG-2.5 mixed blocks (54 dB from mpg123, which
    /// finds a window's positions as if eight long scale factors came first, as in MPEG-1, where
    /// MPEG-2 writes six; ffmpeg is 13 dB from both).
    /// </summary>
    [Theory]
    [InlineData("mix-44k-cbr.mp3", "intensity")]
    [InlineData("speech-stereo.mp3", "intensity")]     // with mid/side
    [InlineData("mix-24k.mp3", "intensity")]           // MPEG-2: intensity positions and scales
    [InlineData("mix-12k.mp3", "intensity-short")]     // MPEG-2.5, short blocks too
    [InlineData("mix-8k.mp3", "intensity-short")]
    [InlineData("speech-48k.mp3", "mixed")]
    [InlineData("speech-stereo.mp3", "mixed")]
    [InlineData("speech-vbr.mp3", "mixed")]            // MPEG-2: the long part ends at the sixth long band
    [InlineData("speech-cbr.mp3", "mixed")]
    [InlineData("mix-12k.mp3", "mixed")]               // MPEG-2.5, stereo
    public void Rewritten_streams_match_mpg123(string file, string change)
    {
        var bytes = Rewritten(file, change);
        WithTempFile(bytes, ".mp3", path => AssertMatchesMpg123(path, bytes));
    }

    /// <summary>
    /// Intensity stereo in short blocks at MPEG-1. The standard finds the intensity bound of a short
    /// block per window (above the highest band holding a non-zero value of the right channel in that
    /// window) and takes each band's position from that window's scale factor, the last band using
    /// the one below. Our decoding of these streams and ffmpeg's agree (as closely as the two agree on
    /// plain streams); mpg123's differs in every short-block granule (21 dB on the first file), so here
    /// ffmpeg is the reference and we side with it.
    /// </summary>
    [Theory]
    [InlineData("mix-44k-cbr.mp3")]
    [InlineData("speech-stereo.mp3")]
    public void Intensity_stereo_in_short_blocks_matches_ffmpeg(string file)
    {
        var bytes = Rewritten(file, "intensity-short");
        WithTempFile(bytes, ".mp3", path =>
        {
            var reference = ReferenceSamples("ffmpeg", $"-v quiet -i \"{path}\" -f f32le -");
            using var clip = AudioClip.Load(bytes, AudioType.Mpeg, file, out var error);
            Assert.True(clip != null, error);
            var ours = clip.DecodeAll();
            Assert.Equal(reference.Length, ours.Length);
            double snr = Snr(reference, ours);
            Assert.True(snr >= 110, $"SNR against ffmpeg {snr:0.0} dB");
        });
    }

    private static byte[] Rewritten(string file, string change)
    {
        var bytes = File.ReadAllBytes(Fixture(file));
        int changed = change == "mixed"
            ? MpegRewrite.Mixed(bytes, mpeg25: file.StartsWith("mix-12k") || file.StartsWith("mix-11k"))
            : MpegRewrite.Intensity(bytes, withShort: change == "intensity-short");
        Assert.True(changed > 5, $"only {changed} changes");
        if (change == "intensity-short") Assert.Contains(MpegRewrite.Frames(bytes), f => (f.Granules.Any(g => g.Short)) && (bytes[f.Offset + 3] & 0x10) != 0);
        return bytes;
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

    /// <summary>
    /// Frames missing in the middle (cut out, junk in their place): the scan resynchronises after the
    /// gap, and a frame after it whose main data reaches back past the gap is silent and counted,
    /// never decoded from the bytes of the frames before the gap. Two frames after the first that has
    /// all its data (the overlap and the synthesis memory of one granule), the output is the original's.
    /// </summary>
    [Fact]
    public void After_a_gap_main_data_from_before_it_is_not_used()
    {
        var original = File.ReadAllBytes(Fixture("speech-cbr.mp3"));
        using var clean = AudioClip.Load(original, AudioType.Mpeg, "clean", out _)!;
        var reference = clean.DecodeAll();
        using var src = ByteSource.FromBytes(original);
        var index = MpegStreamIndex.Build(src, out _)!;
        // After a gap, frame k has its data when its main_data_begin reaches back no further than the
        // main data of the frames after the gap before it (22.05 kHz mono: 4 + 9 bytes before it).
        // The gap is put where the two frames after it both lack their data.
        int from = 0, to = 0, missing = 0, firstWhole = -1;
        for (int start = 60; missing < 2 && start < 150; start++)
        {
            from = start;
            to = start + 5;
            int since = 0;
            missing = 0;
            firstWhole = -1;
            for (int k = to; firstWhole < 0; k++)
            {
                if (original[index.FrameOffsets[k] + 4] > since) missing++;
                else firstWhole = k;
                since += index.FrameLengths[k] - 13;
            }
        }
        var bytes = (byte[])original.Clone();
        Array.Clear(bytes, (int)index.FrameOffsets[from], (int)(index.FrameOffsets[to] - index.FrameOffsets[from]));
        Assert.True(missing >= 2, "no place where two frames after a gap lack their data");

        using var clip = AudioClip.Load(bytes, AudioType.Mpeg, "gap", out var error);
        Assert.True(clip != null, error);
        Assert.Equal(missing, DamagedGranules(clip));
        var pcm = clip.DecodeAll();
        // Fewer frames than the Info tag counts: no end trim.
        Assert.Equal((index.FrameOffsets.Length - (to - from)) * 576 - index.SkipStart, pcm.Length);
        // Frames after the gap sit (to − from) frames earlier than in the original.
        int shift = (to - from) * 576;
        for (int i = (firstWhole + 2) * 576 - index.SkipStart; i < (firstWhole + 40) * 576 - index.SkipStart; i++)
            Assert.Equal(reference[i], pcm[i - shift], 1e-6f);
        // The granules without their data hold only the fading overlap and filter memory of the last
        // one before the gap (its granule and 512 samples), then silence.
        int quietFrom = to * 576 - index.SkipStart - shift + 576 + 512, quietTo = (to + missing) * 576 - index.SkipStart - shift;
        Assert.All(pcm[quietFrom..quietTo], v => Assert.True(Math.Abs(v) < 1e-4f, $"{v} in a granule without its data"));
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

    /// <summary>
    /// Free format made from standard streams: every header's bitrate index set to 0, so the frames
    /// are the same and the length of each comes from the distance to the next header (its padding
    /// bit adding a slot); the reference is mpg123's decoding of the stream as it was. (mpg123 itself
    /// decodes free-format Layer II wrongly: twolame's free-format output comes out of it at 4.8
    /// times full scale, and ffmpeg decodes none of it.)
    /// </summary>
    [Theory]
    [InlineData("mix-44k-layer2.mp2")]       // Layer II: the bitrate a channel, from the length, picks the table
    [InlineData("mix-48k-layer2-112.mp2")]
    [InlineData("mix-44k-cbr.mp3")]          // Layer III with its Info frame
    [InlineData("layer1")]                   // Layer I, 44.1 kHz: padded frames
    public void Free_format_decodes_as_the_stream_it_was_made_from(string file)
    {
        var standard = file == "layer1" ? LayerIWriter.Write(true, 0, 10, MpegChannelMode.JointStereo, 1, false, 60) : File.ReadAllBytes(Fixture(file));
        var free = (byte[])standard.Clone();
        int frames = 0;
        for (int p = 0; p < standard.Length && MpegFrameHeader.TryParse(standard.AsSpan(p), out var h); p += h.FrameLength, frames++)
            free[p + 2] &= 0x0F;
        using (var src = ByteSource.FromBytes(standard))
            Assert.Equal(MpegStreamIndex.Build(src, out _)!.FrameOffsets.Length + (file.EndsWith(".mp3") ? 1 : 0), frames);
        using (var src = ByteSource.FromBytes(free)) Assert.True(MpegStreamIndex.Build(src, out _)!.FreeLength > 0);
        WithTempFile(standard, Path.GetExtension(file) is "" ? ".mp1" : Path.GetExtension(file), path => AssertMatchesMpg123(path, free));
    }

    /// <summary>Layer I, written here (<see cref="LayerIWriter"/>): plain, joint (intensity above the bound) and mono (modes by their header bits), MPEG-1 and MPEG-2, padded frames, CRC.</summary>
    [Theory]
    [InlineData(true, 1, 12, 0, 0, false)]       // 48 kHz, 384 kbit/s
    [InlineData(true, 0, 10, 1, 1, false)]  // 44.1 kHz, 320 kbit/s: padded frames; bound at subband 8
    [InlineData(true, 2, 4, 3, 0, true)]           // 32 kHz, 128 kbit/s, CRC
    [InlineData(false, 1, 14, 1, 2, false)] // MPEG-2 24 kHz, 256 kbit/s
    public void Layer_I_matches_mpg123(bool mpeg1, int rateIndex, int bitrateIndex, int mode, int modeExtension, bool crc)
    {
        var bytes = LayerIWriter.Write(mpeg1, rateIndex, bitrateIndex, (MpegChannelMode)mode, modeExtension, crc, frames: 60);
        WithTempFile(bytes, ".mp1", path => AssertMatchesMpg123(path, bytes));
        using var clip = AudioClip.Load(bytes, AudioType.Mpeg, "layer1", out _)!;
        Assert.Equal(60 * 384, clip.SampleFrames);
        Assert.Equal(0, DamagedGranules(clip));
        if (!crc) return;
        // An allocation bit of frame 10 turned: its CRC fails, and only that frame is silent.
        bytes[10 * 192 + 6] ^= 0x40;
        using var damaged = AudioClip.Load(bytes, AudioType.Mpeg, "layer1", out _)!;
        Assert.Equal(1, DamagedGranules(damaged));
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
