namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>A decoder of one MPEG audio layer, fed whole frames in stream order.</summary>
internal interface IFrameDecoder
{
    /// <summary>Units decoded (Layer III granules, Layer II frames), and those that were damaged and came out as silence.</summary>
    long Granules { get; }

    long DamagedGranules { get; }

    /// <summary>Forgets the state carried between frames (after a seek, or at the start).</summary>
    void Reset(bool atStreamStart);

    /// <summary>Bytes are missing before the next frame.</summary>
    void Discontinuity();

    /// <summary>A frame that could not be read at all: counted as damaged.</summary>
    void SkipFrame(in MpegFrameHeader h);

    /// <summary>
    /// Decodes one frame into interleaved samples of outChannels (a mono frame goes to both sides of a
    /// stereo clip, a stereo frame is mixed down in a mono one); returns the sample frames written.
    /// </summary>
    int DecodeFrame(ReadOnlySpan<byte> frame, in MpegFrameHeader h, Span<float> output, int outChannels);
}
