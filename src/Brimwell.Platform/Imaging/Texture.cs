using SkiaSharp;

namespace Brimwell.Platform.Imaging;

/// <summary>
/// A decoded picture that widgets show. Widgets hold textures strongly; the resource registry
/// releases those nothing references any more.
/// </summary>
public sealed class Texture : IDisposable
{
    public Texture(SKImage image, string name = "")
    {
        Image = image;
        Name = name;
    }

    public SKImage Image { get; }

    public string Name { get; set; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    public void Dispose() => Image.Dispose();
}
