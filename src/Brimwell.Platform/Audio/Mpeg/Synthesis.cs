/*
 * Each channel has one instance, which carries 1024 values of V history from slot to slot, so
 * slots must go through Run in stream order. For every slot Run moves offset back by 64, has a
 * matrixing method fill the 64 values there, then has a windowing method sum products over the 16
 * newest slots. Three routes do the same arithmetic: a 256-bit pair that writes V and the output
 * directly, and a Vector or scalar pair that goes through the scratch arrays a and o. All of them
 * leave v in the same layout, so calls may switch route. SubbandDecoder uses CopyFrom and
 * AverageWith to hand the history over when the channel count changes, and Reset to drop it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// The polyphase synthesis filter bank of one channel: 32 subband samples in, 32 PCM samples out,
/// per time slot. The matrixing uses the symmetries of its cosines (V[32−i] = −V[i],
/// V[96−i] = V[i]), so only 32 of the 64 values are computed, as a sum of matrix columns; both it
/// and the windowing run on <see cref="Vector{T}"/> where the machine has vectors.
/// </summary>
internal sealed class Synthesis
{
    /// <summary>
    /// The vector loops step through 32 values in whole vectors; one of more than 32 floats would
    /// run past the ends of a and o.
    /// </summary>
    private static readonly bool HaveVectors = Vector.IsHardwareAccelerated && Vector<float>.Count <= 32;

    /// <summary>True on a thread that is to take the scalar paths (tests compare the two).</summary>
    [ThreadStatic]
    internal static bool ScalarOnly;

    /// <summary>
    /// ScalarOnly is kept per thread, so setting it leaves decoding on other threads as it was.
    /// </summary>
    internal static bool UseVectors => HaveVectors && !ScalarOnly;

    /// <summary>
    /// 512 coefficients, used as eight groups of 64: the first 32 of a group weigh the start of one
    /// V block, the last 32 the second half of the block before it.
    /// </summary>
    private static readonly float[] Window = BuildWindow();
    // Columns k of the 32 distinct matrix rows: rows 0..15 give V[0..15], rows 16..31 give V[48..63].
    private static readonly float[] Matrix = BuildMatrix();

    /// <summary>
    /// A ring of 16 blocks of 64 values, one block a slot, the newest at offset and older ones at
    /// rising indexes, wrapping at 1024.
    /// </summary>
    private readonly float[] v = new float[1024];
    /// <summary>
    /// Scratch for one slot: the 32 computed matrix rows, which Run spreads over 64 values of v.
    /// Nothing in it outlives the slot.
    /// </summary>
    private readonly float[] a = new float[32];
    private readonly float[] o = new float[32];
    /// <summary>
    /// Stays a multiple of 64 from 0 to 960, so a block of 64 starting here never crosses the end
    /// of v, and the unchecked writes rely on that.
    /// </summary>
    private int offset;

    private static float[] BuildWindow()
    {
        // The table must hold at least 512 entries; they are narrowed to float once here so that
        // the inner loops need no conversion.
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
                // Rows 16 to 31 jump to i = 48 to 63, because V[16..47] follows from the other
                // values by symmetry. Row 16, for example, is i = 48, where the cosine is that of
                // an odd multiple of π, so −1 in every column.
                int i = r < 16 ? r : r + 32;
                // Stored column by column, the 32 rows of one subband side by side, so that one
                // sample can scale a whole run of consecutive floats.
                m[k * 32 + r] = (float)Math.Cos((16 + i) * (2 * k + 1) * Math.PI / 64);
            }
        return m;
    }

    public void Reset()
    {
        // With the history zeroed, the next 15 slots still window some of these zeros, so the
        // output builds up from silence.
        Array.Clear(v);
        offset = 0;
    }

    /// <summary>Takes the state of another channel's filter bank.</summary>
    public void CopyFrom(Synthesis other)
    {
        // The values are copied, not shared, so the two banks go separate ways afterwards. The
        // offset must come along, since it says which block is the newest.
        Array.Copy(other.v, v, v.Length);
        offset = other.offset;
    }

    /// <summary>Takes the mean of this state and another's (each read from its own offset).</summary>
    public void AverageWith(Synthesis other)
    {
        // Lines up blocks of equal age. With offset 64 here and 0 there, shift is −64 and v[64] is
        // averaged with other.v[0], both the newest; the mask also wraps negative indexes
        // correctly.
        int shift = other.offset - offset;
        for (int i = 0; i < v.Length; i++) v[i] = (v[i] + other.v[(i + shift) & 1023]) * 0.5f;
    }

    /// <summary>
    /// Runs the first <paramref name="slots"/> slots of pcm (subband-major: 18 samples for each
    /// subband; subbands from <paramref name="bands"/> on are zero) into <paramref name="channel"/>
    /// of output, interleaved samples of <paramref name="channels"/>.
    /// </summary>
    public void Run(ReadOnlySpan<float> pcm, int bands, Span<float> output, int channel, int channels, int slots = 18)
    {
        // The code below goes through raw references without bounds checks, so these limits are
        // what keeps it inside the buffers. The casts to uint make negative bands and slots fail
        // as well, and zero channels fails because no channel lies below it.
        if ((uint)bands > 32 || (uint)slots > 18 || pcm.Length < 576 || (uint)channel >= (uint)channels || channels > 2 || output.Length < slots * 32 * channels)
            throw new ArgumentException("32 subbands of 18 samples in, 32 samples a slot out");
        // Read once, so one call keeps to one route for all its slots.
        bool vectors = UseVectors;
        for (int t = 0; t < slots; t++)
        {
            // Steps back onto the oldest block, which the matrixing then overwrites whole. After a
            // reset the first slot goes to (0 − 64) & 1023 = 960. This must happen even when bands
            // is 0, as the older slots still sound in the output.
            offset = (offset - 64) & 1023;
            int at = t * 32 * channels;
            if (vectors && Wide)
            {
                // The wide pair must run in this order, since the windowing reads the block just
                // written; a and o are left untouched.
                MatrixWide(pcm, t, bands);
                WindowWide(output, at, channel, channels);
                continue;
            }
            if (vectors) MatrixVector(pcm, t, bands);
            else MatrixScalar(pcm, t, bands);

            // V from the 32 computed values: V[i] = a[i] (i < 16), V[16] = 0, V[32−i] = −V[i],
            // V[48 + i] = a[16 + i], V[96−i] = V[i].
            ref float vv = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(v), offset);
            ref float aa = ref MemoryMarshal.GetArrayDataReference(a);
            for (int i = 0; i < 16; i++)
            {
                // Both are read from a, never from v, so the order of the writes does not matter.
                // At i = 0 the mirror lands on V[32], the last of the negated half.
                float lo = Unsafe.Add(ref aa, i), hi = Unsafe.Add(ref aa, 16 + i);
                Unsafe.Add(ref vv, i) = lo;
                Unsafe.Add(ref vv, 32 - i) = -lo;
                Unsafe.Add(ref vv, 48 + i) = hi;
            }
            // Its cosine is that of an odd multiple of π/2, zero for every subband, so no matrix
            // row is spent on it. It still has to be written, because the block holds values from
            // 16 slots ago.
            Unsafe.Add(ref vv, 16) = 0;
            // Runs from V[33] = a[31] to V[47] = a[17]; a[16] is V[48] itself and has no mirror.
            for (int i = 33; i < 48; i++) Unsafe.Add(ref vv, i) = Unsafe.Add(ref aa, 64 - i);

            if (vectors) WindowVector();
            else WindowScalar();
            // Exactly from this channel's first sample to its last: 32 floats in mono, 63 in
            // stereo. The slice is checked, which covers the raw writes below.
            var dest = output.Slice(at + channel, 31 * channels + 1);
            if (channels == 1) o.AsSpan().CopyTo(dest);
            else
            {
                ref float d = ref MemoryMarshal.GetReference(dest);
                ref float src = ref MemoryMarshal.GetArrayDataReference(o);
                for (int j = 0; j < 32; j++) Unsafe.Add(ref d, j * channels) = Unsafe.Add(ref src, j);
            }
        }
    }

    /// <summary>
    /// Consulted only together with UseVectors, so ScalarOnly switches this route off too.
    /// </summary>
    private static readonly bool Wide = Vector256.IsHardwareAccelerated;

    /// <summary>
    /// The matrixing of slot t in eight 8-wide accumulators (even and odd subbands apart, so the
    /// additions do not wait on each other), and V written from them in whole vectors: the
    /// mirrored halves by one permutation and one blend each.
    /// </summary>
    private void MatrixWide(ReadOnlySpan<float> pcm, int t, int bands)
    {
        Vector256<float> a0 = default, a1 = default, a2 = default, a3 = default;
        Vector256<float> b0 = default, b1 = default, b2 = default, b3 = default;
        ref float m = ref MemoryMarshal.GetArrayDataReference(Matrix);
        // Points at slot t of subband 0, so subband k lies at k * 18 from here; the furthest read
        // is 31 * 18 + 17 = 575, the last of the 576 samples Run demands.
        ref float p = ref Unsafe.Add(ref MemoryMarshal.GetReference(pcm), t);
        int k = 0;
        for (; k + 1 < bands; k += 2)
        {
            var sk = Vector256.Create(Unsafe.Add(ref p, k * 18));
            var sl = Vector256.Create(Unsafe.Add(ref p, k * 18 + 18));
            // Start of column k; the loads from c + 32 on are column k + 1, which belongs to sl.
            nuint c = (nuint)(k * 32);
            a0 += Vector256.LoadUnsafe(ref m, c) * sk;
            a1 += Vector256.LoadUnsafe(ref m, c + 8) * sk;
            a2 += Vector256.LoadUnsafe(ref m, c + 16) * sk;
            a3 += Vector256.LoadUnsafe(ref m, c + 24) * sk;
            b0 += Vector256.LoadUnsafe(ref m, c + 32) * sl;
            b1 += Vector256.LoadUnsafe(ref m, c + 40) * sl;
            b2 += Vector256.LoadUnsafe(ref m, c + 48) * sl;
            b3 += Vector256.LoadUnsafe(ref m, c + 56) * sl;
        }
        // The subband left over when bands is odd: with 27, the pairs cover 0 to 25 and this adds
        // 26.
        if (k < bands)
        {
            var sk = Vector256.Create(Unsafe.Add(ref p, k * 18));
            nuint c = (nuint)(k * 32);
            a0 += Vector256.LoadUnsafe(ref m, c) * sk;
            a1 += Vector256.LoadUnsafe(ref m, c + 8) * sk;
            a2 += Vector256.LoadUnsafe(ref m, c + 16) * sk;
            a3 += Vector256.LoadUnsafe(ref m, c + 24) * sk;
        }
        a0 += b0;
        a1 += b1;
        a2 += b2;
        a3 += b3;

        // V[0..15] = a[0..15], V[16] = 0, V[17..32] = −a[15..0], V[33..47] = a[31..17], V[48..63] = a[16..31].
        ref float vv = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(v), offset);
        var turn = Vector256.Create(0, 7, 6, 5, 4, 3, 2, 1); // lane 0 kept, lanes 1..7 reversed
        var first = Vector256.Create(-1, 0, 0, 0, 0, 0, 0, 0).AsSingle();
        // Turned, a1 reads a[8], a[15], a[14] … a[9]. Lanes 1 to 7 are then in mirrored order,
        // while lane 0 is the value that belongs at the start of the next vector of V.
        var r0 = Vector256.Shuffle(a0, turn);
        var r1 = Vector256.Shuffle(a1, turn);
        var r2 = Vector256.Shuffle(a2, turn);
        var r3 = Vector256.Shuffle(a3, turn);
        a0.StoreUnsafe(ref vv);
        a1.StoreUnsafe(ref vv, 8);
        // Gives V[16] = 0 and V[17..23] = −a[15..9]. The next store takes a[8] from r1 and a[7..1]
        // from r0, for V[24..31].
        Vector256.ConditionalSelect(first, Vector256<float>.Zero, -r1).StoreUnsafe(ref vv, 16);
        (-Vector256.ConditionalSelect(first, r1, r0)).StoreUnsafe(ref vv, 24);
        // The two symmetries meet here: V[32] = −a[0] closes the negated half, and V[33..39] =
        // a[31..25] opens the one mirrored without a change of sign.
        Vector256.ConditionalSelect(first, -r0, r3).StoreUnsafe(ref vv, 32);
        Vector256.ConditionalSelect(first, r3, r2).StoreUnsafe(ref vv, 40);
        a2.StoreUnsafe(ref vv, 48);
        a3.StoreUnsafe(ref vv, 56);
    }

    /// <summary>The windowing of one slot into output from <paramref name="at"/>; two channels' samples interleave by a blend.</summary>
    private void WindowWide(Span<float> output, int at, int channel, int channels)
    {
        Vector256<float> o0 = default, o1 = default, o2 = default, o3 = default;
        Vector256<float> p0 = default, p1 = default, p2 = default, p3 = default;
        ref float w = ref MemoryMarshal.GetArrayDataReference(Window);
        ref float vv = ref MemoryMarshal.GetArrayDataReference(v);
        for (int i = 0; i < 8; i++)
        {
            // v1 is the first half of the block 2i slots old, v2 the second half of the block 2i +
            // 1 slots old (64 + 32 = 96). With offset 960, i = 0 gives 960 and 32. Wrapping the
            // starts is enough, as each run of 32 ends at or before 1024.
            nuint v1 = (nuint)((offset + 128 * i) & 1023), v2 = (nuint)((offset + 128 * i + 96) & 1023), d = (nuint)(64 * i);
            o0 += Vector256.LoadUnsafe(ref w, d) * Vector256.LoadUnsafe(ref vv, v1);
            o1 += Vector256.LoadUnsafe(ref w, d + 8) * Vector256.LoadUnsafe(ref vv, v1 + 8);
            o2 += Vector256.LoadUnsafe(ref w, d + 16) * Vector256.LoadUnsafe(ref vv, v1 + 16);
            o3 += Vector256.LoadUnsafe(ref w, d + 24) * Vector256.LoadUnsafe(ref vv, v1 + 24);
            p0 += Vector256.LoadUnsafe(ref w, d + 32) * Vector256.LoadUnsafe(ref vv, v2);
            p1 += Vector256.LoadUnsafe(ref w, d + 40) * Vector256.LoadUnsafe(ref vv, v2 + 8);
            p2 += Vector256.LoadUnsafe(ref w, d + 48) * Vector256.LoadUnsafe(ref vv, v2 + 16);
            p3 += Vector256.LoadUnsafe(ref w, d + 56) * Vector256.LoadUnsafe(ref vv, v2 + 24);
        }
        o0 += p0;
        o1 += p1;
        o2 += p2;
        o3 += p3;
        // This is the slot's start for both channels; the channel is chosen by the lane mask, not
        // by the address.
        ref float dst = ref Unsafe.Add(ref MemoryMarshal.GetReference(output), at);
        if (channels == 1)
        {
            o0.StoreUnsafe(ref dst);
            o1.StoreUnsafe(ref dst, 8);
            o2.StoreUnsafe(ref dst, 16);
            o3.StoreUnsafe(ref dst, 24);
            return;
        }
        // Each sample doubled into a pair of lanes, the other channel's lane kept from what is there.
        var low = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
        // With low, this spreads eight samples over 16 interleaved floats: o0 fills dst[0..15], o1
        // dst[16..31], and so on up to 63.
        var high = Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7);
        // Channel 0 owns the even lanes and channel 1 the odd ones.
        var mine = channel == 0 ? Vector256.Create(-1, 0, -1, 0, -1, 0, -1, 0).AsSingle() : Vector256.Create(0, -1, 0, -1, 0, -1, 0, -1).AsSingle();
        Put(ref dst, 0, Vector256.Shuffle(o0, low), mine);
        Put(ref dst, 8, Vector256.Shuffle(o0, high), mine);
        Put(ref dst, 16, Vector256.Shuffle(o1, low), mine);
        Put(ref dst, 24, Vector256.Shuffle(o1, high), mine);
        Put(ref dst, 32, Vector256.Shuffle(o2, low), mine);
        Put(ref dst, 40, Vector256.Shuffle(o2, high), mine);
        Put(ref dst, 48, Vector256.Shuffle(o3, low), mine);
        Put(ref dst, 56, Vector256.Shuffle(o3, high), mine);
    }

    /// <summary>
    /// Reads the eight floats, replaces the lanes set in mine and writes all eight back. The
    /// channels can therefore run in either order, but not at the same time into one output.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref float dst, nuint at, Vector256<float> x, Vector256<float> mine) =>
        Vector256.ConditionalSelect(mine, x, Vector256.LoadUnsafe(ref dst, at)).StoreUnsafe(ref dst, at);

    private void MatrixScalar(ReadOnlySpan<float> pcm, int t, int bands)
    {
        var aa = a.AsSpan();
        // The loop below only adds, so the last slot's rows must go first; with bands at 0 they
        // stay zero.
        aa.Clear();
        for (int k = 0; k < bands; k++)
        {
            float sk = pcm[k * 18 + t];
            // A zero sample would add nothing to the rows, so its 32 multiplications are saved.
            if (sk == 0) continue;
            var col = Matrix.AsSpan(k * 32, 32);
            for (int r = 0; r < 32; r++) aa[r] += sk * col[r];
        }
    }

    private void WindowScalar()
    {
        var oo = o.AsSpan();
        oo.Clear();
        for (int i = 0; i < 8; i++)
        {
            var v1 = v.AsSpan((offset + 128 * i) & 1023, 32);
            var v2 = v.AsSpan((offset + 128 * i + 96) & 1023, 32);
            var d1 = Window.AsSpan(64 * i, 32);
            var d2 = Window.AsSpan(64 * i + 32, 32);
            // Each output sample is a sum of 16 products, two from each turn of the outer loop.
            for (int j = 0; j < 32; j++) oo[j] += d1[j] * v1[j] + d2[j] * v2[j];
        }
    }

    /// <summary>
    /// An unaligned read with no bounds check: the caller must see that index plus the vector's
    /// length stays inside the array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<float> Load(float[] array, int index) =>
        Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), index));

    /// <summary>
    /// Overwrites a whole vector's worth of elements, unchecked like Load.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(float[] array, int index, Vector<float> value) =>
        Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), index)) = value;

    private void MatrixVector(ReadOnlySpan<float> pcm, int t, int bands)
    {
        int n = Vector<float>.Count;
        if (n == 8)
        {
            // One broadcast of each subband sample into four accumulators, twice over (even and odd
            // subbands), so the additions do not wait on each other.
            Vector<float> a0 = default, a1 = default, a2 = default, a3 = default;
            Vector<float> b0 = default, b1 = default, b2 = default, b3 = default;
            int k = 0;
            for (; k + 1 < bands; k += 2)
            {
                var sk = new Vector<float>(pcm[k * 18 + t]);
                var sl = new Vector<float>(pcm[k * 18 + 18 + t]);
                int m = k * 32;
                a0 += Load(Matrix, m) * sk;
                a1 += Load(Matrix, m + 8) * sk;
                a2 += Load(Matrix, m + 16) * sk;
                a3 += Load(Matrix, m + 24) * sk;
                b0 += Load(Matrix, m + 32) * sl;
                b1 += Load(Matrix, m + 40) * sl;
                b2 += Load(Matrix, m + 48) * sl;
                b3 += Load(Matrix, m + 56) * sl;
            }
            if (k < bands)
            {
                var sk = new Vector<float>(pcm[k * 18 + t]);
                int m = k * 32;
                a0 += Load(Matrix, m) * sk;
                a1 += Load(Matrix, m + 8) * sk;
                a2 += Load(Matrix, m + 16) * sk;
                a3 += Load(Matrix, m + 24) * sk;
            }
            Store(a, 0, a0 + b0);
            Store(a, 8, a1 + b1);
            Store(a, 16, a2 + b2);
            Store(a, 24, a3 + b3);
            return;
        }
        // For other widths, a group of n rows is summed over all subbands before the next, so one
        // accumulator is enough. With n = 4 that makes eight passes over the bands.
        for (int c = 0; c < 32; c += n)
        {
            var acc = Vector<float>.Zero;
            for (int k = 0; k < bands; k++) acc += Load(Matrix, k * 32 + c) * pcm[k * 18 + t];
            Store(a, c, acc);
        }
    }

    private void WindowVector()
    {
        int n = Vector<float>.Count;
        if (n == 8)
        {
            Vector<float> o0 = default, o1 = default, o2 = default, o3 = default;
            Vector<float> p0 = default, p1 = default, p2 = default, p3 = default;
            for (int i = 0; i < 8; i++)
            {
                int v1 = (offset + 128 * i) & 1023, v2 = (offset + 128 * i + 96) & 1023, d = 64 * i;
                o0 += Load(Window, d) * Load(v, v1);
                o1 += Load(Window, d + 8) * Load(v, v1 + 8);
                o2 += Load(Window, d + 16) * Load(v, v1 + 16);
                o3 += Load(Window, d + 24) * Load(v, v1 + 24);
                p0 += Load(Window, d + 32) * Load(v, v2);
                p1 += Load(Window, d + 40) * Load(v, v2 + 8);
                p2 += Load(Window, d + 48) * Load(v, v2 + 16);
                p3 += Load(Window, d + 56) * Load(v, v2 + 24);
            }
            o0 += p0;
            o1 += p1;
            o2 += p2;
            o3 += p3;
            Store(o, 0, o0);
            Store(o, 8, o1);
            Store(o, 16, o2);
            Store(o, 24, o3);
            return;
        }
        for (int c = 0; c < 32; c += n)
        {
            var acc = Vector<float>.Zero;
            for (int i = 0; i < 8; i++)
            {
                // The mask wraps the start of the run and c is added after it; c + n is at most
                // 32, so the load stays within the run and inside v.
                acc += Load(Window, 64 * i + c) * Load(v, ((offset + 128 * i) & 1023) + c);
                acc += Load(Window, 64 * i + 32 + c) * Load(v, ((offset + 128 * i + 96) & 1023) + c);
            }
            Store(o, c, acc);
        }
    }
}
