using Brimwell.Platform.Audio;
using static Brimwell.Platform.Tests.Audio.AudioTestKit;

namespace Brimwell.Platform.Tests.Audio;

public class TimeStretchTests
{
    /// <summary>
    /// A pure tone stretched stays a pure tone: fitted block by block (cosine, sine and offset at its
    /// frequency), what is left is far below it. Placing frames to whole samples only left 20 to 36 dB.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.25)]
    [InlineData(1.5)]
    public void A_stretched_tone_keeps_its_purity(double tempo)
    {
        const int rate = 22050;
        foreach (double f in new[] { 440.0, 2950.0 })
        {
            var x = new float[rate * 4];
            for (int i = 0; i < x.Length; i++) x[i] = (float)(0.5 * Math.Sin(2 * Math.PI * f * i / rate));
            var ts = new TimeStretch(new ArraySource(x), 1, rate, x.Length) { Tempo = tempo };
            var y = new List<float>();
            var buf = new float[1024];
            while (!ts.Ended)
            {
                int n = ts.Pull(buf);
                if (n == 0) break;
                y.AddRange(buf.AsSpan(0, n).ToArray());
            }
            Assert.InRange(y.Count, x.Length / tempo - 600, x.Length / tempo + 600);
            double purity = Purity([.. y], f, rate);
            Assert.True(purity > 55, $"{f} Hz at {tempo}: residual only {purity:0.0} dB below the tone");
        }
    }

    /// <summary>
    /// In stereo the frames are placed by both channels: a tone on one side only is stretched as purely
    /// as in mono, whichever side it is on, and the silent side stays silent.
    /// </summary>
    [Theory]
    [InlineData(0, 0.75)]
    [InlineData(1, 0.75)]
    [InlineData(1, 1.5)]
    public void A_stereo_stretch_keeps_a_tone_pure_on_either_side(int sounding, double tempo)
    {
        const int rate = 22050, f = 440;
        var x = new float[rate * 3 * 2];
        for (int i = 0; i < x.Length / 2; i++) x[2 * i + sounding] = (float)(0.5 * Math.Sin(2 * Math.PI * f * i / rate));
        var ts = new TimeStretch(new ArraySource(x, 2), 2, rate, x.Length / 2) { Tempo = tempo };
        var tone = new List<float>();
        float other = 0;
        var buf = new float[1024 * 2];
        while (!ts.Ended)
        {
            int n = ts.Pull(buf);
            if (n == 0) break;
            for (int i = 0; i < n; i++)
            {
                tone.Add(buf[2 * i + sounding]);
                other = Math.Max(other, Math.Abs(buf[2 * i + 1 - sounding]));
            }
        }
        Assert.InRange(tone.Count, x.Length / 2 / tempo - 600, x.Length / 2 / tempo + 600);
        Assert.Equal(0f, other);
        double purity = Purity([.. tone], f, rate);
        Assert.True(purity > 55, $"channel {sounding} at {tempo}: residual only {purity:0.0} dB below the tone");
    }

    private static double Purity(float[] y, double f, int rate)
    {
        const int block = 2048;
        double w = 2 * Math.PI * f / rate, tone = 0, rest = 0;
        for (int start = rate / 2; start + block <= y.Length - rate / 2; start += block)
        {
            // Least squares of a·cos + b·sin + c by the normal equations, solved by Cramer's rule.
            var m = new double[3, 3];
            var r = new double[3];
            for (int i = 0; i < block; i++)
            {
                double[] basis = [Math.Cos(w * i), Math.Sin(w * i), 1];
                for (int p = 0; p < 3; p++)
                {
                    r[p] += basis[p] * y[start + i];
                    for (int q = 0; q < 3; q++) m[p, q] += basis[p] * basis[q];
                }
            }
            double det = Det(m, -1, r);
            double a = Det(m, 0, r) / det, b = Det(m, 1, r) / det, c = Det(m, 2, r) / det;
            for (int i = 0; i < block; i++)
            {
                double fit = a * Math.Cos(w * i) + b * Math.Sin(w * i) + c;
                tone += fit * fit;
                rest += (y[start + i] - fit) * (y[start + i] - fit);
            }
        }
        return 10 * Math.Log10(tone / rest);
    }

    /// <summary>The determinant of m with column <paramref name="replace"/> (if any) replaced by r.</summary>
    private static double Det(double[,] m, int replace, double[] r)
    {
        double E(int i, int j) => j == replace ? r[i] : m[i, j];
        return E(0, 0) * (E(1, 1) * E(2, 2) - E(1, 2) * E(2, 1))
            - E(0, 1) * (E(1, 0) * E(2, 2) - E(1, 2) * E(2, 0))
            + E(0, 2) * (E(1, 0) * E(2, 1) - E(1, 1) * E(2, 0));
    }
}
