namespace Brimwell.Platform.Audio;

/// <summary>One decoded 4-byte MPEG audio frame header.</summary>
internal readonly struct MpegFrameHeader
{
    /// <summary>
    /// These tables give kbit/s by the 4-bit bitrate code. Code 0 (free format) and code 15, which
    /// has no entry, are refused before the lookup.
    /// </summary>
    private static readonly int[] BitratesV1L1 = [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448];
    private static readonly int[] BitratesV1L2 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];
    private static readonly int[] BitratesV1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] BitratesV2L1 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256];
    private static readonly int[] BitratesV2L23 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] RatesV1 = [44100, 48000, 32000];

    public readonly uint Raw;
    public readonly MpegVersion Version;
    public readonly MpegLayer Layer;
    public readonly int BitRate;
    public readonly int BitRateIndex;
    public readonly int SampleRate;
    public readonly int SampleRateIndex;
    /// <summary>
    /// Bytes from this header to the next, header and padding included.
    /// </summary>
    public readonly int FrameLength;
    /// <summary>
    /// Samples per channel, so the frame's duration does not depend on the channel count.
    /// </summary>
    public readonly int SampleCount;
    public readonly MpegChannelMode ChannelMode;
    public readonly int ChannelModeExtension;
    public readonly bool HasCrc;
    public readonly bool IsCopyrighted;

    private MpegFrameHeader(uint raw, MpegVersion version, MpegLayer layer, int bitRateIndex, int bitRate,
        int sampleRateIndex, int sampleRate, int frameLength, int sampleCount)
    {
        Raw = raw;
        Version = version;
        Layer = layer;
        BitRateIndex = bitRateIndex;
        BitRate = bitRate;
        SampleRateIndex = sampleRateIndex;
        SampleRate = sampleRate;
        FrameLength = frameLength;
        SampleCount = sampleCount;
        ChannelMode = (MpegChannelMode)((raw >> 6) & 3);
        ChannelModeExtension = (int)((raw >> 4) & 3);
        // The bit is inverted: 0 means that a 2-byte CRC follows the header.
        HasCrc = ((raw >> 16) & 1) == 0;
        IsCopyrighted = ((raw >> 3) & 1) == 1;
    }

    public int Channels => ChannelMode == MpegChannelMode.Mono ? 1 : 2;

    /// <summary>Bytes of Layer III side information after the header and CRC.</summary>
    public int SideInfoLength => Layer != MpegLayer.LayerIII ? 0
        : Version == MpegVersion.Version1 ? (Channels == 1 ? 17 : 32)
        : (Channels == 1 ? 9 : 17);

    public int HeaderLength => HasCrc ? 6 : 4;

    /// <summary>Free format: no bitrate index, the frame length found from the distance to the next header.</summary>
    public bool IsFreeFormat => BitRateIndex == 0;

    /// <summary>
    /// True when two headers can belong to one stream: the same version, layer and rate. The mode (and
    /// with it the channel count), the bitrate and the protection may change from frame to frame.
    /// </summary>
    public bool Matches(in MpegFrameHeader other) =>
        Version == other.Version && Layer == other.Layer && SampleRate == other.SampleRate;

    /// <summary>
    /// Parses a header; reserved values are refused, and so is free format (bitrate index 0) unless
    /// the stream's free-format frame length (without padding) is given.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> b, out MpegFrameHeader header, int freeLength = 0)
    {
        header = default;
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return false;
        uint raw = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        int versionBits = (b[1] >> 3) & 3;
        int layerBits = (b[1] >> 1) & 3;
        int bitrateIndex = b[2] >> 4;
        int rateIndex = (b[2] >> 2) & 3;
        int padding = (b[2] >> 1) & 1;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex == 15 || rateIndex == 3 || (b[3] & 3) == 2) return false;
        if (bitrateIndex == 0 && freeLength <= 0) return false;
        var version = versionBits switch { 3 => MpegVersion.Version1, 2 => MpegVersion.Version2, _ => MpegVersion.Version25 };
        var layer = layerBits switch { 3 => MpegLayer.LayerI, 2 => MpegLayer.LayerII, _ => MpegLayer.LayerIII };
        int sampleRate = RatesV1[rateIndex] >> (version == MpegVersion.Version1 ? 0 : version == MpegVersion.Version2 ? 1 : 2);
        int kbps = (version, layer) switch
        {
            (MpegVersion.Version1, MpegLayer.LayerI) => BitratesV1L1[bitrateIndex],
            (MpegVersion.Version1, MpegLayer.LayerII) => BitratesV1L2[bitrateIndex],
            (MpegVersion.Version1, _) => BitratesV1L3[bitrateIndex],
            (_, MpegLayer.LayerI) => BitratesV2L1[bitrateIndex],
            _ => BitratesV2L23[bitrateIndex],
        };
        int bitRate = kbps * 1000;
        // Bytes a frame per bit a second (Layer I counts in 4-byte slots), and the samples of a frame.
        int perBit = layer == MpegLayer.LayerI ? 12 : layer == MpegLayer.LayerII || version == MpegVersion.Version1 ? 144 : 72;
        int samples = layer == MpegLayer.LayerI ? 384 : perBit == 144 ? 1152 : 576;
        int slot = layer == MpegLayer.LayerI ? 4 : 1;
        int length;
        if (bitrateIndex == 0)
        {
            // Free format: every frame has the stream's length, plus a slot when padded; the bitrate follows from it.
            length = freeLength + padding * slot;
            bitRate = (int)((long)freeLength / slot * sampleRate / perBit);
        }
        else length = (perBit * bitRate / sampleRate + padding) * slot;
        // Layer II forbids some bitrate/mode pairs; they are rare enough to let the decoder judge.
        header = new MpegFrameHeader(raw, version, layer, bitrateIndex, bitRate, rateIndex, sampleRate, length, samples);
        return length > header.HeaderLength + header.SideInfoLength;
    }
}
