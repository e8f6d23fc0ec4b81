using System.Diagnostics;
using Brimwell.Platform.Audio;

namespace Brimwell.Platform.Tests.Audio;

internal static class AudioTestKit
{
    public static string Fixture(string name)
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "tests", "fixtures", "audio"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("tests/fixtures/audio"), "tests", "fixtures", "audio", name);
    }

    public static AudioClip Load(string name, AudioType type = AudioType.Unknown) =>
        AudioClip.Load(Fixture(name), type, out var e) ?? throw new InvalidOperationException(e);

    /// <summary>A 16-bit mono WAV in memory.</summary>
    public static byte[] Wav(float[] samples, int rate) => Brimwell.Tests.ToneWav.Mono16(samples, rate);

    /// <summary>A voiced-speech-like signal: harmonics of f0 under a formant-shaped envelope, with a slow amplitude wobble.</summary>
    public static float[] Voiced(double f0, double seconds, int rate)
    {
        var x = new float[(int)(seconds * rate)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / rate, v = 0;
            for (int h = 1; h * f0 < rate / 2.5; h++)
            {
                double f = h * f0;
                double amp = 1.0 / h * (1 + 2 * Math.Exp(-Math.Pow((f - 700) / 200, 2)) + Math.Exp(-Math.Pow((f - 1200) / 250, 2)));
                v += amp * Math.Sin(2 * Math.PI * f * t + h * 0.3);
            }
            x[i] = (float)(0.15 * v * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 3 * t)));
        }
        return x;
    }

    /// <summary>A sweep from 200 Hz to 2 kHz: every stretch of it is unlike every other, so positions can be matched.</summary>
    public static float[] Chirp(double seconds, int rate)
    {
        var x = new float[(int)(seconds * rate)];
        double k = (2000 - 200) / seconds;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / rate;
            x[i] = (float)(0.5 * Math.Sin(2 * Math.PI * (200 * t + 0.5 * k * t * t)));
        }
        return x;
    }

    /// <summary>Fundamental by autocorrelation (lags for 60 to 400 Hz) with parabolic refinement.</summary>
    public static double Fundamental(ReadOnlySpan<float> x, int rate)
    {
        int minLag = rate / 400, maxLag = rate / 60;
        int n = x.Length - maxLag - 2;
        var r = new double[maxLag + 2];
        double r0 = 0;
        for (int i = 0; i < n; i++) r0 += x[i] * x[i];
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += x[i] * x[i + lag];
            r[lag] = s / r0;
        }
        // The first lag whose correlation is close to the best avoids octave errors.
        double best = 0;
        for (int lag = minLag; lag <= maxLag; lag++) best = Math.Max(best, r[lag]);
        int pick = minLag;
        for (int lag = minLag; lag <= maxLag; lag++)
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { pick = lag; break; }
        double a = r[pick - 1], b = r[pick], c = r[pick + 1];
        double shift = 0.5 * (a - c) / (a - 2 * b + c);
        return rate / (pick + shift);
    }

    /// <summary>Renders the mixer block by block (waiting out decode underruns) until the player stops or the cap is hit.</summary>
    public static List<float> RenderUntilEnd(AudioMixer mixer, AudioPlayer player, double capSeconds, int block = 480)
    {
        var left = new List<float>();
        var buf = new float[block * 2];
        var sw = Stopwatch.StartNew();
        long cap = (long)(capSeconds * mixer.SampleRate);
        while (player.IsPlaying && left.Count < cap && sw.Elapsed < TimeSpan.FromSeconds(120))
        {
            // As a real-time device would find it: the decoder ahead, so no block breaks off and fades in again.
            SpinWait.SpinUntil(() => player.DecodedAhead(4096), TimeSpan.FromSeconds(30));
            long before = player.PlayedFrames;
            mixer.Render(buf);
            int got = (int)(player.PlayedFrames - before);
            for (int i = 0; i < got; i++) left.Add(buf[2 * i]);
            if (got < block && player.IsPlaying) Thread.Sleep(1); // the decode thread is catching up
        }
        return left;
    }

    /// <summary>The interleaved float samples a reference decoder writes to its standard output.</summary>
    public static float[] ReferenceSamples(string program, string args)
    {
        using var proc = Run(program, args) ?? throw new InvalidOperationException($"{program} is needed (scripts/deps.sh installs it)");
        var error = proc.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        proc.StandardOutput.BaseStream.CopyTo(ms);
        proc.WaitForExit();
        if (proc.ExitCode != 0) throw new InvalidOperationException($"{program} {args} exited with {proc.ExitCode}: {error.Result}");
        var samples = new float[ms.Length / 4];
        Buffer.BlockCopy(ms.GetBuffer(), 0, samples, 0, samples.Length * 4);
        return samples;
    }

    /// <summary>The SNR in dB of a decoding against a reference of the same length.</summary>
    public static double Snr(ReadOnlySpan<float> reference, ReadOnlySpan<float> ours)
    {
        double err = 0, energy = 0;
        for (int i = 0; i < ours.Length; i++)
        {
            double d = ours[i] - reference[i];
            err += d * d;
            energy += reference[i] * reference[i];
        }
        return 10 * Math.Log10(energy / Math.Max(err, 1e-30));
    }

    /// <summary>mpg123's decoding of a file (with extra options) beside ours of its bytes.</summary>
    public static (float[] Ours, float[] Reference) BesideMpg123(string path, byte[] bytes, string options = "")
    {
        var reference = ReferenceSamples("mpg123", $"-q {options} -e f32 -s \"{path}\"");
        using var clip = AudioClip.Load(bytes, AudioType.Mpeg, Path.GetFileName(path), out var error);
        Assert.True(clip != null, error);
        return (clip.DecodeAll(), reference);
    }

    /// <summary>Writes bytes to a temporary file for a reference tool, runs the check, and deletes the file.</summary>
    public static void WithTempFile(byte[] bytes, string extension, Action<string> check)
    {
        string path = Path.Combine(Path.GetTempPath(), $"brimwell-{Guid.NewGuid():N}{extension}");
        File.WriteAllBytes(path, bytes);
        try { check(path); }
        finally { File.Delete(path); }
    }

    public static Process? Run(string file, string args)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            return Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>Interleaved samples in memory as a frame source, for the time stretch.</summary>
    public sealed class ArraySource(float[] samples, int channels = 1) : IFrameSource
    {
        private int next;

        public bool Ended => next >= samples.Length;

        public int Pull(Span<float> dest)
        {
            int n = Math.Min(dest.Length / channels * channels, samples.Length - next);
            samples.AsSpan(next, n).CopyTo(dest);
            next += n;
            return n / channels;
        }
    }
}
