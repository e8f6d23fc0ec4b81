namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// An MPEG-1 and MPEG-2 Layer I frame decoder (ISO/IEC 11172-3 and 13818-3): a 4-bit allocation per
/// subband, a scale factor for each allocated one, 12 samples of allocation + 1 bits, intensity
/// ("joint") stereo above the bound, then the synthesis filter bank. A frame with a CRC mismatch, a
/// forbidden allocation, a sample of all ones or too few bits comes out as silence and is counted.
/// Nothing is allocated per frame.
/// </summary>
internal sealed class LayerIDecoder : SubbandDecoder
{
    private readonly int[] allocation = new int[2 * 32];
    private readonly int[] scale = new int[2 * 32];

    // Samples: [channel][subband][18], of which the first 12 slots are used.
    public LayerIDecoder()
        : base(2048, blocks: 1, slots: 12)
    {
    }

    protected override int Parse(int length, in MpegFrameHeader h)
    {
        int channels = h.Channels;
        int bound = channels == 2 && h.ChannelMode == MpegChannelMode.JointStereo ? (h.ChannelModeExtension + 1) * 4 : 32;
        var r = new BitReader(Data, h.HeaderLength * 8);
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

        Samples.AsSpan().Clear();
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
                        Samples[c * 576 + sb * 18 + t] = (float)((2 * code - levels + 1) / (double)levels * ScaleFactors[scale[c * 32 + sb]]);
                }
            }
            if (r.Position > bits) return -1;
        }
        return used;
    }
}
