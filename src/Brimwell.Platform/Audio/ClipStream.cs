namespace Brimwell.Platform.Audio;

/// <summary>
/// Decodes one clip ahead of playback into a ring buffer on the shared decode thread. The audio
/// thread reads from the ring; a seek clears it and the decode thread refills from the new place.
/// </summary>
internal sealed class ClipStream : IDisposable
{
    private const int ChunkFrames = 4096;

    private readonly IClipDecoder decoder;
    private readonly float[] ring;
    private readonly float[] temp;
    private readonly int capacity; // frames
    private readonly Lock gate = new();
    private int readIndex, count, generation;
    private long seekRequest;
    private bool endOfStream, disposed;

    public ClipStream(AudioClip clip, double aheadSeconds = 2.0)
    {
        decoder = clip.CreateDecoder();
        Channels = decoder.Channels;
        SampleRate = decoder.SampleRate;
        FrameCount = decoder.FrameCount;
        capacity = Math.Max(ChunkFrames * 2, (int)(aheadSeconds * SampleRate));
        ring = new float[capacity * Channels];
        temp = new float[ChunkFrames * Channels];
        seekRequest = 0;
        DecodeThread.Add(this);
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long FrameCount { get; }

    /// <summary>Clears what is buffered and decodes from <paramref name="frame"/> (any thread).</summary>
    public void Seek(long frame)
    {
        lock (gate)
        {
            generation++;
            readIndex = 0;
            count = 0;
            endOfStream = false;
            seekRequest = Math.Clamp(frame, 0, FrameCount);
        }
        DecodeThread.Wake();
    }

    /// <summary>Copies up to dest.Length / Channels frames; <paramref name="ended"/> is true once nothing more will come.</summary>
    public int Read(Span<float> dest, out bool ended)
    {
        int ch = Channels;
        int n;
        lock (gate)
        {
            n = Math.Min(count, dest.Length / ch);
            int first = Math.Min(n, capacity - readIndex);
            ring.AsSpan(readIndex * ch, first * ch).CopyTo(dest);
            if (n > first) ring.AsSpan(0, (n - first) * ch).CopyTo(dest[(first * ch)..]);
            readIndex = (readIndex + n) % capacity;
            count -= n;
            ended = endOfStream && count == 0 && seekRequest < 0;
        }
        if (count < capacity / 2) DecodeThread.Wake();
        return n;
    }

    /// <summary>Frames ready to read now.</summary>
    public int Buffered
    {
        get { lock (gate) return count; }
    }

    /// <summary>Whether the decoder has reached the end of the clip from where it last started.</summary>
    internal bool DecodedToEnd
    {
        get { lock (gate) return endOfStream && seekRequest < 0; }
    }

    /// <summary>One step of decoding; false when nothing needed doing.</summary>
    internal bool Service()
    {
        long seek;
        int gen;
        lock (gate)
        {
            if (disposed) return false;
            seek = seekRequest;
            gen = generation;
            if (seek < 0 && (endOfStream || capacity - count < ChunkFrames)) return false;
            seekRequest = -1;
        }
        int n;
        try
        {
            if (seek >= 0) decoder.Seek(seek);
            n = decoder.Read(temp);
            Sanitise(temp.AsSpan(0, n * Channels));
        }
        catch (Exception)
        {
            n = 0; // a file closed or damaged under us ends the clip here
        }
        lock (gate)
        {
            if (gen != generation || disposed) return true;
            if (n == 0) { endOfStream = true; return true; }
            int ch = Channels;
            int write = (readIndex + count) % capacity;
            int first = Math.Min(n, capacity - write);
            temp.AsSpan(0, first * ch).CopyTo(ring.AsSpan(write * ch));
            if (n > first) temp.AsSpan(first * ch, (n - first) * ch).CopyTo(ring);
            count += n;
        }
        return true;
    }

    /// <summary>
    /// Damaged input can decode to values that are not finite or far beyond full scale; they would poison the
    /// time stretch's overlap and the resampler's history, so they stop here (the mixer limits the rest).
    /// </summary>
    internal static void Sanitise(Span<float> samples)
    {
        const float Ceiling = 2f;
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (!float.IsFinite(v)) samples[i] = 0;
            else if (v > Ceiling) samples[i] = Ceiling;
            else if (v < -Ceiling) samples[i] = -Ceiling;
        }
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
        DecodeThread.Remove(this);
        decoder.Dispose();
    }

    /// <summary>The one background thread that decodes for every playing clip.</summary>
    private static class DecodeThread
    {
        private static readonly Lock ListGate = new();
        private static readonly AutoResetEvent Signal = new(false);
        private static ClipStream[] streams = [];
        private static Thread? thread;

        public static void Add(ClipStream s)
        {
            lock (ListGate)
            {
                streams = [.. streams, s];
                if (thread == null)
                {
                    thread = new Thread(Run) { IsBackground = true, Name = "audio decode", Priority = ThreadPriority.AboveNormal };
                    thread.Start();
                }
            }
            Wake();
        }

        public static void Remove(ClipStream s)
        {
            lock (ListGate) streams = Array.FindAll(streams, x => !ReferenceEquals(x, s));
        }

        public static void Wake() => Signal.Set();

        private static void Run()
        {
            while (true)
            {
                bool worked = false;
                foreach (var s in Volatile.Read(ref streams)) worked |= s.Service();
                // Every change that makes work signals (a new stream, a seek, a read below half the ring),
                // so a paused or full stream costs no wake-ups.
                if (!worked) Signal.WaitOne();
            }
        }
    }
}
