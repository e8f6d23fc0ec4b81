namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// An MPEG-1 and MPEG-2 Layer II frame decoder (ISO/IEC 11172-3 and 13818-3): bit allocation (by
/// the tables for the rate and bitrate), scale factor selection, grouped and plain samples,
/// intensity ("joint") stereo above the bound, then the same synthesis filter bank as Layer III. A
/// frame with a CRC mismatch, an impossible sample code or too few bits comes out as silence and
/// is counted. Nothing is allocated per frame.
/// </summary>
internal sealed class LayerIIDecoder : SubbandDecoder
{
    // Quantisation levels per allocation index, by subband class.
    private static readonly int[] Levels16A = [0, 3, 7, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 16383, 32767, 65535];
    private static readonly int[] Levels16B = [0, 3, 5, 7, 9, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 65535];
    private static readonly int[] Levels8A = [0, 3, 5, 7, 9, 15, 31, 65535];
    private static readonly int[] Levels4A = [0, 3, 5, 65535];
    private static readonly int[] Levels16C = [0, 3, 5, 9, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 16383, 32767];
    private static readonly int[] Levels8C = [0, 3, 5, 9, 15, 31, 63, 127];
    private static readonly int[] Levels16L = [0, 3, 5, 7, 9, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 16383];
    private static readonly int[] Levels4L = [0, 3, 5, 9];

    /// <summary>The allocation tables: the levels of each subband (their count gives the allocation bits).</summary>
    private static readonly int[][] TableA = Table((3, Levels16A), (8, Levels16B), (12, Levels8A), (4, Levels4A));
    private static readonly int[][] TableB = Table((3, Levels16A), (8, Levels16B), (12, Levels8A), (7, Levels4A));
    private static readonly int[][] TableC = Table((2, Levels16C), (6, Levels8C));
    private static readonly int[][] TableD = Table((2, Levels16C), (10, Levels8C));
    private static readonly int[][] TableLsf = Table((4, Levels16L), (7, Levels8C), (19, Levels4L));

    private readonly int[] allocation = new int[2 * 32];
    private readonly int[] selection = new int[2 * 32];
    private readonly int[] scale = new int[2 * 32 * 3];

    // Samples: [channel][half of the frame][subband][18].
    public LayerIIDecoder()
        : base(4096, blocks: 2, slots: 18)
    {
    }

    private static int[][] Table(params (int Count, int[] Levels)[] runs)
    {
        var t = new List<int[]>();
        foreach (var (count, levels) in runs)
            for (int i = 0; i < count; i++) t.Add(levels);
        return [.. t];
    }

    protected override int Parse(int length, in MpegFrameHeader h)
    {
        int channels = h.Channels;
        int[][] table;
        if (h.Version != MpegVersion.Version1) table = TableLsf;
        else
        {
            int perChannel = h.BitRate / 1000 / channels;
            if (perChannel <= 48) table = h.SampleRate == 32000 ? TableD : TableC;
            else if (perChannel <= 80) table = TableA;
            else table = h.SampleRate == 48000 ? TableA : TableB;
        }
        int limit = table.Length;
        int bound = channels == 1 ? limit
            : h.ChannelMode == MpegChannelMode.JointStereo ? Math.Min(limit, (h.ChannelModeExtension + 1) * 4)
            : limit;

        var r = new BitReader(Data, h.HeaderLength * 8);
        int bits = length * 8;
        for (int sb = 0; sb < limit; sb++)
        {
            int nbal = BitsFor(table[sb].Length);
            if (sb < bound)
                for (int ch = 0; ch < channels; ch++) allocation[ch * 32 + sb] = r.Read(nbal);
            else
                allocation[sb] = allocation[32 + sb] = r.Read(nbal);
        }
        for (int sb = 0; sb < limit; sb++)
            for (int ch = 0; ch < channels; ch++)
                if (allocation[ch * 32 + sb] != 0) selection[ch * 32 + sb] = r.Read(2);
        if (h.HasCrc && !CrcMatches(r.Position)) return -1;
        for (int sb = 0; sb < limit; sb++)
            for (int ch = 0; ch < channels; ch++)
            {
                if (allocation[ch * 32 + sb] == 0) continue;
                int at = (ch * 32 + sb) * 3;
                int a, b, c;
                switch (selection[ch * 32 + sb])
                {
                    case 0: a = r.Read(6); b = r.Read(6); c = r.Read(6); break;
                    case 1: a = b = r.Read(6); c = r.Read(6); break;
                    case 2: a = b = c = r.Read(6); break;
                    default: a = r.Read(6); b = c = r.Read(6); break;
                }
                scale[at] = a;
                scale[at + 1] = b;
                scale[at + 2] = c;
            }
        if (r.Position > bits) return -1;

        Samples.AsSpan().Clear();
        Span<int> s = stackalloc int[3];
        for (int gr = 0; gr < 12; gr++)
        {
            int part = gr >> 2, half = gr / 6, slot = gr % 6 * 3;
            for (int sb = 0; sb < limit; sb++)
            {
                int shared = sb >= bound ? 1 : channels;
                for (int ch = 0; ch < shared; ch++)
                {
                    int alloc = allocation[ch * 32 + sb];
                    if (alloc == 0) continue;
                    int levels = table[sb][alloc];
                    if (levels is 3 or 5 or 9)
                    {
                        int code = r.Read(levels == 3 ? 5 : levels == 5 ? 7 : 10);
                        if (code >= levels * levels * levels) return -1;
                        s[0] = code % levels;
                        code /= levels;
                        s[1] = code % levels;
                        s[2] = code / levels;
                    }
                    else
                    {
                        int nb = BitsFor(levels);
                        for (int j = 0; j < 3; j++)
                        {
                            s[j] = r.Read(nb);
                            if (s[j] == levels) return -1; // all ones is not a level
                        }
                    }
                    // Both channels of an intensity-coded subband share the samples, each with its own scale.
                    int last = sb >= bound ? channels : ch + 1;
                    for (int c = ch; c < last; c++)
                    {
                        double f = ScaleFactors[scale[(c * 32 + sb) * 3 + part]];
                        int o = c * 1152 + half * 576 + sb * 18 + slot;
                        for (int j = 0; j < 3; j++) Samples[o + j] = (float)((2 * s[j] - levels + 1) / (double)levels * f);
                    }
                }
            }
            if (r.Position > bits) return -1;
        }
        return limit;
    }

    /// <summary>Bits to write 0..n−1 (an allocation index, or a plain sample of n levels with n = 2^b − 1).</summary>
    private static int BitsFor(int n)
    {
        int b = 0;
        while ((1 << b) < n) b++;
        return b;
    }
}
