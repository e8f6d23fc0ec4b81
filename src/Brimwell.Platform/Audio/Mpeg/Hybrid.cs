using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// The hybrid filter bank's second half: the IMDCT of each subband (long, short or mixed blocks,
/// with the four windows), overlap-add with the previous granule and the frequency inversion.
/// Its output is subband-major: 18 samples for each of the 32 subbands. The 36-point IMDCT computes its 18
/// distinct outputs (x[17−i] = −x[i], x[53−i] = x[i]) as a sum of matrix columns, on
/// <see cref="Vector{T}"/> where the machine has vectors.
/// </summary>
internal sealed class Hybrid
{
    private static readonly int Stride = (18 + Vector<float>.Count - 1) / Vector<float>.Count * Vector<float>.Count;
    // cos(π/72 (2(9 + j) + 19)(2k + 1)) for the distinct outputs j (18, padded to Stride) and input k (18), k-major.
    private static readonly float[] LongCos = new float[18 * Stride];
    private static readonly bool Wide = Vector256.IsHardwareAccelerated;
    // The same columns for 256-bit vectors, 32 a row, in the order the window and overlap take them:
    // lanes 0..7 −y[8..1] (for o[0..7]), 8..15 y[0..7] (o[9..16]), 16..23 y[9..16] (the next
    // granule's o[0..7]), 24..31 y[17..10] (its o[9..16]); the four left over are lanes 0 of these.
    private static readonly float[] LongCosWide = new float[18 * 32];
    // cos(π/24 (2i + 7)(2k + 1)) for output i (12) and input k (6), stored k-major.
    private static readonly float[] ShortCos = new float[6 * 12];
    private static readonly float[][] Windows = new float[4][];
    private static readonly float[] ShortWindow = new float[12];

    private readonly float[] overlap = new float[2 * 576];
    private readonly int[] overlapBands = new int[2];
    private readonly float[] y = new float[Stride];
    private readonly float[] z = new float[36];

    static Hybrid()
    {
        for (int k = 0; k < 18; k++)
            for (int j = 0; j < 18; j++) LongCos[k * Stride + j] = (float)Math.Cos(Math.PI / 72 * (2 * (9 + j) + 19) * (2 * k + 1));
        for (int k = 0; k < 18; k++)
            for (int l = 0; l < 8; l++)
            {
                LongCosWide[k * 32 + l] = -LongCos[k * Stride + 8 - l];
                LongCosWide[k * 32 + 8 + l] = LongCos[k * Stride + l];
                LongCosWide[k * 32 + 16 + l] = LongCos[k * Stride + 9 + l];
                LongCosWide[k * 32 + 24 + l] = LongCos[k * Stride + 17 - l];
            }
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

    public void Reset()
    {
        Array.Clear(overlap);
        overlapBands[0] = overlapBands[1] = 0;
    }

    /// <summary>Gives channel <paramref name="to"/> the overlap of channel <paramref name="from"/>.</summary>
    public void CopyChannel(int from, int to)
    {
        Array.Copy(overlap, from * 576, overlap, to * 576, 576);
        overlapBands[to] = overlapBands[from];
    }

    /// <summary>Channel 0 takes the mean of both channels' overlaps.</summary>
    public void AverageChannels()
    {
        for (int i = 0; i < 576; i++) overlap[i] = (overlap[i] + overlap[576 + i]) * 0.5f;
        overlapBands[0] = Math.Max(overlapBands[0], overlapBands[1]);
    }

    /// <summary>
    /// Transforms subbands below limit (the rest hold zeros) of one channel's granule into
    /// pcm[32 × 18], subband-major; returns how many subbands from the first may be non-zero.
    /// </summary>
    public int Transform(int ch, ReadOnlySpan<float> x, int blockType, bool mixed, int limit, Span<float> pcm)
    {
        var ov = overlap.AsSpan(ch * 576, 576);
        int bands = (limit + 17) / 18;
        int active = Math.Max(bands, overlapBands[ch]);
        var zz = z.AsSpan();
        bool vectors = Synthesis.UseVectors; // a thread-static read: once a granule, not once a subband
        for (int sb = 0; sb < active; sb++)
        {
            var prev = ov.Slice(sb * 18, 18);
            var o = pcm.Slice(sb * 18, 18);
            if (sb >= bands)
            {
                prev.CopyTo(o);
                prev.Clear();
            }
            else
            {
                int type = mixed && sb < 2 ? 0 : blockType;
                var input = x.Slice(sb * 18, 18);
                if (type == 2)
                {
                    if (vectors) ShortBlockVector(input, zz);
                    else ShortBlock(input, zz);
                    if (vectors && Wide)
                    {
                        Overlap(zz, o, prev, (sb & 1) == 1);
                        continue;
                    }
                    for (int t = 0; t < 18; t++)
                    {
                        o[t] = zz[t] + prev[t];
                        prev[t] = zz[t + 18];
                    }
                }
                else if (vectors && Wide)
                {
                    LongBlockWide(input, Windows[type], o, prev, (sb & 1) == 1);
                    continue;
                }
                else LongBlock(input, Windows[type], o, prev, vectors);
            }
            if ((sb & 1) == 1)
                for (int t = 1; t < 18; t += 2) o[t] = -o[t];
        }
        pcm[(active * 18)..].Clear();
        overlapBands[ch] = bands;
        return active;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<float> Load(float[] array, int index) =>
        Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), index));

    /// <summary>One long block: IMDCT, window, and overlap-add into o (this granule) and prev (the next one's).</summary>
    private void LongBlock(ReadOnlySpan<float> input, float[] window, Span<float> o, Span<float> prev, bool vectors)
    {
        int top = 18;
        while (top > 0 && input[top - 1] == 0) top--;
        if (vectors && Stride == 3 * Vector<float>.Count)
        {
            // The three column vectors in one pass: three chains of additions that do not wait on each other.
            int n = Vector<float>.Count;
            Vector<float> a0 = default, a1 = default, a2 = default;
            ref float col = ref MemoryMarshal.GetArrayDataReference(LongCos);
            for (int k = 0; k < top; k++)
            {
                var v = new Vector<float>(input[k]);
                ref float row = ref Unsafe.Add(ref col, k * Stride);
                a0 += Unsafe.As<float, Vector<float>>(ref row) * v;
                a1 += Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref row, n)) * v;
                a2 += Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref row, 2 * n)) * v;
            }
            ref float yy = ref MemoryMarshal.GetArrayDataReference(y);
            Unsafe.As<float, Vector<float>>(ref yy) = a0;
            Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref yy, n)) = a1;
            Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref yy, 2 * n)) = a2;
        }
        else if (vectors)
        {
            int n = Vector<float>.Count;
            for (int c = 0; c < Stride; c += n)
            {
                var acc = Vector<float>.Zero;
                for (int k = 0; k < top; k++) acc += Load(LongCos, k * Stride + c) * input[k];
                Unsafe.As<float, Vector<float>>(ref y[c]) = acc;
            }
        }
        else
        {
            var yy = y.AsSpan();
            yy.Clear();
            for (int k = 0; k < top; k++)
            {
                float v = input[k];
                if (v == 0) continue;
                var col = LongCos.AsSpan(k * Stride, 18);
                for (int j = 0; j < 18; j++) yy[j] += v * col[j];
            }
        }
        // y[j] = x[9 + j]; x[i] = −x[17−i] for i < 9 and x[i] = x[53−i] for i > 26.
        ref float yr = ref MemoryMarshal.GetArrayDataReference(y);
        ref float w = ref MemoryMarshal.GetArrayDataReference(window);
        ref float or = ref MemoryMarshal.GetReference(o);
        ref float pr = ref MemoryMarshal.GetReference(prev);
        if (o.Length < 18 || prev.Length < 18) throw new ArgumentException("18 samples a subband");
        for (int i = 0; i < 9; i++)
        {
            Unsafe.Add(ref or, i) = Unsafe.Add(ref pr, i) - Unsafe.Add(ref yr, 8 - i) * Unsafe.Add(ref w, i);
            Unsafe.Add(ref or, 9 + i) = Unsafe.Add(ref pr, 9 + i) + Unsafe.Add(ref yr, i) * Unsafe.Add(ref w, 9 + i);
        }
        for (int i = 0; i < 9; i++)
        {
            Unsafe.Add(ref pr, i) = Unsafe.Add(ref yr, 9 + i) * Unsafe.Add(ref w, 18 + i);
            Unsafe.Add(ref pr, 9 + i) = Unsafe.Add(ref yr, 17 - i) * Unsafe.Add(ref w, 27 + i);
        }
    }

    /// <summary>
    /// One long block on 256-bit vectors: the IMDCT's columns ordered (and signed) as the window
    /// takes them, so the window and the overlap-add are four vector products and four scalar
    /// ones; an odd subband's frequency inversion (its odd samples negated) is a sign flip on the way out.
    /// </summary>
    private static void LongBlockWide(ReadOnlySpan<float> input, float[] window, Span<float> o, Span<float> prev, bool odd)
    {
        if (input.Length < 18 || o.Length < 18 || prev.Length < 18 || window.Length < 36) throw new ArgumentException("18 samples a subband");
        ref float src = ref MemoryMarshal.GetReference(input);
        int top = 18;
        while (top > 0 && Unsafe.Add(ref src, top - 1) == 0) top--;
        Vector256<float> a0 = default, a1 = default, a2 = default, a3 = default;
        ref float col = ref MemoryMarshal.GetArrayDataReference(LongCosWide);
        for (int k = 0; k < top; k++)
        {
            var v = Vector256.Create(Unsafe.Add(ref src, k));
            nuint row = (nuint)(k * 32);
            a0 += Vector256.LoadUnsafe(ref col, row) * v;
            a1 += Vector256.LoadUnsafe(ref col, row + 8) * v;
            a2 += Vector256.LoadUnsafe(ref col, row + 16) * v;
            a3 += Vector256.LoadUnsafe(ref col, row + 24) * v;
        }
        ref float w = ref MemoryMarshal.GetArrayDataReference(window);
        ref float or = ref MemoryMarshal.GetReference(o);
        ref float pr = ref MemoryMarshal.GetReference(prev);
        // o[i] = prev[i] − y[8−i]·w[i] and o[9+i] = prev[9+i] + y[i]·w[9+i]; the next prev from y[9..17].
        var low = Vector256.LoadUnsafe(ref pr) + a0 * Vector256.LoadUnsafe(ref w);
        var high = Vector256.LoadUnsafe(ref pr, 9) + a1 * Vector256.LoadUnsafe(ref w, 9);
        float o8 = Unsafe.Add(ref pr, 8) - a1.ToScalar() * Unsafe.Add(ref w, 8);
        float o17 = Unsafe.Add(ref pr, 17) - a0.ToScalar() * Unsafe.Add(ref w, 17);
        (a2 * Vector256.LoadUnsafe(ref w, 18)).StoreUnsafe(ref pr);
        Unsafe.Add(ref pr, 8) = a3.ToScalar() * Unsafe.Add(ref w, 26);
        (a3 * Vector256.LoadUnsafe(ref w, 27)).StoreUnsafe(ref pr, 9);
        Unsafe.Add(ref pr, 17) = a2.ToScalar() * Unsafe.Add(ref w, 35);
        if (odd)
        {
            var oddLanes = Vector256.Create(0, int.MinValue, 0, int.MinValue, 0, int.MinValue, 0, int.MinValue).AsSingle();
            var evenLanes = Vector256.Create(int.MinValue, 0, int.MinValue, 0, int.MinValue, 0, int.MinValue, 0).AsSingle();
            low ^= oddLanes;  // samples 1, 3, 5, 7
            high ^= evenLanes; // samples 9, 11, 13, 15
            o17 = -o17;
        }
        low.StoreUnsafe(ref or);
        Unsafe.Add(ref or, 8) = o8;
        high.StoreUnsafe(ref or, 9);
        Unsafe.Add(ref or, 17) = o17;
    }

    /// <summary>A short block's overlap-add on 256-bit vectors, with an odd subband's frequency inversion.</summary>
    private static void Overlap(ReadOnlySpan<float> zz, Span<float> o, Span<float> prev, bool odd)
    {
        if (zz.Length < 36 || o.Length < 18 || prev.Length < 18) throw new ArgumentException("18 samples a subband");
        ref float zr = ref MemoryMarshal.GetReference(zz);
        ref float or = ref MemoryMarshal.GetReference(o);
        ref float pr = ref MemoryMarshal.GetReference(prev);
        var low = Vector256.LoadUnsafe(ref zr) + Vector256.LoadUnsafe(ref pr);
        var mid = Vector256.LoadUnsafe(ref zr, 8) + Vector256.LoadUnsafe(ref pr, 8);
        float o16 = Unsafe.Add(ref zr, 16) + Unsafe.Add(ref pr, 16);
        float o17 = Unsafe.Add(ref zr, 17) + Unsafe.Add(ref pr, 17);
        Vector256.LoadUnsafe(ref zr, 18).StoreUnsafe(ref pr);
        Vector256.LoadUnsafe(ref zr, 26).StoreUnsafe(ref pr, 8);
        Unsafe.Add(ref pr, 16) = Unsafe.Add(ref zr, 34);
        Unsafe.Add(ref pr, 17) = Unsafe.Add(ref zr, 35);
        if (odd)
        {
            var oddLanes = Vector256.Create(0, int.MinValue, 0, int.MinValue, 0, int.MinValue, 0, int.MinValue).AsSingle();
            low ^= oddLanes;
            mid ^= oddLanes;
            o17 = -o17;
        }
        low.StoreUnsafe(ref or);
        mid.StoreUnsafe(ref or, 8);
        Unsafe.Add(ref or, 16) = o16;
        Unsafe.Add(ref or, 17) = o17;
    }

    /// <summary>
    /// The three 12-point IMDCTs of a short block, each as three 4-wide vectors summed over the
    /// window's six inputs, windowed and overlapped into zz[6..30].
    /// </summary>
    private static void ShortBlockVector(ReadOnlySpan<float> input, Span<float> zz)
    {
        if (input.Length < 18 || zz.Length < 36) throw new ArgumentException("18 inputs, 36 outputs");
        zz.Clear();
        ref float cos = ref MemoryMarshal.GetArrayDataReference(ShortCos);
        ref float win = ref MemoryMarshal.GetArrayDataReference(ShortWindow);
        ref float src = ref MemoryMarshal.GetReference(input);
        ref float dst = ref MemoryMarshal.GetReference(zz);
        var w0 = Vector128.LoadUnsafe(ref win);
        var w1 = Vector128.LoadUnsafe(ref win, 4);
        var w2 = Vector128.LoadUnsafe(ref win, 8);
        for (int w = 0; w < 3; w++)
        {
            Vector128<float> y0 = default, y1 = default, y2 = default;
            for (int k = 0; k < 6; k++)
            {
                var v = Vector128.Create(Unsafe.Add(ref src, 3 * k + w));
                y0 += Vector128.LoadUnsafe(ref cos, (nuint)(k * 12)) * v;
                y1 += Vector128.LoadUnsafe(ref cos, (nuint)(k * 12 + 4)) * v;
                y2 += Vector128.LoadUnsafe(ref cos, (nuint)(k * 12 + 8)) * v;
            }
            nuint at = (nuint)(6 + 6 * w);
            (Vector128.LoadUnsafe(ref dst, at) + y0 * w0).StoreUnsafe(ref dst, at);
            (Vector128.LoadUnsafe(ref dst, at + 4) + y1 * w1).StoreUnsafe(ref dst, at + 4);
            (Vector128.LoadUnsafe(ref dst, at + 8) + y2 * w2).StoreUnsafe(ref dst, at + 8);
        }
    }

    private static void ShortBlock(ReadOnlySpan<float> input, Span<float> zz)
    {
        zz.Clear();
        Span<float> yy = stackalloc float[12];
        for (int w = 0; w < 3; w++)
        {
            yy.Clear();
            for (int k = 0; k < 6; k++)
            {
                float v = input[3 * k + w];
                if (v == 0) continue;
                var c = ShortCos.AsSpan(k * 12, 12);
                for (int i = 0; i < 12; i++) yy[i] += v * c[i];
            }
            for (int i = 0; i < 12; i++) zz[6 + 6 * w + i] += yy[i] * ShortWindow[i];
        }
    }
}
