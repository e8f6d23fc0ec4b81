/*
 * Compares our time stretch with sox in two passes, first sound quality on synthetic tones and
 * then CPU time on long speech. For quality, Tone makes a sine, StretchOurs and StretchSox change
 * its tempo, and Residual scores both results with the same least-squares fit, solved by Solve. A
 * tempo change should keep the pitch, so the fit looks for the input frequency in the output. For
 * CPU, the two sides take turns on the same WAV and the medians are compared. Temporary tone and
 * sox files go to the input folder and are overwritten by the next call.
 */
using System.Diagnostics;
using System.Globalization;
using Brimwell.Platform.Audio;

namespace Brimwell.Bench.Audio;

/// <summary>
/// The time stretch against `sox tempo -s` in one run: the tonal residual on pure tones (what is
/// left after fitting the tone block by block, below the tone) and the CPU on the 10-minute speech
/// WAV, at 0.5, 0.75, 1.25 and 1.5.
/// </summary>
public sealed class StretchBench : IBenchCommand
{
    private static readonly double[] Tempos = [0.5, 0.75, 1.25, 1.5];
    private static readonly double[] Tones = [220, 440, 1000, 2950];
    /// <summary>
    /// Tone, StretchOurs, StretchSox and Residual share this rate. If one of them used another, the
    /// fitted frequency would miss the tone and the residual would be meaningless.
    /// </summary>
    private const int Rate = 22050;

    public string Name => "audio-stretch";

    public string Description => "time stretch residual on tones and CPU vs sox tempo -s (needs espeak-ng, sox, lame)";

    public int Run(string[] args)
    {
        if (!SpeechInput.Prepare(args, "audio-stretch", out string dir, out string wav, out _)) return 1;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"audio-stretch bench: {Environment.ProcessorCount} cores, load average {Measure.LoadAverage()}");
        Console.WriteLine("tonal residual below the tone (dB, higher is cleaner), ours / sox tempo -s:");
        Console.WriteLine("  tempo  " + string.Join("  ", Tones.Select(f => string.Create(ci, $"{f,6:0} Hz     "))));
        foreach (double tempo in Tempos)
        {
            var row = new List<string>();
            foreach (double f in Tones)
            {
                // Eight seconds are 176400 samples. At tempo 1.5 about 117600 remain, which still
                // gives Residual 46 full blocks after it drops a second at the ends.
                var tone = Tone(f, 8.0);
                double ours = Residual(StretchOurs(tone, tempo), f);
                double sox = Residual(StretchSox(dir, tone, tempo), f);
                row.Add(string.Create(ci, $"{ours,5:0.0} / {sox,5:0.0}"));
            }
            Console.WriteLine(string.Create(ci, $"  {tempo,5:0.00}  ") + string.Join("  ", row));
        }
        Console.WriteLine("CPU on the 10-minute speech WAV (median of 3), ours / sox tempo -s:");
        foreach (double tempo in Tempos)
        {
            var o = new List<double>();
            var s = new List<double>();
            string soxOut = Path.Combine(dir, "sox-tempo.wav");
            for (int i = 0; i < 3; i++)
            {
                // Our time includes loading the WAV and creating the decoder, since the sox
                // process also has to open and read the file.
                o.Add(Measure.CpuSeconds(() =>
                {
                    using var c = AudioClip.Load(wav, AudioType.Wav, out _)!;
                    var src = new DecoderSource(c.CreateDecoder());
                    var ts = new TimeStretch(src, c.Channels, c.SampleRate, c.SampleFrames) { Tempo = tempo };
                    var buf = new float[8192 * c.Channels];
                    while (!ts.Ended) ts.Pull(buf);
                }));
                // The invariant culture keeps the tempo as `0.5`; a comma from the user's locale
                // would not be a number to sox.
                s.Add(Measure.ChildCpu("sox", string.Create(ci, $"\"{wav}\" \"{soxOut}\" tempo -s {tempo}")));
            }
            double a = Measure.Median(o), b = Measure.Median(s);
            Console.WriteLine(string.Create(ci, $"  {tempo,5:0.00}  ours {a:0.000} s   sox {b:0.000} s   ratio {a / b:0.00}x"));
        }
        Console.WriteLine($"load average {Measure.LoadAverage()} at the end");
        return 0;
    }

    private static float[] Tone(double f, double seconds)
    {
        var x = new float[(int)(seconds * Rate)];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(0.5 * Math.Sin(2 * Math.PI * f * i / Rate));
        return x;
    }

    /// <summary>
    /// Stretches a mono array in memory. With one channel a frame is one float, so the count from
    /// Pull can be used directly as a sample count.
    /// </summary>
    private static float[] StretchOurs(float[] x, double tempo)
    {
        var ts = new TimeStretch(new ArraySource(x), 1, Rate, x.Length) { Tempo = tempo };
        var output = new List<float>();
        var buf = new float[4096];
        while (!ts.Ended)
        {
            // A pull of zero also ends the loop, so a stretch that gives nothing without reporting
            // its end cannot spin here.
            int n = ts.Pull(buf);
            if (n == 0) break;
            // Just the first n samples belong to this pull; the rest of the buffer is left from
            // earlier ones.
            output.AddRange(buf.AsSpan(0, n).ToArray());
        }
        return [.. output];
    }

    /// <summary>
    /// Passes the tone through sox as headerless 32-bit floats. With no header to read, sox must be
    /// told the sample type, rate and channel count of the input on the command line.
    /// </summary>
    private static float[] StretchSox(string dir, float[] x, double tempo)
    {
        string raw = Path.Combine(dir, "tone.f32"), result = Path.Combine(dir, "tone-tempo.f32");
        var bytes = new byte[x.Length * 4];
        // BlockCopy counts bytes, not elements, hence the factor of 4 for each float here and on
        // the way back.
        Buffer.BlockCopy(x, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(raw, bytes);
        string r = Rate.ToString(CultureInfo.InvariantCulture);
        using (var p = Process.Start(new ProcessStartInfo("sox", ["-t", "f32", "-r", r, "-c", "1", raw, "-t", "f32", result, "tempo", "-s", tempo.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
            p.WaitForExit();
        var o = File.ReadAllBytes(result);
        var y = new float[o.Length / 4];
        Buffer.BlockCopy(o, 0, y, 0, y.Length * 4);
        return y;
    }

    /// <summary>
    /// Tone energy over residual energy in dB: in blocks of 2048 samples (the first and last half
    /// second left out) the tone is fitted by least squares (cosine, sine and offset at its
    /// frequency) and what the fit does not explain is the residual.
    /// </summary>
    internal static double Residual(float[] y, double f)
    {
        const int block = 2048;
        // The tone's phase step in radians per sample, about 0.125 for 440 Hz at 22050 Hz.
        double w = 2 * Math.PI * f / Rate, tone = 0, rest = 0;
        // Starts at sample 11025 and takes whole blocks, so a partial block at the end is dropped.
        // An output under 24098 samples has no block at all, and the result is then negative
        // infinity.
        for (int start = Rate / 2; start + block <= y.Length - Rate / 2; start += block)
        {
            // Normal equations for a·cos + b·sin + c.
            double cc = 0, ss = 0, cs = 0, c1 = 0, s1 = 0, n1 = block, yc = 0, ys = 0, y1 = 0;
            // The angle restarts at zero in each block, and the cosine and sine weights absorb
            // whatever phase the tone has there. A slow drift between blocks therefore costs
            // little, while a jump inside a block shows up as residual.
            for (int i = 0; i < block; i++)
            {
                double c = Math.Cos(w * i), s = Math.Sin(w * i), v = y[start + i];
                cc += c * c; ss += s * s; cs += c * s; c1 += c; s1 += s;
                yc += v * c; ys += v * s; y1 += v;
            }
            // The matrix is symmetric and goes in row by row, so cs, c1 and s1 each appear twice.
            var (a, b, d) = Solve(cc, cs, c1, cs, ss, s1, c1, s1, n1, yc, ys, y1);
            for (int i = 0; i < block; i++)
            {
                double fit = a * Math.Cos(w * i) + b * Math.Sin(w * i) + d;
                double e = y[start + i] - fit;
                tone += fit * fit;
                rest += e * e;
            }
        }
        // Energies are summed over the blocks before the ratio is taken; a tone 1000 times the
        // residual gives 30 dB. The floor avoids dividing by zero on a perfect fit.
        return 10 * Math.Log10(tone / Math.Max(rest, 1e-30));
    }

    /// <summary>
    /// Solves three linear equations by Cramer's rule: each unknown is the determinant with its
    /// column replaced by the right-hand side, over det. det must not be zero; a frequency of 0
    /// would make the sine column zero and the results not finite.
    /// </summary>
    private static (double, double, double) Solve(double a11, double a12, double a13, double a21, double a22, double a23, double a31, double a32, double a33, double b1, double b2, double b3)
    {
        double det = a11 * (a22 * a33 - a23 * a32) - a12 * (a21 * a33 - a23 * a31) + a13 * (a21 * a32 - a22 * a31);
        double x = (b1 * (a22 * a33 - a23 * a32) - a12 * (b2 * a33 - a23 * b3) + a13 * (b2 * a32 - a22 * b3)) / det;
        double y = (a11 * (b2 * a33 - a23 * b3) - b1 * (a21 * a33 - a23 * a31) + a13 * (a21 * b3 - b2 * a31)) / det;
        double z = (a11 * (a22 * b3 - b2 * a32) - a12 * (a21 * b3 - b2 * a31) + b1 * (a21 * a32 - a22 * a31)) / det;
        return (x, y, z);
    }

    /// <summary>
    /// Feeds an array to the stretch as a mono source, so frames and array elements are the same
    /// count.
    /// </summary>
    private sealed class ArraySource(float[] data) : IFrameSource
    {
        private int pos;

        /// <summary>
        /// Turns true as soon as the last sample is handed out, and is true from the start for an
        /// empty array. DecoderSource differs: it needs a further read that returns 0.
        /// </summary>
        public bool Ended => pos >= data.Length;

        /// <summary>
        /// Gives fewer samples than asked near the end and 0 after it, so pos stops at data.Length.
        /// </summary>
        public int Pull(Span<float> dest)
        {
            int n = Math.Min(dest.Length, data.Length - pos);
            data.AsSpan(pos, n).CopyTo(dest);
            pos += n;
            return n;
        }
    }
}
