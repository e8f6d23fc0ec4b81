using SkiaSharp;

namespace Brimwell.Platform.Imaging;

/// <summary>The result of one decode: a texture, or none and the reason.</summary>
public readonly record struct DecodeResult(Texture? Texture, string Error)
{
    public bool Ok => Texture is not null;
}

/// <summary>
/// Decodes PNG, JPEG, WebP, GIF (first frame) and BMP bytes into textures no larger than the box they are
/// shown in; makes blank ones. A large picture is reduced while it decodes (a row at a time, or at a
/// reduced scale where the format allows), so a small file that unpacks to a huge image never takes its
/// full size in memory.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest width or height of an encoded image accepted, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    /// <summary>The box an image is fitted into when the caller names none: about the largest window there is.</summary>
    public const int DefaultBox = 2048;

    /// <summary>Most pixels a decoded texture (and any full-size decode on the way to it) may hold.</summary>
    public const long MaxPixels = 2048L * 2048;

    /// <summary>
    /// Decodes encoded image bytes into a raster texture that fits in <paramref name="maxWidth"/> by
    /// <paramref name="maxHeight"/> (aspect kept, never enlarged) and holds at most <see cref="MaxPixels"/>. Never throws.
    /// </summary>
    public static DecodeResult Decode(ReadOnlySpan<byte> bytes, string name = "", int maxWidth = DefaultBox, int maxHeight = DefaultBox)
    {
        if (bytes.IsEmpty) return new(null, "image decode failed: no data" + Suffix(name));
        try
        {
            using var data = SKData.CreateCopy(bytes);
            var stream = new SKMemoryStream(data);
            using var codec = SKCodec.Create(stream, out var result); // owns the stream from here
            if (codec is null)
            {
                stream.Dispose();
                return new(null, $"image decode failed: {Describe(result)}" + Suffix(name));
            }
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
                return new(null, $"image decode failed: size {info.Width}x{info.Height} out of range" + Suffix(name));
            var (tw, th) = Fit(info.Width, info.Height, maxWidth, maxHeight);
            var bitmap = tw == info.Width && th == info.Height ? DecodeWhole(codec, info.Width, info.Height, out var error) : DecodeReduced(codec, tw, th, out error);
            if (bitmap is null) return new(null, "image decode failed: " + error + Suffix(name));
            using (bitmap)
            {
                bitmap.SetImmutable();
                var image = SKImage.FromBitmap(bitmap)?.ToRasterImage(ensurePixelData: true);
                if (image is null) return new(null, "image decode failed: no image made" + Suffix(name));
                return new(new Texture(image, name) { SourceWidth = info.Width, SourceHeight = info.Height }, "");
            }
        }
        catch (Exception e)
        {
            return new(null, "image decode failed: " + e.Message + Suffix(name));
        }
    }

    /// <summary>The size an image of <paramref name="w"/> by <paramref name="h"/> is decoded to: inside the box and the pixel cap, aspect kept.</summary>
    public static (int Width, int Height) Fit(int w, int h, int maxWidth, int maxHeight)
    {
        double scale = Math.Min(1.0, Math.Min((double)Math.Max(1, maxWidth) / w, (double)Math.Max(1, maxHeight) / h));
        scale = Math.Min(scale, Math.Sqrt((double)MaxPixels / ((double)w * h)));
        int tw = Math.Clamp((int)Math.Floor(w * scale), 1, w), th = Math.Clamp((int)Math.Floor(h * scale), 1, h);
        return scale >= 1 ? (w, h) : (tw, th);
    }

    /// <summary>
    /// True when <paramref name="texture"/> already has every pixel a decode into <paramref name="maxWidth"/>
    /// by <paramref name="maxHeight"/> would give; false when the box has grown past what was decoded
    /// and the picture holds more.
    /// </summary>
    public static bool Holds(Texture texture, int maxWidth, int maxHeight)
    {
        var (w, h) = Fit(texture.SourceWidth, texture.SourceHeight, maxWidth, maxHeight);
        return w <= texture.Width && h <= texture.Height;
    }

    /// <summary>
    /// The box in pixels of a box of <paramref name="width"/> by <paramref name="height"/> layout units drawn
    /// at <paramref name="scale"/> pixels per unit, rounded up so that the picture is never drawn enlarged.
    /// </summary>
    public static (int Width, int Height) PixelBox(float width, float height, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1;
        static int Side(float v) => float.IsFinite(v) && v > 0 ? (int)Math.Clamp(Math.Ceiling(v - 0.01), 1, MaxSide) : MaxSide;
        return (Side(width * scale), Side(height * scale));
    }

    private static SKBitmap? DecodeWhole(SKCodec codec, int w, int h, out string error)
    {
        var target = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(target);
        var status = codec.GetPixels(target, bitmap.GetPixels());
        // An image whose last rows are missing still shows what arrived.
        if (status is SKCodecResult.Success or SKCodecResult.IncompleteInput) { error = ""; return bitmap; }
        bitmap.Dispose();
        error = Describe(status);
        return null;
    }

    /// <summary>Decodes straight to a smaller size: at a reduced scale where the codec can, else row by row with a box filter.</summary>
    private static SKBitmap? DecodeReduced(SKCodec codec, int tw, int th, out string error)
    {
        var info = codec.Info;
        // JPEG and WebP decode at a reduced scale themselves; what they give is then brought to the box.
        var scaled = codec.GetScaledDimensions((float)Math.Max((double)tw / info.Width, (double)th / info.Height));
        if (scaled.Width < info.Width && (long)scaled.Width * scaled.Height <= MaxPixels)
        {
            using var part = DecodeWhole(codec, scaled.Width, scaled.Height, out error);
            if (part is not null) return Resize(part, tw, th);
        }
        var rows = DecodeRows(codec, tw, th, out error) ?? DecodeStrips(codec, tw, th, out error);
        if (rows is not null) return rows;
        // Formats with no row-by-row decoding (interlaced PNG, GIF) are decoded whole, when that stays within the cap.
        if ((long)info.Width * info.Height > MaxPixels)
        {
            error = $"size {info.Width}x{info.Height} is too large to decode in this format ({error})";
            return null;
        }
        using var whole = DecodeWhole(codec, info.Width, info.Height, out error);
        return whole is null ? null : Resize(whole, tw, th);
    }

    private static SKBitmap Resize(SKBitmap from, int tw, int th)
    {
        if (from.Width == tw && from.Height == th) return from.Copy();
        var to = new SKBitmap(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Premul));
        from.ScalePixels(to, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return to;
    }

    /// <summary>
    /// For codecs that decode a band of rows but not one row at a time (PNG): bands of the full width, each
    /// no more than <see cref="MaxPixels"/>, boxed down into the target in turn.
    /// </summary>
    private static SKBitmap? DecodeStrips(SKCodec codec, int tw, int th, out string error)
    {
        var info = codec.Info;
        int w = info.Width, h = info.Height;
        int band = (int)Math.Clamp(MaxPixels / w, 1, h);
        var full = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var sums = new ulong[tw * 4];
        var counts = new uint[tw];
        var column = new int[w];
        for (int x = 0; x < w; x++) column[x] = (int)((long)x * tw / w);
        var bitmap = new SKBitmap(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Premul));
        var line = new byte[tw * 4];
        var strip = new byte[(long)band * w * 4];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(strip, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            int ty = 0, bandTop = -1, bandRows = 0;
            int end = (int)((long)1 * h / th);
            for (int y = 0; y < h; y++)
            {
                if (y >= bandTop + bandRows)
                {
                    bandTop = y;
                    bandRows = Math.Min(band, h - y);
                    Array.Clear(strip);
                    var options = new SKCodecOptions(new SKRectI(0, bandTop, w, bandTop + bandRows));
                    var start = codec.StartIncrementalDecode(full, handle.AddrOfPinnedObject(), w * 4, options);
                    if (start != SKCodecResult.Success)
                    {
                        bitmap.Dispose();
                        error = Describe(start);
                        return null;
                    }
                    // Rows that are not there (a file cut short) stay transparent.
                    codec.IncrementalDecode(out _);
                }
                int p0 = (y - bandTop) * w * 4;
                for (int x = 0; x < w; x++)
                {
                    int c = column[x] * 4, p = p0 + x * 4;
                    sums[c] += strip[p]; sums[c + 1] += strip[p + 1]; sums[c + 2] += strip[p + 2]; sums[c + 3] += strip[p + 3];
                    counts[column[x]]++;
                }
                if (y + 1 == end)
                {
                    for (int tx = 0; tx < tw; tx++)
                    {
                        ulong n = Math.Max(1, counts[tx]);
                        for (int k = 0; k < 4; k++) line[tx * 4 + k] = (byte)((sums[tx * 4 + k] + n / 2) / n);
                    }
                    System.Runtime.InteropServices.Marshal.Copy(line, 0, bitmap.GetPixels() + ty * bitmap.RowBytes, line.Length);
                    Array.Clear(sums);
                    Array.Clear(counts);
                    ty++;
                    end = (int)((long)(ty + 1) * h / th);
                }
            }
        }
        catch
        {
            bitmap.Dispose();
            throw;
        }
        finally
        {
            handle.Free();
        }
        error = "";
        return bitmap;
    }

    /// <summary>Reads the image one row at a time, averaging each block of source pixels into one target pixel.</summary>
    private static SKBitmap? DecodeRows(SKCodec codec, int tw, int th, out string error)
    {
        var info = codec.Info;
        int w = info.Width, h = info.Height;
        var rowInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul); // the whole image; rows are then read one by one
        var start = codec.StartScanlineDecode(rowInfo);
        if (start != SKCodecResult.Success)
        {
            error = Describe(start);
            return null;
        }
        bool bottomUp = codec.ScanlineOrder == SKCodecScanlineOrder.BottomUp;
        var row = new byte[w * 4];
        var sums = new ulong[tw * 4];
        var counts = new uint[tw];
        var column = new int[w];
        for (int x = 0; x < w; x++) column[x] = (int)((long)x * tw / w);
        var bitmap = new SKBitmap(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Premul));
        var line = new byte[tw * 4];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(row, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            int decoded = 0;
            for (int ty = 0; ty < th; ty++)
            {
                int end = (int)((long)(ty + 1) * h / th);
                Array.Clear(sums);
                Array.Clear(counts);
                for (; decoded < end; decoded++)
                {
                    // A row that is not there (the file was cut short) stays transparent.
                    if (codec.GetScanlines(handle.AddrOfPinnedObject(), 1, row.Length) != 1) Array.Clear(row);
                    for (int x = 0; x < w; x++)
                    {
                        int c = column[x] * 4, p = x * 4;
                        sums[c] += row[p]; sums[c + 1] += row[p + 1]; sums[c + 2] += row[p + 2]; sums[c + 3] += row[p + 3];
                        counts[column[x]]++;
                    }
                }
                for (int tx = 0; tx < tw; tx++)
                {
                    ulong n = Math.Max(1, counts[tx]);
                    for (int k = 0; k < 4; k++) line[tx * 4 + k] = (byte)((sums[tx * 4 + k] + n / 2) / n);
                }
                int outRow = bottomUp ? th - 1 - ty : ty;
                System.Runtime.InteropServices.Marshal.Copy(line, 0, bitmap.GetPixels() + outRow * bitmap.RowBytes, line.Length);
            }
        }
        catch
        {
            bitmap.Dispose();
            throw;
        }
        finally
        {
            handle.Free();
        }
        error = "";
        return bitmap;
    }

    /// <summary>Decodes on a worker thread; poll <see cref="DecodeOperation.IsDone"/>.</summary>
    public static DecodeOperation DecodeAsync(byte[] bytes, string name = "", int maxWidth = DefaultBox, int maxHeight = DefaultBox) =>
        new(bytes, name, maxWidth, maxHeight);

    /// <summary>A new image of the given size filled with one colour (white unless given).</summary>
    public static Texture Blank(int width, int height, SKColor? color = null, string name = "blank")
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(color ?? SKColors.White);
        bitmap.SetImmutable();
        var image = SKImage.FromBitmap(bitmap).ToRasterImage(ensurePixelData: true);
        return new Texture(image, name);
    }

    private static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.Unimplemented or SKCodecResult.InvalidInput => "not an image in a known format (PNG, JPEG, WebP, GIF, BMP)",
        SKCodecResult.IncompleteInput => "the image data is cut short",
        _ => result.ToString(),
    };

    private static string Suffix(string name) => name.Length > 0 ? " (" + name + ")" : "";
}

/// <summary>A decode running on a worker thread; the result appears at once when done.</summary>
public sealed class DecodeOperation : Core.IAsyncOperation
{
    internal DecodeOperation(byte[] bytes, string name, int maxWidth, int maxHeight)
    {
        _ = Task.Run(() => Volatile.Write(ref boxed, new Box(ImageDecoder.Decode(bytes, name, maxWidth, maxHeight))));
    }

    private Box? boxed;

    public bool IsDone => Volatile.Read(ref boxed) is not null;

    /// <summary>The decoded texture, none until done or when decoding failed.</summary>
    public Texture? Texture => Volatile.Read(ref boxed)?.Result.Texture;

    /// <summary>Why decoding failed; empty until done or on success.</summary>
    public string Error => Volatile.Read(ref boxed)?.Result.Error ?? "";

    private sealed record Box(DecodeResult Result);
}
