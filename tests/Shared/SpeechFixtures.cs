using System.Diagnostics;
using System.Globalization;
using Brimwell.Platform.Audio;

namespace Brimwell.Tests;

/// <summary>A clip of read sentences whose sounds and pauses are known.</summary>
internal sealed class SpeechFixture
{
    public required string Path { get; init; }

    /// <summary>plain, noise (room noise at 20 dB SNR) or music (a quiet music bed).</summary>
    public required string Kind { get; init; }

    /// <summary>How it was stored: mp3-22k (mono), mp3-44k (joint stereo), wav-8k (mono), wav-48k (stereo).</summary>
    public required string Encoding { get; init; }

    /// <summary>Each sentence's sound, first to last sample above the cut level, in seconds.</summary>
    public required IReadOnlyList<(double Start, double End)> Sentences { get; init; }

    /// <summary>The middles of the pauses inside sentences (commas).</summary>
    public required IReadOnlyList<double> Commas { get; init; }

    /// <summary>The middles of the pauses between sentences: where a boundary belongs.</summary>
    public IEnumerable<double> Boundaries =>
        Sentences.Zip(Sentences.Skip(1), (a, b) => (a.End + b.Start) / 2);
}

/// <summary>
/// Read Mandarin made here: every clause synthesised alone by espeak-ng, its silence cut off, the
/// clauses joined with known pauses (200 to 250 ms inside a sentence, 450 to 950 ms between
/// sentences), breaths and clicks in some pauses, and then plain, over room noise at 20 dB SNR or
/// over a quiet music bed; stored as MP3 by lame or as WAV by sox at another rate.
/// </summary>
internal static class SpeechFixtures
{
    public static readonly string[] Kinds = ["plain", "noise", "music"];

    public static readonly string[] Encodings = ["mp3-22k", "mp3-44k", "wav-8k", "wav-48k"];

    private const int Rate = 22050;

    private static readonly string[] Texts =
    [
        "今天早上，天氣很好。",
        "我們一起去公園散步。",
        "小明喜歡畫畫，也喜歡唱歌。",
        "老師請大家打開課本。",
        "這是一隻可愛的小狗，牠的名字叫做小白。",
        "下雨了。",
        "媽媽在廚房裡做晚餐，爸爸在客廳看報紙。",
        "弟弟把玩具收好了。",
        "春天來了，花園裡開滿了紅色和黃色的花。",
        "請你再說一遍。",
        "我們的學校在山腳下，旁邊有一條小河。",
        "好。",
        "放學以後，我和同學一起回家。",
        "圖書館裡有很多有趣的書。",
        "星期天，我們全家去海邊玩，大家都很開心。",
        "明天見。",
    ];

    /// <summary>A sentence's clauses, as synthesised one by one.</summary>
    private static string[] Clauses(string sentence) =>
        sentence.TrimEnd('。').Split('，', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Makes (or finds, when made before in this folder) the fixture of one kind and encoding:
    /// <paramref name="rounds"/> times every sentence, in an order and with pauses drawn from <paramref name="seed"/>.
    /// Throws <see cref="InvalidOperationException"/> naming a tool that is missing or failed.
    /// </summary>
    public static SpeechFixture Make(string folder, string kind, string encoding, int rounds = 3, int seed = 1)
    {
        Directory.CreateDirectory(folder);
        var rng = new Random(seed);
        var clauseSound = new Dictionary<string, float[]>();
        foreach (var t in Texts)
            foreach (var c in Clauses(t))
                if (!clauseSound.ContainsKey(c)) clauseSound[c] = Clause(folder, c);

        // The script: sentences in a drawn order, known pauses.
        var order = new List<string>();
        for (int r = 0; r < rounds; r++) order.AddRange(Texts.OrderBy(_ => rng.Next()));
        var speech = new List<float>();
        var sentences = new List<(double, double)>();
        var commas = new List<double>();
        var pauses = new List<(int Start, int End)>();
        void Silence(double s) { for (int k = (int)Math.Round(s * Rate); k > 0; k--) speech.Add(0); }
        Silence(0.5);
        for (int i = 0; i < order.Count; i++)
        {
            if (i > 0)
            {
                int p0 = speech.Count;
                Silence(0.45 + 0.5 * rng.NextDouble());
                pauses.Add((p0, speech.Count));
            }
            double start = (double)speech.Count / Rate;
            var parts = Clauses(order[i]);
            for (int c = 0; c < parts.Length; c++)
            {
                if (c > 0)
                {
                    double at = (double)speech.Count / Rate, len = 0.2 + 0.05 * rng.NextDouble();
                    Silence(len);
                    commas.Add(at + len / 2);
                }
                speech.AddRange(clauseSound[parts[c]]);
            }
            sentences.Add((start, (double)speech.Count / Rate));
        }
        Silence(0.6);

        string tag = $"{kind}-{encoding}-{rounds}-{seed}";
        string output = System.IO.Path.Combine(folder, tag + (encoding.StartsWith("mp3") ? ".mp3" : ".wav"));
        SpeechFixture Fixture()
        {
            double delay = Delay(output);
            return new SpeechFixture
            {
                Path = output,
                Kind = kind,
                Encoding = encoding,
                Sentences = [.. sentences.Select(x => (x.Item1 + delay, x.Item2 + delay))],
                Commas = [.. commas.Select(c => c + delay)],
            };
        }
        if (File.Exists(output)) return Fixture();

        bool stereo = encoding is "mp3-44k" or "wav-48k";
        var x = speech.ToArray();
        double speechRms = Rms(x, sentences);
        var left = (float[])x.Clone();
        var right = stereo ? (float[])x.Clone() : null;
        // Breaths (20 dB under the speech) and clicks in some pauses, well inside them.
        for (int p = 0; p < pauses.Count; p++)
        {
            var (ps, pe) = pauses[p];
            if (p % 4 == 1)
            {
                int len = (int)(Rate * (0.15 + 0.1 * rng.NextDouble()));
                int at = ps + (int)(0.1 * Rate) + rng.Next(Math.Max(1, pe - ps - len - (int)(0.2 * Rate)));
                var breath = Breath(len, speechRms * 0.1, rng);
                for (int k = 0; k < len; k++) { left[at + k] += breath[k]; if (right != null) right[at + k] += breath[k]; }
            }
            else if (p % 4 == 3)
            {
                int at = ps + (int)(0.1 * Rate) + rng.Next(pe - ps - (int)(0.2 * Rate));
                for (int k = 0; k < Rate / 250; k++)
                {
                    float v = (float)(0.5 * Math.Exp(-k / (Rate * 0.0008)) * (rng.NextDouble() * 2 - 1));
                    left[at + k] += v;
                    if (right != null) right[at + k] += v;
                }
            }
        }
        if (kind == "noise")
        {
            Add(left, RoomNoise(x.Length, rng), speechRms / 10);
            if (right != null) Add(right, RoomNoise(x.Length, rng), speechRms / 10);
        }
        else if (kind == "music")
        {
            var bed = MusicBed(x.Length, rng);
            Add(left, bed, speechRms * Math.Pow(10, -18 / 20.0));
            if (right != null) Add(right, bed, speechRms * Math.Pow(10, -18 / 20.0) * 0.8);
        }
        else if (kind != "plain") throw new ArgumentException("unknown kind " + kind, nameof(kind));

        float peak = 0;
        foreach (var v in left) peak = Math.Max(peak, Math.Abs(v));
        if (right != null) foreach (var v in right) peak = Math.Max(peak, Math.Abs(v));
        float scale = peak > 0.95f ? 0.95f / peak : 1;
        string wav = System.IO.Path.Combine(folder, tag + "-source.wav");
        File.WriteAllBytes(wav, Pcm16(left, right, Rate, scale));
        switch (encoding)
        {
            case "mp3-22k": Run("lame", "--quiet", "-m", "m", "-b", "48", wav, output); break;
            case "mp3-44k": Run("lame", "--quiet", "-m", "j", "-b", "96", "--resample", "44.1", wav, output); break;
            case "wav-8k": Run("sox", wav, "-r", "8000", output); break;
            case "wav-48k": Run("sox", wav, "-r", "48000", output); break;
            default: throw new ArgumentException("unknown encoding " + encoding, nameof(encoding));
        }
        File.Delete(wav);
        return Fixture();
    }

    /// <summary>
    /// The delay lame's MP3 adds before the sound (its encoder delay and the decoder's) where the file
    /// has no LAME tag to say so (lame writes none in frames too small for it): a decoder cannot remove it.
    /// </summary>
    private static double Delay(string path)
    {
        if (!path.EndsWith(".mp3", StringComparison.Ordinal)) return 0;
        var head = new byte[2048];
        using (var f = File.OpenRead(path)) f.ReadExactly(head, 0, (int)Math.Min(head.Length, f.Length));
        var text = System.Text.Encoding.Latin1.GetString(head);
        if (text.Contains("Info") || text.Contains("Xing")) return 0;
        using var clip = AudioClip.Load(path, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error);
        return (576 + 529) / (double)clip.SampleRate;
    }

    /// <summary>One clause from espeak-ng's Mandarin voice at 22.05 kHz, cut to its sound (first to last sample above -50 dBFS).</summary>
    private static float[] Clause(string folder, string text)
    {
        string wav = System.IO.Path.Combine(folder, "clause-" + string.Join("", text.Select(c => ((int)c).ToString("x4", CultureInfo.InvariantCulture))) + ".wav");
        if (!File.Exists(wav)) Run("espeak-ng", "-v", "cmn", "-s", "150", "-w", wav, text);
        using var clip = AudioClip.Load(wav, AudioType.Wav, out var error) ?? throw new InvalidOperationException(error);
        if (clip.SampleRate != Rate || clip.Channels != 1) throw new InvalidOperationException($"espeak-ng wrote {clip}");
        var x = clip.DecodeAll();
        int first = Array.FindIndex(x, v => Math.Abs(v) > 0.00316f), last = Array.FindLastIndex(x, v => Math.Abs(v) > 0.00316f);
        if (first < 0) throw new InvalidOperationException("espeak-ng said nothing for " + text);
        return x[first..(last + 1)];
    }

    private static double Rms(float[] x, List<(double Start, double End)> spans)
    {
        double sum = 0;
        long count = 0;
        foreach (var (s, e) in spans)
            for (int k = (int)(s * Rate); k < (int)(e * Rate); k++) { sum += x[k] * x[k]; count++; }
        return Math.Sqrt(sum / count);
    }

    private static void Add(float[] to, float[] what, double rms)
    {
        double have = Math.Sqrt(what.Sum(v => (double)v * v) / what.Length);
        float g = (float)(rms / have);
        for (int k = 0; k < to.Length; k++) to[k] += g * what[k];
    }

    /// <summary>Breathy noise (band of roughly 400 Hz to 3 kHz) under a smooth swell, at the RMS given.</summary>
    private static float[] Breath(int length, double rms, Random rng)
    {
        var y = new float[length];
        double lp = 0, hp = 0, prev = 0, sum = 0;
        for (int k = 0; k < length; k++)
        {
            double w = rng.NextDouble() * 2 - 1;
            lp += 0.5 * (w - lp);
            hp = 0.9 * (hp + lp - prev);
            prev = lp;
            double env = Math.Pow(Math.Sin(Math.PI * k / length), 2);
            y[k] = (float)(hp * env);
            sum += y[k] * y[k];
        }
        float g = (float)(rms / Math.Sqrt(sum / length));
        for (int k = 0; k < length; k++) y[k] *= g;
        return y;
    }

    /// <summary>A room's noise: white noise through low-passes at three corners, summed (falling about 3 dB an octave), with a faint hum.</summary>
    private static float[] RoomNoise(int length, Random rng)
    {
        var y = new float[length];
        double a = 0, b = 0, c = 0;
        for (int k = 0; k < length; k++)
        {
            double w = rng.NextDouble() * 2 - 1;
            a += 0.02 * (w - a);
            b += 0.15 * (w - b);
            c += 0.6 * (w - c);
            y[k] = (float)(3 * a + 1.2 * b + 0.6 * c + 0.05 * Math.Sin(2 * Math.PI * 100 * k / Rate));
        }
        return y;
    }

    /// <summary>Soft chords: a new one every 0.5 to 1.1 s, each note a plucked decay of three partials, over a bass note.</summary>
    private static float[] MusicBed(int length, Random rng)
    {
        var y = new float[length];
        double[] scale = [220, 246.94, 277.18, 329.63, 369.99, 440, 493.88, 554.37];
        int at = 0;
        while (at < length)
        {
            int len = (int)(Rate * (0.5 + 0.6 * rng.NextDouble()));
            var notes = new List<double> { scale[rng.Next(3)] / 2 };
            for (int n = 0; n < 3; n++) notes.Add(scale[rng.Next(scale.Length)]);
            int ring = Math.Min(length - at, len + (int)(1.5 * Rate));
            foreach (var f in notes)
            {
                for (int h = 1; h <= 3; h++)
                {
                    // A rotating phasor instead of a sine per sample.
                    double w = 2 * Math.PI * f * h / Rate, cr = Math.Cos(w), sr = Math.Sin(w), re = 1, im = 0;
                    double amp = (h == 1 ? 1 : h == 2 ? 0.3 : 0.1) * (f < 200 ? 1.2 : 0.6);
                    for (int k = 0; k < ring; k++)
                    {
                        double env = Math.Min(1, k / (0.015 * Rate)) * Math.Exp(-k / (0.8 * Rate));
                        if (k > ring - Rate / 10) env *= (ring - k) / (Rate / 10.0);
                        y[at + k] += (float)(amp * env * im);
                        double nr = re * cr - im * sr;
                        im = re * sr + im * cr;
                        re = nr;
                    }
                }
            }
            at += len;
        }
        return y;
    }

    private static byte[] Pcm16(float[] left, float[]? right, int rate, float scale)
    {
        int ch = right == null ? 1 : 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = left.Length * ch * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)ch); w.Write(rate); w.Write(rate * ch * 2); w.Write((short)(ch * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        static short S(float v) => (short)Math.Clamp(Math.Round(v * 32767), -32768, 32767);
        for (int k = 0; k < left.Length; k++)
        {
            w.Write(S(left[k] * scale));
            if (right != null) w.Write(S(right[k] * scale));
        }
        w.Flush();
        return ms.ToArray();
    }

    private static void Run(string tool, params string[] args)
    {
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo(tool, args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{tool} is needed for the speech fixtures (scripts/deps.sh installs it)");
        }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err.Result}");
        }
    }
}

/// <summary>Found sentences against a fixture's: boundaries (the middles between one sentence's end and the next one's start) matched one to one within a tolerance.</summary>
internal readonly record struct SentenceScore(int Expected, int Found, int Matched, double WorstError, int CommasSplit)
{
    public const double Tolerance = 0.1;

    public double Recall => Expected == 0 ? 1 : (double)Matched / Expected;

    public double Precision => Found == 0 ? 1 : (double)Matched / Found;

    public static SentenceScore Of(SpeechFixture fixture, IReadOnlyList<(double Start, double End)> found)
    {
        var truth = fixture.Boundaries.ToList();
        var got = found.Zip(found.Skip(1), (a, b) => (a.End + b.Start) / 2).ToList();
        var used = new bool[got.Count];
        int matched = 0;
        double worst = 0;
        foreach (var t in truth)
        {
            int best = -1;
            for (int k = 0; k < got.Count; k++)
                if (!used[k] && Math.Abs(got[k] - t) <= Tolerance && (best < 0 || Math.Abs(got[k] - t) < Math.Abs(got[best] - t))) best = k;
            if (best < 0) continue;
            used[best] = true;
            matched++;
            worst = Math.Max(worst, Math.Abs(got[best] - t));
        }
        int commas = fixture.Commas.Count(c => got.Any(g => Math.Abs(g - c) <= Tolerance));
        return new SentenceScore(truth.Count, got.Count, matched, worst, commas);
    }

    public static SentenceScore operator +(SentenceScore a, SentenceScore b) =>
        new(a.Expected + b.Expected, a.Found + b.Found, a.Matched + b.Matched, Math.Max(a.WorstError, b.WorstError), a.CommasSplit + b.CommasSplit);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"recall {Recall:P1} ({Matched}/{Expected}), precision {Precision:P1} ({Matched}/{Found}), worst {WorstError * 1000:0} ms, commas split {CommasSplit}");
}
