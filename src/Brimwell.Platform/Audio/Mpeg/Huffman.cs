using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// Reads big-endian bits from a buffer that has at least 8 readable bytes past the last one used
/// (the reservoir keeps zeros there).
/// </summary>
internal ref struct BitReader
{
    private readonly ReadOnlySpan<byte> data;
    public int Position; // in bits

    public BitReader(ReadOnlySpan<byte> data, int bitPosition)
    {
        this.data = data;
        Position = bitPosition;
    }

    /// <summary>The next bits, the first at the top: at least 57 of them are the stream's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly ulong Peek64() =>
        BinaryPrimitives.ReverseEndianness(MemoryMarshal.Read<ulong>(data[(Position >> 3)..])) << (Position & 7);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Read(int bits)
    {
        if (bits == 0) return 0;
        int v = (int)(Peek64() >> (64 - bits));
        Position += bits;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadBit() => Read(1);
}

/// <summary>
/// One Huffman code table as nested lookup tables. A leaf holds the value (x·16 + y for a pair, the
/// four bits of a quadruple), the code's length, the length with the value's sign bits, and for a
/// pair which of x and y are non-zero and which are 15 (an escape, followed by linbits); so the
/// bits a pair takes come from one load, and the next code's lookup waits on nothing else. A link
/// (negative) holds the start and width of the next level.
/// </summary>
internal sealed class HuffmanTable
{
    private const int LevelBits = 8;

    /// <summary>Leaf fields: the value (bits 0–7), the code's length (8–12), with the sign bits (16–20).</summary>
    public const int LengthShift = 8, TotalShift = 16;

    /// <summary>Leaf flags of a pair: x and y non-zero, x and y escaped (15).</summary>
    public const int XNonZero = 1 << 24, YNonZero = 1 << 25, XEscape = 1 << 26, YEscape = 1 << 27;

    private readonly int[] entries;
    private readonly int rootBits;

    private HuffmanTable(int[] entries, int rootBits)
    {
        this.entries = entries;
        this.rootBits = rootBits;
    }

    /// <summary>The pair tables by code table number (1 to 24).</summary>
    public static readonly HuffmanTable?[] Pairs = BuildPairs();
    public static readonly HuffmanTable QuadA = Build(HuffmanTables.QuadACodes, HuffmanTables.QuadALengths, i => i, QuadFlags);

    /// <summary>Quadruple table B (count1table_select 1): four bits, the value's complement.</summary>
    public static readonly HuffmanTable QuadB = Build([.. Enumerable.Range(0, 16).Select(v => 15 - v)], [.. Enumerable.Repeat(4, 16)], i => i, QuadFlags);

    private static HuffmanTable?[] BuildPairs()
    {
        var t = new HuffmanTable?[25];
        foreach (int n in new[] { 1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 12, 13, 15, 16, 24 })
        {
            var (size, codes, lengths) = HuffmanTables.Get(n);
            t[n] = Build(codes, lengths, i => (i / size) << 4 | (i % size), PairFlags, n >= 16 ? 11 : LevelBits);
        }
        return t;
    }

    /// <summary>The sign bits and flags of a pair's value.</summary>
    private static (int Signs, int Flags) PairFlags(int v)
    {
        int x = v >> 4, y = v & 15;
        int flags = (x != 0 ? XNonZero : 0) | (y != 0 ? YNonZero : 0) | (x == 15 ? XEscape : 0) | (y == 15 ? YEscape : 0);
        return ((x != 0 ? 1 : 0) + (y != 0 ? 1 : 0), flags);
    }

    private static (int Signs, int Flags) QuadFlags(int v) => (System.Numerics.BitOperations.PopCount((uint)v), 0);

    private static HuffmanTable Build(int[] codes, int[] lengths, Func<int, int> valueOf, Func<int, (int Signs, int Flags)> flagsOf, int rootLimit = LevelBits)
    {
        var items = new List<(int Code, int Length, int Value)>();
        for (int i = 0; i < codes.Length; i++) items.Add((codes[i], lengths[i], valueOf(i)));
        var output = new List<int>();
        int root = Math.Min(rootLimit, items.Max(x => x.Length));
        Level(output, items, 0, root, flagsOf);
        return new HuffmanTable([.. output], root);
    }

    private static void Level(List<int> output, List<(int Code, int Length, int Value)> items, int depth, int bits, Func<int, (int Signs, int Flags)> flagsOf)
    {
        int start = output.Count;
        for (int i = 0; i < 1 << bits; i++) output.Add(0);
        var groups = new Dictionary<int, List<(int, int, int)>>();
        foreach (var (code, length, value) in items)
        {
            int rest = length - depth;
            int tail = code & ((1 << rest) - 1);
            if (rest <= bits)
            {
                // Lengths count from this level's start: the lookup adds the levels above.
                var (signs, flags) = flagsOf(value);
                int leaf = value | rest << LengthShift | (rest + signs) << TotalShift | flags;
                int first = tail << (bits - rest);
                for (int j = 0; j < 1 << (bits - rest); j++) output[start + first + j] = leaf;
            }
            else
            {
                int key = tail >> (rest - bits);
                if (!groups.TryGetValue(key, out var g)) groups[key] = g = [];
                g.Add((code, length, value));
            }
        }
        foreach (var (key, g) in groups)
        {
            int sub = Math.Min(LevelBits, g.Max(x => x.Item2) - depth - bits);
            int at = output.Count;
            output[start + key] = ~(at << 5 | sub);
            Level(output, g, depth + bits, sub, flagsOf);
        }
    }

    /// <summary>
    /// The leaf for the code at the top of <paramref name="bits"/>, its lengths counted from the
    /// top (codes are at most 19 bits, so a leaf's lengths of a deeper level gain the levels above).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Lookup(ulong bits)
    {
        ref int e = ref MemoryMarshal.GetArrayDataReference(entries);
        int v = Unsafe.Add(ref e, (nint)(bits >> (64 - rootBits)));
        return v >= 0 ? v : Deeper(bits, v);
    }

    private int Deeper(ulong bits, int v)
    {
        int used = rootBits;
        var e = entries;
        while (true)
        {
            v = ~v;
            int start = v >> 5, width = v & 31;
            v = e[start + (int)((bits << used) >> (64 - width))];
            if (v >= 0) return v + (used << LengthShift) + (used << TotalShift);
            used += width;
        }
    }
}
