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
/// One Huffman code table as nested lookup tables: a leaf holds the value and the bits it takes at
/// its level, a link holds the start and width of the next level.
/// </summary>
internal sealed class HuffmanTable
{
    private const int LevelBits = 8;
    private readonly int[] entries;
    private readonly int rootBits;

    private HuffmanTable(int[] entries, int rootBits)
    {
        this.entries = entries;
        this.rootBits = rootBits;
    }

    /// <summary>The pair tables by code table number (1 to 24) and quadruple table A.</summary>
    public static readonly HuffmanTable?[] Pairs = BuildPairs();
    public static readonly HuffmanTable QuadA = Build(HuffmanTables.QuadACodes, HuffmanTables.QuadALengths, v => v);

    private static HuffmanTable?[] BuildPairs()
    {
        var t = new HuffmanTable?[25];
        foreach (int n in new[] { 1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 12, 13, 15, 16, 24 })
        {
            var (size, codes, lengths) = HuffmanTables.Get(n);
            t[n] = Build(codes, lengths, i => (i / size) << 4 | (i % size));
        }
        return t;
    }

    private static HuffmanTable Build(int[] codes, int[] lengths, Func<int, int> valueOf)
    {
        var items = new List<(int Code, int Length, int Value)>();
        for (int i = 0; i < codes.Length; i++) items.Add((codes[i], lengths[i], valueOf(i)));
        var output = new List<int>();
        int root = Math.Min(LevelBits, items.Max(x => x.Length));
        Level(output, items, 0, root);
        return new HuffmanTable([.. output], root);
    }

    private static void Level(List<int> output, List<(int Code, int Length, int Value)> items, int depth, int bits)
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
                int first = tail << (bits - rest);
                for (int j = 0; j < 1 << (bits - rest); j++) output[start + first + j] = value | rest << 8;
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
            Level(output, g, depth + bits, sub);
        }
    }

    /// <summary>Decodes one symbol.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Decode(ref BitReader reader)
    {
        int v = Lookup(reader.Peek64(), out int length);
        reader.Position += length;
        return v;
    }

    /// <summary>The symbol at the top of <paramref name="bits"/> and the bits its code takes (at most 19).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Lookup(ulong bits, out int length)
    {
        int used = 0, start = 0, width = rootBits;
        var e = entries;
        while (true)
        {
            int v = e[start + (int)((bits << used) >> (64 - width))];
            if (v >= 0)
            {
                length = used + (v >> 8);
                return v & 0xFF;
            }
            used += width;
            v = ~v;
            start = v >> 5;
            width = v & 31;
        }
    }
}
