using Brimwell.Platform.Audio;

namespace Brimwell.Platform.Tests.Audio;

/// <summary>
/// Rewrites of encoded Layer III files into features no encoder at hand writes (intensity stereo,
/// mixed blocks), changing only side information and header bits, so that every other bit of the
/// stream still parses as it was written.
/// </summary>
internal static class MpegRewrite
{
    /// <summary>The side information of one granule of one channel: where it starts and what it says.</summary>
    internal sealed record Granule(int Bit, int Compress, int CompressBits, bool Short, bool Mixed, int Table0, int Table1)
    {
        public int CompressBit => Bit + 29;
        public int MixedBit => Bit + 32 + CompressBits;
    }

    internal sealed record Frame(int Offset, bool Lsf, int Channels, List<Granule> Granules);

    public static List<Frame> Frames(byte[] bytes)
    {
        using var src = ByteSource.FromBytes(bytes);
        var index = MpegStreamIndex.Build(src, out var error) ?? throw new InvalidOperationException(error);
        var frames = new List<Frame>();
        foreach (long o in index.FrameOffsets)
        {
            int at = (int)o;
            bool lsf = index.First.Version != MpegVersion.Version1;
            int channels = (bytes[at + 3] >> 6) == 3 ? 1 : 2, granules = lsf ? 1 : 2;
            if ((bytes[at + 1] & 1) == 0) throw new InvalidOperationException("a rewrite would break the CRC");
            // The per-granule fields start after main_data_begin, the private bits and scfsi.
            int start = (at + 4) * 8 + (lsf ? (channels == 1 ? 9 : 10) : (channels == 1 ? 18 : 20));
            int each = lsf ? 63 : 59, cb = lsf ? 9 : 4;
            var list = new List<Granule>();
            for (int g = 0; g < granules * channels; g++)
            {
                int b = start + each * g;
                bool switching = Bits(bytes, b + 29 + cb, 1) == 1;
                int type = switching ? Bits(bytes, b + 30 + cb, 2) : 0;
                bool mixed = switching && Bits(bytes, b + 32 + cb, 1) == 1;
                int t0 = Bits(bytes, b + (switching ? 33 : 30) + cb, 5), t1 = Bits(bytes, b + (switching ? 38 : 35) + cb, 5);
                list.Add(new Granule(b, Bits(bytes, b + 29, cb), cb, type == 2, mixed, t0, t1));
            }
            frames.Add(new Frame(at, lsf, channels, list));
        }
        return frames;
    }

    /// <summary>MPEG-2 scale factor lengths and table for a scalefac_compress, plain or of the intensity-coded channel.</summary>
    public static (int[] Slen, int Table) LsfSlen(int sfc, bool intensity)
    {
        if (!intensity)
        {
            if (sfc < 400) return ([(sfc >> 4) / 5, (sfc >> 4) % 5, (sfc & 15) >> 2, sfc & 3], 0);
            if (sfc < 500) { sfc -= 400; return ([(sfc >> 2) / 5, (sfc >> 2) % 5, sfc & 3, 0], 1); }
            sfc -= 500;
            return ([sfc / 3, sfc % 3, 0, 0], 2);
        }
        int isc = sfc >> 1;
        if (isc < 180) return ([isc / 36, isc % 36 / 6, isc % 36 % 6, 0], 3);
        if (isc < 244) { isc -= 180; return ([(isc % 64) >> 4, (isc % 16) >> 2, isc % 4, 0], 4); }
        isc -= 244;
        return ([isc / 3, isc % 3, 0, 0], 5);
    }

    private static readonly int[,,] LsfCounts =
    {
        { { 6, 5, 5, 5 }, { 9, 9, 9, 9 }, { 6, 9, 9, 9 } },
        { { 6, 5, 7, 3 }, { 9, 9, 12, 6 }, { 6, 9, 12, 6 } },
        { { 11, 10, 0, 0 }, { 18, 18, 0, 0 }, { 15, 18, 0, 0 } },
        { { 7, 7, 7, 0 }, { 12, 12, 12, 0 }, { 6, 15, 12, 0 } },
        { { 6, 6, 6, 3 }, { 12, 9, 9, 6 }, { 6, 12, 9, 6 } },
        { { 8, 8, 5, 0 }, { 15, 12, 9, 0 }, { 6, 18, 9, 0 } },
    };

    public static int LsfBits(int sfc, bool intensity, bool isShort, bool mixed)
    {
        var (slen, table) = LsfSlen(sfc, intensity);
        int kind = isShort ? (mixed ? 2 : 1) : 0, bits = 0;
        for (int k = 0; k < 4; k++) bits += LsfCounts[table, kind, k] * slen[k];
        return bits;
    }

    /// <summary>
    /// Sets the intensity bit of joint-stereo frames (with short blocks too, or long blocks only). In
    /// MPEG-1 the scale factors read the same with it. In MPEG-2 the right channel's scale factors
    /// are read as intensity positions, with lengths from its scalefac_compress: that field is set to
    /// one whose lengths take the same bits as those written, so the data after them parses as
    /// before (the intensity scale bit alternating from frame to frame), and frames with none are left.
    /// </summary>
    public static int Intensity(byte[] bytes, bool withShort)
    {
        int changed = 0;
        foreach (var f in Frames(bytes))
        {
            if ((bytes[f.Offset + 3] >> 6) != 1 || (!withShort && f.Granules.Any(g => g.Short))) continue;
            if (f.Lsf)
            {
                var right = f.Granules[1];
                int written = LsfBits(right.Compress, false, right.Short, right.Mixed);
                int pick = -1, best = -1;
                for (int sfc = changed & 1; sfc < 512; sfc += 2)
                {
                    if (LsfBits(sfc, true, right.Short, right.Mixed) != written) continue;
                    int spread = LsfSlen(sfc, true).Slen.Count(s => s > 0);
                    if (spread > best) { best = spread; pick = sfc; }
                }
                if (pick < 0) continue;
                Put(bytes, right.CompressBit, 9, pick);
            }
            bytes[f.Offset + 3] |= 0x10;
            changed++;
        }
        return changed;
    }

    /// <summary>
    /// Sets the mixed-block flag on short-block granules whose scale factors can be read the same way:
    /// in MPEG-1 those whose first scale factors take no bits; in MPEG-2 the scalefac_compress is set
    /// to one whose lengths take the same bits for a mixed block as the written ones took for a short
    /// block (the scale factors read differ, the data after them parses as before). At the rates of
    /// MPEG-2 proper only granules whose two Huffman regions use one table are changed: there the
    /// first region of a mixed block ends at 54 lines by the long bands, where mpg123 ends it at 36.
    /// </summary>
    public static int Mixed(byte[] bytes, bool mpeg25)
    {
        int changed = 0;
        foreach (var f in Frames(bytes))
        {
            int granules = f.Lsf ? 1 : 2;
            for (int g = 0; g < granules; g++)
            {
                var mine = f.Granules.GetRange(g * f.Channels, f.Channels);
                if (!mine.All(x => x.Short && !x.Mixed)) continue;
                if (!f.Lsf)
                {
                    if (!mine.All(x => x.Compress < 4)) continue;
                }
                else
                {
                    if (!mpeg25 && !mine.All(x => x.Table0 == x.Table1)) continue;
                    var picks = mine.Select(x => Enumerable.Range(0, 500).Select(k => (x.Compress + k) % 500)
                        .Where(c => LsfBits(c, false, true, true) == LsfBits(x.Compress, false, true, false)).DefaultIfEmpty(-1).First()).ToList();
                    if (picks.Contains(-1)) continue;
                    for (int i = 0; i < mine.Count; i++) Put(bytes, mine[i].CompressBit, 9, picks[i]);
                }
                foreach (var x in mine) Put(bytes, x.MixedBit, 1, 1);
                changed++;
            }
        }
        return changed;
    }

    public static void Put(byte[] b, int bit, int count, int value)
    {
        for (int i = 0; i < count; i++, bit++)
        {
            int mask = 0x80 >> (bit & 7);
            if (((value >> (count - 1 - i)) & 1) != 0) b[bit >> 3] |= (byte)mask;
            else b[bit >> 3] &= (byte)~mask;
        }
    }

    public static int Bits(byte[] b, int bit, int count)
    {
        int v = 0;
        for (int i = 0; i < count; i++, bit++) v = v << 1 | ((b[bit >> 3] >> (7 - (bit & 7))) & 1);
        return v;
    }
}
