using Brimwell.Platform.Audio.Mpeg;

namespace Brimwell.Platform.Audio;

/// <summary>
/// Decodes an indexed MPEG audio stream frame by frame, reading each frame by its offset, so seeking
/// is a jump in the table plus a short pre-roll for the bit reservoir and the filter banks.
/// </summary>
internal sealed class MpegClipDecoder : IClipDecoder
{
    private readonly ByteSource source;
    private readonly MpegStreamIndex index;
    private readonly IFrameDecoder decoder;
    private readonly byte[] window = new byte[1 << 15];
    private long windowStart = -1;
    private int windowCount;
    private readonly float[] frameOut;
    private int nextFrame;
    private long decodedSample; // absolute decoded sample (before the start trim) of frameOut[outPos]
    private int outPos, outCount; // in sample frames
    private long position;

    public MpegClipDecoder(ByteSource source, MpegStreamIndex index)
    {
        this.source = source;
        this.index = index;
        decoder = index.First.Layer switch
        {
            MpegLayer.LayerIII => new LayerIIIDecoder(),
            MpegLayer.LayerII => new LayerIIDecoder(),
            _ => new LayerIDecoder(),
        };
        frameOut = new float[1152 * 2];
        Seek(0);
    }

    public int Channels => index.Channels;
    public int SampleRate => index.SampleRate;
    public long FrameCount => index.SampleCount;
    public long Position => position;

    /// <summary>Granules decoded so far, and those that were damaged and played as silence.</summary>
    public long Granules => decoder.Granules;

    public long DamagedGranules => decoder.DamagedGranules;

    /// <summary>Damaged granules so far (each plays as silence).</summary>
    public long Errors => decoder.DamagedGranules;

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
        decoder.Reset(atStreamStart: start == 0);
        nextFrame = start;
        decodedSample = (long)start * spf;
        outPos = outCount = 0;
    }

    private bool DecodeNext()
    {
        if (nextFrame >= index.FrameOffsets.Length) return false;
        int len = index.FrameLengths[nextFrame];
        long at = index.FrameOffsets[nextFrame];
        // Frames are read through a window of the file, not one read each.
        if (at < windowStart || at + len > windowStart + windowCount)
        {
            windowStart = at;
            windowCount = source.Read(at, window);
        }
        int got = (int)Math.Clamp(windowStart + windowCount - at, 0, len);
        var buffer = window.AsSpan((int)(at - windowStart), got);
        nextFrame++;
        int spf = index.SamplesPerFrame;
        int samples = 0;
        // Frames the scan resynchronised across leave a gap: the reservoir before it is not this stream's.
        int k = nextFrame - 1;
        if (k > 0 && index.FrameOffsets[k] != index.FrameOffsets[k - 1] + index.FrameLengths[k - 1]) decoder.Discontinuity();
        if (got == len && MpegFrameHeader.TryParse(buffer, out var h, index.FreeLength) && h.Matches(index.First))
            samples = decoder.DecodeFrame(buffer, h, frameOut, Channels);
        else
            decoder.SkipFrame(index.First);
        if (samples != spf)
        {
            // A frame that does not decode plays as silence of its length, so time stays right.
            Array.Clear(frameOut, 0, spf * Channels);
        }
        outPos = 0;
        outCount = spf;
        return true;
    }

    /// <summary>
    /// Decodes stretches of the stream (all of it when it is short) and counts damaged granules:
    /// enough to tell a stream that is mostly damage from one with a few bad frames.
    /// </summary>
    public static (long Granules, long Damaged) Probe(ByteSource source, MpegStreamIndex index, int stretches, int framesEach)
    {
        using var d = new MpegClipDecoder(source, index);
        int frames = index.FrameOffsets.Length;
        if (frames <= stretches * framesEach) stretches = 1;
        for (int s = 0; s < stretches; s++)
        {
            int first = stretches == 1 ? 0 : (int)((long)(frames - framesEach) * s / (stretches - 1));
            d.Seek(Math.Max(0, (long)first * index.SamplesPerFrame - index.SkipStart));
            int end = stretches == 1 ? frames : Math.Min(frames, first + framesEach);
            while (d.nextFrame < end && d.DecodeNext()) { }
        }
        return (d.Granules, d.DamagedGranules);
    }

    public void Dispose() { }
}
