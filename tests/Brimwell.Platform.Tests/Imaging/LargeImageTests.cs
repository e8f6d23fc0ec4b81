/*
 * Checks that ImageDecoder brings large pictures down to their box and the pixel cap, keeps them
 * the right way up and refuses those it cannot handle. The pictures are made here: PNG, GIF and
 * BMP bytes are written by hand and JPEG goes through Skia. Each has one colour above the middle
 * and another below, so a few sampled pixels reveal a flipped, shifted or blank result.
 * HostileCorpusTests also uses Crc32, to give its patched PNG headers valid checksums.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Brimwell.Platform.Imaging;
using SkiaSharp;

namespace Brimwell.Platform.Tests.Imaging;

public sealed class LargeImageTests
{
    /// <summary>
    /// PNG, GIF and BMP keep these values exactly, so their tests compare for equality; the JPEG
    /// test allows a range.
    /// </summary>
    private static readonly SKColor Top = new(200, 30, 30), Bottom = new(20, 40, 220);

    /// <summary>
    /// An RGB PNG of the given size, its upper half one colour and its lower half another, written row by
    /// row so the test never holds the image itself: a few hundred kilobytes that unpack to hundreds of megabytes.
    /// Interlaced, the rows go in the seven passes of Adam7.
    /// </summary>
    internal static byte[] HugePng(int w, int h, bool interlaced = false)
    {
        using var idat = new MemoryStream();
        // Disposing the compressor writes the last block and the zlib checksum, so this block must
        // close before idat is read. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            (int X, int Y, int Dx, int Dy)[] passes = interlaced
                ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
                : [(0, 0, 1, 1)];
            // Each pass takes the pixels from (x0, y0) onward in steps of dx and dy. A plain PNG
            // is treated as a single pass with steps of one.
            foreach (var (x0, y0, dx, dy) in passes)
            {
                // Counts the columns x0, x0 + dx, and so on below w, rounding up. For w = 3000 the
                // second pass starts at 4 in steps of 8: (3000 - 4 + 7) / 8 = 375, the last column
                // being 2996.
                int cols = (w - x0 + dx - 1) / dx;
                if (cols <= 0) continue; // a pass with no pixels has no rows, not even their filter bytes
                // The leading byte is the row's filter type and stays 0, meaning unfiltered. The
                // buffer is reused for each row of the pass.
                var row = new byte[1 + cols * 3];
                for (int y = y0; y < h; y += dy)
                {
                    // y is the row in the finished picture, not in the pass, so the colours change
                    // at the same height in all seven passes.
                    var c = y < h / 2 ? Top : Bottom;
                    for (int x = 0; x < cols; x++) { row[1 + x * 3] = c.Red; row[2 + x * 3] = c.Green; row[3 + x * 3] = c.Blue; }
                    z.Write(row);
                }
            }
        }
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG
        // defines.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A GIF of the given size in the same two halves: a two-colour palette, its indices LZW-coded.</summary>
    internal static byte[] HalvesGif(int w, int h)
    {
        using var gif = new MemoryStream();
        gif.Write("GIF89a"u8);
        // GIF stores its 16-bit numbers low byte first.
        void Short(int v) { gif.WriteByte((byte)v); gif.WriteByte((byte)(v >> 8)); }
        Short(w); Short(h);
        // 0x80 announces a global colour table with the smallest size, two entries. The two zeros
        // are the background index and the pixel aspect ratio.
        gif.Write([0x80, 0, 0, Top.Red, Top.Green, Top.Blue, Bottom.Red, Bottom.Green, Bottom.Blue]); // a global table of two
        gif.WriteByte(0x2C);
        Short(0); Short(0); Short(w); Short(h);
        gif.WriteByte(0); // no local table, not interlaced
        // GIF allows no code size below 2, even for two colours. Codes 0 to 3 therefore stand for
        // single pixels, 4 is clear, 5 is end, and 6 is the first free one.
        const int minCode = 2, clear = 1 << minCode, end = clear + 1;
        gif.WriteByte(minCode);
        var block = new List<byte>();
        int acc = 0, bits = 0;
        // Packs codes into bytes from the lowest bit up. With four or more top pixels to start,
        // the codes are 4, 0 and 6 at 3 bits each: acc becomes 4 + (6 << 6) = 388 with 9 bits, so
        // byte 0x84 goes out and one bit, 1, waits for the next code.
        void Emit(int code, int size)
        {
            acc |= code << bits;
            bits += size;
            for (; bits >= 8; bits -= 8, acc >>= 8)
            {
                block.Add((byte)acc);
                // A data block's length is a single byte, so a full block of 255 is written out at
                // once.
                if (block.Count == 255) { gif.WriteByte(255); gif.Write(block.ToArray()); block.Clear(); }
            }
        }
        // Maps a known string's code, shifted left by 8, plus the next pixel to the code of the
        // longer string.
        var table = new Dictionary<int, int>();
        int next = end + 1, codeSize = minCode + 1;
        Emit(clear, codeSize);
        int prefix = -1;
        for (long i = 0; i < (long)w * h; i++)
        {
            int k = i / w < h / 2 ? 0 : 1;
            if (prefix < 0) { prefix = k; continue; }
            // While the string is still known nothing is written; it only grows by this pixel.
            if (table.TryGetValue(prefix << 8 | k, out var code)) { prefix = code; continue; }
            Emit(prefix, codeSize);
            if (next < 4096)
            {
                // Codes widen once the one being assigned no longer fits: at next = 8 the size
                // goes from 3 to 4 bits, after the current code was written with 3. The decoder
                // adds its entries one code later, so widening sooner would put the two out of
                // step. The limit of 4096 keeps the size at 12 bits or less.
                if (next == 1 << codeSize) codeSize++;
                table[prefix << 8 | k] = next++;
            }
            else
            {
                // All 12-bit codes are taken. Clear has to be written at the old width before the
                // size is reset, because the decoder still reads at that width.
                Emit(clear, codeSize);
                table.Clear();
                next = end + 1;
                codeSize = minCode + 1;
            }
            // The pixel that broke the match has not been written yet, so it starts the next
            // string.
            prefix = k;
        }
        Emit(prefix, codeSize);
        Emit(end, codeSize);
        // Fills the last byte with zero bits so that Emit passes it on; up to seven bits may be
        // waiting.
        if (bits > 0) Emit(0, 8 - bits);
        if (block.Count > 0) { gif.WriteByte((byte)block.Count); gif.Write(block.ToArray()); }
        // An empty block ends the picture data and 0x3B ends the file.
        gif.Write([0, 0x3B]);
        return gif.ToArray();
    }

    /// <summary>A one-bit BMP of the given size in the same two halves, its rows stored bottom-up (the usual way) or top-down.</summary>
    internal static byte[] HalvesBmp(int w, int h, bool bottomUp)
    {
        // Rows of one-bit pixels are padded to a multiple of four bytes: a width of 3000 needs 375
        // bytes and gets 3031 / 32 * 4 = 376. The pixels begin after the file header, the info
        // header and two palette entries, at byte 62.
        int stride = (w + 31) / 32 * 4, offset = 14 + 40 + 8;
        var b = new byte[offset + stride * h];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), offset);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), w);
        // A negative height is how a BMP says that its rows are stored top-down.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), bottomUp ? h : -h);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(46), 2);
        // Palette entries are in blue, green, red order with an unused fourth byte.
        byte[] palette = [Top.Blue, Top.Green, Top.Red, 0, Bottom.Blue, Bottom.Green, Bottom.Red, 0];
        palette.CopyTo(b, 54);
        for (int y = 0; y < h; y++)
        {
            if (y < h / 2) continue; // index 0, the top colour
            // y counts from the top of the picture. Stored bottom-up, the last row shown comes
            // first in the file.
            int stored = bottomUp ? h - 1 - y : y;
            b.AsSpan(offset + stored * stride, stride).Fill(0xFF);
        }
        return b;
    }

    /// <summary>
    /// Writes a PNG chunk: length, type, body, checksum. The length counts the body alone, while
    /// the checksum covers the type and the body, which is why those two are joined first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit from the low end, starting from all ones and
    /// inverted at the finish. A decoder may reject a chunk whose value differs.
    /// </summary>
    internal static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Takes the position as fractions of the picture, so the same call suits any decoded size; 0
    /// is the first row or column and 1 the last.
    /// </summary>
    private static SKColor Pixel(Texture t, float fx, float fy)
    {
        using var bitmap = SKBitmap.FromImage(t.Image);
        return bitmap.GetPixel((int)(fx * (t.Width - 1)), (int)(fy * (t.Height - 1)));
    }

    private static byte[] Jpeg(int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(Top);
            using var paint = new SKPaint { Color = Bottom };
            // Subtracting h / 2 from h, not halving again, lets the lower half reach the last row
            // when h is odd.
            canvas.DrawRect(0, h / 2, w, h - h / 2, paint);
        }
        using var data = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    /// <summary>
    /// The picture is square, so the shorter side of the box decides: 300 by 200 gives 200 by 200.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Boxes => new()
    {
        // what, box width, box height, expected width, expected height
        { "no box named", ImageDecoder.DefaultBox, ImageDecoder.DefaultBox, 2048, 2048 },
        { "a thumbnail box", 300, 200, 200, 200 },
        { "a wide box", 1000, 10000, 1000, 1000 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_small_png_of_8192_by_8192_decodes_to_its_box_with_its_picture(string what, int boxW, int boxH, int w, int h)
    {
        var png = HugePng(8192, 8192);
        Assert.True(png.Length < 4 << 20, $"{png.Length} bytes");
        // Counts managed allocations on this thread only, so it is read after the PNG is built and
        // again right after decoding. Skia's native memory is not included. The full picture at
        // four bytes a pixel would take 256 MB, so a managed copy of it would break the 64 MB
        // limit below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = ImageDecoder.Decode(png, what, boxW, boxH);
        using var t = result.Texture ?? throw new InvalidOperationException(result.Error);
        var managed = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((w, h), (t.Width, t.Height));
        Assert.True((long)t.Width * t.Height <= ImageDecoder.MaxPixels);
        Assert.True(managed < 64L << 20, $"{what}: {managed >> 20} MB allocated");
        Assert.Equal(Top, Pixel(t, 0.5f, 0.1f));
        Assert.Equal(Bottom, Pixel(t, 0.5f, 0.9f));
    }

    /// <summary>
    /// Fractions are dropped from the expected sizes: 100 * 2999 / 3000 is 99.97 and gives 99, and
    /// 2000 * 400 / 2400 is 333.3 and gives 333.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int, int> Gifs => new()
    {
        // The codec reduces a GIF to any size but its own; a GIF within a pixel of its box is decoded
        // whole and then reduced, which the pixel cap allows only for a picture within the cap.
        // what, box width, box height, expected width, expected height (0 for refused)
        { "within the cap, a row taller than its box", HalvesGif(100, 3000), 2048, 2999, 99, 2999 },
        { "over the cap by a few rows", HalvesGif(513, 8180), ImageDecoder.MaxSide, ImageDecoder.MaxSide, 0, 0 },
        { "over the cap, reduced by the codec", HalvesGif(2400, 2000), 400, 400, 400, 333 },
    };

    [Theory]
    [MemberData(nameof(Gifs))]
    public void A_gif_the_codec_cannot_reduce_is_decoded_whole_only_within_the_cap(string what, byte[] gif, int boxW, int boxH, int w, int h)
    {
        var result = ImageDecoder.Decode(gif, what, boxW, boxH);
        // A width of 0 marks the case that must be refused, and the message has to name the
        // picture's own size.
        if (w == 0)
        {
            Assert.Null(result.Texture);
            Assert.StartsWith("image decode failed: size 513x8180 is too large to decode in this format", result.Error);
            return;
        }
        using var t = result.Texture ?? throw new InvalidOperationException(result.Error);
        Assert.Equal((w, h), (t.Width, t.Height));
        Assert.Equal(Top, Pixel(t, 0.5f, 0.1f));
        Assert.Equal(Bottom, Pixel(t, 0.5f, 0.9f));
    }

    public static TheoryData<string, byte[]> RowReduced => new()
    {
        // Pictures of 3000 by 3000, over the cap: reduced as they decode, row by row or band by band.
        { "bmp, rows bottom-up", HalvesBmp(3000, 3000, bottomUp: true) },
        { "bmp, rows top-down", HalvesBmp(3000, 3000, bottomUp: false) },
        { "interlaced png", HugePng(3000, 3000, interlaced: true) },
    };

    [Theory]
    [MemberData(nameof(RowReduced))]
    public void A_picture_over_the_cap_is_reduced_as_it_decodes_the_right_way_up(string what, byte[] bytes)
    {
        var result = ImageDecoder.Decode(bytes, what);
        using var t = result.Texture ?? throw new InvalidOperationException(result.Error);
        Assert.Equal((2048, 2048), (t.Width, t.Height));
        Assert.Equal(Top, Pixel(t, 0.5f, 0.1f));
        // Of 2048 rows these samples read 1003 and 1043, on either side of the colour change at
        // 1024. Bands out of order or rows shifted by more than about twenty would show here,
        // though not in the samples near the edges.
        Assert.Equal(Top, Pixel(t, 0.5f, 0.49f));
        Assert.Equal(Bottom, Pixel(t, 0.5f, 0.51f));
        Assert.Equal(Bottom, Pixel(t, 0.5f, 0.9f));
    }

    [Fact]
    public void A_large_jpeg_decodes_at_a_reduced_scale_to_its_box()
    {
        using var t = ImageDecoder.Decode(Jpeg(4000, 3000), "photo", 400, 400).Texture!;
        Assert.Equal((400, 300), (t.Width, t.Height));
        var top = Pixel(t, 0.5f, 0.1f);
        // JPEG is lossy, so the colours may drift by 20 from the drawn 200 and 220.
        Assert.InRange(top.Red, 180, 220);
        Assert.InRange(Pixel(t, 0.5f, 0.9f).Blue, 200, 240);
    }

    [Fact]
    public void An_image_inside_its_box_keeps_its_size_and_sides_past_the_limit_are_refused()
    {
        using var t = ImageDecoder.Decode(Jpeg(600, 300), "small", 2048, 2048).Texture!;
        Assert.Equal((600, 300), (t.Width, t.Height));
        // Only two rows high, so the refusal comes from the length of the side and not from the
        // number of pixels.
        var refused = ImageDecoder.Decode(HugePng(ImageDecoder.MaxSide + 1, 2), "strip");
        Assert.Null(refused.Texture);
        Assert.Contains("out of range", refused.Error);
        // Very thin pictures keep at least one pixel: 4 rows reduced by the width's factor of 4
        // give exactly 1. An empty box, in the next check, also gives 1 by 1 and not a size of
        // zero.
        Assert.Equal((2048, 1), ImageDecoder.Fit(8192, 4, 2048, 2048));
        Assert.Equal((1, 1), ImageDecoder.Fit(8192, 8192, 0, 0));
    }
}
