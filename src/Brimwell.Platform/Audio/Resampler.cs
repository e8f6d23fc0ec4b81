namespace Brimwell.Platform.Audio;

/// <summary>A pull source of interleaved frames for the stages of a voice.</summary>
internal interface IFrameSource
{
    /// <summary>Fills up to dest.Length / channels frames; returns how many (0 for none now).</summary>
    int Pull(Span<float> dest);

    /// <summary>True once the source has nothing more to give.</summary>
    bool Ended { get; }
}

/// <summary>
/// Band-limited resampling by a Kaiser-windowed sinc (32 taps, 256 interpolated phases) at a ratio that
/// may change from block to block; the cut-off follows the ratio so downsampling does not alias. At a
/// ratio of exactly 1 on whole frames the input passes unchanged.
/// </summary>
internal sealed class Resampler
{
    private const int Half = 16;
    private const int Taps = Half * 2;
    private const int Phases = 256;
    private const double Beta = 8.0;

    private readonly int channels;
    private readonly float[] table = new float[(Phases + 1) * Taps];
    private double builtCutoff = -1;
    private readonly float[] input;
    private readonly int inputCapacity;
    private int inputCount;  // frames in input
    private double pos;      // position (frames) in input of the next output's centre

    public Resampler(int channels, int capacityFrames = 16384)
    {
        this.channels = channels;
        inputCapacity = capacityFrames;
        input = new float[capacityFrames * channels];
        Reset();
    }

    /// <summary>Input frames buffered ahead of the next output (for position reporting).</summary>
    public double Pending => inputCount - pos;

    public void Reset()
    {
        // Half - 1 frames of silence before the first input keep the filter centred on frame 0.
        inputCount = Half - 1;
        flushed = 0;
        Array.Clear(input, 0, inputCount * channels);
        pos = Half - 1;
    }

    /// <summary>
    /// Writes up to dest.Length / channels frames, consuming <paramref name="step"/> input frames per output
    /// frame; returns the frames written (fewer when the source runs dry).
    /// </summary>
    public int Process(IFrameSource source, Span<float> dest, double step)
    {
        double cutoff = 0.95 * Math.Min(1.0, 1.0 / step);
        if (Math.Abs(cutoff - builtCutoff) > 0.01 * builtCutoff || builtCutoff < 0) Build(cutoff);
        int ch = channels;
        int want = dest.Length / ch;
        int done = 0;
        while (done < want)
        {
            int ip = (int)pos;
            if (ip + Half >= inputCount)
            {
                if (!Refill(source)) break;
                continue;
            }
            if (step == 1 && pos == ip)
            {
                // On the input's own frames at its own rate the filter's centre tap alone is left: the frame as it is.
                input.AsSpan(ip * ch, ch).CopyTo(dest[(done * ch)..]);
                done++;
                pos += 1;
                continue;
            }
            double frac = (pos - ip) * Phases;
            int ph = (int)frac;
            float t = (float)(frac - ph);
            int row0 = ph * Taps, row1 = row0 + Taps;
            int basis = (ip - Half + 1) * ch;
            if (ch == 1)
            {
                float acc = 0;
                for (int k = 0; k < Taps; k++)
                {
                    float h = table[row0 + k] + t * (table[row1 + k] - table[row0 + k]);
                    acc += h * input[basis + k];
                }
                dest[done] = acc;
            }
            else
            {
                float l = 0, r = 0;
                for (int k = 0; k < Taps; k++)
                {
                    float h = table[row0 + k] + t * (table[row1 + k] - table[row0 + k]);
                    l += h * input[basis + 2 * k];
                    r += h * input[basis + 2 * k + 1];
                }
                dest[2 * done] = l;
                dest[2 * done + 1] = r;
            }
            done++;
            pos += step;
        }
        return done;
    }

    private bool Refill(IFrameSource source)
    {
        // Drop what the filter no longer reaches, then pull more.
        int keepFrom = Math.Max(0, (int)pos - Half + 1);
        if (keepFrom > 0)
        {
            input.AsSpan(keepFrom * channels, (inputCount - keepFrom) * channels).CopyTo(input);
            inputCount -= keepFrom;
            pos -= keepFrom;
        }
        int room = inputCapacity - inputCount;
        if (room <= 0) return false;
        int n = source.Pull(input.AsSpan(inputCount * channels, room * channels));
        if (n > 0) { inputCount += n; return true; }
        if (!source.Ended || flushed >= Half + 1) return false;
        // Flush the tail with silence so the last real frames pass the filter's centre.
        int pad = Math.Min(room, Half + 1 - flushed);
        Array.Clear(input, inputCount * channels, pad * channels);
        inputCount += pad;
        flushed += pad;
        return true;
    }

    private int flushed;

    /// <summary>True when the source has ended and every real frame has come out.</summary>
    public bool Finished(IFrameSource source) => source.Ended && flushed >= Half + 1 && (int)pos + Half >= inputCount;

    private void Build(double cutoff)
    {
        builtCutoff = cutoff;
        double i0b = BesselI0(Beta);
        for (int p = 0; p <= Phases; p++)
        {
            double f = (double)p / Phases;
            double sum = 0;
            for (int k = 0; k < Taps; k++)
            {
                double x = k - Half + 1 - f;
                double s = x == 0 ? 1 : Math.Sin(Math.PI * cutoff * x) / (Math.PI * cutoff * x);
                double r = x / Half;
                double w = Math.Abs(r) >= 1 ? 0 : BesselI0(Beta * Math.Sqrt(1 - r * r)) / i0b;
                double h = cutoff * s * w;
                table[p * Taps + k] = (float)h;
                sum += h;
            }
            for (int k = 0; k < Taps; k++) table[p * Taps + k] = (float)(table[p * Taps + k] / sum);
        }
    }

    /// <summary>The modified Bessel function I0, for Kaiser windows.</summary>
    internal static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 30; k++)
        {
            term *= q / (k * k);
            sum += term;
            if (term < 1e-12 * sum) break;
        }
        return sum;
    }
}
