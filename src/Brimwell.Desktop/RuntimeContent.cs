/*
 * Adapts one AppRuntime to the content interface of the SDL window, mostly by plain forwarding.
 * Pixels can be had two ways: RenderInto draws into the caller's buffer and throws if the runtime
 * refuses, while PeekPixels hands out the runtime's own pixels without drawing.
 */
using Brimwell.Desktop.Sdl;
using Brimwell.Platform.Hosting;

namespace Brimwell.Desktop;

/// <summary>The platform's frame runtime as the content of the SDL window.</summary>
internal sealed class RuntimeContent(AppRuntime runtime) : IWindowContent
{
    public AppRuntime Runtime { get; } = runtime;

    public void Resize(int pixelWidth, int pixelHeight, float pixelDensity) => Runtime.Resize(pixelWidth, pixelHeight, pixelDensity);

    public void PostInput(in InputEvent input) => Runtime.PostInput(input);

    public bool RunFrame() => Runtime.RunFrame();

    public bool WantsFrames => Runtime.WantsFrames;

    public double? SecondsUntilWake => Runtime.SecondsUntilWake;

    public void RenderInto(nint pixels, int width, int height, int rowBytes)
    {
        if (!Runtime.Render(pixels, width, height, rowBytes))
            throw new InvalidOperationException($"the runtime cannot render {width}×{height}");
    }

    public nint PeekPixels(int width, int height, out int rowBytes)
    {
        rowBytes = 0;
        // A zero pointer means there is nothing to show at this size: no frame has been drawn yet,
        // or the size asked for is not the runtime's.
        if (width != Runtime.PixelWidth || height != Runtime.PixelHeight || Runtime.DrawnFrames == 0) return 0;
        var pixmap = Runtime.Pixels;
        rowBytes = pixmap.RowBytes;
        return pixmap.GetPixels();
    }

    public void Invalidate() => Runtime.ForceRedraw();

    public void SetShown(bool shown) => Runtime.WindowShown = shown;

    public (int X, int Y, int W, int H)? DrawnArea
    {
        get
        {
            var a = Runtime.LastDrawnArea;
            // Null stands for the whole surface: at 800×600 an 800×600 area gives null, an 800×40
            // one its rectangle.
            return a.Width >= Runtime.PixelWidth && a.Height >= Runtime.PixelHeight ? null : (a.Left, a.Top, a.Width, a.Height);
        }
    }
}
