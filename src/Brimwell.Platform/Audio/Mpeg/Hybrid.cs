namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// The hybrid filter bank's second half: the IMDCT of each subband (long, short or mixed blocks,
/// with the four windows), overlap-add with the previous granule and the frequency inversion.
/// Its output is time-major: 18 slots of 32 subband samples.
/// </summary>
internal sealed class Hybrid
{
    // cos(π/72 (2i + 19)(2k + 1)) for output i (36) and input k (18), stored k-major.
    private static readonly float[] LongCos = new float[18 * 36];
    // cos(π/24 (2i + 7)(2k + 1)) for output i (12) and input k (6), stored k-major.
    private static readonly float[] ShortCos = new float[6 * 12];
    private static readonly float[][] Windows = new float[4][];
    private static readonly float[] ShortWindow = new float[12];

    private readonly float[] overlap = new float[2 * 576];
    private readonly float[] raw = new float[36];

    static Hybrid()
    {
        for (int k = 0; k < 18; k++)
            for (int i = 0; i < 36; i++) LongCos[k * 36 + i] = (float)Math.Cos(Math.PI / 72 * (2 * i + 19) * (2 * k + 1));
        for (int k = 0; k < 6; k++)
            for (int i = 0; i < 12; i++) ShortCos[k * 12 + i] = (float)Math.Cos(Math.PI / 24 * (2 * i + 7) * (2 * k + 1));
        for (int t = 0; t < 4; t++) Windows[t] = new float[36];
        for (int i = 0; i < 36; i++) Windows[0][i] = (float)Math.Sin(Math.PI / 36 * (i + 0.5));
        for (int i = 0; i < 18; i++) Windows[1][i] = Windows[0][i];
        for (int i = 18; i < 24; i++) Windows[1][i] = 1;
        for (int i = 24; i < 30; i++) Windows[1][i] = (float)Math.Sin(Math.PI / 12 * (i - 18 + 0.5));
        for (int i = 6; i < 12; i++) Windows[3][i] = (float)Math.Sin(Math.PI / 12 * (i - 6 + 0.5));
        for (int i = 12; i < 18; i++) Windows[3][i] = 1;
        for (int i = 18; i < 36; i++) Windows[3][i] = Windows[0][i];
        for (int i = 0; i < 12; i++) ShortWindow[i] = (float)Math.Sin(Math.PI / 12 * (i + 0.5));
    }

    public void Reset() => Array.Clear(overlap);

    /// <summary>Transforms subbands below limit (the rest hold zeros) of one channel's granule into pcm[18 × 32].</summary>
    public void Transform(int ch, ReadOnlySpan<float> x, int blockType, bool mixed, int limit, Span<float> pcm)
    {
        var ov = overlap.AsSpan(ch * 576, 576);
        int bands = (limit + 17) / 18;
        for (int sb = 0; sb < 32; sb++)
        {
            var prev = ov.Slice(sb * 18, 18);
            if (sb >= bands)
            {
                for (int t = 0; t < 18; t++) pcm[t * 32 + sb] = prev[t];
                prev.Clear();
            }
            else
            {
                var z = raw.AsSpan();
                int type = mixed && sb < 2 ? 0 : blockType;
                var input = x.Slice(sb * 18, 18);
                if (type == 2) ShortBlock(input, z);
                else LongBlock(input, z, Windows[type]);
                for (int t = 0; t < 18; t++)
                {
                    pcm[t * 32 + sb] = z[t] + prev[t];
                    prev[t] = z[t + 18];
                }
            }
            if ((sb & 1) == 1)
                for (int t = 1; t < 18; t += 2) pcm[t * 32 + sb] = -pcm[t * 32 + sb];
        }
    }

    private static void LongBlock(ReadOnlySpan<float> input, Span<float> z, float[] window)
    {
        z.Clear();
        for (int k = 0; k < 18; k++)
        {
            float v = input[k];
            if (v == 0) continue;
            var c = LongCos.AsSpan(k * 36, 36);
            for (int i = 0; i < 36; i++) z[i] += v * c[i];
        }
        for (int i = 0; i < 36; i++) z[i] *= window[i];
    }

    private static void ShortBlock(ReadOnlySpan<float> input, Span<float> z)
    {
        z.Clear();
        Span<float> y = stackalloc float[12];
        for (int w = 0; w < 3; w++)
        {
            y.Clear();
            for (int k = 0; k < 6; k++)
            {
                float v = input[3 * k + w];
                if (v == 0) continue;
                var c = ShortCos.AsSpan(k * 12, 12);
                for (int i = 0; i < 12; i++) y[i] += v * c[i];
            }
            for (int i = 0; i < 12; i++) z[6 + 6 * w + i] += y[i] * ShortWindow[i];
        }
    }
}
