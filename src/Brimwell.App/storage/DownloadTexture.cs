using System.Collections;
using System.Numerics;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>
/// Shows a cover in an image widget of a screen, fitted into a box, with a fallback image when
/// loading fails. The widget always holds an image after a finished load.
/// </summary>
public class DownloadTexture
{
    public const int BlankSide = 280;

    private Image? image;
    private Vector2 size;
    private Texture? defaultTex;

    /// <summary>Scale by the box width alone (the image may then be taller than the box).</summary>
    public bool UseWidthSize;

    /// <summary>The kind of covers this holder shows.</summary>
    public CoverFolder coverFolder;

    public DownloadCoverTexture Downloader { get; } = new();

    public Image? ImageWidget => image;

    public Vector2 Size => size;

    public void SetContent(Image widget, Vector2 box)
    {
        image = widget;
        size = box;
    }

    public void SetDefaultTex(Texture? tex) => defaultTex = tex;

    /// <summary>Clears the widget's image, then loads the cover of <paramref name="id"/> into it.</summary>
    public IEnumerator SendRequest(string id, string url)
    {
        if (image is not null) image.Texture = null;
        // No address and nothing cached for the id (the header before any subject is chosen): the
        // fallback shows at once; there is nothing to load and nothing to report.
        if (string.IsNullOrEmpty(url) && string.IsNullOrEmpty(ConfigurationManager.Instance?.GetCoverValue(coverFolder, id)))
        {
            ShowFallback();
            yield break;
        }
        yield return Downloader.SendRequest(id, url, coverFolder, GetTexture, LostTexture);
    }

    public void GetTexture(Texture texture)
    {
        if (image is not null) image.Texture = texture;
        SetImagSize(texture);
    }

    public void LostTexture(string meg)
    {
        Log.Info(meg);
        ShowFallback();
    }

    private void ShowFallback()
    {
        var texture = defaultTex ?? ImageDecoder.Blank(BlankSide, BlankSide);
        if (image is not null) image.Texture = texture;
        SetImagSize(texture);
    }

    /// <summary>Sizes the widget: the image keeps its proportions inside the box, or fills its width.</summary>
    public void SetImagSize(Texture texture)
    {
        var scale = GetProPortion(size, new Vector2(texture.Width, texture.Height));
        if (image is not null) image.SizeDelta = new Vector2(scale * texture.Width, scale * texture.Height);
    }

    /// <summary>The scale factor of the fitting rule for a box and an image size.</summary>
    public float GetProPortion(Vector2 localImageSize, Vector2 WebImageSize)
    {
        var sx = localImageSize.X / WebImageSize.X;
        var sy = localImageSize.Y / WebImageSize.Y;
        return !UseWidthSize && sy < sx ? sy : sx;
    }
}
