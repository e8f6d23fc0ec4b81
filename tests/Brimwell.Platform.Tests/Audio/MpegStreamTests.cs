using Brimwell.Platform.Audio;
using static Brimwell.Platform.Tests.Audio.AudioTestKit;

namespace Brimwell.Platform.Tests.Audio;

/// <summary>How a stream is taken as a whole: its length, its changes of mode, its tags.</summary>
public class MpegStreamTests
{
    /// <summary>
    /// A clip of one to three whole frames plays. The frames come from a file encoded without the bit
    /// reservoir, so any run of them stands alone. mpg123 decodes nothing of a single frame (it waits
    /// for a second header to trust the first); a single whole frame is a valid stream, so its
    /// reference is the first frame of mpg123's decoding of two.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_stream_of_a_few_whole_frames_decodes(int frames)
    {
        var file = File.ReadAllBytes(Fixture("mix-11k.mp3"));
        using var src = ByteSource.FromBytes(file);
        var index = MpegStreamIndex.Build(src, out var error) ?? throw new InvalidOperationException(error);
        const int first = 20;
        byte[] Cut(int n) => file[(int)index.FrameOffsets[first]..(int)index.FrameOffsets[first + n]];
        var bytes = Cut(frames);
        WithTempFile(Cut(Math.Max(2, frames)), ".mp3", path =>
        {
            var (ours, reference) = BesideMpg123(path, bytes);
            Assert.Equal(frames * 576, ours.Length);
            reference = reference[..ours.Length];
            Assert.True(reference.Max(Math.Abs) > 0.05f, "the frames are nearly silent");
            Assert.True(Snr(reference, ours) >= 120, $"SNR {Snr(reference, ours):0.0} dB");
        });
    }

    /// <summary>
    /// A stream whose mode changes (mono, joint stereo, plain stereo, mono) plays through with the
    /// channel count of its first frame: mono frames go to both sides of a stereo clip, stereo frames
    /// are mixed down to their mean in a mono one. The reference is mpg123's decoding to two channels,
    /// and for a mono clip the mean of its two (its own mixing down sums Layer II's sides, where it
    /// takes the mean of Layer III's). Where the count changes, each side's filter bank carries on
    /// from its own past (a side that was silent starts from the mono history); mpg123 picks up a
    /// side's stale state in Layer III and starts its Layer II filter bank again from zero, dropping
    /// the tail of what came before. So the 576 samples after each change are left out of the
    /// comparison, and in Layer III only checked to be near.
    /// </summary>
    [Theory]
    [InlineData("mix-44k-modes.mp3", false, 40)]       // starts mono: a mono clip
    [InlineData("mix-44k-modes.mp3", true, 40)]        // cut to start at the first stereo frame: a stereo clip
    [InlineData("mix-48k-layer2-modes.mp2", false, double.NegativeInfinity)]
    [InlineData("mix-48k-layer2-modes.mp2", true, double.NegativeInfinity)]
    public void A_stream_whose_mode_changes_plays_through_in_its_first_frames_channel_count(string file, bool fromStereo, double nearDb)
    {
        var bytes = File.ReadAllBytes(Fixture(file));
        var changes = new List<int>(); // the first halves of frames (576 samples) where the channel count changes
        using (var src = ByteSource.FromBytes(bytes))
        {
            var index = MpegStreamIndex.Build(src, out var error) ?? throw new InvalidOperationException(error);
            var offsets = index.FrameOffsets;
            if (fromStereo)
            {
                int k = Array.FindIndex(offsets, o => (bytes[o + 3] >> 6) != 3);
                offsets = [.. offsets[k..].Select(o => o - offsets[k])];
                bytes = bytes[(int)index.FrameOffsets[k]..];
            }
            for (int f = 1; f < offsets.Length; f++)
                if ((bytes[offsets[f] + 3] >> 6 == 3) != (bytes[offsets[f - 1] + 3] >> 6 == 3)) changes.Add(2 * f);
        }
        Assert.Equal(fromStereo ? 1 : 2, changes.Count);
        WithTempFile(bytes, Path.GetExtension(file), path =>
        {
            var (ours, reference) = BesideMpg123(path, bytes, "--stereo");
            if (!fromStereo) reference = [.. Enumerable.Range(0, reference.Length / 2).Select(i => (reference[2 * i] + reference[2 * i + 1]) / 2)];
            using var clip = AudioClip.Load(bytes, AudioType.Mpeg, "modes", out _)!;
            Assert.Equal(fromStereo ? 2 : 1, clip.Channels);
            Assert.Equal(reference.Length, ours.Length);
            int g = 576 * clip.Channels;
            var kept = new List<float>();
            var keptReference = new List<float>();
            for (int i = 0; i + g <= ours.Length; i += g)
            {
                var a = ours.AsSpan(i, g);
                var b = reference.AsSpan(i, g);
                if (changes.Contains(i / g))
                {
                    Assert.True(Snr(b, a) >= nearDb, $"576 samples at {i / g * 576} after a change: {Snr(b, a):0.0} dB");
                    continue;
                }
                kept.AddRange(a);
                keptReference.AddRange(b);
            }
            double snr = Snr(keptReference.ToArray(), kept.ToArray());
            Assert.True(snr >= 125, $"SNR against mpg123 away from the changes {snr:0.0} dB");
        });
    }
}
