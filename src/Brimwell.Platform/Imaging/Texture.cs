using Brimwell.Platform.Resources;
using SkiaSharp;

namespace Brimwell.Platform.Imaging;

/// <summary>
/// A decoded picture that widgets show. Widgets hold textures strongly; the resource registry
/// releases those nothing references any more. Hold the texture, not its <see cref="Image"/> alone:
/// the image is disposed once its texture is unreferenced and the memory clean-up runs.
/// </summary>
public sealed class Texture : IDisposable
{
    public Texture(SKImage image, string name = "")
    {
        Image = image;
        Name = name;
        ResourceRegistry.Track(this, image);
    }

    public SKImage Image { get; }

    public string Name { get; set; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Width of the encoded picture this texture was decoded from (its own width when not reduced).</summary>
    public int SourceWidth { get => sourceWidth > 0 ? sourceWidth : Width; init => sourceWidth = value; }

    /// <summary>Height of the encoded picture this texture was decoded from (its own height when not reduced).</summary>
    public int SourceHeight { get => sourceHeight > 0 ? sourceHeight : Height; init => sourceHeight = value; }

    private readonly int sourceWidth, sourceHeight;

    public void Dispose()
    {
        ResourceRegistry.Untrack(this);
        Image.Dispose();
    }
}
