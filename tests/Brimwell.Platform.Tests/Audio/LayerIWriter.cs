using Brimwell.Platform.Audio;

namespace Brimwell.Platform.Tests.Audio;

/// <summary>
/// Writes Layer I streams (no encoder installable here writes Layer I): slowly turning tones in
/// each subband's samples, quantised with allocations that fit the frame, as an encoder would
/// write them after its analysis filter bank. Any decoder by the standard gives the same sound.
/// </summary>
internal static class LayerIWriter
{
    // Bits a sample per subband (0: none): the low subbands finest, none above 20.
    private static readonly int[] SampleBits = [8, 8, 8, 8, 6, 6, 6, 6, 5, 5, 5, 5, 3, 3, 3, 3, 3, 3, 3, 3];

    public static byte[] Write(bool mpeg1, int rateIndex, int bitrateIndex, MpegChannelMode mode, int modeExtension, bool crc, int frames)
    {
        int[] rates = mpeg1 ? [44100, 48000, 32000] : [22050, 24000, 16000];
        int[] kbps = mpeg1 ? [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448] : [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256];
        int rate = rates[rateIndex], bitrate = kbps[bitrateIndex] * 1000;
        int channels = mode == MpegChannelMode.Mono ? 1 : 2;
        // With modeExtension 1 the bound is (1 + 1) * 4 = 8; in other modes it is 32, so no
        // subband counts as shared.
        int bound = mode == MpegChannelMode.JointStereo ? (modeExtension + 1) * 4 : 32;
        var output = new List<byte>();
        long rest = 0;
        for (int f = 0; f < frames; f++)
        {
            // The remainder carries the fraction of a 4-byte slot that the division drops. At 44.1
            // kHz and 320 kbit/s a frame is 87 slots with 3300 left over, so the 14th frame is the
            // first padded one (352 bytes, not 348).
            rest += 12L * bitrate % rate;
            int padding = rest >= rate ? 1 : 0;
            if (padding == 1) rest -= rate;
            int length = (12 * bitrate / rate + padding) * 4;
            var frame = new byte[length];
            frame[0] = 0xFF;
            frame[1] = (byte)(0xE0 | (mpeg1 ? 0x18 : 0x10) | 0x06 | (crc ? 0 : 1));
            frame[2] = (byte)(bitrateIndex << 4 | rateIndex << 2 | padding << 1);
            frame[3] = (byte)((int)mode << 6 | modeExtension << 4 | 0x04);
            var w = new BitWriter(frame, crc ? 48 : 32);

            // The signal of each subband and channel over this frame's 12 slots.
            var x = new double[2, 32, 12];
            for (int ch = 0; ch < channels; ch++)
                for (int sb = 0; sb < SampleBits.Length; sb++)
                    for (int t = 0; t < 12; t++)
                    {
                        // Counting slots through the whole stream keeps the tones continuous
                        // across frame borders.
                        long n = f * 12L + t;
                        x[ch, sb, t] = 0.6 / (1 + sb) * (0.6 + 0.4 * Math.Sin(0.013 * n + ch)) * Math.Sin((0.05 + 0.031 * sb + 0.02 * ch) * n + sb);
                    }
            var allocation = new int[2, 32];
            var scale = new int[2, 32];
            for (int sb = 0; sb < 32; sb++)
                for (int ch = 0; ch < channels; ch++)
                {
                    // The field holds the sample width less one: 8 bits are written as 7, and 0
                    // means no samples.
                    int a = sb < SampleBits.Length ? SampleBits[sb] - 1 : 0;
                    allocation[ch, sb] = a;
                    // A shared subband has one allocation field, but the right channel's entry
                    // stays set because its scale factor is still written below.
                    if (sb >= bound && ch == 1) continue;
                    w.Put(4, a);
                }
            if (crc)
            {
                // Covers the second header half, skips the CRC's own 16 bits, then goes on through
                // the allocations with the same register.
                int c = Crc(frame, 16, 32, 0xFFFF);
                c = Crc(frame, 48, w.Position, c);
                frame[4] = (byte)(c >> 8);
                frame[5] = (byte)c;
            }
            for (int sb = 0; sb < 32; sb++)
                for (int ch = 0; ch < channels; ch++)
                {
                    if (allocation[ch, sb] == 0) continue;
                    // The floor keeps the logarithm finite for a silent subband.
                    double peak = 1e-9;
                    for (int t = 0; t < 12; t++) peak = Math.Max(peak, Math.Abs(x[sb >= bound ? 0 : ch, sb, t]));
                    // The smallest scale factor 2^(1 − i/3) at or above the peak; above the bound the
                    // right channel is the shared signal at half the level.
                    int i = Math.Clamp((int)Math.Floor(3 * (1 - Math.Log2(peak))), 0, 62);
                    // Three index steps halve the level; the left channel's index is already set,
                    // as it comes first.
                    if (sb >= bound && ch == 1) i = Math.Min(62, scale[0, sb] + 3);
                    scale[ch, sb] = i;
                    w.Put(6, i);
                }
            for (int t = 0; t < 12; t++)
                for (int sb = 0; sb < 32; sb++)
                    for (int ch = 0; ch < (sb >= bound ? 1 : channels); ch++)
                    {
                        int a = allocation[ch, sb];
                        if (a == 0) continue;
                        int nb = a + 1, levels = (1 << nb) - 1;
                        double s = x[ch, sb, t] / Math.Pow(2, 1 - scale[ch, sb] / 3.0);
                        // For 8 bits, 0 maps to code 127 and full scale to 254; the clamp keeps
                        // the all-ones code out.
                        int code = Math.Clamp((int)Math.Round((s * levels + levels - 1) / 2), 0, levels - 1);
                        w.Put(nb, code);
                    }
            if (w.Position > length * 8) throw new InvalidOperationException($"frame of {length} bytes too small for {w.Position} bits");
            output.AddRange(frame);
        }
        return [.. output];
    }

    private static int Crc(byte[] b, int from, int to, int crc)
    {
        for (int i = from; i < to; i++)
        {
            int top = ((crc >> 15) & 1) ^ ((b[i >> 3] >> (7 - (i & 7))) & 1);
            crc = (crc << 1) & 0xFFFF;
            if (top != 0) crc ^= 0x8005;
        }
        return crc;
    }

    private sealed class BitWriter(byte[] target, int position)
    {
        public int Position { get; private set; } = position;

        /// <summary>
        /// Writes the highest bit first and only sets ones, so the target bits must still be zero.
        /// </summary>
        public void Put(int bits, int value)
        {
            for (int i = bits - 1; i >= 0; i--, Position++)
                if (((value >> i) & 1) != 0) target[Position >> 3] |= (byte)(0x80 >> (Position & 7));
        }
    }
}
