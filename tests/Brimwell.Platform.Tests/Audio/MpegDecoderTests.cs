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
    [InlineData("mix-12k.mp3")]
    [InlineData("mix-11k.mp3")]
    [InlineData("mix-8k.mp3")]
    [InlineData("mix-id3v1.mp3")]
    [InlineData("mix-ape.mp3")]
    public void Decoder_matches_mpg123(string file) => AssertMatchesMpg123(Fixture(file), File.ReadAllBytes(Fixture(file)));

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
        string path = Path.Combine(Path.GetTempPath(), $"brimwell-{change}-{Guid.NewGuid():N}.mp3");
        File.WriteAllBytes(path, bytes);
        try { AssertMatchesMpg123(path, bytes); }
        finally { File.Delete(path); }
    }

    private static int Bits(byte[] b, int bit, int count)
    {
        int v = 0;
        for (int i = 0; i < count; i++, bit++) v = v << 1 | ((b[bit >> 3] >> (7 - (bit & 7))) & 1);
        return v;
    }

    internal static float[] Mpg123(string path)
    {
        using var proc = Run("mpg123", $"-q -e f32 -s \"{path}\"");
        Assert.True(proc != null, "mpg123 is needed (scripts/deps.sh installs it)");
        using var ms = new MemoryStream();
        proc.StandardOutput.BaseStream.CopyTo(ms);
        proc.WaitForExit();
        var reference = new float[ms.Length / 4];
        Buffer.BlockCopy(ms.ToArray(), 0, reference, 0, reference.Length * 4);
        return reference;
    }

    private static void AssertMatchesMpg123(string path, byte[] bytes)
    {
        var reference = Mpg123(path);
        using var clip = AudioClip.Load(bytes, AudioType.Mpeg, Path.GetFileName(path), out var error);
        Assert.True(clip != null, error);
        var ours = clip.DecodeAll();
        Assert.Equal(reference.Length, ours.Length);
        double err = 0, energy = 0, peak = 0;
        for (int i = 0; i < ours.Length; i++)
        {
            double d = ours[i] - reference[i];
            err += d * d;
            energy += reference[i] * reference[i];
            peak = Math.Max(peak, Math.Abs(d));
        }
        double snr = 10 * Math.Log10(energy / Math.Max(err, 1e-30));
        Assert.True(snr >= 120, $"SNR against mpg123 {snr:0.0} dB, peak difference {peak:g3}");
    }
}
