using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Brimwell.Platform.Audio.Mpeg;

/// <summary>
/// Reads big-endian bits from a buffer that has at least 8 readable bytes past the last one used,
/// so a peek never needs a bounds test of its own.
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

    /// <summary>The next 64 bits, the first at the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly ulong Peek64()
    {
        int p = Position >> 3;
        ulong v = BinaryPrimitives.ReadUInt64BigEndian(data.Slice(p, 8));
        int s = Position & 7;
        return s == 0 ? v : (v << s) | ((ulong)data[p + 8] >> (8 - s));
    }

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
        ulong bits = reader.Peek64();
        int used = 0, start = 0, width = rootBits;
        var e = entries;
        while (true)
        {
            int v = e[start + (int)((bits << used) >> (64 - width))];
            if (v >= 0)
            {
                reader.Position += used + (v >> 8);
                return v & 0xFF;
            }
            used += width;
            v = ~v;
            start = v >> 5;
            width = v & 31;
        }
    }
}
