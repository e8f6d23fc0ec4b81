namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// What the Layer I and Layer II decoders share around their bit streams: the frame copied with
/// zeros after it, the scale factors, the CRC, and the subband samples ([channel][block][subband][18])
/// run through one filter bank a channel into the clip's channels, carried across mode changes.
/// </summary>
internal abstract class SubbandDecoder : IFrameDecoder
{
    private readonly Synthesis[] synthesis = [new(), new()];
    private readonly float[] mixBuffer = new float[2 * 576];
    private readonly int blocks, slots;
    private int lastChannels; // of the last frame decoded (0: none since the reset)

    /// <summary>A frame of <paramref name="blocks"/> blocks of <paramref name="slots"/> time slots, at most <paramref name="maxFrameBytes"/> long.</summary>
    protected SubbandDecoder(int maxFrameBytes, int blocks, int slots)
    {
        this.blocks = blocks;
        this.slots = slots;
        Data = new byte[maxFrameBytes + 64];
        Samples = new float[2 * blocks * 576];
    }

    /// <summary>2^(1 − i/3); index 63 is not in the standard's tables, but encoders write it (in silent subbands): it continues the series.</summary>
    protected static double[] ScaleFactors { get; } = BuildScaleFactors();

    /// <summary>The frame's bytes, with at least 64 zeros after them.</summary>
    protected byte[] Data { get; }

    /// <summary>The subband samples the frame's parse writes: [channel][block][subband][18].</summary>
    protected float[] Samples { get; }

    public long Granules { get; private set; }

    public long DamagedGranules { get; private set; }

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

    /// <summary>Reads the frame's first <paramref name="length"/> bytes into the samples; returns the subbands in use, or −1 when the frame is damaged.</summary>
    protected abstract int Parse(int length, in MpegFrameHeader h);

    public int DecodeFrame(ReadOnlySpan<byte> frame, in MpegFrameHeader h, Span<float> output, int outChannels)
    {
        int channels = h.Channels;
        int blockLength = slots * 32;
        output = output[..(blocks * blockLength * outChannels)];
        if (outChannels == 1 && channels != lastChannels && lastChannels != 0)
        {
            // As in Layer III: the right side starts from the mono history; back in mono, the mean of both.
            if (channels == 2) synthesis[1].CopyFrom(synthesis[0]);
            else synthesis[0].AverageWith(synthesis[1]);
        }
        lastChannels = channels;
        Granules++;
        int n = Math.Min(frame.Length, Data.Length - 64);
        frame[..n].CopyTo(Data);
        Data.AsSpan(n, 64).Clear();
        int bands = Parse(n, h);
        if (bands < 0)
        {
            DamagedGranules++;
            Samples.AsSpan().Clear();
            bands = 32;
        }
        int perChannel = blocks * 576;
        for (int b = 0; b < blocks; b++)
        {
            if (channels == outChannels)
            {
                for (int ch = 0; ch < channels; ch++)
                    synthesis[ch].Run(Samples.AsSpan(ch * perChannel + b * 576, 576), bands, output[(b * blockLength * channels)..], ch, channels, slots);
            }
            else if (channels == 1)
            {
                // A mono frame in a stereo clip: both sides, each through its own filter bank.
                for (int ch = 0; ch < 2; ch++)
                    synthesis[ch].Run(Samples.AsSpan(b * 576, 576), bands, output[(b * blockLength * 2)..], ch, 2, slots);
            }
            else
            {
                // A stereo frame in a mono clip: both sides, then their mean.
                var both = mixBuffer.AsSpan();
                for (int ch = 0; ch < 2; ch++)
                    synthesis[ch].Run(Samples.AsSpan(ch * perChannel + b * 576, 576), bands, both, ch, 2, slots);
                var o = output.Slice(b * blockLength, blockLength);
                for (int i = 0; i < blockLength; i++) o[i] = (both[2 * i] + both[2 * i + 1]) * 0.5f;
            }
        }
        return blocks * blockLength;
    }

    /// <summary>The CRC-16 over the header's last two bytes and the frame's bits from 48 to <paramref name="endBit"/>.</summary>
    protected bool CrcMatches(int endBit)
    {
        int crc = 0xFFFF;
        void Feed(int bit)
        {
            int top = ((crc >> 15) & 1) ^ bit;
            crc = (crc << 1) & 0xFFFF;
            if (top != 0) crc ^= 0x8005;
        }
        var data = Data;
        for (int i = 16; i < 32; i++) Feed((data[i >> 3] >> (7 - (i & 7))) & 1);
        for (int i = 48; i < endBit; i++) Feed((data[i >> 3] >> (7 - (i & 7))) & 1);
        return crc == (data[4] << 8 | data[5]);
    }
}
