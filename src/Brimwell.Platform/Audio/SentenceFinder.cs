using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
    /// <remarks>
    /// Each output of the high-pass waits on the one before, so one run through the samples is bound by
    /// that chain. Instead the reduced samples are taken in blocks of four runs of <see cref="RunFrames"/>
    /// frames side by side in vector lanes, each run starting <see cref="WarmFrames"/> frames early from
    /// silence: the filter forgets its start within a few ms (its poles are at about 0.92 a sample), so
    /// 80 ms later a run's state is the one a single run would have, to the bit, and so are its levels
    /// (the bench's <c>--marks</c> and the tests compare them with one run). What is left at
    /// the end, less than a block, runs on from the last run's state alone.
    /// </remarks>
    internal sealed class LevelEnvelope
    {
        private const int Lanes = 4, RunFrames = 32, WarmFrames = 8;
        private readonly int channels, group, frameLength, history, block;
        private readonly double gain, b0, b1, b2, a1, a2;
        // The reduced samples: [0, history) those before the ones waiting, then up to a block waiting.
        private readonly double[] input;
        private readonly float[] runLevels = new float[Lanes * RunFrames];
        private int waiting;
        private double y1, y2; // the filter's last two outputs, before the waiting samples
        private float sum;
        private int summed;
        private readonly List<float> levels = [];
        private readonly bool vectors;

        /// <param name="scalarOnly">One run through the samples and no vectors (tests: the reference).</param>
        public LevelEnvelope(int sampleRate, int channels, bool scalarOnly = false)
        {
            if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
            ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 4000);
            this.channels = channels;
            int decimation = Math.Max(1, (int)Math.Round(sampleRate / 7500.0));
            group = decimation * channels;
            gain = 1.0 / (decimation * channels);
            double rate = (double)sampleRate / decimation;
            frameLength = (int)Math.Round(rate * 0.01);
            FrameSeconds = (double)frameLength * decimation / sampleRate;
            // Second-order Butterworth high-pass.
            double w = Math.Tan(Math.PI * 150 / rate), q = Math.Sqrt(2), norm = 1 / (1 + q * w + w * w);
            b0 = norm; b1 = -2 * norm; b2 = norm;
            a1 = 2 * (w * w - 1) * norm; a2 = (1 - q * w + w * w) * norm;
            history = WarmFrames * frameLength + 2;
            block = Lanes * RunFrames * frameLength;
            input = new double[history + block];
            vectors = Vector256.IsHardwareAccelerated && Fma.IsSupported && !scalarOnly;
        }

        /// <summary>Seconds per frame (10 ms, to the nearest sample of the reduced rate).</summary>
        public double FrameSeconds { get; }

        /// <summary>Each whole frame's level in dB (full scale 0; silence at -100); the whole frames still waiting for a block are run first.</summary>
        public IReadOnlyList<float> Levels
        {
            get
            {
                int frames = waiting / frameLength;
                if (frames > 0)
                {
                    OneRun(history, frames);
                    Shift(frames * frameLength);
                }
                return levels;
            }
        }

        public void Add(ReadOnlySpan<float> samples)
        {
            samples = samples[..(samples.Length - samples.Length % channels)];
            if (summed > 0)
            {
                // A group begun in the last block is finished first.
                float g = sum;
                int need = group - summed;
                if (samples.Length < need)
                {
                    foreach (float v in samples) g += v;
                    sum = g;
                    summed += samples.Length;
                    return;
                }
                for (int k = 0; k < need; k++) g += samples[k];
                samples = samples[need..];
                sum = 0;
                summed = 0;
                input[history + waiting++] = g * gain;
                if (waiting == block) RunBlock();
            }
            while (samples.Length >= group)
            {
                int n = Math.Min(block - waiting, samples.Length / group);
                Sums(samples[..(n * group)], input.AsSpan(history + waiting, n));
                waiting += n;
                samples = samples[(n * group)..];
                if (waiting == block) RunBlock();
            }
            if (samples.Length > 0)
            {
                // One left over waits for the next block.
                float g = 0;
                foreach (float v in samples) g += v;
                sum = g;
                summed = samples.Length;
            }
        }

        /// <summary>Each group's sum, scaled.</summary>
        private void Sums(ReadOnlySpan<float> s, Span<double> x)
        {
            double k = gain;
            switch (group)
            {
                case 1:
                    for (int j = 0; j < x.Length; j++) x[j] = s[j] * k;
                    break;
                case 2:
                    for (int j = 0, i = 0; j < x.Length; j++, i += 2) x[j] = (s[i] + s[i + 1]) * k;
                    break;
                case 3:
                    {
                        int j = vectors ? SumsOfThree(s, x, k) : 0;
                        for (int i = 3 * j; j < x.Length; j++, i += 3) x[j] = (0f + s[i] + s[i + 1] + s[i + 2]) * k;
                        break;
                    }
                case 12:
                    for (int j = 0, i = 0; j < x.Length; j++, i += 12)
                    {
                        var t = s.Slice(i, 12);
                        x[j] = (0f + t[0] + t[1] + t[2] + t[3] + t[4] + t[5] + t[6] + t[7] + t[8] + t[9] + t[10] + t[11]) * k;
                    }
                    break;
                default:
                    for (int j = 0, i = 0; j < x.Length; j++)
                    {
                        float g = 0;
                        for (int end = i + group; i < end; i++) g += s[i];
                        x[j] = g * k;
                    }
                    break;
            }
        }

        /// <summary>
        /// Sums of three (mono at 22.05 or 24 kHz) eight at a time, each lane adding its own three in
        /// order as one at a time does; how many were done.
        /// </summary>
        private static int SumsOfThree(ReadOnlySpan<float> s, Span<double> x, double k)
        {
            // Which of the 24 samples each lane takes from the first, second and third vector.
            var fromA0 = Vector256.Create(0, 3, 6, 0, 0, 0, 0, 0);
            var fromA1 = Vector256.Create(0, 0, 0, 1, 4, 7, 0, 0);
            var fromA2 = Vector256.Create(0, 0, 0, 0, 0, 0, 2, 5);
            var fromB0 = Vector256.Create(1, 4, 7, 0, 0, 0, 0, 0);
            var fromB1 = Vector256.Create(0, 0, 0, 2, 5, 0, 0, 0);
            var fromB2 = Vector256.Create(0, 0, 0, 0, 0, 0, 3, 6);
            var fromC0 = Vector256.Create(2, 5, 0, 0, 0, 0, 0, 0);
            var fromC1 = Vector256.Create(0, 0, 0, 3, 6, 0, 0, 0);
            var fromC2 = Vector256.Create(0, 0, 0, 0, 0, 1, 4, 7);
            var firstThree = Vector256.Create(-1, -1, -1, 0, 0, 0, 0, 0).AsSingle();
            var firstTwo = Vector256.Create(-1, -1, 0, 0, 0, 0, 0, 0).AsSingle();
            var toSix = Vector256.Create(-1, -1, -1, -1, -1, -1, 0, 0).AsSingle();
            var toFive = Vector256.Create(-1, -1, -1, -1, -1, 0, 0, 0).AsSingle();
            var gain = Vector256.Create(k);
            int j = 0;
            for (; j + 8 <= x.Length; j += 8)
            {
                var v0 = Vector256.Create(s.Slice(3 * j, 8));
                var v1 = Vector256.Create(s.Slice(3 * j + 8, 8));
                var v2 = Vector256.Create(s.Slice(3 * j + 16, 8));
                var a = Vector256.ConditionalSelect(toSix, Vector256.ConditionalSelect(firstThree, Vector256.Shuffle(v0, fromA0), Vector256.Shuffle(v1, fromA1)), Vector256.Shuffle(v2, fromA2));
                var b = Vector256.ConditionalSelect(toFive, Vector256.ConditionalSelect(firstThree, Vector256.Shuffle(v0, fromB0), Vector256.Shuffle(v1, fromB1)), Vector256.Shuffle(v2, fromB2));
                var c = Vector256.ConditionalSelect(toFive, Vector256.ConditionalSelect(firstTwo, Vector256.Shuffle(v0, fromC0), Vector256.Shuffle(v1, fromC1)), Vector256.Shuffle(v2, fromC2));
                var sum = Vector256<float>.Zero + a + b + c;
                var (low, high) = Vector256.Widen(sum);
                (low * gain).CopyTo(x.Slice(j, 4));
                (high * gain).CopyTo(x.Slice(j + 4, 4));
            }
            return j;
        }

        private void RunBlock()
        {
            if (vectors) Lanes4();
            else OneRun(history, block / frameLength);
            Shift(block);
        }

        /// <summary>Drops <paramref name="used"/> reduced samples from the waiting ones, keeping the history before the rest.</summary>
        private void Shift(int used)
        {
            input.AsSpan(used, history + waiting - used).CopyTo(input);
            waiting -= used;
        }

        /// <summary>The high-pass and the levels of <paramref name="frames"/> whole frames from input[<paramref name="from"/>], from the state before.</summary>
        private void OneRun(int from, int frames)
        {
            double nb0 = b0, nb1 = b1, nb2 = b2, na1 = -a1, na2 = a2, fy1 = y1, fy2 = y2;
            var x = input.AsSpan(from - 2, frames * frameLength + 2);
            for (int f = 0, j = 2; f < frames; f++)
            {
                double e = 0;
                for (int end = j + frameLength; j < end; j++)
                {
                    // Only the last step waits on the output before: one fused multiply-add a sample.
                    double y = Math.FusedMultiplyAdd(na1, fy1, nb0 * x[j] + nb1 * x[j - 1] + nb2 * x[j - 2] - na2 * fy2);
                    fy2 = fy1;
                    fy1 = y;
                    e = Math.FusedMultiplyAdd(y, y, e);
                }
                levels.Add(Level(e));
                if (Math.Abs(fy1) < 1e-15 && Math.Abs(fy2) < 1e-15) fy1 = fy2 = 0; // no denormals through a long silence
            }
            (y1, y2) = (fy1, fy2);
        }

        /// <summary>A block as four runs side by side, each from silence <see cref="WarmFrames"/> frames before its start.</summary>
        private void Lanes4()
        {
            int run = RunFrames * frameLength, from = history - WarmFrames * frameLength;
            var state = new Runs
            {
                X1 = Vector256.Create(input[from - 1], input[from + run - 1], input[from + 2 * run - 1], input[from + 3 * run - 1]),
                X2 = Vector256.Create(input[from - 2], input[from + run - 2], input[from + 2 * run - 2], input[from + 3 * run - 2]),
            };
            var tiny = Vector256.Create(1e-15);
            for (int f = 0; f < WarmFrames + RunFrames; f++)
            {
                var e = Frame(ref state, input, from + f * frameLength, run, frameLength, b0, b1, b2, a1, a2);
                if (f >= WarmFrames)
                    for (int lane = 0; lane < Lanes; lane++) runLevels[lane * RunFrames + f - WarmFrames] = Level(e.GetElement(lane));
                var quiet = Vector256.LessThan(Vector256.Abs(state.Y1), tiny) & Vector256.LessThan(Vector256.Abs(state.Y2), tiny);
                state.Y1 = Vector256.ConditionalSelect(quiet, Vector256<double>.Zero, state.Y1);
                state.Y2 = Vector256.ConditionalSelect(quiet, Vector256<double>.Zero, state.Y2);
            }
            levels.AddRange(runLevels);
            (y1, y2) = (state.Y1.GetElement(Lanes - 1), state.Y2.GetElement(Lanes - 1));
        }

        /// <summary>Four runs' filter state: the last two outputs and inputs.</summary>
        private struct Runs
        {
            public Vector256<double> Y1, Y2, X1, X2;
        }

        /// <summary>
        /// One frame of four runs <paramref name="run"/> samples apart from x[<paramref name="at"/>]; their
        /// energies. Alone so that the state stays in registers.
        /// </summary>
        private static Vector256<double> Frame(ref Runs state, ReadOnlySpan<double> x, int at, int run, int length, double b0, double b1, double b2, double a1, double a2)
        {
            var vb0 = Vector256.Create(b0);
            var vb1 = Vector256.Create(b1);
            var vb2 = Vector256.Create(b2);
            var va1 = Vector256.Create(-a1);
            var va2 = Vector256.Create(a2);
            Vector256<double> y1 = state.Y1, y2 = state.Y2, x1 = state.X1, x2 = state.X2, e = default;
            var l0 = x.Slice(at, length);
            var l1 = x.Slice(at + run, length);
            var l2 = x.Slice(at + 2 * run, length);
            var l3 = x.Slice(at + 3 * run, length);
            for (int j = 0; j < l0.Length; j++)
            {
                var x0 = Vector256.Create(l0[j], l1[j], l2[j], l3[j]);
                var y = Vector256.FusedMultiplyAdd(va1, y1, vb0 * x0 + vb1 * x1 + vb2 * x2 - va2 * y2);
                x2 = x1;
                x1 = x0;
                y2 = y1;
                y1 = y;
                e = Vector256.FusedMultiplyAdd(y, y, e);
            }
            state = new Runs { Y1 = y1, Y2 = y2, X1 = x1, X2 = x2 };
            return e;
        }

        private float Level(double e)
        {
            double ms = e / frameLength;
            return ms > 1e-10 ? (float)Math.Max(Silence, 10 * Math.Log10(ms)) : (float)Silence;
        }
    }
}
