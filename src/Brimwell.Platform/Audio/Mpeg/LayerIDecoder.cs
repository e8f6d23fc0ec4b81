namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// An MPEG-1 and MPEG-2 Layer I frame decoder (ISO/IEC 11172-3 and 13818-3): a 4-bit allocation per
/// subband, a scale factor for each allocated one, 12 samples of allocation + 1 bits, intensity
/// ("joint") stereo above the bound, then the synthesis filter bank. A frame with a CRC mismatch, a
/// forbidden allocation, a sample of all ones or too few bits comes out as silence and is counted.
/// Nothing is allocated per frame.
/// </summary>
internal sealed class LayerIDecoder : IFrameDecoder
{
    private static readonly double[] ScaleFactors = BuildScaleFactors();

    private readonly byte[] data = new byte[2048 + 64];
    private readonly int[] allocation = new int[2 * 32];
    private readonly int[] scale = new int[2 * 32];
    // Subband samples: [channel][subband][18], of which the first 12 slots are used.
    private readonly float[] samples = new float[2 * 576];
    private readonly Synthesis[] synthesis = [new(), new()];
    private readonly float[] mixBuffer = new float[2 * 384];
    private int lastChannels; // of the last frame decoded (0: none since the reset)

    public long Granules { get; private set; }

    public long DamagedGranules { get; private set; }

    // As in Layer II: index 63 continues the series (the standard's table stops at 62).
    private static double[] BuildScaleFactors()
    {
        var t = new double[64];
        for (int i = 0; i < t.Length; i++) t[i] = Math.Pow(2, 1 - i / 3.0);
        return t;
    }

    public void Reset(bool atStreamStart)
    {
        foreach (var s in synthesis) s.Reset();
        lastChannels = 0;
    }

    public void Discontinuity() { }

    public void SkipFrame(in MpegFrameHeader h)
    {
        Granules++;
        DamagedGranules++;
    }

    public int DecodeFrame(ReadOnlySpan<byte> frame, in MpegFrameHeader h, Span<float> output, int outChannels)
    {
        int channels = h.Channels;
        output = output[..(384 * outChannels)];
        if (outChannels == 1 && channels != lastChannels && lastChannels != 0)
        {
            if (channels == 2) synthesis[1].CopyFrom(synthesis[0]);
            else synthesis[0].AverageWith(synthesis[1]);
        }
        lastChannels = channels;
        Granules++;
        int n = Math.Min(frame.Length, data.Length - 64);
        frame[..n].CopyTo(data);
        data.AsSpan(n, 64).Clear();
        int bands = Parse(n, h);
        if (bands < 0)
        {
            DamagedGranules++;
            samples.AsSpan().Clear();
            bands = 32;
        }
        if (channels == outChannels)
        {
            for (int ch = 0; ch < channels; ch++)
                synthesis[ch].Run(samples.AsSpan(ch * 576, 576), bands, output[ch..], channels, 12);
        }
        else if (channels == 1)
        {
            // A mono frame in a stereo clip: both sides, each through its own filter bank.
            for (int ch = 0; ch < 2; ch++) synthesis[ch].Run(samples.AsSpan(0, 576), bands, output[ch..], 2, 12);
        }
        else
        {
            // A stereo frame in a mono clip: both sides, then their mean.
            var both = mixBuffer.AsSpan();
            for (int ch = 0; ch < 2; ch++) synthesis[ch].Run(samples.AsSpan(ch * 576, 576), bands, both[ch..], 2, 12);
            for (int i = 0; i < 384; i++) output[i] = (both[2 * i] + both[2 * i + 1]) * 0.5f;
        }
        return 384;
    }

    /// <summary>Reads the frame into the subband samples; returns the subbands in use, or −1 when the frame is damaged.</summary>
    private int Parse(int length, in MpegFrameHeader h)
    {
        int channels = h.Channels;
        int bound = channels == 2 && h.ChannelMode == MpegChannelMode.JointStereo ? (h.ChannelModeExtension + 1) * 4 : 32;
        var r = new BitReader(data, h.HeaderLength * 8);
        int bits = length * 8;
        int used = 0;
        for (int sb = 0; sb < 32; sb++)
        {
            if (sb < bound)
                for (int ch = 0; ch < channels; ch++) allocation[ch * 32 + sb] = r.Read(4);
            else
                allocation[sb] = allocation[32 + sb] = r.Read(4);
        }
        if (h.HasCrc && !CrcMatches(r.Position)) return -1;
        for (int sb = 0; sb < 32; sb++)
            for (int ch = 0; ch < channels; ch++)
            {
                int a = allocation[ch * 32 + sb];
                if (a == 15) return -1; // forbidden
                if (a != 0)
                {
                    scale[ch * 32 + sb] = r.Read(6);
                    used = sb + 1;
                }
            }
        if (r.Position > bits) return -1;

        samples.AsSpan().Clear();
        for (int t = 0; t < 12; t++)
        {
            for (int sb = 0; sb < used; sb++)
            {
                int shared = sb >= bound ? 1 : channels;
                for (int ch = 0; ch < shared; ch++)
                {
                    int a = allocation[ch * 32 + sb];
                    if (a == 0) continue;
                    int nb = a + 1, levels = (1 << nb) - 1;
                    int code = r.Read(nb);
                    if (code == levels) return -1; // all ones is not a level
                    // Both channels of an intensity-coded subband share the sample, each with its own scale.
                    int last = sb >= bound ? channels : ch + 1;
                    for (int c = ch; c < last; c++)
                        samples[c * 576 + sb * 18 + t] = (float)((2 * code - levels + 1) / (double)levels * ScaleFactors[scale[c * 32 + sb]]);
                }
            }
            if (r.Position > bits) return -1;
        }
        return used;
    }

    /// <summary>The CRC-16 over the header's last two bytes and the allocation bits.</summary>
    private bool CrcMatches(int endBit)
    {
        int crc = 0xFFFF;
        void Feed(int bit)
        {
            int top = ((crc >> 15) & 1) ^ bit;
            crc = (crc << 1) & 0xFFFF;
            if (top != 0) crc ^= 0x8005;
        }
        for (int i = 16; i < 32; i++) Feed((data[i >> 3] >> (7 - (i & 7))) & 1);
        for (int i = 48; i < endBit; i++) Feed((data[i >> 3] >> (7 - (i & 7))) & 1);
        return crc == (data[4] << 8 | data[5]);
    }
}
