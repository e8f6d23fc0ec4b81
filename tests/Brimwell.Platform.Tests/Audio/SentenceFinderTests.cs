using Brimwell.Platform.Audio;
using Brimwell.Tests;
using Xunit.Abstractions;
using static Brimwell.Platform.Tests.Audio.AudioTestKit;

namespace Brimwell.Platform.Tests.Audio;

public class SentenceFinderTests(ITestOutputHelper output)
{
    private const int Rate = 22050;

    /// <summary>
    /// Read speech made of voiced syllables: a clause is syllables of 140 to 260 ms with short closures
    /// between them. The layout is a list of steps: "c" a clause, a number a pause in ms, "b" a breath
    /// (breathy noise 20 dB under the speech) and "k" a click, each in the middle of the pause that follows.
    /// </summary>
    private static (float[] Samples, List<double> Boundaries, List<(double Start, double End)> Pauses) Layout(string layout, int seed = 7)
    {
        var rng = new Random(seed);
        var x = new List<float>();
        var pending = new List<char>();
        var boundaries = new List<double>();
        var pauses = new List<(double, double)>();
        double? boundary = null;
        bool spoken = false;
        void Pad(double s) { for (int k = (int)(s * Rate); k > 0; k--) x.Add(0); }
        Pad(0.4);
        foreach (var step in layout.Split(' '))
        {
            if (step == "c")
            {
                if (boundary is { } b) boundaries.Add(b);
                boundary = null;
                spoken = true;
                int syllables = 4 + rng.Next(4);
                for (int s = 0; s < syllables; s++)
                {
                    if (s > 0) Pad(0.02 + 0.05 * rng.NextDouble());
                    var v = Voiced(110 + 40 * rng.NextDouble(), 0.14 + 0.12 * rng.NextDouble(), Rate);
                    for (int k = 0; k < v.Length; k++) v[k] *= (float)Math.Sin(Math.PI * k / v.Length);
                    x.AddRange(v);
                }
            }
            else if (step is "b" or "k") pending.Add(step[0]);
            else
            {
                double ms = double.Parse(step, System.Globalization.CultureInfo.InvariantCulture) / 1000;
                int start = x.Count;
                Pad(ms);
                if (spoken && ms >= SentenceFinder.BoundaryPause) boundary = (start + x.Count) / 2.0 / Rate;
                pauses.Add(((double)start / Rate, (double)x.Count / Rate));
                int mid = (start + x.Count) / 2;
                foreach (var kind in pending)
                {
                    if (kind == 'k') for (int k = 0; k < 100; k++) x[mid + k] = (float)(0.9 * Math.Exp(-k / 20.0) * (k % 2 == 0 ? 1 : -1));
                    else
                    {
                        int len = (int)(0.25 * Rate);
                        for (int k = 0; k < len; k++) x[mid - len / 2 + k] = (float)(0.012 * (rng.NextDouble() * 2 - 1) * Math.Sin(Math.PI * k / len));
                    }
                }
                pending.Clear();
            }
        }
        Pad(0.5);
        return ([.. x], boundaries, pauses);
    }

    private static List<double> Boundaries(IReadOnlyList<(double Start, double End)> found) =>
        [.. found.Zip(found.Skip(1), (a, b) => (a.End + b.Start) / 2)];

    public static TheoryData<string, string, int> Rules => new()
    {
        // what it shows, the layout, the sentences it holds
        { "pauses of 200 to 300 ms are commas", "c 200 c 250 c 300 c", 1 },
        { "450 ms and more end a sentence", "c 450 c 600 c 950 c 250 c", 4 },
        { "a breath in a pause is no sentence", "c b 700 c b 500 c", 3 },
        { "a click in a pause is no sentence", "c k 700 c k 500 c", 3 },
        { "a breath and a click before the first sentence are none", "b 800 k 800 c", 1 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Pauses_commas_breaths_and_clicks(string what, string layout, int sentences)
    {
        var (x, truth, _) = Layout(layout);
        var found = SentenceFinder.Find(x, 1, Rate);
        Assert.True(found.Count == sentences, $"{what}: {found.Count} sentences, expected {sentences}: {string.Join(" ", found)}");
        var got = Boundaries(found);
        for (int i = 0; i < truth.Count; i++) Assert.InRange(got[i], truth[i] - 0.1, truth[i] + 0.1);
        // Every sentence ends after it starts and before the next one starts, inside the clip.
        for (int i = 0; i < found.Count; i++)
        {
            Assert.True(found[i].Start < found[i].End);
            if (i > 0) Assert.True(found[i - 1].End <= found[i].Start);
        }
        if (found.Count > 0) Assert.InRange(found[^1].End, 0, (double)x.Length / Rate);
    }

    [Fact]
    public void A_sentence_longer_than_twenty_seconds_is_split_at_its_longest_inner_pause()
    {
        // About 30 s of clauses joined by commas of 200 ms, one of 320 ms in the middle, then a sentence after a pause.
        var steps = new List<string>();
        for (int i = 0; i < 18; i++) steps.Add(i == 9 ? "c 320" : "c 200");
        steps[^1] = "c 600";
        steps.Add("c");
        var (x, _, pauses) = Layout(string.Join(' ', steps));
        var found = SentenceFinder.Find(x, 1, Rate);
        Assert.True(found.Count == 3 && found.All(s => s.End - s.Start <= SentenceFinder.MaxSentenceSeconds), string.Join(" ", found));
        Assert.InRange(found[0].End - found[0].Start, 10, SentenceFinder.MaxSentenceSeconds);
        // The cut lies in the 320 ms pause.
        var (cutStart, cutEnd) = pauses[9];
        Assert.InRange(found[0].End, cutStart, cutEnd);
        Assert.InRange(found[1].Start, found[0].End, cutEnd);
    }

    [Fact]
    public void The_same_speech_gives_the_same_sentences_at_any_rate_channels_and_level()
    {
        var (x, truth, _) = Layout("c 200 c 600 c 500 c 250 c 800 c");
        Assert.Equal(3, truth.Count);
        foreach (int rate in new[] { 8000, 11025, 16000, 22050, 24000, 32000, 44100, 48000 })
        {
            var y = Resample(x, Rate, rate);
            foreach (int channels in new[] { 1, 2 })
                foreach (double gain in new[] { 1, 0.03 })
                {
                    var z = new float[y.Length * channels];
                    for (int k = 0; k < y.Length; k++)
                        for (int c = 0; c < channels; c++) z[k * channels + c] = (float)(y[k] * gain * (c == 0 ? 1 : 0.7));
                    var got = Boundaries(SentenceFinder.Find(z, channels, rate));
                    Assert.True(got.Count == truth.Count, $"{rate} Hz, {channels} ch, gain {gain}: {got.Count} boundaries");
                    for (int i = 0; i < truth.Count; i++) Assert.InRange(got[i], truth[i] - 0.05, truth[i] + 0.05);
                }
        }
    }

    [Fact]
    public void Silence_and_steady_noise_hold_no_sentences_and_a_clip_is_read_whole()
    {
        Assert.Empty(SentenceFinder.Find(new float[Rate * 3], 1, Rate));
        var rng = new Random(3);
        var noise = new float[Rate * 5];
        for (int k = 0; k < noise.Length; k++) noise[k] = (float)(0.05 * (rng.NextDouble() * 2 - 1));
        Assert.Empty(SentenceFinder.Find(noise, 1, Rate));

        // Through a clip: the same sentences as from the samples, the last one ending inside the clip.
        var (x, _, _) = Layout("c 700 c 250 c 600 c");
        using var clip = AudioClip.Load(Wav(x, Rate), AudioType.Wav, "layout", out var error) ?? throw new InvalidOperationException(error);
        var fromClip = SentenceFinder.Find(clip);
        var fromSamples = SentenceFinder.Find(clip.DecodeAll(), 1, Rate);
        Assert.Equal(3, fromClip.Count);
        Assert.Equal(fromSamples, fromClip);
        Assert.True(fromClip[^1].End <= clip.Length);
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        Assert.Throws<OperationCanceledException>(() => SentenceFinder.Find(clip, cancel.Token));
    }

    /// <summary>
    /// The level in four runs side by side (each from silence a little before its start) is the level
    /// of one run through the samples, to the bit: whole, in the decoder's blocks, in odd blocks with the
    /// levels read between them; over the sums of 1, 2, 3, 4, 6 and 12 samples, through digital
    /// silence (the filter's reset) and a last part block.
    /// </summary>
    [Fact]
    public void The_level_in_runs_side_by_side_is_the_level_of_one_run()
    {
        var (x, _, _) = Layout("c 600 c 250 c 3000 c 700 c 450 c 900 c 200 c 1200 c 500 c 800 c");
        var rng = new Random(5);
        for (int k = x.Length / 2; k < x.Length; k++) x[k] += (float)(0.003 * (rng.NextDouble() * 2 - 1)); // room noise in the second half
        foreach (var (rate, channels) in new[] { (8000, 1), (8000, 2), (22050, 1), (24000, 2), (32000, 1), (44100, 2), (48000, 1) })
        {
            var y = Resample(x, Rate, rate);
            var z = new float[y.Length * channels];
            for (int k = 0; k < y.Length; k++)
                for (int c = 0; c < channels; c++) z[k * channels + c] = y[k] * (c == 0 ? 1 : 0.6f);
            var one = new SentenceFinder.LevelEnvelope(rate, channels, scalarOnly: true);
            one.Add(z);
            var expected = one.Levels.ToArray();
            Assert.True(expected.Length > 2000, $"{rate} Hz: {expected.Length} frames");
            foreach (int blockSize in new[] { z.Length, 8192, 1001 * channels })
            {
                var runs = new SentenceFinder.LevelEnvelope(rate, channels);
                for (int at = 0; at < z.Length; at += blockSize)
                {
                    runs.Add(z.AsSpan(at, Math.Min(blockSize, z.Length - at)));
                    if (blockSize < 8192 && at % (blockSize * 50) == 0) _ = runs.Levels.Count; // reading them runs what waits
                }
                Assert.True(expected.SequenceEqual(runs.Levels), $"{rate} Hz, {channels} ch, blocks of {blockSize}: the levels differ at frame {expected.Zip(runs.Levels).TakeWhile(p => p.First == p.Second).Count()} of {expected.Length}");
            }
        }
    }

    /// <summary>Linear interpolation is enough for a signal whose harmonics stay under 4 kHz... except at 8 kHz, so low-pass first by a moving average there.</summary>
    private static float[] Resample(float[] x, int from, int to)
    {
        if (from == to) return x;
        var src = x;
        if (to < from)
        {
            int w = Math.Max(1, from / to);
            src = new float[x.Length];
            for (int k = 0; k < x.Length; k++)
            {
                float s = 0;
                for (int j = 0; j < w && k + j < x.Length; j++) s += x[k + j];
                src[k] = s / w;
            }
        }
        var y = new float[(int)((long)x.Length * to / from)];
        for (int k = 0; k < y.Length; k++)
        {
            double p = (double)k * from / to;
            int i = (int)p;
            double f = p - i;
            y[k] = (float)(src[i] * (1 - f) + (i + 1 < src.Length ? src[i + 1] : 0) * f);
        }
        return y;
    }

    /// <summary>
    /// Synthesised Mandarin (espeak-ng) with known pauses, plain, over room noise at 20 dB SNR and over a
    /// quiet music bed, as lame's MP3 at 22.05 kHz mono and 44.1 kHz stereo and as WAV at 8 and 48 kHz:
    /// at least 95 % of the boundaries found within 100 ms of the pause's middle, at most 5 % false, on
    /// each kind; no sentence's sound outside the sentence found for it.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("noise")]
    [InlineData("music")]
    public void Read_Mandarin_sentences_are_found(string kind)
    {
        using var folder = new ScratchFolder("sentences-");
        var total = default(SentenceScore);
        foreach (var encoding in SpeechFixtures.Encodings)
        {
            var fixture = SpeechFixtures.Make(folder.Path, kind, encoding);
            using var clip = AudioClip.Load(fixture.Path, AudioType.Unknown, out var error) ?? throw new InvalidOperationException(error);
            var found = SentenceFinder.Find(clip);
            var score = SentenceScore.Of(fixture, found);
            output.WriteLine($"{kind} {encoding}: {score}");
            total += score;
            // Each sentence's sound lies inside one found sentence (a weak edge may be missed by 50 ms).
            int cut = fixture.Sentences.Count(s => !found.Any(f => f.Start <= s.Start + 0.05 && f.End >= s.End - 0.05));
            Assert.True(cut <= fixture.Sentences.Count / 20, $"{kind} {encoding}: {cut} sentences not inside one found");
        }
        output.WriteLine($"{kind}: {total}");
        Assert.True(total.Recall >= 0.95 && total.Precision >= 0.95, $"{kind}: {total}");
    }
}
