using System.Buffers.Binary;

namespace Brimwell.Platform.Audio;

/// <summary>The layout of a RIFF/WAVE file's samples, read from its chunks.</summary>
internal sealed class WavFormat
{
    public required int Channels { get; init; }     // channels in the file
    public required int SampleRate { get; init; }
    public required int BitsPerSample { get; init; }
    public required bool IsFloat { get; init; }
    public required long DataOffset { get; init; }
    public required long FrameCount { get; init; }
    public bool Truncated { get; init; }

    /// <summary>Sample frames the data chunk's size names; more than <see cref="FrameCount"/> when the file is cut short.</summary>
    public long DeclaredFrames { get; init; }
    /// <summary>
    /// Computed from the channel count and sample size, not taken from the header: 24-bit stereo
    /// gives 2 * 3 = 6 bytes per frame.
    /// </summary>
    public int BlockAlign => Channels * (BitsPerSample / 8);

    /// <summary>More channels than this is a damaged header, not a recording.</summary>
    public const int MaxChannels = 64;

    /// <summary>True when the first bytes are a RIFF header of form type WAVE.</summary>
    public static bool IsRiffWave(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);

    public static WavFormat? Read(ByteSource source, out string? error)
    {
        var w = new ByteWindow(source, 4096);
        if (!IsRiffWave(w.Get(0, 12)))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }
        long pos = 12, len = source.Length;
        int tag = -1, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= len)
        {
            var c = w.Get(pos, 8);
            if (c.Length < 8) break;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(c[4..8]);
            bool isFmt = c[..4].SequenceEqual("fmt "u8), isData = c[..4].SequenceEqual("data"u8);
            if (isFmt)
            {
                var f = w.Get(pos + 8, (int)Math.Min(size, 64));
                if (f.Length < 16) { error = "WAV format chunk is too short"; return null; }
                tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag == 0xFFFE)
                {
                    if (f.Length < 26) { error = "WAV extensible format chunk is too short"; return null; }
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first two bytes of the sub-format GUID
                }
            }
            else if (isData)
            {
                if (tag < 0) { error = "WAV data chunk before its format chunk"; return null; }
                bool isFloat = tag == 3;
                if (tag != 1 && tag != 3) { error = $"WAV sample format {tag} is not PCM or IEEE float"; return null; }
                bool bitsOk = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
                if (!bitsOk) { error = $"WAV with {bits}-bit {(isFloat ? "float" : "PCM")} samples is not supported"; return null; }
                if (channels < 1 || channels > MaxChannels || rate < 1000 || rate > 768000) { error = "WAV format has an invalid channel count or rate"; return null; }
                long avail = len - (pos + 8);
                bool truncated = size > avail;
                long bytes = Math.Min(size, avail);
                int block = channels * bits / 8;
                error = null;
                return new WavFormat
                {
                    Channels = channels,
                    SampleRate = rate,
                    BitsPerSample = bits,
                    IsFloat = isFloat,
                    DataOffset = pos + 8,
                    FrameCount = bytes / block,
                    Truncated = truncated,
                    // A size left at its largest is a stream's placeholder, not a promise.
                    DeclaredFrames = size >= 0xFFFFFFF0L ? bytes / block : size / block,
                };
            }
            // In 64 bits a size can never bring the walk back; each step moves at least 8 bytes forward,
            // so the walk ends within the input whatever the sizes say.
            pos += 8L + size + (size & 1);
        }
        error = tag < 0 ? "WAV file has no format chunk" : "WAV file has no data chunk";
        return null;
    }
}

/// <summary>Reads PCM 8/16/24/32-bit and float 32/64-bit WAV samples as floats (mono or the first two channels).</summary>
internal sealed class WavClipDecoder(ByteSource source, WavFormat format) : IClipDecoder
{
    /// <summary>
    /// Holds at least one whole frame of any accepted format: 64 channels of 8 bytes take 512
    /// bytes.
    /// </summary>
    private readonly byte[] raw = new byte[16384];
    private long position;

    public int Channels => Math.Min(2, format.Channels);
    public int SampleRate => format.SampleRate;
    public long FrameCount => format.FrameCount;
    public long Position => position;

    // PCM has nothing to fail; damaged float samples are found by the checks on the values.
    public long Errors => 0;

    public int Read(Span<float> dest)
    {
        int outCh = Channels, bps = format.BitsPerSample / 8, block = format.BlockAlign;
        int want = (int)Math.Min(dest.Length / outCh, FrameCount - position);
        int written = 0;
        while (written < want)
        {
            int frames = Math.Min(want - written, raw.Length / block);
            // Dividing by block counts whole frames only; position moves by that count, so a frame
            // cut short is read again from its start next time.
            int got = source.Read(format.DataOffset + position * block, raw.AsSpan(0, frames * block)) / block;
            if (got == 0) break;
            for (int i = 0; i < got; i++)
            {
                // The stride is the file's full block while only outCh samples are taken, which
                // skips channels past the second.
                for (int c = 0; c < outCh; c++)
                    dest[(written + i) * outCh + c] = Sample(raw.AsSpan(i * block + c * bps, bps));
            }
            written += got;
            position += got;
        }
        return written;
    }

    private float Sample(ReadOnlySpan<byte> s)
    {
        if (format.IsFloat)
            return format.BitsPerSample == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
        // 8-bit samples are unsigned with silence at 128. The 24-bit case fills the top three
        // bytes of an int, then shifts down to carry the sign: FF FF FF becomes -1.
        return format.BitsPerSample switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }

    /// <summary>
    /// Seeking to or past the end leaves position at FrameCount, where Read returns 0.
    /// </summary>
    public void Seek(long frame) => position = Math.Clamp(frame, 0, FrameCount);

    public void Dispose() { }
}
