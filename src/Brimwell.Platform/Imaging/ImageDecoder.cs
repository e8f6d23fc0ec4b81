using SkiaSharp;

namespace Brimwell.Platform.Imaging;

/// <summary>The result of one decode: a texture, or none and the reason.</summary>
public readonly record struct DecodeResult(Texture? Texture, string Error)
{
    public bool Ok => Texture is not null;
}

/// <summary>Decodes PNG, JPEG, WebP, GIF (first frame) and BMP bytes into textures; makes blank ones.</summary>
public static class ImageDecoder
{
    /// <summary>Largest width or height accepted, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes encoded image bytes into a raster texture. Never throws.</summary>
    public static DecodeResult Decode(ReadOnlySpan<byte> bytes, string name = "")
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
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(target);
            var status = codec.GetPixels(target, bitmap.GetPixels());
            // An image whose last rows are missing still shows what arrived.
            if (status is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                return new(null, $"image decode failed: {Describe(status)}" + Suffix(name));
            bitmap.SetImmutable();
            var image = SKImage.FromBitmap(bitmap)?.ToRasterImage(ensurePixelData: true);
            if (image is null) return new(null, "image decode failed: no image made" + Suffix(name));
            return new(new Texture(image, name), "");
        }
        catch (Exception e)
        {
            return new(null, "image decode failed: " + e.Message + Suffix(name));
        }
    }

    /// <summary>Decodes on a worker thread; poll <see cref="DecodeOperation.IsDone"/>.</summary>
    public static DecodeOperation DecodeAsync(byte[] bytes, string name = "") => new(bytes, name);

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
public sealed class DecodeOperation
{
    internal DecodeOperation(byte[] bytes, string name)
    {
        _ = Task.Run(() => Volatile.Write(ref boxed, new Box(ImageDecoder.Decode(bytes, name))));
    }

    private Box? boxed;

    public bool IsDone => Volatile.Read(ref boxed) is not null;

    /// <summary>The decoded texture, none until done or when decoding failed.</summary>
    public Texture? Texture => Volatile.Read(ref boxed)?.Result.Texture;

    /// <summary>Why decoding failed; empty until done or on success.</summary>
    public string Error => Volatile.Read(ref boxed)?.Result.Error ?? "";

    private sealed record Box(DecodeResult Result);
}
