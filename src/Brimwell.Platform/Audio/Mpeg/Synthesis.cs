namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// The polyphase synthesis filter bank of one channel: 32 subband samples in, 32 PCM samples out,
/// per time slot. The matrixing uses the symmetries of its cosines (V[32−i] = −V[i],
/// V[96−i] = V[i]), so only 32 of the 64 values are computed.
/// </summary>
internal sealed class Synthesis
{
    private static readonly float[] Window = BuildWindow();
    // Columns k of the 32 distinct matrix rows: rows 0..15 give V[0..15], rows 16..31 give V[48..63].
    private static readonly float[] Matrix = BuildMatrix();

    private readonly float[] v = new float[1024];
    private int offset;

    private static float[] BuildWindow()
    {
        var d = LayerIIITables.SynthesisWindow();
        var w = new float[512];
        for (int i = 0; i < 512; i++) w[i] = (float)d[i];
        return w;
    }

    private static float[] BuildMatrix()
    {
        var m = new float[32 * 32];
        for (int k = 0; k < 32; k++)
            for (int r = 0; r < 32; r++)
            {
                int i = r < 16 ? r : r + 32;
                m[k * 32 + r] = (float)Math.Cos((16 + i) * (2 * k + 1) * Math.PI / 64);
            }
        return m;
    }

    public void Reset()
    {
        Array.Clear(v);
        offset = 0;
    }

    /// <summary>Runs 18 slots of pcm (time-major, 32 each) into output[n · stride].</summary>
    public void Run(ReadOnlySpan<float> pcm, Span<float> output, int stride)
    {
        Span<float> a = stackalloc float[32];
        Span<float> o = stackalloc float[32];
        for (int t = 0; t < 18; t++)
        {
            var s = pcm.Slice(t * 32, 32);
            a.Clear();
            for (int k = 0; k < 32; k++)
            {
                float sk = s[k];
                if (sk == 0) continue;
                var col = Matrix.AsSpan(k * 32, 32);
                for (int r = 0; r < 32; r++) a[r] += sk * col[r];
            }
            offset = (offset - 64) & 1023;
            var vv = v.AsSpan(offset, 64);
            for (int i = 0; i < 16; i++) vv[i] = a[i];
            vv[16] = 0;
            for (int i = 17; i <= 32; i++) vv[i] = -a[32 - i];
            for (int i = 48; i < 64; i++) vv[i] = a[i - 32];
            for (int i = 33; i < 48; i++) vv[i] = a[96 - i - 32];

            o.Clear();
            for (int i = 0; i < 8; i++)
            {
                var v1 = v.AsSpan((offset + 128 * i) & 1023, 32);
                var v2 = v.AsSpan((offset + 128 * i + 96) & 1023, 32);
                var d1 = Window.AsSpan(64 * i, 32);
                var d2 = Window.AsSpan(64 * i + 32, 32);
                for (int j = 0; j < 32; j++) o[j] += d1[j] * v1[j] + d2[j] * v2[j];
            }
            int n = t * 32;
            for (int j = 0; j < 32; j++) output[(n + j) * stride] = o[j];
        }
    }
}
