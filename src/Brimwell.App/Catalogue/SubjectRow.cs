using System.Collections;
using System.Globalization;
using Brimwell.App.Lists;
using Brimwell.App.Storage;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>A subject item; owns its cover image and its loading state across re-binds.</summary>
public sealed class SubjectRow : IRow
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Image { get; set; } = "";
    public string ImageThumb { get; set; } = "";

    /// <summary>The loaded cover; the record owns it.</summary>
    public Texture? Cover { get; set; }

    public CoverStatus Status { get; set; } = CoverStatus.None;

    /// <summary>Run when a cover load of this record ends; set by the cell bound last.</summary>
    public Action<SubjectRow>? OnComplete { get; set; }

    public CoverDownloader Downloader { get; set; } = new();

    public int GetId() => Id;

    /// <summary>
    /// The cover loading routine, run by the subject screen's cover queue: the cover is decoded to fit
    /// <paramref name="maxWidth"/> by <paramref name="maxHeight"/> pixels. <paramref name="keepShown"/>
    /// keeps the cover there is until the new one replaces it (a decode again into a grown box).
    /// </summary>
    public IEnumerator SendRequest(int maxWidth = ImageDecoder.DefaultBox, int maxHeight = ImageDecoder.DefaultBox, bool keepShown = false)
    {
        if (!keepShown) Cover = null;
        Status = CoverStatus.Rolling;
        yield return Downloader.SendRequest(Id.ToString(CultureInfo.InvariantCulture), Image, CoverFolder.Subject, GetTexture, LostTexture, maxWidth, maxHeight);
        Status = CoverStatus.Complete;
        OnComplete?.Invoke(this);
    }

    public void GetTexture(Texture tex) => Cover = tex;

    public void LostTexture(string meg) => Log.Info(meg);

    /// <summary>Frees the cover at once (the record set is being replaced).</summary>
    public void DestroyCover()
    {
        Cover?.Dispose();
        Cover = null;
    }
}
