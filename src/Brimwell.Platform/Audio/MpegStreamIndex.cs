using System.Buffers.Binary;

namespace Brimwell.Platform.Audio;

/// <summary>
/// The frame table of an MPEG audio stream, built by a header scan (no decoding): where every audio
/// frame starts, the stream's format, and the encoder delay and padding of a LAME/Xing/Info tag.
/// </summary>
internal sealed class MpegStreamIndex
{
    /// <summary>
    /// Consecutive matching frames needed before a stream is accepted; a shorter run is enough when it
    /// ends the file (two frames, or one that starts where the audio starts).
    /// </summary>
    public const int SyncFrames = 4;

    /// <summary>The synthesis delay of a Layer III decoder, removed together with the encoder delay.</summary>
    public const int DecoderDelay = 529;

    private const int MaxJunkSearch = 1 << 20;

    public required long[] FrameOffsets { get; init; }
    public required int[] FrameLengths { get; init; }
    public required MpegFrameHeader First { get; init; }
    public int SampleRate => First.SampleRate;
    public int Channels => First.Channels;
    public int SamplesPerFrame => First.SampleCount;

    /// <summary>Decoded samples to drop at the start (gapless playback).</summary>
    public int SkipStart { get; init; }

    /// <summary>Playable samples per channel after the start and end trims.</summary>
    public long SampleCount { get; init; }

    /// <summary>True when the header tag promised more frames than the file holds.</summary>
    public bool Truncated { get; init; }

    /// <summary>Frames skipped over because they were damaged (the scan resynchronised after them).</summary>
    public int DamagedRegions { get; init; }

    public int? TagFrameCount { get; init; }

    /// <summary>A free-format stream's frame length without padding (0: the bitrate is in each header).</summary>
    public int FreeLength { get; init; }

    public static MpegStreamIndex? Build(ByteSource source, out string? error)
    {
        var w = new ByteWindow(source);
        long len = source.Length;
        long pos = SkipId3v2(w);
        if (WavFormat.IsRiffWave(w.Get(0, 12))) { error = "the data is a RIFF/WAVE file, not an MPEG audio stream"; return null; }

        long searchEnd = Math.Min(len, pos + MaxJunkSearch);
        long sync = -1;
        int freeLength = 0;
        MpegFrameHeader first = default;
        for (long p = pos; p + 4 <= searchEnd; p++)
        {
            var s = w.Get(p, 4);
            if (s.Length < 4 || s[0] != 0xFF) continue;
            int free = (s[2] >> 4) == 0 ? FindFreeLength(w, p) : 0;
            if (free > 0) s = w.Get(p, 4); // the search moved the window
            if (!MpegFrameHeader.TryParse(s, out var h, free)) continue;
            if (ChainHolds(w, p, h, SyncFrames, minAtEnd: p == pos ? 1 : 2, free)) { sync = p; first = h; freeLength = free; break; }
        }
        if (sync < 0) { error = $"no run of {SyncFrames} consecutive valid MPEG audio frame headers"; return null; }

        var offsets = new List<long>(1024);
        var lengths = new List<int>(1024);
        int damaged = 0;
        long q = sync;
        while (q + 4 <= len)
        {
            var s = w.Get(q, 4);
            if (MpegFrameHeader.TryParse(s, out var h, freeLength) && h.Matches(first))
            {
                if (q + h.FrameLength > len) break; // truncated last frame
                offsets.Add(q);
                lengths.Add(h.FrameLength);
                q += h.FrameLength;
                continue;
            }
            if (IsTrailingTag(w, q)) break;
            // Damage: look for the next place where a short chain of matching frames holds.
            long r = q + 1;
            bool found = false;
            for (; r + 4 <= len; r++)
            {
                var t = w.Get(r, 4);
                if (t.Length < 4 || t[0] != 0xFF) continue;
                if (MpegFrameHeader.TryParse(t, out var h2, freeLength) && h2.Matches(first) && ChainHolds(w, r, first, 3, minAtEnd: 2, freeLength))
                {
                    found = true;
                    break;
                }
            }
            if (!found) break;
            damaged++;
            q = r;
        }

        // A Xing/Info or VBRI frame carries no audio; its counts and the LAME delays describe the rest.
        int? tagFrames = null;
        int encDelay = 0, encPadding = 0;
        bool lame = false;
        if (offsets.Count > 0)
        {
            var f = w.Get(offsets[0], lengths[0]).ToArray();
            if (ReadTag(f, first, out var frames, out encDelay, out encPadding, out lame))
            {
                tagFrames = frames;
                offsets.RemoveAt(0);
                lengths.RemoveAt(0);
            }
        }
        if (offsets.Count == 0) { error = "the MPEG stream holds no audio frames"; return null; }

        int spf = first.SampleCount;
        long decoded = (long)offsets.Count * spf;
        bool truncated = tagFrames is int tf && tf > offsets.Count;
        int skip = 0;
        long count = decoded;
        if (lame && first.Layer == MpegLayer.LayerIII)
        {
            skip = encDelay + DecoderDelay;
            long end = truncated ? decoded : Math.Min(decoded, (long)tagFrames!.Value * spf - encPadding + DecoderDelay);
            count = Math.Max(0, end - skip);
        }
        error = null;
        return new MpegStreamIndex
        {
            FrameOffsets = [.. offsets],
            FrameLengths = [.. lengths],
            First = first,
            SkipStart = skip,
            SampleCount = count,
            Truncated = truncated,
            DamagedRegions = damaged,
            TagFrameCount = tagFrames,
            FreeLength = freeLength,
        };
    }

    /// <summary>The longest free-format frame looked for (a bitrate of 640 kbit/s at 8 kHz would need more; none is written).</summary>
    private const int MaxFreeLength = 4096;

    /// <summary>
    /// For a free-format header at p, the frame length without padding: the distance to the next header
    /// of the same version, layer, protection and rate, also free; 0 when p is not such a header or none follows.
    /// </summary>
    private static int FindFreeLength(ByteWindow w, long p)
    {
        var s = w.Get(p, 4);
        if (s.Length < 4 || (s[2] >> 4) != 0) return 0;
        byte b1 = s[1], b2 = (byte)(s[2] & 0x0C);
        int slot = ((b1 >> 1) & 3) == 3 ? 4 : 1;
        int padding = (s[2] >> 1) & 1;
        var span = w.Get(p, MaxFreeLength + 4);
        for (int d = 16; d + 4 <= span.Length; d++)
        {
            if (span[d] != 0xFF || span[d + 1] != b1 || (span[d + 2] & 0xFC) != b2) continue;
            int length = d - padding * slot;
            if (length % slot == 0 && length > 0) return length;
        }
        return 0;
    }

    /// <summary>Skips any ID3v2 tags at the start; returns where the audio may begin.</summary>
    internal static long SkipId3v2(ByteWindow w)
    {
        long pos = 0;
        while (true)
        {
            var s = w.Get(pos, 10);
            if (s.Length < 10 || s[0] != 'I' || s[1] != 'D' || s[2] != '3') return pos;
            if ((s[6] | s[7] | s[8] | s[9]) >= 0x80) return pos;
            long size = (s[6] << 21) | (s[7] << 14) | (s[8] << 7) | s[9];
            pos += 10 + size + ((s[5] & 0x10) != 0 ? 10 : 0);
        }
    }

    private static bool ChainHolds(ByteWindow w, long p, MpegFrameHeader first, int needed, int minAtEnd, int freeLength)
    {
        long len = w.Length;
        int n = 0;
        while (n < needed)
        {
            var s = w.Get(p, 4);
            if (!MpegFrameHeader.TryParse(s, out var h, freeLength) || !h.Matches(first)) return false;
            if (p + h.FrameLength > len) return false;
            n++;
            p += h.FrameLength;
            if (p == len || (p < len && IsTrailingTag(w, p))) return n >= minAtEnd;
        }
        return true;
    }

    private static bool IsTrailingTag(ByteWindow w, long p)
    {
        var s = w.Get(p, 8);
        return (s.Length >= 3 && s[..3].SequenceEqual("TAG"u8))
            || (s.Length >= 8 && s.SequenceEqual("APETAGEX"u8))
            || (s.Length >= 6 && s[..6].SequenceEqual("LYRICS"u8))
            || (s.Length >= 3 && s[..3].SequenceEqual("ID3"u8));
    }

    private static bool IsXing(ReadOnlySpan<byte> f, int x) =>
        f.Length >= x + 8 && (f.Slice(x, 4).SequenceEqual("Xing"u8) || f.Slice(x, 4).SequenceEqual("Info"u8));

    private static bool ReadTag(ReadOnlySpan<byte> f, in MpegFrameHeader h, out int frames, out int delay, out int padding, out bool lame)
    {
        frames = 0; delay = 0; padding = 0; lame = false;
        // The tag follows the side information; encoders put it there counting no CRC even in a
        // frame that has one, so both places are looked at.
        int x = 4 + h.SideInfoLength;
        if (h.HasCrc && !IsXing(f, x)) x += 2;
        if (IsXing(f, x))
        {
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(f.Slice(x + 4, 4));
            int p = x + 8;
            if ((flags & 1) != 0) { if (f.Length < p + 4) return false; frames = (int)BinaryPrimitives.ReadUInt32BigEndian(f.Slice(p, 4)); p += 4; }
            else frames = -1;
            if ((flags & 2) != 0) p += 4;
            if ((flags & 4) != 0) p += 100;
            if ((flags & 8) != 0) p += 4;
            // LAME extension: 9-byte encoder string, then 12 bytes, then 12-bit delay and 12-bit padding.
            if (f.Length >= p + 24)
            {
                var enc = f.Slice(p, 4);
                if (enc.SequenceEqual("LAME"u8) || enc.SequenceEqual("Lavf"u8) || enc.SequenceEqual("Lavc"u8) || enc.SequenceEqual("L3.9"u8))
                {
                    int d = p + 21;
                    delay = (f[d] << 4) | (f[d + 1] >> 4);
                    padding = ((f[d + 1] & 0x0F) << 8) | f[d + 2];
                    lame = frames > 0;
                }
            }
            if (frames < 0) frames = 0;
            return true;
        }
        int v = 36; // VBRI sits 32 bytes after the 4-byte header, CRC or not
        if (f.Length >= v + 18 && f.Slice(v, 4).SequenceEqual("VBRI"u8))
        {
            frames = (int)BinaryPrimitives.ReadUInt32BigEndian(f.Slice(v + 14, 4));
            return true;
        }
        return false;
    }
}
