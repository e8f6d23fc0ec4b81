/*
 * Checks that audio clips are recognised, measured, decoded and sought correctly, and that bad
 * input yields either a usable clip or a message. Fixture files are compared with what sox and
 * mpg123 decode, while WAVs built in memory cover header layouts with known samples. Most paths go
 * from bytes through AudioClip.Load to DecodeAll, which returns interleaved floats, so sample
 * counts are frames times channels. The damage tests use seeded random numbers, so a failure
 * repeats with the same bytes.
 */
using Brimwell.Platform.Audio;
using static Brimwell.Platform.Tests.Audio.AudioTestKit;

namespace Brimwell.Platform.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData("speech-16.wav", AudioType.Wav, 22050, 1)]
    [InlineData("speech-8.wav", AudioType.Wav, 22050, 1)]
    [InlineData("speech-24.wav", AudioType.Wav, 22050, 1)]   // extensible header
    [InlineData("speech-32.wav", AudioType.Wav, 22050, 1)]
    [InlineData("speech-float.wav", AudioType.Wav, 22050, 1)]
    [InlineData("speech-stereo.wav", AudioType.Wav, 44100, 2)]
    [InlineData("speech-cbr.mp3", AudioType.Mpeg, 22050, 1)]
    [InlineData("speech-vbr.mp3", AudioType.Mpeg, 22050, 1)]
    [InlineData("speech-stereo.mp3", AudioType.Mpeg, 44100, 2)]
    [InlineData("speech-8k.mp3", AudioType.Mpeg, 8000, 1)]
    [InlineData("speech-48k.mp3", AudioType.Mpeg, 48000, 1)]
    [InlineData("speech-noxing.mp3", AudioType.Mpeg, 22050, 1)]
    [InlineData("speech-id3.mp3", AudioType.Mpeg, 22050, 1)]
    [InlineData("speech-junk.mp3", AudioType.Mpeg, 22050, 1)]
    public void Detects_type_and_format_and_both_lengths_match_the_reference_tool(string file, AudioType type, int rate, int channels)
    {
        using var detected = Load(file);
        using var asked = Load(file, type);
        Assert.Equal(type, AudioClip.Detect(File.ReadAllBytes(Fixture(file))));
        Assert.Equal(type, detected.Type);
        Assert.Equal(rate, detected.SampleRate);
        Assert.Equal(channels, detected.Channels);
        Assert.True(detected.Length > 0.9, $"length {detected.Length}");
        // Decoded from the clip loaded with its type named, while the header checks use the one
        // loaded without, so both ways of loading are covered.
        var samples = asked.DecodeAll();
        long decodedFrames = samples.Length / channels;
        // The length from the header and the length decoded, each against sox or mpg123: not against each other.
        long reference = type == AudioType.Mpeg ? ReferenceSamples("mpg123", $"-q -e f32 -s \"{Fixture(file)}\"").Length / channels
            : ReferenceSamples("sox", $"\"{Fixture(file)}\" -t f32 -").Length / channels;
        // In sample frames: an MPEG length may differ from the reference by 1152 either way, but a
        // WAV length must match exactly.
        int oneFrame = type == AudioType.Mpeg ? 1152 : 0;
        Assert.InRange(detected.SampleFrames, reference - oneFrame, reference + oneFrame);
        Assert.InRange(decodedFrames, reference - oneFrame, reference + oneFrame);
        Assert.True(samples.Max(Math.Abs) > 0.2f, "decoded audio is silent");
    }

    [Theory]
    [InlineData("speech-16.wav")]
    [InlineData("speech-8.wav")]
    [InlineData("speech-24.wav")]
    [InlineData("speech-32.wav")]
    [InlineData("speech-float.wav")]
    [InlineData("speech-stereo.wav")]
    public void Wav_samples_match_sox(string file)
    {
        var reference = ReferenceSamples("sox", $"\"{Fixture(file)}\" -t f32 -");
        using var clip = Load(file, AudioType.Wav);
        var ours = clip.DecodeAll();
        Assert.Equal(reference.Length, ours.Length);
        for (int i = 0; i < ours.Length; i++)
            Assert.True(Math.Abs(ours[i] - reference[i]) <= 1e-6f, $"sample {i}: {ours[i]} against sox's {reference[i]}");
    }

    [Fact]
    public void A_wav_with_an_odd_sized_chunk_before_its_data_decodes_to_its_samples()
    {
        // RIFF pads every odd-sized chunk with one byte that its size does not count.
        var samples = new short[] { 1000, -2000, 3000, -4000, 32767, -32768, 0, 7 };
        var plain = Brimwell.Tests.ToneWav.Mono16(samples, 8000);
        // The chunk's size field says 3, but it takes 12 bytes: an 8-byte header, three bytes of
        // content and the pad. A reader that skips only 11 would look for the data chunk one byte
        // early.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', 0];
        // Byte 36 is where the data chunk begins after the 12-byte RIFF header and a 24-byte
        // format chunk, so the extra chunk lands between format and data.
        byte[] bytes = [.. plain[..36], .. list, .. plain[36..]];
        // The RIFF size at offset 4 leaves out the first 8 bytes of the file, and has to be
        // rewritten now that the file has grown by 12.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        using var clip = AudioClip.Load(bytes, AudioType.Unknown, "odd-chunk", out var error);
        Assert.True(clip != null, error);
        // Exact equality holds because a 16-bit integer divided by 32768 fits a float without
        // rounding; -32768 becomes -1 and 32767 stays just under 1.
        Assert.Equal(samples.Select(s => s / 32768f), clip.DecodeAll());
    }

    /// <summary>
    /// A surround WAV (six channels, plain and extensible header) plays as its first two channels: each
    /// frame's front left and right, read at the file's own frame size, through and after a seek.
    /// </summary>
    [Theory]
    [InlineData(16, false)]
    [InlineData(24, true)]
    public void A_six_channel_wav_gives_each_frame_its_first_two_channels(int bits, bool extensible)
    {
        const int channels = 6, frames = 3000; // more frames than one read of the decoder takes
        // For 16 bits this gives 2 bytes and a scale of 32768, for 24 bits 3 bytes and 8388608.
        int bytesPer = bits / 8, scale = 1 << (bits - 1);
        // Channels sit 0.25 apart and the ramp over frames adds less than 0.2, so no two channels
        // ever share a value. Everything lies between -0.75 and 0.7, which cannot overflow the
        // sample width.
        int Value(int frame, int c) => (int)((c * 0.25 - 0.75 + (frame % 997) * 0.0002) * scale); // unlike across channels and frames
        var body = new byte[frames * channels * bytesPer];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                int v = Value(i, c), at = (i * channels + c) * bytesPer;
                // WAV samples are little-endian, so the lowest byte goes first. The signed shift
                // keeps the sign in the top byte.
                for (int k = 0; k < bytesPer; k++) body[at + k] = (byte)(v >> (8 * k));
            }
        // Format tag 0xFFFE marks an extensible header, whose real sample format stands in the
        // GUID of the tail; tag 1 is plain PCM.
        var fmt = HostileAudioTests.Fmt(extensible ? 0xFFFE : 1, channels, 44100, bits);
        if (extensible)
        {
            // cbSize 22, valid bits, the six-speaker mask, then the PCM sub-format GUID.
            byte[] tail = [22, 0, (byte)bits, 0, 0x3F, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71];
            fmt = [.. fmt, .. tail];
        }
        var wav = HostileAudioTests.Riff(("fmt ", fmt, null), ("data", body, null));
        using var clip = AudioClip.Load(wav, AudioType.Unknown, "surround", out var error);
        Assert.True(clip != null, error);
        Assert.Equal((2, frames), (clip.Channels, clip.SampleFrames));
        var expected = new float[frames * 2];
        // Only channels 0 and 1 are expected, though Value numbers frames in the six-channel file.
        // Both bit depths fit a float exactly, so the comparison needs no tolerance.
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < 2; c++) expected[i * 2 + c] = Value(i, c) / (float)scale;
        Assert.Equal(expected, clip.DecodeAll());
        using var d = clip.CreateDecoder();
        // Seek counts frames, not samples: frame 2100 is index 4200 in the stereo result. A seek
        // that used the stereo frame size on the six-channel data would land in the wrong place.
        d.Seek(2100);
        var after = new float[500 * 2];
        Assert.Equal(500, d.Read(after));
        Assert.Equal(expected.AsSpan(2100 * 2, after.Length).ToArray(), after);
    }

    [Theory]
    [InlineData("speech-16.wav", AudioType.Mpeg)]
    [InlineData("speech-float.wav", AudioType.Mpeg)]
    [InlineData("speech-cbr.mp3", AudioType.Wav)]
    [InlineData("speech-id3.mp3", AudioType.Wav)]
    public void Wrong_type_yields_no_clip_and_a_message(string file, AudioType type)
    {
        var clip = AudioClip.Load(Fixture(file), type, out var error);
        Assert.Null(clip);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Headerless_pcm_and_noise_are_not_taken_for_mpeg()
    {
        // Dropping the 44-byte header leaves bare samples with nothing to identify them.
        var pcm = File.ReadAllBytes(Fixture("speech-16.wav"))[44..];
        Assert.Null(AudioClip.Load(pcm, AudioType.Mpeg, "pcm", out var e1));
        Assert.Contains("consecutive", e1);
        var noise = new byte[200_000];
        // The fixed seed gives the same noise on every run, so a chance match with an MPEG header
        // cannot come and go.
        new Random(7).NextBytes(noise);
        Assert.Null(AudioClip.Load(noise, AudioType.Unknown, "noise", out _));
        Assert.Null(AudioClip.Load([], AudioType.Unknown, "empty", out _));
        Assert.Null(AudioClip.Load(Fixture("does-not-exist.mp3"), AudioType.Mpeg, out var e2));
        Assert.Contains("cannot open", e2);
    }

    [Theory]
    [InlineData("speech-cbr.mp3")]
    [InlineData("speech-vbr.mp3")]
    [InlineData("speech-stereo.mp3")]
    [InlineData("speech-16.wav")]
    public void Truncated_files_give_the_part_that_decodes(string file)
    {
        var bytes = File.ReadAllBytes(Fixture(file));
        using var whole = AudioClip.Load(bytes, AudioType.Unknown, file, out _)!;
        foreach (double keep in new[] { 0.3, 0.5, 0.77 })
        {
            // Cuts at a byte count with no regard for frame or sample borders, so the last unit
            // may be incomplete.
            var cut = bytes[..(int)(bytes.Length * keep)];
            using var clip = AudioClip.Load(cut, AudioType.Unknown, file, out var error);
            Assert.NotNull(clip);
            Assert.True(clip.Truncated, error);
            // Bytes and time are not proportional in VBR; what matters is that a good share of the front survives.
            Assert.InRange(clip.Length, whole.Length * keep - 0.35, whole.Length * keep + 0.35);
            var pcm = clip.DecodeAll();
            // The length must describe what is left, not what the header promised: the frames
            // announced and those decoded agree exactly even for a cut file.
            Assert.Equal(clip.SampleFrames * clip.Channels, pcm.Length);
            Assert.All(pcm, s => Assert.True(float.IsFinite(s)));
        }
        // So little that nothing is left: no clip, a message.
        Assert.Null(AudioClip.Load(bytes[..40], AudioType.Unknown, file, out var tiny));
        Assert.NotNull(tiny);
    }

    [Fact]
    public void Corrupt_middle_is_skipped_and_the_rest_plays()
    {
        var bytes = File.ReadAllBytes(Fixture("speech-cbr.mp3"));
        using var whole = AudioClip.Load(bytes, AudioType.Mpeg, "x", out _)!;
        var rng = new Random(3);
        // Overwrites 1500 bytes from the middle on and leaves the file's size alone, so the
        // decoder has to find its way back to valid frames.
        for (int i = bytes.Length / 2; i < bytes.Length / 2 + 1500; i++) bytes[i] = (byte)rng.Next(256);
        using var clip = AudioClip.Load(bytes, AudioType.Mpeg, "x", out var error);
        Assert.NotNull(clip);
        // The damage may cost up to 0.4 s of sound but must not add any beyond rounding.
        Assert.InRange(clip.Length, whole.Length - 0.4, whole.Length + 0.01);
        var pcm = clip.DecodeAll();
        Assert.All(pcm, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 2f));
        // The end of the file still decodes to sound.
        Assert.True(pcm[^(pcm.Length / 4)..].Max(Math.Abs) > 0.05f);
    }

    /// <summary>
    /// Loads each damaged copy under three types, 120 loads per file. Either outcome is accepted,
    /// but a null clip must bring a message and a clip must have length and decode.
    /// </summary>
    [Theory]
    [InlineData("speech-cbr.mp3")]
    [InlineData("speech-stereo.mp3")]
    [InlineData("speech-24.wav")]
    public void Random_damage_never_crashes_or_hangs(string file)
    {
        var original = File.ReadAllBytes(Fixture(file));
        var rng = new Random(11);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int round = 0; round < 40; round++)
        {
            var bytes = (byte[])original.Clone();
            // Between 1 and 59 bytes are overwritten, anywhere in the file, headers included.
            int hits = rng.Next(1, 60);
            for (int i = 0; i < hits; i++) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            // Every fifth round, 8 of the 40, also cuts the file at a random point, possibly down
            // to nothing.
            if (round % 5 == 0) bytes = bytes[..rng.Next(bytes.Length)];
            foreach (var type in new[] { AudioType.Unknown, AudioType.Mpeg, AudioType.Wav })
            {
                using var clip = AudioClip.Load(bytes, type, file, out var error);
                if (clip == null) { Assert.False(string.IsNullOrEmpty(error)); continue; }
                Assert.True(clip.Length > 0);
                var pcm = clip.DecodeAll();
                // Damage may make the decoder stop early, but never give more than the clip
                // announced.
                Assert.True(pcm.Length <= clip.SampleFrames * clip.Channels);
            }
        }
        Assert.True(sw.Elapsed < TimeSpan.FromMinutes(2), "damaged files took far too long");
    }

    [Fact]
    public void Seeking_the_decoder_lands_on_the_same_samples_as_decoding_through()
    {
        foreach (var file in new[] { "speech-cbr.mp3", "speech-stereo.mp3", "speech-16.wav" })
        {
            using var clip = Load(file);
            var all = clip.DecodeAll();
            using var d = clip.CreateDecoder();
            int ch = clip.Channels;
            // One decoder serves all four targets, out of order, so it seeks backwards as well as
            // forwards and must carry nothing over from the previous place.
            foreach (double t in new[] { 3.1, 0.5, 2.0, 4.4 })
            {
                // Time becomes a frame number, and the index into the full decode is that times
                // the channels: 0.5 s at 22050 Hz is frame 11025, or index 11025 in mono.
                long frame = (long)(t * clip.SampleRate);
                d.Seek(frame);
                var got = new float[2000 * ch];
                Assert.Equal(2000, d.Read(got));
                double err = 0, energy = 0;
                for (int i = 0; i < got.Length; i++)
                {
                    err += Math.Pow(got[i] - all[frame * ch + i], 2);
                    energy += Math.Pow(all[frame * ch + i], 2);
                }
                // Layer III pre-roll restores the reservoir and overlap: the result is the through-decode, near enough.
                Assert.True(err <= 1e-4 * energy + 1e-6, $"{file} at {t}s: error {err} vs energy {energy}");
            }
        }
    }
}
