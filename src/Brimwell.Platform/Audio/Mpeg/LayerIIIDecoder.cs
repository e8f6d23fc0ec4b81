using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using static Brimwell.Platform.Audio.Mpeg.LayerIIITables;

namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// An MPEG-1, MPEG-2 and MPEG-2.5 Layer III frame decoder (ISO/IEC 11172-3 and 13818-3). Frames go
/// in one at a time, in stream order; every buffer is allocated once. A granule whose data is
/// damaged (a CRC mismatch, a Huffman overrun, main data before the start of the stream, an
/// impossible value) comes out as silence and is counted.
/// </summary>
internal sealed class LayerIIIDecoder : IFrameDecoder
{
    /// <summary>
    /// The furthest a frame can reach back, in bytes: ReadSideInfo takes mainDataBegin from 9 bits
    /// (2^9 − 1 = 511), or from 8 bits in the low-rate versions.
    /// </summary>
    private const int MaxReservoir = 511;

    /// <summary>
    /// Room for 511 bytes of history, at least 2048 new bytes, and 64 zero bytes that let the bit
    /// reader look past the end of the data.
    /// </summary>
    private readonly byte[] reservoir = new byte[MaxReservoir + 2048 + 64];
    private int reservoirLength;
    /// <summary>
    /// Main data bytes appended since the last Reset. DecodeFrame uses it to decide whether a frame
    /// with missing data is damaged or merely early after a seek.
    /// </summary>
    private long bytesSinceReset;
    private bool countMissingReservoir;

    /// <summary>
    /// Indexed [granule, channel]. The objects are made once and refilled by ReadSideInfo for every
    /// frame.
    /// </summary>
    private readonly GranuleInfo[,] info = new GranuleInfo[2, 2];
    /// <summary>
    /// Four flags per channel, at ch * 4 + group: 1 means the second granule reuses the first
    /// granule's scale factors for that group of long bands.
    /// </summary>
    private readonly int[] scfsi = new int[8];
    // Scale factors per channel: long bands 0..21, then short bands 0..12 × 3 windows.
    private readonly int[] scaleLong = new int[2 * 22];
    private readonly int[] scaleShort = new int[2 * 13 * 3];
    // The largest value each of the right channel's scale factors could take (its illegal intensity position).
    private readonly int[] limitLong = new int[22];
    private readonly int[] limitShort = new int[13 * 3];
    /// <summary>
    /// Values in bitstream order, before they are dealt out to bands; the unpacking uses 21 for
    /// long blocks, 36 for short and 33 for mixed.
    /// </summary>
    private readonly int[] lsfValues = new int[40];
    private readonly int[] lsfLimits = new int[40];

    private readonly int[] quantised = new int[576];
    private readonly float[] spectrum = new float[2 * 576];
    private readonly int[] nonZero = new int[2];
    private readonly float[] reorderTemp = new float[576];
    private readonly Hybrid hybrid = new();
    private readonly Synthesis[] synthesis = [new(), new()];
    private readonly float[] pcm = new float[18 * 32];
    private readonly float[] mixBuffer = new float[2 * 576];
    private int lastChannels; // of the last frame decoded (0: none since the reset)

    public LayerIIIDecoder()
    {
        for (int g = 0; g < 2; g++)
            for (int c = 0; c < 2; c++) info[g, c] = new GranuleInfo();
        Reset(atStreamStart: true);
    }

    /// <summary>Granules decoded, and those of them that were damaged and came out as silence.</summary>
    public long Granules { get; private set; }

    public long DamagedGranules { get; private set; }

    /// <summary>
    /// Forgets the reservoir and the filter state. After a seek (not at the stream's start), frames
    /// whose main data lies before the reset are silent but not counted as damage.
    /// </summary>
    public void Reset(bool atStreamStart)
    {
        reservoirLength = 0;
        bytesSinceReset = 0;
        countMissingReservoir = atStreamStart;
        hybrid.Reset();
        foreach (var s in synthesis) s.Reset();
        lastChannels = 0;
    }

    /// <summary>Bytes are missing before the next frame: its main data may not reach back past here.</summary>
    public void Discontinuity()
    {
        reservoirLength = 0;
        // Pretends a full reservoir's worth has already arrived, so a following frame that reaches
        // back over the gap is counted as damaged. The filters are not reset, so their overlap
        // runs on.
        bytesSinceReset = MaxReservoir;
    }

    /// <summary>A frame that could not be read at all: counted as damaged, and the reservoir breaks there.</summary>
    public void SkipFrame(in MpegFrameHeader h)
    {
        int n = h.Version == MpegVersion.Version1 ? 2 : 1;
        Granules += n;
        DamagedGranules += n;
        Discontinuity();
    }

    /// <summary>
    /// Decodes one whole frame into interleaved samples of outChannels; returns the sample frames
    /// written (576 or 1152).
    /// </summary>
    public int DecodeFrame(ReadOnlySpan<byte> frame, in MpegFrameHeader h, Span<float> output, int outChannels)
    {
        bool lsf = h.Version != MpegVersion.Version1;
        int channels = h.Channels;
        int granules = lsf ? 1 : 2;
        int sideStart = h.HeaderLength;
        int sideLength = h.SideInfoLength;
        int rateIndex = h.SampleRateIndex + (h.Version == MpegVersion.Version1 ? 0 : h.Version == MpegVersion.Version2 ? 3 : 6);
        output = output[..(granules * 576 * outChannels)];
        if (outChannels == 1 && channels != lastChannels && lastChannels != 0)
        {
            // A mono clip whose frames change mode: the right side starts from the mono history, and
            // back in mono the filters carry the mean of both sides' tails (the filters are linear).
            if (channels == 2) { hybrid.CopyChannel(0, 1); synthesis[1].CopyFrom(synthesis[0]); }
            else { hybrid.AverageChannels(); synthesis[0].AverageWith(synthesis[1]); }
        }

        bool frameOk = frame.Length >= sideStart + sideLength;
        if (frameOk && h.HasCrc) frameOk = CrcMatches(frame, sideLength);
        int mainDataBegin = 0;
        if (frameOk)
        {
            Span<byte> side = stackalloc byte[32 + 8];
            side.Clear();
            frame.Slice(sideStart, sideLength).CopyTo(side);
            frameOk = ReadSideInfo(new BitReader(side, 0), lsf, channels, out mainDataBegin);
        }

        // Main data: what is left of the reservoir, then this frame's bytes after its side information.
        int mainBytes = Math.Max(0, frame.Length - sideStart - sideLength);
        if (reservoirLength > MaxReservoir)
        {
            Buffer.BlockCopy(reservoir, reservoirLength - MaxReservoir, reservoir, 0, MaxReservoir);
            reservoirLength = MaxReservoir;
        }
        mainBytes = Math.Min(mainBytes, reservoir.Length - 64 - reservoirLength);
        int dataStart = reservoirLength - mainDataBegin;
        bool haveData = dataStart >= 0;
        if (frame.Length > sideStart + sideLength)
            frame.Slice(sideStart + sideLength, mainBytes).CopyTo(reservoir.AsSpan(reservoirLength));
        reservoirLength += mainBytes;
        reservoir.AsSpan(reservoirLength, 64).Clear();
        bool countMissing = countMissingReservoir || bytesSinceReset >= MaxReservoir;
        bytesSinceReset += mainBytes;
        if (frameOk && haveData) countMissingReservoir = true;

        int bitEnd = reservoirLength * 8;
        int bitPos = dataStart * 8;
        for (int gr = 0; gr < granules; gr++)
        {
            bool ok = frameOk && haveData;
            if (ok)
            {
                for (int ch = 0; ch < channels; ch++)
                {
                    var gi = info[gr, ch];
                    int end = bitPos + gi.Part23Length;
                    if (ok) ok = end <= bitEnd && DecodeChannel(gr, ch, gi, bitPos, end, lsf, rateIndex, h);
                    bitPos = end;
                }
            }
            Granules++;
            if (!ok)
            {
                if (frameOk && !haveData && !countMissing) { /* reservoir not yet refilled after a seek */ }
                else DamagedGranules++;
                spectrum.AsSpan().Clear();
                nonZero[0] = nonZero[1] = 0;
                // Its side information is not to be trusted: a normal block of zeros, through which the
                // overlap of the last good granule fades out.
                for (int ch = 0; ch < channels; ch++) { info[gr, ch].BlockType = 0; info[gr, ch].Mixed = false; }
            }
            else if (channels == 2 && h.ChannelMode == MpegChannelMode.JointStereo)
            {
                Stereo(gr, lsf, rateIndex, h.ChannelModeExtension);
            }

            if (channels == outChannels)
            {
                for (int ch = 0; ch < channels; ch++)
                {
                    var x = PrepareBlocks(gr, ch, rateIndex, out int limit);
                    int bands = hybrid.Transform(ch, x, info[gr, ch].BlockType, info[gr, ch].Mixed, limit, pcm);
                    synthesis[ch].Run(pcm, bands, output[(gr * 576 * channels)..], ch, channels);
                }
            }
            else if (channels == 1)
            {
                // A mono frame in a stereo clip goes to both sides, each through its own filter state,
                // so the tails of the stereo granules before it fade out on their own sides.
                var x = PrepareBlocks(gr, 0, rateIndex, out int limit);
                for (int ch = 0; ch < 2; ch++)
                {
                    int bands = hybrid.Transform(ch, x, info[gr, 0].BlockType, info[gr, 0].Mixed, limit, pcm);
                    synthesis[ch].Run(pcm, bands, output[(gr * 576 * 2)..], ch, 2);
                }
            }
            else
            {
                // A stereo frame in a mono clip: both sides, then their mean.
                var both = mixBuffer.AsSpan();
                for (int ch = 0; ch < 2; ch++)
                {
                    var x = PrepareBlocks(gr, ch, rateIndex, out int limit);
                    int bands = hybrid.Transform(ch, x, info[gr, ch].BlockType, info[gr, ch].Mixed, limit, pcm);
                    synthesis[ch].Run(pcm, bands, both, ch, 2);
                }
                var o = output.Slice(gr * 576, 576);
                for (int i = 0; i < 576; i++) o[i] = (both[2 * i] + both[2 * i + 1]) * 0.5f;
            }
        }
        lastChannels = channels;
        return granules * 576;
    }

    /// <summary>Reorders short blocks and runs the alias reduction of one channel; gives its spectrum and the lines to transform.</summary>
    private Span<float> PrepareBlocks(int gr, int ch, int rateIndex, out int limit)
    {
        var gi = info[gr, ch];
        var x = spectrum.AsSpan(ch * 576, 576);
        limit = Math.Min(576, (nonZero[ch] + 17) / 18 * 18);
        if (gi.BlockType == 2)
        {
            Reorder(x, gi.Mixed, rateIndex);
            if (gi.Mixed) AntiAlias(x, 1);
            limit = 576;
        }
        else
        {
            AntiAlias(x, Math.Min(31, limit / 18));
            limit = Math.Min(576, limit + 18);
        }
        return x;
    }

    /// <summary>
    /// CRC-16 with polynomial 0x8005, starting at 0xFFFF, most significant bit first. It covers
    /// header bytes 2 and 3 and the side information, skipping the stored checksum in bytes 4 and
    /// 5. The main data is not covered, so damage there shows up in Huffman.
    /// </summary>
    private static bool CrcMatches(ReadOnlySpan<byte> frame, int sideLength)
    {
        int crc = 0xFFFF;
        void Feed(byte b)
        {
            for (int i = 7; i >= 0; i--)
            {
                int bit = ((b >> i) & 1) ^ ((crc >> 15) & 1);
                crc = (crc << 1) & 0xFFFF;
                if (bit != 0) crc ^= 0x8005;
            }
        }
        Feed(frame[2]);
        Feed(frame[3]);
        for (int i = 0; i < sideLength; i++) Feed(frame[6 + i]);
        return crc == (frame[4] << 8 | frame[5]);
    }

    /// <summary>
    /// Reads the fields in strict bit order into info and scfsi. False means a forbidden value, and
    /// DecodeFrame then treats every granule of the frame as damaged.
    /// </summary>
    private bool ReadSideInfo(BitReader r, bool lsf, int channels, out int mainDataBegin)
    {
        mainDataBegin = r.Read(lsf ? 8 : 9);
        // Skips the private bits. The fields must add up to the fixed size: MPEG-1 stereo has 9 +
        // 3 + 8 bits and then four blocks of 59, which is 256 bits or 32 bytes.
        r.Read(lsf ? (channels == 1 ? 1 : 2) : (channels == 1 ? 5 : 3));
        if (!lsf)
            for (int ch = 0; ch < channels; ch++)
                for (int b = 0; b < 4; b++) scfsi[ch * 4 + b] = r.ReadBit();
        for (int gr = 0; gr < (lsf ? 1 : 2); gr++)
        {
            for (int ch = 0; ch < channels; ch++)
            {
                var g = info[gr, ch];
                g.Part23Length = r.Read(12);
                g.BigValues = r.Read(9);
                g.GlobalGain = r.Read(8);
                g.ScalefacCompress = r.Read(lsf ? 9 : 4);
                // Both branches read 22 bits (2 + 1 + 10 + 9, or 15 + 4 + 3), so the fields after
                // them stay aligned. Values a branch does not read are set to zero, since the
                // objects still hold the previous frame's.
                if (r.ReadBit() == 1)
                {
                    g.BlockType = r.Read(2);
                    g.Mixed = r.ReadBit() == 1;
                    g.TableSelect[0] = r.Read(5);
                    g.TableSelect[1] = r.Read(5);
                    g.TableSelect[2] = 0;
                    for (int w = 0; w < 3; w++) g.SubblockGain[w] = r.Read(3);
                    if (g.BlockType == 0) return false; // window switching with a normal block is forbidden
                    g.Region0Count = g.BlockType == 2 && !g.Mixed ? 8 : 7;
                    g.Region1Count = 36; // region 1 runs to the end of the big values
                }
                else
                {
                    g.BlockType = 0;
                    g.Mixed = false;
                    for (int t = 0; t < 3; t++) g.TableSelect[t] = r.Read(5);
                    for (int w = 0; w < 3; w++) g.SubblockGain[w] = 0;
                    g.Region0Count = r.Read(4);
                    g.Region1Count = r.Read(3);
                }
                // The low-rate versions have no such bit; ReadScaleFactorsLsf derives the flag
                // from ScalefacCompress.
                g.Preflag = lsf ? 0 : r.ReadBit();
                g.ScalefacScale = r.ReadBit();
                g.Count1Table = r.ReadBit();
                // BigValues counts pairs, so 288 fills all 576 lines. The 9-bit field can say up
                // to 511, which would overrun quantised.
                if (g.BigValues > 288) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Decodes the bits from start to end into this channel's half of spectrum. Scale factors come
    /// first and the Huffman codes take the rest, so both use the same reader. Returns false if
    /// either runs past end.
    /// </summary>
    private bool DecodeChannel(int gr, int ch, GranuleInfo g, int start, int end, bool lsf, int rateIndex, in MpegFrameHeader h)
    {
        var r = new BitReader(reservoir, start);
        // In the low-rate versions the right channel of an intensity-coded frame packs its scale
        // factor lengths differently, because they hold stereo positions.
        if (lsf) ReadScaleFactorsLsf(ref r, ch, g, ch == 1 && h.ChannelMode == MpegChannelMode.JointStereo && (h.ChannelModeExtension & 1) != 0);
        else ReadScaleFactors(ref r, gr, ch, g);
        if (r.Position > end) return false;
        if (!Huffman(ref r, g, end, rateIndex)) return false;
        Requantise(ch, g, rateIndex);
        return true;
    }

    /// <summary>
    /// Reads MPEG-1 scale factors: ScalefacCompress selects two bit lengths, s1 for the lower bands
    /// and s2 for the upper ones. Zero lengths give zero factors.
    /// </summary>
    private void ReadScaleFactors(ref BitReader r, int gr, int ch, GranuleInfo g)
    {
        int s1 = Slen1[g.ScalefacCompress], s2 = Slen2[g.ScalefacCompress];
        var sl = scaleLong.AsSpan(ch * 22, 22);
        var ss = scaleShort.AsSpan(ch * 39, 39);
        if (g.BlockType == 2)
        {
            int first = 0;
            if (g.Mixed)
            {
                for (int b = 0; b < 8; b++) sl[b] = r.Read(s1);
                // The eight long bands stand in for short bands 0..2, so the short ones start at
                // 3.
                first = 3;
            }
            for (int b = first; b < 12; b++)
                for (int w = 0; w < 3; w++) ss[b * 3 + w] = r.Read(b < 6 ? s1 : s2);
            ss[36] = ss[37] = ss[38] = 0;
        }
        else
        {
            ReadOnlySpan<int> groups = [0, 6, 11, 16, 21];
            for (int k = 0; k < 4; k++)
            {
                // The first granule's values are still in scaleLong and are kept by reading
                // nothing, so that array must not be cleared between granules.
                if (gr == 1 && scfsi[ch * 4 + k] == 1) continue;
                for (int b = groups[k]; b < groups[k + 1]; b++) sl[b] = r.Read(k < 2 ? s1 : s2);
            }
            // The top band has no transmitted scale factor.
            sl[21] = 0;
        }
        if (ch == 1)
        {
            // In MPEG-1 the illegal intensity position is 7, whatever the number of bits read.
            limitLong.AsSpan().Fill(7);
            limitShort.AsSpan().Fill(7);
        }
    }

    /// <summary>
    /// Unpacks four bit lengths from the 9-bit ScalefacCompress, whose range also selects a row of
    /// band counts. Then it reads all values in order and deals them out to bands. For the right
    /// channel it also records each value's maximum, which Stereo needs to spot illegal positions.
    /// </summary>
    private void ReadScaleFactorsLsf(ref BitReader r, int ch, GranuleInfo g, bool intensityChannel)
    {
        Span<int> slen = stackalloc int[4];
        int table, sfc = g.ScalefacCompress;
        g.Preflag = 0;
        if (!intensityChannel)
        {
            // For example 327 splits into 20 and 7: lengths 20 / 5 = 4, 20 % 5 = 0, 7 >> 2 = 1 and
            // 7 & 3 = 3.
            if (sfc < 400) { slen[0] = (sfc >> 4) / 5; slen[1] = (sfc >> 4) % 5; slen[2] = (sfc & 15) >> 2; slen[3] = sfc & 3; table = 0; }
            else if (sfc < 500) { sfc -= 400; slen[0] = (sfc >> 2) / 5; slen[1] = (sfc >> 2) % 5; slen[2] = sfc & 3; slen[3] = 0; table = 1; }
            else { sfc -= 500; slen[0] = sfc / 3; slen[1] = sfc % 3; slen[2] = slen[3] = 0; table = 2; g.Preflag = 1; }
        }
        else
        {
            // The lowest bit picks the intensity step and the rest gives the lengths: 201 means
            // scale 1 and isc 100, so lengths 2, 4 and 4.
            g.IntensityScale = sfc & 1;
            int isc = sfc >> 1;
            if (isc < 180) { slen[0] = isc / 36; slen[1] = isc % 36 / 6; slen[2] = isc % 36 % 6; slen[3] = 0; table = 3; }
            else if (isc < 244) { isc -= 180; slen[0] = (isc % 64) >> 4; slen[1] = (isc % 16) >> 2; slen[2] = isc % 4; slen[3] = 0; table = 4; }
            else { isc -= 244; slen[0] = isc / 3; slen[1] = isc % 3; slen[2] = slen[3] = 0; table = 5; }
        }
        int kind = g.BlockType == 2 ? (g.Mixed ? 2 : 1) : 0;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            int count = LsfBandCounts[table, kind, k];
            for (int j = 0; j < count; j++, n++)
            {
                lsfValues[n] = r.Read(slen[k]);
                // A length of 3 gives 7; a length of 0 gives 0, which Illegal treats as no limit.
                lsfLimits[n] = (1 << slen[k]) - 1;
            }
        }
        var sl = scaleLong.AsSpan(ch * 22, 22);
        var ss = scaleShort.AsSpan(ch * 39, 39);
        int i = 0;
        if (kind == 0)
        {
            for (int b = 0; b < 21; b++, i++) { sl[b] = lsfValues[i]; if (ch == 1) limitLong[b] = lsfLimits[i]; }
            sl[21] = 0;
            if (ch == 1) limitLong[21] = limitLong[20];
        }
        else
        {
            int first = 0;
            if (kind == 2)
            {
                // Mixed blocks here have six long bands, against eight in MPEG-1, before short
                // band 3.
                for (int b = 0; b < 6; b++, i++) { sl[b] = lsfValues[i]; if (ch == 1) limitLong[b] = lsfLimits[i]; }
                first = 3;
            }
            for (int b = first; b < 12; b++)
                for (int w = 0; w < 3; w++, i++) { ss[b * 3 + w] = lsfValues[i]; if (ch == 1) limitShort[b * 3 + w] = lsfLimits[i]; }
            for (int w = 0; w < 3; w++) { ss[36 + w] = 0; if (ch == 1) limitShort[36 + w] = limitShort[33 + w]; }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Load64(ref byte src, nint at) => BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref src, at)));

    /// <summary>
    /// The big values and the count-1 quadruples of one channel's granule, read from the reservoir
    /// through a 64-bit window: its first <c>count</c> bits are the stream's next ones, and the byte
    /// at <c>at</c> follows them, so a refill ORs in one load shifted by <c>count</c> (the bits it
    /// has again are the same) and the load never waits on the code being decoded. Every pass
    /// checks the position against the part's end, so the window reads at most a few bytes into
    /// the reservoir's 64 zeros past its data.
    /// </summary>
    private bool Huffman(ref BitReader r, GranuleInfo g, int end, int rateIndex)
    {
        ref int q = ref MemoryMarshal.GetArrayDataReference(quantised);
        int big = g.BigValues * 2; // at most 576: the side information is refused above
        int region1, region2;
        if (g.BlockType == 2 && !g.Mixed)
        {
            region1 = ShortBands[rateIndex][3] * 3;
            region2 = 576;
        }
        else if (g.BlockType != 0)
        {
            region1 = LongBands[rateIndex][8];
            region2 = 576;
        }
        else
        {
            region1 = LongBands[rateIndex][Math.Min(22, g.Region0Count + 1)];
            region2 = LongBands[rateIndex][Math.Min(22, g.Region0Count + g.Region1Count + 2)];
        }
        if (r.Position < 0 || end > reservoir.Length * 8 - 512) return false;
        ref byte src = ref MemoryMarshal.GetArrayDataReference(reservoir);
        int start = r.Position;
        nint at = (start >> 3) + 7;
        int count = 56 - (start & 7);
        ulong buf = Load64(ref src, start >> 3) << (start & 7);
        int i = 0;
        for (int region = 0; region < 3 && i < big; region++)
        {
            int regionEnd = Math.Min(big, region == 0 ? region1 : region == 1 ? region2 : 576);
            int select = g.TableSelect[region];
            int code = HuffmanTables.CodeOf[select];
            if (select == 0)
            {
                for (; i < regionEnd; i++) Unsafe.Add(ref q, i) = 0;
                continue;
            }
            if (code < 0) return false;
            var table = HuffmanTable.Pairs[code]!;
            int linbits = HuffmanTables.Linbits[select];
            if (linbits == 0)
            {
                // A pair takes at most 21 bits (a code of 19 and two signs): two pairs a refill.
                for (; i < regionEnd; i += 4)
                {
                    buf |= Load64(ref src, at) >> count;
                    at += (63 - count) >> 3;
                    count |= 56;
                    PairNoEscape(ref buf, ref count, table, ref Unsafe.Add(ref q, i));
                    if (i + 2 < regionEnd) PairNoEscape(ref buf, ref count, table, ref Unsafe.Add(ref q, i + 2));
                    if ((at << 3) - count > end) return false;
                }
                i = Math.Min(i, regionEnd + (regionEnd & 1));
            }
            else
            {
                // A pair takes at most 19 + 2 × (13 + 1) = 47 bits: a refill a pair.
                for (; i < regionEnd; i += 2)
                {
                    buf |= Load64(ref src, at) >> count;
                    at += (63 - count) >> 3;
                    count |= 56;
                    int e = table.Lookup(buf);
                    // A value of 15 is followed by linbits more; then the sign of a non-zero value.
                    int lx = linbits & -((e >> 26) & 1), ly = linbits & -((e >> 27) & 1);
                    int nx = (e >> 24) & 1, ny = (e >> 25) & 1;
                    int n = ((e >> HuffmanTable.TotalShift) & 31) + lx + ly;
                    ulong bits = buf << ((e >> HuffmanTable.LengthShift) & 31);
                    buf <<= n;
                    count -= n;
                    int x = ((e >> 4) & 15) + (int)((bits >> 1) >> (63 - lx));
                    bits <<= lx;
                    int sx = (int)(bits >> 63) & nx;
                    bits <<= nx;
                    int y = (e & 15) + (int)((bits >> 1) >> (63 - ly));
                    bits <<= ly;
                    int sy = (int)(bits >> 63) & ny;
                    Unsafe.Add(ref q, i) = (x ^ -sx) + sx;
                    Unsafe.Add(ref q, i + 1) = (y ^ -sy) + sy;
                    if ((at << 3) - count > end) return false;
                }
            }
        }
        if ((at << 3) - count > end) return false;

        // Count-1 region: quadruples of -1, 0 or 1 until the part's bits run out.
        var quad = g.Count1Table == 1 ? HuffmanTable.QuadB : HuffmanTable.QuadA;
        while (i + 4 <= 576)
        {
            int position = (int)(at << 3) - count;
            if (position >= end) break;
            buf |= Load64(ref src, at) >> count;
            at += (63 - count) >> 3;
            count |= 56;
            int e = quad.Lookup(buf);
            int n = (e >> HuffmanTable.TotalShift) & 31;
            if (position + n > end) break; // a quadruple that runs past the part's end is not part of it
            ulong bits = buf << ((e >> HuffmanTable.LengthShift) & 31);
            buf <<= n;
            count -= n;
            for (int j = 0; j < 4; j++)
            {
                int nz = (e >> (3 - j)) & 1;
                int sign = (int)(bits >> 63) & nz;
                bits <<= nz;
                Unsafe.Add(ref q, i + j) = (nz ^ -sign) + sign;
            }
            i += 4;
        }
        r.Position = (int)(at << 3) - count;
        g.Count = i;
        quantised.AsSpan(i).Clear();
        return true;
    }

    /// <summary>One pair of a table without linbits: the value and its signs, the window shifted past them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PairNoEscape(ref ulong buf, ref int count, HuffmanTable table, ref int q)
    {
        int e = table.Lookup(buf);
        int n = (e >> HuffmanTable.TotalShift) & 31;
        ulong bits = buf << ((e >> HuffmanTable.LengthShift) & 31);
        buf <<= n;
        count -= n;
        // Sign bits follow the non-zero values; taken without branches on their (random) value.
        int nx = (e >> 24) & 1, ny = (e >> 25) & 1;
        int sx = (int)(bits >> 63) & nx;
        int sy = (int)((bits << nx) >> 63) & ny;
        int x = (e >> 4) & 15, y = e & 15;
        q = (x ^ -sx) + sx;
        Unsafe.Add(ref q, 1) = (y ^ -sy) + sy;
    }

    private static readonly float[] Pow43F = BuildPow43();

    /// <summary>
    /// Covers magnitudes 0..8206, the largest a pair can hold: 15 plus 13 extra bits (8191).
    /// </summary>
    private static float[] BuildPow43()
    {
        var t = new float[8207];
        for (int i = 0; i < t.Length; i++) t[i] = (float)Math.Pow(i, 4.0 / 3.0);
        return t;
    }

    private void Requantise(int ch, GranuleInfo g, int rateIndex)
    {
        var q = quantised.AsSpan();
        var x = spectrum.AsSpan(ch * 576, 576);
        int count = g.Count;
        // The last non-zero line, for the stereo processing and the transforms that follow.
        int last = count;
        while (last > 0 && q[last - 1] == 0) last--;
        nonZero[ch] = last;
        x[last..].Clear();
        int shift = g.ScalefacScale == 1 ? 4 : 2;
        int gain = g.GlobalGain - 210;
        var sl = scaleLong.AsSpan(ch * 22, 22);
        var ss = scaleShort.AsSpan(ch * 39, 39);
        var lb = LongBands[rateIndex];
        var sb = ShortBands[rateIndex];
        bool vectors = Synthesis.UseVectors && Avx2.IsSupported;
        if (g.BlockType != 2 || g.Mixed)
        {
            int longEnd = Math.Min(last, g.BlockType == 2 ? (rateIndex < 3 ? lb[8] : lb[6]) : 576);
            for (int b = 0; b < 22 && lb[b] < longEnd; b++)
                ScaleLines(q, x, lb[b], Math.Min(lb[b + 1], longEnd), gain - shift * (sl[b] + g.Preflag * Pretab[b]), vectors);
        }
        if (g.BlockType == 2)
        {
            for (int b = g.Mixed ? 3 : 0; b < 13 && sb[b] * 3 < last; b++)
            {
                int width = sb[b + 1] - sb[b];
                int start = sb[b] * 3;
                for (int w = 0; w < 3; w++)
                {
                    int p = start + w * width;
                    if (p >= last) break;
                    ScaleLines(q, x, p, Math.Min(p + width, last), gain - 8 * g.SubblockGain[w] - shift * ss[b * 3 + w], vectors);
                }
            }
        }
    }

    private const int QuarterBias = 512;
    // 2^(q/4) for q from −512 to 127.
    private static readonly double[] Quarters = BuildQuarters();

    private static double[] BuildQuarters()
    {
        var t = new double[QuarterBias + 128];
        for (int i = 0; i < t.Length; i++) t[i] = Math.Pow(2, 0.25 * (i - QuarterBias));
        return t;
    }

    // |q|^(4/3) for |q| below 16, in two registers for a lookup by permutation.
    private static readonly Vector256<float> Pow43Low = Vector256.Create(Pow43F.AsSpan(0, 8));
    private static readonly Vector256<float> Pow43High = Vector256.Create(Pow43F.AsSpan(8, 8));

    private static void ScaleLines(ReadOnlySpan<int> q, Span<float> x, int from, int to, int quarters, bool vectors)
    {
        float f = (float)Quarters[Math.Clamp(quarters + QuarterBias, 0, Quarters.Length - 1)];
        if (vectors && (uint)to <= (uint)q.Length && (uint)to <= (uint)x.Length)
        {
            // Eight lines at a time where all are below 16 (most of them): the power by permutation.
            ref int qr = ref MemoryMarshal.GetReference(q);
            ref float xr = ref MemoryMarshal.GetReference(x);
            var scale = Vector256.Create(f);
            var signBit = Vector256.Create(int.MinValue);
            for (; from + 8 <= to; from += 8)
            {
                var v = Vector256.LoadUnsafe(ref qr, (nuint)from);
                var a = Vector256.Abs(v);
                if (Vector256.GreaterThanAny(a.AsUInt32(), Vector256.Create(15u)))
                {
                    ScaleLinesScalar(q, x, from, from + 8, f);
                    continue;
                }
                var m = Vector256.ConditionalSelect(
                    Vector256.GreaterThan(a, Vector256.Create(7)).AsSingle(),
                    Avx2.PermuteVar8x32(Pow43High, a),
                    Avx2.PermuteVar8x32(Pow43Low, a));
                ((m * scale).AsInt32() ^ (v & signBit)).AsSingle().StoreUnsafe(ref xr, (nuint)from);
            }
        }
        ScaleLinesScalar(q, x, from, to, f);
    }

    private static void ScaleLinesScalar(ReadOnlySpan<int> q, Span<float> x, int from, int to, float f)
    {
        var pow = Pow43F;
        for (int i = from; i < to; i++)
        {
            int v = q[i];
            int sign = v >> 31;
            int a = (v ^ sign) - sign;
            float m = (uint)a < (uint)pow.Length ? pow[a] : (float)Math.Pow(a, 4.0 / 3.0);
            x[i] = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(m * f) ^ (sign & int.MinValue));
        }
    }

    private static readonly float[] IntensityLeft1 = new float[7], IntensityRight1 = new float[7];
    private static readonly float[,] IntensityLeft2 = new float[2, 64], IntensityRight2 = new float[2, 64];

    static LayerIIIDecoder()
    {
        for (int p = 0; p < 7; p++)
        {
            // Position 6 means tan 90°, so its limit, all left and no right, is written directly.
            // Position 3 is tan 45° = 1 and gives 0.5 to each side.
            if (p == 6) { IntensityLeft1[p] = 1; IntensityRight1[p] = 0; continue; }
            double t = Math.Tan(p * Math.PI / 12);
            IntensityLeft1[p] = (float)(t / (1 + t));
            IntensityRight1[p] = (float)(1 / (1 + t));
        }
        for (int s = 0; s < 2; s++)
        {
            double io = Math.Pow(2, -0.25 * (s + 1));
            for (int p = 0; p < 64; p++)
            {
                // Odd positions weaken the left channel and even ones the right: with s = 1,
                // position 3 gives left 0.7071² = 0.5 and right 1, and position 4 the reverse.
                if (p == 0) { IntensityLeft2[s, p] = IntensityRight2[s, p] = 1; }
                else if ((p & 1) == 1) { IntensityLeft2[s, p] = (float)Math.Pow(io, (p + 1) / 2); IntensityRight2[s, p] = 1; }
                else { IntensityLeft2[s, p] = 1; IntensityRight2[s, p] = (float)Math.Pow(io, p / 2); }
            }
        }
    }

    private void Stereo(int gr, bool lsf, int rateIndex, int modeExtension)
    {
        bool ms = (modeExtension & 2) != 0, intensity = (modeExtension & 1) != 0;
        var l = spectrum.AsSpan(0, 576);
        var r = spectrum.AsSpan(576, 576);
        var g = info[gr, 1];
        // Lines from which the right channel is intensity-coded: per window for short blocks.
        Span<bool> isLine = stackalloc bool[576];
        isLine.Clear();
        if (intensity)
        {
            var lb = LongBands[rateIndex];
            var sb = ShortBands[rateIndex];
            var ss = scaleShort.AsSpan(39, 39);
            var sl = scaleLong.AsSpan(22, 22);
            int scale = g.IntensityScale;
            if (g.BlockType == 2)
            {
                int longEnd = g.Mixed ? (rateIndex < 3 ? lb[8] : lb[6]) : 0;
                bool anyShortNonZero = false;
                for (int w = 0; w < 3; w++)
                {
                    // The highest short band of this window holding a non-zero line.
                    int top = g.Mixed ? 2 : -1;
                    for (int b = 12; b >= (g.Mixed ? 3 : 0); b--)
                    {
                        int width = sb[b + 1] - sb[b], p = sb[b] * 3 + w * width;
                        bool any = false;
                        for (int k = 0; k < width && !any; k++) any = r[p + k] != 0;
                        if (any) { top = b; anyShortNonZero = true; break; }
                    }
                    for (int b = top + 1; b < 13; b++)
                    {
                        // The last band carries no scale factor of its own: it takes the one below.
                        int k = Math.Min(b, 11) * 3 + w;
                        int pos = ss[k];
                        if (Illegal(pos, limitShort[k])) continue;
                        int width = sb[b + 1] - sb[b], p = sb[b] * 3 + w * width;
                        ApplyIntensity(l, r, p, p + width, pos, lsf, scale, isLine);
                    }
                }
                if (g.Mixed && !anyShortNonZero)
                {
                    int last = nonZero[1];
                    for (int b = 0; b < 22 && lb[b] < longEnd; b++)
                    {
                        if (lb[b] < last) continue;
                        int pos = sl[b];
                        if (Illegal(pos, limitLong[b])) continue;
                        ApplyIntensity(l, r, lb[b], Math.Min(lb[b + 1], longEnd), pos, lsf, scale, isLine);
                    }
                }
            }
            else
            {
                int last = nonZero[1];
                int first = 0;
                while (first < 22 && lb[first] < last) first++;
                for (int b = first; b < 22; b++)
                {
                    int pos = b == 21 ? sl[20] : sl[b];
                    int limit = b == 21 ? limitLong[20] : limitLong[b];
                    if (Illegal(pos, limit)) continue;
                    ApplyIntensity(l, r, lb[b], lb[b + 1], pos, lsf, scale, isLine);
                }
            }
        }
        if (ms)
        {
            const float InvSqrt2 = 0.70710678118654752f;
            int n = Math.Max(nonZero[0], nonZero[1]);
            for (int i = 0; i < n; i++)
            {
                if (isLine[i]) continue;
                float m = l[i], s = r[i];
                l[i] = (m + s) * InvSqrt2;
                r[i] = (m - s) * InvSqrt2;
            }
        }
        int nz = Math.Max(nonZero[0], nonZero[1]);
        if (intensity)
        {
            for (int i = 575; i >= nz; i--) if (isLine[i] && (l[i] != 0 || r[i] != 0)) { nz = i + 1; break; }
        }
        nonZero[0] = nonZero[1] = nz;
    }

    /// <summary>
    /// The largest value a position's scale factor can take marks a band as not intensity-coded; a
    /// scale factor of no bits is position 0, a legal one.
    /// </summary>
    private static bool Illegal(int pos, int limit) => pos == limit && limit != 0;

    /// <summary>
    /// The left channel carries the shared signal and is split by the two ratios for the position;
    /// the right channel's lines are overwritten. MPEG-1 positions from 7 up have no ratio, so the
    /// band is left unmarked.
    /// </summary>
    private static void ApplyIntensity(Span<float> l, Span<float> r, int from, int to, int pos, bool lsf, int scale, Span<bool> isLine)
    {
        float kl, kr;
        if (!lsf)
        {
            if (pos >= 7) return;
            kl = IntensityLeft1[pos];
            kr = IntensityRight1[pos];
        }
        else
        {
            kl = IntensityLeft2[scale, pos & 63];
            kr = IntensityRight2[scale, pos & 63];
        }
        for (int i = from; i < to; i++)
        {
            float v = l[i];
            l[i] = v * kl;
            r[i] = v * kr;
            isLine[i] = true;
        }
    }

    private void Reorder(Span<float> x, bool mixed, int rateIndex)
    {
        var sb = ShortBands[rateIndex];
        int first = mixed ? 3 : 0;
        int from = sb[first] * 3;
        var t = reorderTemp.AsSpan();
        for (int b = first; b < 13; b++)
        {
            int width = sb[b + 1] - sb[b], start = sb[b] * 3;
            for (int w = 0; w < 3; w++)
                for (int k = 0; k < width; k++)
                    t[3 * (sb[b] + k) + w] = x[start + w * width + k];
        }
        t[from..576].CopyTo(x[from..]);
    }

    // The alias-reduction butterflies' cs and ca from the standard's coefficients c.
    private static readonly float[] AliasCs = AliasTable(false), AliasCa = AliasTable(true);

    /// <summary>
    /// cs = 1/√(1 + c²) and ca = c/√(1 + c²), so cs² + ca² = 1 and each butterfly is a rotation.
    /// For c = −0.6 they are about 0.857 and −0.514.
    /// </summary>
    private static float[] AliasTable(bool ca)
    {
        ReadOnlySpan<double> c = [-0.6, -0.535, -0.33, -0.185, -0.095, -0.041, -0.0142, -0.0037];
        var t = new float[8];
        for (int i = 0; i < 8; i++)
        {
            double s = Math.Sqrt(1 + c[i] * c[i]);
            t[i] = (float)(ca ? c[i] / s : 1 / s);
        }
        return t;
    }

    private static readonly Vector256<float> AliasCsWide = Vector256.Create(AliasCs), AliasCaWide = Vector256.Create(AliasCa);

    /// <summary>The alias-reduction butterflies between subbands 0..bands.</summary>
    private static void AntiAlias(Span<float> x, int bands)
    {
        if (Synthesis.UseVectors && Vector256.IsHardwareAccelerated && x.Length >= 576 && (uint)bands < 32)
        {
            // The eight lines below a boundary, reversed, against the eight above it.
            ref float xr = ref MemoryMarshal.GetReference(x);
            var turn = Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0);
            var cs = AliasCsWide;
            var ca = AliasCaWide;
            for (int sb = 1; sb <= bands; sb++)
            {
                nuint p = (nuint)(sb * 18);
                var a = Vector256.Shuffle(Vector256.LoadUnsafe(ref xr, p - 8), turn);
                var b = Vector256.LoadUnsafe(ref xr, p);
                Vector256.Shuffle(a * cs - b * ca, turn).StoreUnsafe(ref xr, p - 8);
                (b * cs + a * ca).StoreUnsafe(ref xr, p);
            }
            return;
        }
        for (int sb = 1; sb <= bands; sb++)
        {
            int p = sb * 18;
            for (int i = 0; i < 8; i++)
            {
                float a = x[p - 1 - i], b = x[p + i];
                x[p - 1 - i] = a * AliasCs[i] - b * AliasCa[i];
                x[p + i] = b * AliasCs[i] + a * AliasCa[i];
            }
        }
    }

    /// <summary>
    /// Side information for one channel of one granule, plus values derived while decoding.
    /// DecodeFrame resets BlockType and Mixed when the granule is damaged, and the other fields
    /// then go unused.
    /// </summary>
    private sealed class GranuleInfo
    {
        public int Part23Length, BigValues, GlobalGain, ScalefacCompress, BlockType;
        public bool Mixed;
        public readonly int[] TableSelect = new int[3];
        public readonly int[] SubblockGain = new int[3];
        /// <summary>
        /// IntensityScale is set by ReadScaleFactorsLsf for an intensity-coded right channel, and
        /// ApplyIntensity uses it in the low-rate versions alone.
        /// </summary>
        public int Region0Count, Region1Count, Preflag, ScalefacScale, Count1Table, IntensityScale;
        public int Count; // lines decoded (big values and count-1)
    }
}
