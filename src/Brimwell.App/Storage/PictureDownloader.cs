using System.Collections;
using System.Numerics;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Storage;

/// <summary>
/// Shows a cover in an image widget of a screen, fitted into a box, with a fallback image when
/// loading fails. The widget always holds an image after a finished load.
/// </summary>
public class PictureDownloader
{
    public const int BlankSide = 280;

    private Image? image;
    private Vector2 size;
    private Texture? defaultTex;

    /// <summary>Scale by the box width alone (the image may then be taller than the box).</summary>
    public bool UseWidthSize { get; set; }

    /// <summary>The kind of covers this holder shows.</summary>
    public CoverFolder CoverFolder { get; set; }

    public CoverDownloader Downloader { get; } = new();

    public Image? ImageWidget => image;

    public Vector2 Size => size;

    /// <summary>The id and address of the last load, for a decode again into a grown box.</summary>
    private string lastId = "", lastUrl = "";
    private string? lastKept;

    /// <summary>True while a decode again runs: a failure keeps the picture shown instead of the fallback.</summary>
    private bool keeping;

    /// <summary>
    /// The box the picture is shown in, in pixels at the widget's current scale (a 2x display or a large
    /// window gives more); a box scaled by its width alone has no height limit but the pixel cap.
    /// </summary>
    public (int Width, int Height) PixelBox() =>
        ImageDecoder.PixelBox(size.X, UseWidthSize ? float.PositiveInfinity : size.Y, image?.Root?.Scale ?? 1);

    /// <summary>
    /// True when the widget shows a decoded picture with fewer pixels than its box now asks for and the
    /// picture has more (the window grew or moved to a denser screen); a shrink keeps what it has.
    /// </summary>
    public bool NeedsRedecode()
    {
        if (image?.Texture is not { } shown || ReferenceEquals(shown, defaultTex) || lastId.Length == 0) return false;
        var (w, h) = PixelBox();
        return !ImageDecoder.Holds(shown, w, h);
    }

    public void SetContent(Image widget, Vector2 box)
    {
        image = widget;
        size = box;
    }

    public void SetDefaultTex(Texture? tex) => defaultTex = tex;

    /// <summary>A new box for the picture shown: it keeps its proportions inside it (decoding again is the caller's choice).</summary>
    public void Refit(Vector2 box)
    {
        size = box;
        if (image?.Texture is { } shown) SetImagSize(shown);
    }

    /// <summary>
    /// Clears the widget's image (unless <paramref name="keepShown"/>: a decode again keeps the picture
    /// until its replacement is there), then loads the cover of <paramref name="id"/> into it, decoded
    /// into the widget's box in pixels.
    /// </summary>
    public IEnumerator SendRequest(string id, string url, bool keepShown = false, string? keptFile = null)
    {
        // Only the latest load may show what it got.
        var turn = ++generation;
        if (image is not null && !keepShown) image.Texture = null;
        keeping = keepShown && image?.Texture is not null;
        lastId = id;
        lastUrl = url;
        lastKept = keptFile;
        // No address and nothing cached for the id (the header before any subject is chosen): the
        // fallback shows at once; there is nothing to load and nothing to report.
        if (string.IsNullOrEmpty(url) && string.IsNullOrEmpty(ConfigurationStore.Instance?.GetCoverValue(CoverFolder, id)))
        {
            ShowFallback();
            yield break;
        }
        var (w, h) = PixelBox();
        // A decode again runs on a loader of its own, so a new load started meanwhile never shares its state.
        var loader = keepShown ? new CoverDownloader { CreateExchange = Downloader.CreateExchange } : Downloader;
        yield return loader.SendRequest(id, url, CoverFolder,
            texture => { if (turn == generation) GetTexture(texture); },
            message => { if (turn == generation) LostTexture(message); else Log.Info(message); },
            w, h, keptFile);
    }

    private int generation;

    /// <summary>Decodes the last picture again when its box has grown past it; nothing otherwise.</summary>
    public IEnumerator RedecodeIfGrown()
    {
        if (!NeedsRedecode()) yield break;
        yield return SendRequest(lastId, lastUrl, keepShown: true, lastKept);
    }

    public void GetTexture(Texture texture)
    {
        if (image is not null) image.Texture = texture;
        SetImagSize(texture);
    }

    public void LostTexture(string meg)
    {
        Log.Info(meg);
        if (keeping && image?.Texture is not null) return;
        ShowFallback();
    }

    private void ShowFallback()
    {
        var texture = defaultTex ?? ImageDecoder.Blank(BlankSide, BlankSide);
        if (image is not null) image.Texture = texture;
        SetImagSize(texture);
    }

    /// <summary>Sizes the widget: the picture keeps its proportions inside the box, or fills its width.</summary>
    public void SetImagSize(Texture texture)
    {
        // The picture's own proportions, not those of its decode (rounded to whole pixels).
        var source = new Vector2(texture.SourceWidth, texture.SourceHeight);
        var scale = GetProportion(size, source);
        if (image is not null) image.SizeDelta = scale * source;
    }

    /// <summary>The scale factor of the fitting rule for a box and an image size.</summary>
    public float GetProportion(Vector2 localImageSize, Vector2 webImageSize)
    {
        var sx = localImageSize.X / webImageSize.X;
        var sy = localImageSize.Y / webImageSize.Y;
        return !UseWidthSize && sy < sx ? sy : sx;
    }
}
