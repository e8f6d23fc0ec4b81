/*
 * Checks image decoding, the sizes chosen when a picture is decoded for a box, and the release of
 * resources nothing refers to any more. Encode, Bmp and Gif supply images built in memory, so the
 * decoder tests need no sample files. The release tests depend on garbage collection: objects
 * meant to die are created in separate methods that are not inlined, and objects meant to live are
 * held until the checks are over.
 */
using System.Runtime.CompilerServices;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Resources;
using SkiaSharp;

namespace Brimwell.Platform.Tests.Imaging;

public sealed class ImagingTests
{
    private static byte[] Encode(SKEncodedImageFormat format, int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(new SKColor(200, 30, 30));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    // Uncompressed 24-bit BMP, rows bottom-up, padded to four bytes.
    private static byte[] Bmp(int w, int h)
    {
        // Adding 3 and clearing the two low bits rounds up to a multiple of four: a width of 5
        // needs 15 bytes and gets 16.
        int row = (w * 3 + 3) & ~3;
        // The pixels follow a 14-byte file header and a 40-byte info header, so 5 by 3 takes 54 +
        // 16 * 3 = 102 bytes.
        int size = 54 + row * h;
        var b = new byte[size];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        // These offsets hold the total size, the start of the pixels, the info header's length,
        // width, height, planes and bits per pixel. A positive height means rows run bottom-up,
        // and the compression field left at zero means none. BitConverter uses the machine's byte
        // order, which has to be little-endian to suit BMP.
        BitConverter.TryWriteBytes(b.AsSpan(2), size);
        BitConverter.TryWriteBytes(b.AsSpan(10), 54);
        BitConverter.TryWriteBytes(b.AsSpan(14), 40);
        BitConverter.TryWriteBytes(b.AsSpan(18), w);
        BitConverter.TryWriteBytes(b.AsSpan(22), h);
        BitConverter.TryWriteBytes(b.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(28), (short)24);
        for (int i = 54; i < size; i++) b[i] = 0x80;
        return b;
    }

    // A 2 by 1 GIF with a two-colour palette.
    private static readonly byte[] Gif =
    [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x02, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00,
        0xFF, 0x00, 0x00, 0x00, 0x00, 0xFF,
        0x2C, 0x00, 0x00, 0x00, 0x00, 0x02, 0x00, 0x01, 0x00, 0x00,
        0x02, 0x02, 0x44, 0x0A, 0x00, 0x3B,
    ];

    /// <summary>
    /// No image here is square, so a decoder that swapped width and height would fail each case.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Images => new()
    {
        { "png", Encode(SKEncodedImageFormat.Png, 600, 300), 600, 300 },
        { "jpeg", Encode(SKEncodedImageFormat.Jpeg, 300, 600), 300, 600 },
        { "webp", Encode(SKEncodedImageFormat.Webp, 64, 48), 64, 48 },
        { "bmp", Bmp(5, 3), 5, 3 },
        { "gif", Gif, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Every_supported_format_decodes_with_its_size(string format, byte[] bytes, int w, int h)
    {
        var result = ImageDecoder.Decode(bytes, format);
        Assert.True(result.Ok, result.Error);
        Assert.Equal(w, result.Texture!.Width);
        Assert.Equal(h, result.Texture.Height);
        Assert.Equal("", result.Error);
        result.Texture.Dispose();
    }

    [Fact]
    public void Decoded_pixels_are_the_encoded_ones()
    {
        // PNG is lossless, so the colour can be compared exactly; JPEG could shift it slightly.
        using var t = ImageDecoder.Decode(Encode(SKEncodedImageFormat.Png, 4, 4)).Texture!;
        using var bitmap = SKBitmap.FromImage(t.Image);
        Assert.Equal(new SKColor(200, 30, 30), bitmap.GetPixel(2, 2));
    }

    /// <summary>
    /// The inputs are no bytes at all, bytes of no image format, a piece of JSON, and a bare PNG
    /// signature with no image data after it. The last may be recognised as PNG but still has to
    /// fail cleanly.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { (byte)'{', (byte)'}' })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 })]
    public void A_failed_decode_gives_no_texture_and_a_message(byte[] bytes)
    {
        var result = ImageDecoder.Decode(bytes, "cover.dat");
        Assert.Null(result.Texture);
        Assert.StartsWith("image decode failed", result.Error);
        Assert.Contains("cover.dat", result.Error);
    }

    [Fact]
    public async Task Decoding_can_run_on_a_worker_thread()
    {
        var op = ImageDecoder.DecodeAsync(Encode(SKEncodedImageFormat.Png, 10, 20));
        // One deadline covers both waits, so a decode that never finishes fails the test instead
        // of hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!op.IsDone && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.True(op.IsDone);
        Assert.Equal(20, op.Texture!.Height);
        var bad = ImageDecoder.DecodeAsync([1, 2, 3]);
        while (!bad.IsDone && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.Null(bad.Texture);
        Assert.NotEqual("", bad.Error);
    }

    [Fact]
    public void A_blank_image_has_the_asked_size()
    {
        using var t = ImageDecoder.Blank(280, 280);
        Assert.Equal(280, t.Width);
        Assert.Equal(280, t.Height);
        using var bitmap = SKBitmap.FromImage(t.Image);
        Assert.Equal(SKColors.White, bitmap.GetPixel(139, 139));
    }

    /// <summary>
    /// Kept out of line so that no leftover reference to a tracked object stays in the calling
    /// test's stack frame, where it could keep that object alive and lower the count.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TrackGarbage(ResourceTracker tracker, int count, List<Payload> payloads)
    {
        for (int i = 0; i < count; i++)
        {
            var p = new Payload();
            payloads.Add(p);
            // The tracked object is dropped at once, while its payload stays in the caller's list,
            // so Disposed can still be read after the clean-up.
            tracker.Track(new object(), p);
        }
    }

    private sealed class Payload : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void The_clean_up_releases_exactly_what_nothing_references()
    {
        var tracker = new ResourceTracker();
        var kept = new object();
        var keptPayload = new Payload();
        tracker.Track(kept, keptPayload);
        var payloads = new List<Payload>();
        TrackGarbage(tracker, 5, payloads);

        // Exactly five: the objects from TrackGarbage are unreachable by now, while "kept" is
        // still in use further down.
        Assert.Equal(5, tracker.ReleaseUnreferenced());
        Assert.All(payloads, p => Assert.True(p.Disposed));
        Assert.False(keptPayload.Disposed);
        Assert.Equal(1, tracker.Count);
        Assert.Equal(0, tracker.ReleaseUnreferenced()); // nothing new to release
        // Without this use after the last check, the runtime could treat "kept" as dead earlier
        // and let the clean-up release its payload too.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Hands out the image while its texture becomes unreachable. The caller's hold on the image
    /// must not prevent the release, which depends on the texture alone. Inlining could leave the
    /// texture referenced in the test's frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SKImage DropTexture()
    {
        var t = ImageDecoder.Blank(32, 32);
        return t.Image; // the texture itself is dropped here
    }

    [Fact]
    public void An_unreferenced_texture_has_its_image_freed_by_the_memory_clean_up()
    {
        using var held = ImageDecoder.Blank(8, 8);
        var image = DropTexture();
        Assert.NotEqual(IntPtr.Zero, image.Handle);
        int released = ResourceRegistry.RefreshMemory();
        // The count is a lower bound because the registry is static, and textures dropped by other
        // tests may be released in the same pass.
        Assert.True(released >= 1);
        // SkiaSharp sets the handle to zero on disposal, so it shows whether the native image is
        // gone; the texture still held must keep its own.
        Assert.Equal(IntPtr.Zero, image.Handle);
        Assert.NotEqual(IntPtr.Zero, held.Image.Handle);
    }
    /// <summary>
    /// 300 units at 0.3333 make 99.99 pixels and round up to 100. An infinite side becomes MaxSide,
    /// and a scale of 0 counts as 1, so the box keeps its 300.
    /// </summary>
    [Theory]
    // Units, pixels per unit: rounded up so a picture is never drawn enlarged; no limit stands for the largest side.
    [InlineData(300, 300, 0.5f, 150, 150)]
    [InlineData(300, 300, 2f, 600, 600)]
    [InlineData(300, 300, 0.3333f, 100, 100)]
    [InlineData(800, float.PositiveInfinity, 1.25f, 1000, ImageDecoder.MaxSide)]
    [InlineData(300, 300, 0f, 300, 300)]
    public void A_box_in_units_is_its_pixels_at_the_scale(float w, float h, float scale, int ew, int eh) =>
        Assert.Equal((ew, eh), ImageDecoder.PixelBox(w, h, scale));

    [Fact]
    public void A_decoded_picture_holds_a_box_until_the_box_asks_for_pixels_it_does_not_have()
    {
        using var source = ImageDecoder.Blank(1600, 1200);
        var png = source.Image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
        var reduced = ImageDecoder.Decode(png, "cover", 300, 300).Texture!;
        // The tighter ratio wins: 300 / 1600 = 0.1875, and 1200 * 0.1875 = 225. The source size is
        // kept beside the reduced one, so that Holds can tell whether a fresh decode would give
        // more pixels.
        Assert.Equal((300, 225, 1600, 1200), (reduced.Width, reduced.Height, reduced.SourceWidth, reduced.SourceHeight));
        Assert.True(ImageDecoder.Holds(reduced, 300, 300));
        Assert.True(ImageDecoder.Holds(reduced, 150, 150));
        // A 600 box would take 600 by 450 from the source, more than the 300 by 225 in memory, so
        // the picture must be decoded again.
        Assert.False(ImageDecoder.Holds(reduced, 600, 600));

        // A box larger than the source does not enlarge it; the decode stops at 1600 by 1200.
        var whole = ImageDecoder.Decode(png, "cover", 4000, 4000).Texture!;
        Assert.Equal((1600, 1200), (whole.Width, whole.Height));
        Assert.True(ImageDecoder.Holds(whole, 8000, 8000)); // a picture at its own size has nothing more to give
    }
}
