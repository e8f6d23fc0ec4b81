namespace Brimwell.Platform.Audio;

/// <summary>
/// Finds the sentences of read speech from its pauses. A short-time level (10 ms frames of the
/// speech band) is set against a background level (noise floor) taken from the clip itself around
/// each moment; a pause of about 450 ms or more ends a sentence, shorter ones (commas) stay inside
/// it, sounds that never reach the level of speech or are too short for a syllable (breaths, clicks)
/// are not sentences, and a sentence longer than <see cref="MaxSentenceSeconds"/> is split at its
/// longest inner pause.
/// </summary>
public static class SentenceFinder
{
    /// <summary>A sentence longer than this is split in two at its longest inner pause, until none is.</summary>
    public const double MaxSentenceSeconds = 20;

    /// <summary>A silence at least this long (as measured, between the last and the first frame of sound) ends a sentence.</summary>
    internal const double BoundaryPause = 0.375;

    /// <summary>Changes whenever the rules change, so results kept from an older one are found again.</summary>
    public const int Version = 1;

    /// <summary>The sentences of a clip in seconds, in order. Decodes the whole clip (on the calling thread).</summary>
    public static IReadOnlyList<(double Start, double End)> Find(AudioClip clip, CancellationToken cancel = default)
    {
        using var d = clip.CreateDecoder();
        var envelope = new LevelEnvelope(d.SampleRate, d.Channels);
        var buf = new float[8192 - 8192 % d.Channels];
        int n;
        while ((n = d.Read(buf)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            envelope.Add(buf.AsSpan(0, n * d.Channels));
        }
        return Segment(envelope.Levels, envelope.FrameSeconds, clip.Length);
    }

    /// <summary>The sentences of interleaved samples (1 or 2 channels) in seconds, in order.</summary>
    public static IReadOnlyList<(double Start, double End)> Find(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var envelope = new LevelEnvelope(sampleRate, channels);
        envelope.Add(samples);
        return Segment(envelope.Levels, envelope.FrameSeconds, (double)(samples.Length / channels) / sampleRate);
    }

    // Levels in dB. The background around each frame is the median of the quiet levels (those below the
    // middle between the window's low percentile and the speech level) within a few seconds of it.
    private const double FloorPercentile = 0.05;
    private const double FloorWindowSeconds = 4;  // each side
    private const double SpeechPercentile = 0.95;
    private const double Silence = -100;          // levels are clamped here (digital silence)
    private const double OnShare = 0.3, OffShare = 0.15; // of the span between background and speech
    private const double MinOn = 6, MinOff = 3;
    private const double DeepestOn = 40, DeepestOff = 50; // never counted as sound further below speech than this
    private const double StrongBelowSpeech = 14;  // a sentence has frames at most this far below the speech level
    private const double MinStrongSeconds = 0.03; // ... for at least this long
    private const double MinSoundSeconds = 0.1;   // and last this long (a click is shorter)
    private const double JoinSeconds = 0.1;       // voiced runs closer than this are one sound
    private const double TouchSeconds = 0.03;     // a faint run this close to a sound is part of it
    private const double Padding = 0.1;           // around each sentence, at most a quarter of the pause next to it

    /// <summary>Sentences from frame levels (dB); <paramref name="length"/> caps the last end.</summary>
    internal static List<(double Start, double End)> Segment(IReadOnlyList<float> levels, double frameSeconds, double length)
    {
        var result = new List<(double, double)>();
        int n = levels.Count;
        if (n == 0) return result;
        double speech = Percentile(levels, 0, n, SpeechPercentile);
        var floor = LocalFloor(levels, frameSeconds, speech);

        // Runs above the lower line. A run that crosses the upper line at the level of speech is voiced; voiced runs closer than a stop consonant's closure make one sound, with the faint runs
        // that touch it (a fricative's onset). A sound is speech when it lasts a syllable and is loud for a
        // moment; breaths, music swells and clicks are not.
        var runs = new List<(int First, int End, int Strong)>();
        for (int i = 0; i < n;)
        {
            if (levels[i] < Off(floor[i], speech)) { i++; continue; }
            int first = i, strong = 0;
            for (; i < n && levels[i] >= Off(floor[i], speech); i++)
                if (levels[i] >= Math.Max(On(floor[i], speech), speech - StrongBelowSpeech)) strong++;
            runs.Add((first, i, strong));
        }
        int join = (int)Math.Round(JoinSeconds / frameSeconds);
        int touch = (int)Math.Round(TouchSeconds / frameSeconds);
        int minStrong = Math.Max(1, (int)Math.Round(MinStrongSeconds / frameSeconds));
        int minSound = (int)Math.Round(MinSoundSeconds / frameSeconds);
        var sounds = new List<(int First, int End)>();
        for (int r = 0; r < runs.Count; r++)
        {
            if (runs[r].Strong == 0) continue;
            int a = r, b = r, strong = runs[r].Strong;
            for (int k = r + 1; k < runs.Count && runs[k].First - runs[b].End <= join; k++)
                if (runs[k].Strong > 0) { b = k; strong += runs[k].Strong; }
            r = b;
            while (a > 0 && runs[a].First - runs[a - 1].End <= touch) a--;
            while (b + 1 < runs.Count && runs[b + 1].First - runs[b].End <= touch && runs[b + 1].Strong == 0) b++;
            int first = runs[a].First, end = runs[b].End;
            if (sounds.Count > 0 && first < sounds[^1].End) first = sounds[^1].End;
            if (strong >= minStrong && end - first >= minSound) sounds.Add((first, end));
        }
        if (sounds.Count == 0) return result;

        // Sounds closer than a sentence pause make one sentence; each keeps its inner sounds for splitting.
        int boundary = (int)Math.Ceiling(BoundaryPause / frameSeconds);
        var groups = new List<List<(int First, int End)>> { new() { sounds[0] } };
        for (int k = 1; k < sounds.Count; k++)
        {
            if (sounds[k].First - sounds[k - 1].End >= boundary) groups.Add([]);
            groups[^1].Add(sounds[k]);
        }
        int maxFrames = (int)(MaxSentenceSeconds / frameSeconds);
        var spans = new List<(int First, int End)>();
        foreach (var g in groups) Split(g, 0, g.Count, maxFrames, levels, spans);

        for (int k = 0; k < spans.Count; k++)
        {
            double start = spans[k].First * frameSeconds, end = spans[k].End * frameSeconds;
            double before = k == 0 ? Padding : Math.Min(Padding, (spans[k].First - spans[k - 1].End) * frameSeconds / 4);
            double after = k == spans.Count - 1 ? Padding : Math.Min(Padding, (spans[k + 1].First - spans[k].End) * frameSeconds / 4);
            result.Add((Math.Max(0, start - before), Math.Min(length, end + after)));
        }
        return result;
    }

    private static double On(double floor, double speech) =>
        Math.Max(floor + Math.Max(MinOn, OnShare * (speech - floor)), speech - DeepestOn);

    private static double Off(double floor, double speech) =>
        Math.Min(On(floor, speech), Math.Max(floor + Math.Max(MinOff, OffShare * (speech - floor)), speech - DeepestOff));

    /// <summary>Splits sounds [from, to) of one sentence at their longest gap until each part fits; a part of one long sound is cut at its quietest moment.</summary>
    private static void Split(List<(int First, int End)> g, int from, int to, int maxFrames, IReadOnlyList<float> levels, List<(int, int)> spans)
    {
        int first = g[from].First, end = g[to - 1].End;
        if (end - first <= maxFrames)
        {
            spans.Add((first, end));
            return;
        }
        if (to - from == 1)
        {
            // No pause inside: the quietest 100 ms in its middle half.
            int len = end - first, cut = first + len / 2;
            double best = double.MaxValue;
            for (int k = first + len / 4; k + 10 <= first + 3 * len / 4; k++)
            {
                double s = 0;
                for (int j = k; j < k + 10; j++) s += levels[j];
                if (s < best) { best = s; cut = k + 5; }
            }
            var left = new List<(int, int)> { (first, cut) };
            var right = new List<(int, int)> { (cut, end) };
            Split(left, 0, 1, maxFrames, levels, spans);
            Split(right, 0, 1, maxFrames, levels, spans);
            return;
        }
        int at = from + 1, longest = -1;
        for (int k = from + 1; k < to; k++)
        {
            int gap = g[k].First - g[k - 1].End;
            if (gap > longest) { longest = gap; at = k; }
        }
        Split(g, from, at, maxFrames, levels, spans);
        Split(g, at, to, maxFrames, levels, spans);
    }

    /// <summary>The background level at every frame, taken every quarter second and joined by straight lines.</summary>
    private static float[] LocalFloor(IReadOnlyList<float> levels, double frameSeconds, double speech)
    {
        int n = levels.Count;
        int half = Math.Max(1, (int)(FloorWindowSeconds / frameSeconds));
        int step = Math.Max(1, (int)(0.25 / frameSeconds));
        var hist = new LevelHistogram();
        int lo = 0, hi = 0; // frames [lo, hi) are in the histogram
        var points = new List<(int Frame, double Floor)>();
        for (int c = 0; ; c += step)
        {
            int c0 = Math.Min(c, n - 1);
            int wantLo = Math.Max(0, c0 - half), wantHi = Math.Min(n, c0 + half + 1);
            while (hi < wantHi) hist.Add(levels[hi++]);
            while (lo < wantLo) hist.Remove(levels[lo++]);
            double low = hist.Percentile(FloorPercentile);
            points.Add((c0, hist.MedianBelow((low + speech) / 2)));
            if (c0 == n - 1) break;
        }
        var floor = new float[n];
        for (int p = 0; p < points.Count; p++)
        {
            var (f0, v0) = points[p];
            if (p == points.Count - 1) { floor[f0] = (float)v0; break; }
            var (f1, v1) = points[p + 1];
            for (int k = f0; k < f1; k++) floor[k] = (float)(v0 + (v1 - v0) * (k - f0) / (f1 - f0));
        }
        return floor;
    }

    private static double Percentile(IReadOnlyList<float> levels, int from, int to, double p)
    {
        var hist = new LevelHistogram();
        for (int k = from; k < to; k++) hist.Add(levels[k]);
        return hist.Percentile(p);
    }

    /// <summary>Counts of levels in half-decibel bins from <see cref="Silence"/> to +10 dB.</summary>
    private sealed class LevelHistogram
    {
        private const double BinDb = 0.5;
        private readonly int[] bins = new int[(int)((10 - Silence) / BinDb) + 1];
        private int count;

        private int Bin(float level) => Math.Clamp((int)((level - Silence) / BinDb), 0, bins.Length - 1);

        public void Add(float level) { bins[Bin(level)]++; count++; }

        public void Remove(float level) { bins[Bin(level)]--; count--; }

        /// <summary>The median of the levels below <paramref name="cut"/> (the lowest bin's level when there are none).</summary>
        public double MedianBelow(double cut)
        {
            int last = Bin((float)cut), below = 0;
            for (int b = 0; b < last; b++) below += bins[b];
            int rank = (below - 1) / 2, seen = 0;
            for (int b = 0; b < last; b++)
            {
                seen += bins[b];
                if (seen > rank) return Silence + (b + 0.5) * BinDb;
            }
            return Silence;
        }

        public double Percentile(double p)
        {
            int rank = (int)(p * (count - 1)), seen = 0;
            for (int b = 0; b < bins.Length; b++)
            {
                seen += bins[b];
                if (seen > rank) return Silence + (b + 0.5) * BinDb;
            }
            return Silence;
        }
    }

    /// <summary>
    /// The level of the speech band in frames of about 10 ms, fed in blocks of interleaved samples: the
    /// channels mixed, summed down to 7.35 to 11 kHz (a mild low-pass), high-passed at 150 Hz (hum and
    /// the low notes of a music bed), mean square in dB. The filter runs on the reduced rate, where the
    /// cost is: a fifth of the decode is the budget.
    /// </summary>
    internal sealed class LevelEnvelope
    {
        private readonly int channels, decimation, frameLength;
        private readonly double gain, b0, b1, b2, a1, a2;
        private double x1, x2, y1, y2;
        private float sum;
        private int summed, inFrame;
        private double energy;
        private readonly List<float> levels = [];

        public LevelEnvelope(int sampleRate, int channels)
        {
            if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
            ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 4000);
            this.channels = channels;
            decimation = Math.Max(1, (int)Math.Round(sampleRate / 7500.0));
            gain = 1.0 / (decimation * channels);
            gain = 1.0 / (decimation * channels);
            double rate = (double)sampleRate / decimation;
            frameLength = (int)Math.Round(rate * 0.01);
            FrameSeconds = (double)frameLength * decimation / sampleRate;
            // Second-order Butterworth high-pass.
            double w = Math.Tan(Math.PI * 150 / rate), q = Math.Sqrt(2), norm = 1 / (1 + q * w + w * w);
            b0 = norm; b1 = -2 * norm; b2 = norm;
            a1 = 2 * (w * w - 1) * norm; a2 = (1 - q * w + w * w) * norm;
        }

        /// <summary>Seconds per frame (10 ms, to the nearest sample of the reduced rate).</summary>
        public double FrameSeconds { get; }

        /// <summary>Each whole frame's level in dB (full scale 0; silence at -100).</summary>
        public IReadOnlyList<float> Levels => levels;

        public void Add(ReadOnlySpan<float> samples)
        {
            samples = samples[..(samples.Length - samples.Length % channels)];
            int group = decimation * channels, i = 0;
            // The filter's state in locals for the loop (fields would go through memory on every sample).
            double fx1 = x1, fx2 = x2, fy1 = y1, fy2 = y2, e = energy;
            int count = inFrame;
            while (i < samples.Length)
            {
                float g;
                if (summed > 0 || samples.Length - i < group)
                {
                    // A group begun in the last block is finished first; one left over waits for the next.
                    g = sum;
                    int need = group - summed;
                    if (samples.Length - i < need)
                    {
                        for (; i < samples.Length; i++) { g += samples[i]; summed++; }
                        sum = g;
                        break;
                    }
                    for (int k = 0; k < need; k++) g += samples[i + k];
                    i += need;
                    sum = 0;
                    summed = 0;
                }
                else if (group == 1) g = samples[i++];
                else if (group == 2) { g = samples[i] + samples[i + 1]; i += 2; }
                else
                {
                    g = 0;
                    for (int k = 0; k < group; k++) g += samples[i + k];
                    i += group;
                }
                double x = g * gain;
                // Only the last step waits on the output before: one fused multiply-add a sample.
                double y = Math.FusedMultiplyAdd(-a1, fy1, b0 * x + b1 * fx1 + b2 * fx2 - a2 * fy2);
                fx2 = fx1; fx1 = x; fy2 = fy1; fy1 = y;
                e = Math.FusedMultiplyAdd(y, y, e);
                if (++count < frameLength) continue;
                double ms = e / frameLength;
                levels.Add(ms > 1e-10 ? (float)Math.Max(Silence, 10 * Math.Log10(ms)) : (float)Silence);
                if (Math.Abs(fy1) < 1e-15 && Math.Abs(fy2) < 1e-15) fy1 = fy2 = 0; // no denormals through a long silence
                e = 0;
                count = 0;
            }
            (x1, x2, y1, y2, energy, inFrame) = (fx1, fx2, fy1, fy2, e, count);
        }
    }
}
