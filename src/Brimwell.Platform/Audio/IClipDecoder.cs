namespace Brimwell.Platform.Audio;

/// <summary>A decoder over one clip: float samples, interleaved, in the clip's own channel count.</summary>
internal interface IClipDecoder : IDisposable
{
    int Channels { get; }

    int SampleRate { get; }

    /// <summary>Sample frames in the clip.</summary>
    long FrameCount { get; }

    /// <summary>The next sample frame <see cref="Read"/> returns.</summary>
    long Position { get; }

    /// <summary>Decodes up to dest.Length / Channels frames; returns the frames written (0 at the end).</summary>
    int Read(Span<float> dest);

    /// <summary>
    /// Units of the encoding decoded so far that were damaged and play as silence (MPEG granules; 0 for
    /// PCM). <see cref="AudioClip.Verify"/> counts on it to refuse a clip that is mostly damage.
    /// </summary>
    long Errors { get; }

    /// <summary>Moves to a sample frame (clamped to the clip).</summary>
    void Seek(long frame);
}
