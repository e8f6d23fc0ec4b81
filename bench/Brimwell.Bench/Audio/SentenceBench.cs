/*
 * Scores and times SentenceFinder on generated speech fixtures, in one of three ways. By default
 * it prints a score per kind and then the cost table; --cost skips the scores; --marks leaves both
 * out and prints hashes of the results through PrintMarks. The fixtures come from
 * SpeechFixtures.Make, which knows where the pauses are, and SentenceScore compares them with what
 * the finder returns. CPU times come from Measure, with our decoder, mpg123 and the finder taking
 * turns inside each round.
 */
using System.Globalization;
using Brimwell.Platform.Audio;
using Brimwell.Tests;

namespace Brimwell.Bench.Audio;

/// <summary>
/// The sentence finder on synthesised Mandarin with known pauses (espeak-ng, sox, lame): precision and
/// recall of the boundaries per kind (plain, room noise at 20 dB SNR, a quiet music bed) over MP3 at
/// 22.05 and 44.1 kHz and WAV at 8 and 48 kHz; and its cost beside decoding the same MP3 in one run
/// (CPU seconds, median of five): ours and mpg123's decode, the finder on the decoded samples, and
/// the finder on the clip (decode and all).
/// </summary>
public sealed class SentenceBench : IBenchCommand
{
    /// <summary>
    /// Odd, so the median is a measured value: the third of five once sorted. The printed heading
    /// says "median of five" in words and has to follow a change here.
    /// </summary>
    private const int Runs = 5;

    public string Name => "sentences";

    public string Description => "sentence finder: precision/recall per kind, cost against decoding the same MP3 ([--cost] only the cost; needs espeak-ng, sox, lame, mpg123)";

    public int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        bool costOnly = args.Contains("--cost"), marks = args.Contains("--marks");
        // The flags are taken out first, so they may stand before or after the folder and args[0]
        // is the folder if one was given.
        args = [.. args.Where(a => a is not ("--cost" or "--marks"))];
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("artifacts", "bench-sentences"));
        Console.WriteLine(string.Create(ci, $"sentences bench: {Environment.ProcessorCount} cores, load average {Measure.LoadAverage()} at start"));
        try
        {
            // Tested before anything else, so --marks wins when --cost is given too. It runs
            // inside the try, so a missing tool is reported in the same way.
            if (marks) return PrintMarks(dir);
            // With --cost the list of kinds is empty and the loop falls straight through to the
            // cost table.
            foreach (var kind in costOnly ? [] : SpeechFixtures.Kinds)
            {
                // One score gathers the encodings and three seeds of a kind, so the printed line
                // is for the kind as a whole and does not show which encoding lost points.
                var total = default(SentenceScore);
                foreach (var encoding in SpeechFixtures.Encodings)
                {
                    // Three drawings of the order and the pauses, four rounds of the sentences each.
                    for (int seed = 1; seed <= 3; seed++)
                    {
                        var f = SpeechFixtures.Make(dir, kind, encoding, rounds: 4, seed: seed);
                        using var clip = AudioClip.Load(f.Path, AudioType.Unknown, out var error) ?? throw new InvalidOperationException(error);
                        total += SentenceScore.Of(f, SentenceFinder.Find(clip));
                    }
                }
                Console.WriteLine($"  {kind,-6} {total}");
            }

            Console.WriteLine("cost (CPU seconds, median of five):");
            foreach (var encoding in new[] { "mp3-22k", "mp3-44k" })
            {
                // Twelve rounds make a longer file than the four used for scoring, which gives
                // steadier CPU times. PrintMarks lists the same file with the same arguments;
                // change both together to keep its hashes covering the cost files.
                var f = SpeechFixtures.Make(dir, "noise", encoding, rounds: 12, seed: 4);
                float[] samples;
                int channels, rate;
                using (var clip = AudioClip.Load(f.Path, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error))
                {
                    Console.WriteLine(string.Create(ci, $"  {Path.GetFileName(f.Path)}: {clip.Length:0} s, {clip.SampleRate} Hz, {clip.Channels} ch"));
                    // The samples are decoded once and kept after the clip is disposed, so the
                    // finder can be timed on them without any decoding in the figure.
                    samples = clip.DecodeAll();
                    (channels, rate) = (clip.Channels, clip.SampleRate);
                }
                // One untimed pass through each path that is timed below takes the JIT work and
                // the first file read out of the first measured round.
                DecodeOnce(f.Path);
                FindOnce(f.Path);
                SentenceFinder.Find(samples, channels, rate);
                List<double> decode = [], mpg = [], analysis = [], find = [], level = [];
                // The measurements take turns within a round instead of running five times each in
                // a block, so a change in machine load touches them alike and the ratios hold
                // better than the absolute times.
                for (int i = 0; i < Runs; i++)
                {
                    decode.Add(Measure.CpuSeconds(() => DecodeOnce(f.Path)));
                    mpg.Add(Measure.ChildCpu("mpg123", $"-q -e f32 -s \"{f.Path}\" > /dev/null"));
                    analysis.Add(Measure.CpuSeconds(() => SentenceFinder.Find(samples, channels, rate)));
                    find.Add(Measure.CpuSeconds(() => FindOnce(f.Path)));
                    // A new envelope for each round, since Add feeds samples into the instance.
                    // This time is a part of the finder's work measured separately, and is printed
                    // as such, not added to it.
                    level.Add(Measure.CpuSeconds(() => new SentenceFinder.LevelEnvelope(rate, channels).Add(samples)));
                }
                double d = Measure.Median(decode), m = Measure.Median(mpg), a = Measure.Median(analysis), w = Measure.Median(find);
                Console.WriteLine(string.Create(ci, $"    decode, ours              {d:0.000} s   ({d / m:0.00}x mpg123)"));
                Console.WriteLine(string.Create(ci, $"    decode, mpg123 -e f32     {m:0.000} s"));
                Console.WriteLine(string.Create(ci, $"    finder on decoded samples {a:0.000} s   {a / d:0.000} of our decode, {a / m:0.000} of mpg123's"));
                Console.WriteLine(string.Create(ci, $"      of which the level      {Measure.Median(level):0.000} s"));
                // This figure includes loading and decoding, so a ratio of 1.20 means that finding
                // sentences adds about a fifth to our decode alone.
                Console.WriteLine(string.Create(ci, $"    Find(clip), decode and all {w:0.000} s   {w / d:0.00}x our decode alone"));
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // A clip that fails to load arrives here as well as a failed or missing tool, since
            // both loads throw InvalidOperationException with the loader's message.
            Console.Error.WriteLine($"sentences bench: {e.Message}");
            return 1;
        }
        Console.WriteLine($"load average {Measure.LoadAverage()} at the end; goal: recall >= 95 % and precision >= 95 % per kind, the finder at most 1/5 of the decode");
        return 0;
    }

    /// <summary>
    /// A hash of the levels and of the sentences found in every fixture of the bench and the unit test
    /// (accuracy and cost files), to show a change to the finder keeps its results to the bit.
    /// </summary>
    private static int PrintMarks(string dir)
    {
        var files = new List<SpeechFixture>();
        foreach (var kind in SpeechFixtures.Kinds)
            foreach (var encoding in SpeechFixtures.Encodings)
            {
                // No rounds or seed are passed, so Make's default values decide this fixture.
                files.Add(SpeechFixtures.Make(dir, kind, encoding)); // the unit test's
                for (int seed = 1; seed <= 3; seed++) files.Add(SpeechFixtures.Make(dir, kind, encoding, rounds: 4, seed: seed));
            }
        foreach (var encoding in new[] { "mp3-22k", "mp3-44k" }) files.Add(SpeechFixtures.Make(dir, "noise", encoding, rounds: 12, seed: 4));
        // Three totals run side by side: sentence boundaries, levels from the normal path, and
        // levels with scalarOnly set. The last two agree when both paths give the same bits.
        ulong all = Fnv.Offset, allLevels = Fnv.Offset, allOneRun = Fnv.Offset;
        int count = 0;
        foreach (var f in files)
        {
            using var clip = AudioClip.Load(f.Path, AudioType.Unknown, out var error) ?? throw new InvalidOperationException(error);
            var found = SentenceFinder.Find(clip);
            var samples = clip.DecodeAll();
            ulong h = Fnv.Offset;
            // The raw bits of start and end are hashed, not rounded text, so a change in the last
            // bit of one boundary shows. Order counts too: the same sentences in another order
            // give another hash.
            foreach (var (start, end) in found) h = Fnv.Add(Fnv.Add(h, BitConverter.DoubleToUInt64Bits(start)), BitConverter.DoubleToUInt64Bits(end));
            ulong hl = LevelHash(new SentenceFinder.LevelEnvelope(clip.SampleRate, clip.Channels), samples);
            ulong ho = LevelHash(new SentenceFinder.LevelEnvelope(clip.SampleRate, clip.Channels, scalarOnly: true), samples);
            // The scalar hash is printed only where it differs from the normal one, which makes a
            // file with a mismatch stand out in the list.
            Console.WriteLine($"  {Path.GetFileName(f.Path),-28} {found.Count,4} sentences  marks {h:x16}  levels {hl:x16}{(ho == hl ? "" : $"  one run {ho:x16}")}");
            // The totals hash the file hashes in list order. Adding, removing or moving a fixture
            // therefore changes them even when the finder's results stay the same.
            all = Fnv.Add(all, h);
            allLevels = Fnv.Add(allLevels, hl);
            allOneRun = Fnv.Add(allOneRun, ho);
            count += found.Count;
        }
        Console.WriteLine($"  {files.Count} files, {count} sentences: marks {all:x16}, levels {allLevels:x16} (one run, no vectors: {allOneRun:x16})");
        return 0;
    }

    /// <summary>
    /// Needs a fresh envelope, because Add is called on it here and the hash then covers the levels
    /// it holds. The samples go in as one call.
    /// </summary>
    private static ulong LevelHash(SentenceFinder.LevelEnvelope envelope, float[] samples)
    {
        envelope.Add(samples);
        ulong h = Fnv.Offset;
        foreach (float level in envelope.Levels) h = Fnv.Add(h, BitConverter.SingleToUInt32Bits(level));
        return h;
    }

    /// <summary>
    /// 64-bit FNV-1a, started from Offset and chained by passing the last result back in as h.
    /// </summary>
    private static class Fnv
    {
        public const ulong Offset = 14695981039346656037;

        public static ulong Add(ulong h, ulong value)
        {
            // Takes the value's eight bytes from the lowest up: for 0x0102 it mixes in 02, then
            // 01, then six zero bytes. The multiplication is meant to wrap at 64 bits, so it must
            // stay in an unchecked context.
            for (int b = 0; b < 8; b++, value >>= 8) h = (h ^ (value & 0xff)) * 1099511628211;
            return h;
        }
    }

    private static void DecodeOnce(string file)
    {
        using var clip = AudioClip.Load(file, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error);
        using var d = clip.CreateDecoder();
        var buf = new float[8192];
        while (d.Read(buf) > 0) { }
    }

    /// <summary>
    /// Loads the clip anew in every call, so the timing covers load, decode and search together.
    /// </summary>
    private static void FindOnce(string file)
    {
        using var clip = AudioClip.Load(file, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error);
        SentenceFinder.Find(clip);
    }
}
