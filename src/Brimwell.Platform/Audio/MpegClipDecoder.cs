using NLayer;

namespace Brimwell.Platform.Audio;

/// <summary>
/// Decodes an indexed MPEG stream frame by frame through NLayer's frame decoder, reading each frame
/// by its offset, so seeking is a jump in the table plus a short pre-roll for the bit reservoir.
/// </summary>
internal sealed class MpegClipDecoder : IClipDecoder
{
    private readonly ByteSource source;
    private readonly MpegStreamIndex index;
    private readonly MpegFrameDecoder decoder = new();
    private readonly FrameData frame = new();
    private readonly float[] frameOut;
    private int nextFrame;
    private long decodedSample; // absolute decoded sample (before the start trim) of frameOut[outPos]
    private int outPos, outCount; // in sample frames
    private long position;

    public MpegClipDecoder(ByteSource source, MpegStreamIndex index)
    {
        this.source = source;
        this.index = index;
        frameOut = new float[1152 * 2];
        Seek(0);
    }

    public int Channels => index.Channels;
    public int SampleRate => index.SampleRate;
    public long FrameCount => index.SampleCount;
    public long Position => position;

    public int Read(Span<float> dest)
    {
        int ch = Channels;
        int want = dest.Length / ch;
        int written = 0;
        while (written < want && position < FrameCount)
        {
            if (outPos >= outCount && !DecodeNext()) break;
            long target = position + index.SkipStart;
            if (decodedSample < target)
            {
                int drop = (int)Math.Min(outCount - outPos, target - decodedSample);
                outPos += drop;
                decodedSample += drop;
                continue;
            }
            int n = (int)Math.Min(Math.Min(outCount - outPos, want - written), FrameCount - position);
            frameOut.AsSpan(outPos * ch, n * ch).CopyTo(dest.Slice(written * ch, n * ch));
            outPos += n;
            decodedSample += n;
            written += n;
            position += n;
        }
        return written;
    }

    public void Seek(long frameIndex)
    {
        position = Math.Clamp(frameIndex, 0, FrameCount);
        long abs = position + index.SkipStart;
        int spf = index.SamplesPerFrame;
        int k = (int)Math.Min(abs / spf, index.FrameOffsets.Length);
        // Pre-roll: enough earlier frames to refill the Layer III bit reservoir (up to 511 bytes) and
        // the overlap of the synthesis filter bank.
        int start = k;
        if (index.First.Layer == MpegLayer.LayerIII)
        {
            int covered = 0;
            while (start > 0 && covered < 511)
            {
                start--;
                covered += index.FrameLengths[start] - index.First.HeaderLength - index.First.SideInfoLength;
            }
        }
        start = Math.Max(0, start - 1);
        decoder.Reset();
        nextFrame = start;
        decodedSample = (long)start * spf;
        outPos = outCount = 0;
    }

    private bool DecodeNext()
    {
        if (nextFrame >= index.FrameOffsets.Length) return false;
        int len = index.FrameLengths[nextFrame];
        int got = source.Read(index.FrameOffsets[nextFrame], frame.Buffer.AsSpan(0, len));
        nextFrame++;
        int spf = index.SamplesPerFrame;
        int ch = Channels;
        int samples = 0;
        if (got == len && MpegFrameHeader.TryParse(frame.Buffer, out var h))
        {
            frame.Set(h, len);
            try { samples = decoder.DecodeFrame(frame, frameOut, 0); }
            catch (Exception) { samples = 0; }
        }
        if (samples != spf * ch)
        {
            // A frame that does not decode plays as silence of its length, so time stays right.
            Array.Clear(frameOut, 0, spf * ch);
        }
        outPos = 0;
        outCount = spf;
        return true;
    }

    public void Dispose() { }

    private sealed class FrameData : IMpegFrame
    {
        public readonly byte[] Buffer = new byte[4096];
        private MpegFrameHeader h;
        private int length, readOffset, bitsRead;
        private ulong bucket;

        public void Set(in MpegFrameHeader header, int frameLength)
        {
            h = header;
            length = frameLength;
            Reset();
        }

        public int SampleRate => h.SampleRate;
        public int SampleRateIndex => h.SampleRateIndex;
        public int FrameLength => length;
        public int BitRate => h.BitRate;
        public MpegVersion Version => h.Version;
        public MpegLayer Layer => h.Layer;
        public MpegChannelMode ChannelMode => h.ChannelMode;
        public int ChannelModeExtension => h.ChannelModeExtension;
        public int SampleCount => h.SampleCount;
        public int BitRateIndex => h.BitRateIndex;
        public bool IsCopyrighted => h.IsCopyrighted;
        public bool HasCrc => h.HasCrc;
        public bool IsCorrupted => false;

        public void Reset()
        {
            readOffset = h.HeaderLength;
            bitsRead = 0;
            bucket = 0;
        }

        public int ReadBits(int bitCount)
        {
            if (bitCount < 1 || bitCount > 32) throw new ArgumentOutOfRangeException(nameof(bitCount));
            while (bitsRead < bitCount)
            {
                if (readOffset >= length) throw new EndOfStreamException();
                bucket = (bucket << 8) | Buffer[readOffset++];
                bitsRead += 8;
            }
            int v = (int)((bucket >> (bitsRead - bitCount)) & ((1UL << bitCount) - 1));
            bitsRead -= bitCount;
            return v;
        }
    }
}
