/*
 * Checks that ImageDecoder brings very large images down to a requested box without unpacking them
 * whole into managed memory. HugePng writes a PNG by hand through Chunk and Crc32, and Jpeg draws
 * a smaller picture with Skia; both put Top above Bottom. The tests decode those bytes, compare
 * the texture's size with the expected fit, and sample it through Pixel to see that both halves
 * survived. The textures are disposed by the tests that receive them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Brimwell.Platform.Imaging;
using SkiaSharp;

namespace Brimwell.Platform.Tests.Imaging;

public sealed class LargeImageTests
{
    private static readonly SKColor Top = new(200, 30, 30), Bottom = new(20, 40, 220);

    /// <summary>
    /// An RGB PNG of the given size, its upper half one colour and its lower half another, written row by
    /// row so the test never holds the image itself: a few hundred kilobytes that unpack to hundreds of megabytes.
    /// </summary>
    internal static byte[] HugePng(int w, int h)
    {
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One scanline is a filter byte followed by three bytes per pixel, so 24,577 bytes at
            // width 8192. The fill loop leaves byte 0 at zero, PNG's filter type None, which means
            // the colours are stored as they are.
            var row = new byte[1 + w * 3];
            for (int y = 0; y < h; y++)
            {
                var c = y < h / 2 ? Top : Bottom;
                for (int x = 0; x < w; x++) { row[1 + x * 3] = c.Red; row[2 + x * 3] = c.Green; row[3 + x * 3] = c.Blue; }
                z.Write(row);
            }
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB, no interlace
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian length, four-letter type, body, checksum. The length counts
    /// the body alone, while the checksum covers type and body, hence the joined array. An empty
    /// body, as in IEND, still gets all three other fields.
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
    /// Bit-by-bit CRC-32, low bit first, starting from all ones and inverted at the end, as PNG
    /// requires.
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
    /// Takes fractions of the image from 0 to 1, so one call suits any decoded size. On a 200 by
    /// 200 texture, (0.5, 0.1) reads pixel (99, 19).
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
            // Subtracting h / 2 from h, rather than using it twice, covers the last row when the
            // height is odd.
            canvas.DrawRect(0, h / 2, w, h - h / 2, paint);
        }
        using var data = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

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
        // Taken after the PNG is built, so its buffers do not count. The counter sees managed
        // allocations on this thread only, not Skia's native memory.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = ImageDecoder.Decode(png, what, boxW, boxH);
        using var t = result.Texture ?? throw new InvalidOperationException(result.Error);
        var managed = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((w, h), (t.Width, t.Height));
        Assert.True((long)t.Width * t.Height <= ImageDecoder.MaxPixels);
        // The raw RGB rows come to 192 MB, so a decoder that gathered them in a managed array
        // would exceed this limit.
        Assert.True(managed < 64L << 20, $"{what}: {managed >> 20} MB allocated");
        // Exact colours can be expected because PNG is lossless and both samples lie far from the
        // boundary, where scaling could mix the halves.
        Assert.Equal(Top, Pixel(t, 0.5f, 0.1f));
        Assert.Equal(Bottom, Pixel(t, 0.5f, 0.9f));
    }

    [Fact]
    public void A_large_jpeg_decodes_at_a_reduced_scale_to_its_box()
    {
        using var t = ImageDecoder.Decode(Jpeg(4000, 3000), "photo", 400, 400).Texture!;
        Assert.Equal((400, 300), (t.Width, t.Height));
        var top = Pixel(t, 0.5f, 0.1f);
        // JPEG is lossy, so the channel may drift by 20 around the drawn 200.
        Assert.InRange(top.Red, 180, 220);
        Assert.InRange(Pixel(t, 0.5f, 0.9f).Blue, 200, 240);
    }

    [Fact]
    public void An_image_inside_its_box_keeps_its_size_and_sides_past_the_limit_are_refused()
    {
        using var t = ImageDecoder.Decode(Jpeg(600, 300), "small", 2048, 2048).Texture!;
        Assert.Equal((600, 300), (t.Width, t.Height));
        var refused = ImageDecoder.Decode(HugePng(ImageDecoder.MaxSide + 1, 2), "strip");
        Assert.Null(refused.Texture);
        Assert.Contains("out of range", refused.Error);
        // Shrinking 8192 to 2048 divides by four, which takes height 4 to 1. An empty box still
        // gives one pixel per side.
        Assert.Equal((2048, 1), ImageDecoder.Fit(8192, 4, 2048, 2048));
        Assert.Equal((1, 1), ImageDecoder.Fit(8192, 8192, 0, 0));
    }
}
