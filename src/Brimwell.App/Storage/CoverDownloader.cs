using System.Collections;
using Brimwell.App.Common;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Storage;

/// <summary>
/// Loads one cover image, from the cover cache when the cached file is the one of the current
/// URL, otherwise from the network, caching it and recording it in the cover map.
/// One instance serves one load at a time.
/// </summary>
public class CoverDownloader
{
    public CoverFolder CoverFolder { get; private set; }

    public string Id { get; private set; } = "";

    public string WebUrl { get; private set; } = "";

    public string WebFileName { get; private set; } = "";

    public string LocalFileName { get; private set; } = "";

    public string LocalFilePath { get; private set; } = "";

    /// <summary>The box in pixels the current load decodes into (the picture is never enlarged to fill it).</summary>
    public (int Width, int Height) Box { get; private set; } = (ImageDecoder.DefaultBox, ImageDecoder.DefaultBox);

    private bool isUpdate;
    private Action<Texture>? getTexture;
    private Action<string>? lostTexture;

    /// <summary>Where the image bytes come from; the HTTP exchange by default, swappable in tests.</summary>
    internal Func<string, HttpExchange> CreateExchange { get; set; } = source => HttpExchange.Get(source, HttpExchange.DefaultTimeout);

    /// <summary>
    /// Loads the cover of <paramref name="id"/>, decoded to fit the box of <paramref name="maxWidth"/> by
    /// <paramref name="maxHeight"/> pixels it is shown in; ends after exactly one of the two callbacks has run.
    /// The cached file keeps the server's bytes whatever the box.
    /// </summary>
    public IEnumerator SendRequest(string id, string url, CoverFolder coverFolder, Action<Texture> getTexture, Action<string> lostTexture,
        int maxWidth = ImageDecoder.DefaultBox, int maxHeight = ImageDecoder.DefaultBox, string? keptFile = null)
    {
        Id = id;
        Box = (Math.Max(1, maxWidth), Math.Max(1, maxHeight));
        WebUrl = url ?? "";
        CoverFolder = coverFolder;
        this.getTexture = getTexture;
        this.lostTexture = lostTexture;
        WebFileName = FileStem.OfUrl(WebUrl);
        // The map is read from a file on the device: its stem is checked like one from a URL.
        LocalFileName = SafeName.Stem(ConfigurationStore.Instance?.GetCoverValue(coverFolder, id) ?? "");
        LocalFilePath = DataFolders.Instance!.GetCoverSubPath(coverFolder, LocalFileName);
        var cached = LocalFileName.Length > 0 && Files.FileExists(LocalFilePath);

        // A picture kept with a download (a path of this app's own making) is shown from the device.
        if (keptFile is not null && Files.FileExists(keptFile)) return Load(keptFile, false);
        if (WebUrl.Length > 0 && !WebAddress.IsFetchable(WebUrl))
        {
            // A bare path or file:// from the server would read a file of this device: refused.
            Log.Info("cover address refused (not http or https): " + WebUrl);
            return Missing("refused " + WebUrl);
        }
        if (WebUrl.Length > 0)
        {
            if (LocalFileName == WebFileName && cached) return Load("file://" + LocalFilePath, false);
            // A cover kept with a download of the current user is shown from the device, offline too.
            if (KeptCovers.Find(DataFolders.Instance, WebUrl) is { } keptCover) return Load(keptCover, false);
            return Load(WebUrl, true);
        }
        if (!cached) return Missing(LocalFilePath);
        return Load(LocalFilePath, false);
    }

    private IEnumerator Missing(string source)
    {
        lostTexture?.Invoke("texture null " + source);
        yield break;
    }

    private IEnumerator Load(string source, bool flag)
    {
        isUpdate = flag;
        using var request = CreateExchange(source).Send();
        while (!request.IsDone) yield return null;

        if (request.StatusCode is null || request.IsHttpError || request.IsNetworkError)
        {
            lostTexture?.Invoke(request.Error);
        }
        else
        {
            // Decoded off the main thread so a list of covers never stalls a frame.
            var decode = ImageDecoder.DecodeAsync(request.Bytes, WebFileName, Box.Width, Box.Height);
            while (!decode.IsDone) yield return null;
            var texture = decode.Texture;
            if (texture is null) Log.Info(decode.Error);
            if (texture is not null)
            {
                getTexture?.Invoke(texture);
                if (isUpdate) SaveTextureToFile(request.Bytes);
            }
            else if (!isUpdate && DropBrokenCache())
            {
                // A damaged cached file would fail every later load too: it goes, and the image comes from the network.
                ConfigurationStore.Instance?.CountRefreshMemory();
                if (WebUrl.Length > 0)
                {
                    yield return Load(WebUrl, true);
                    yield break;
                }
                lostTexture?.Invoke("texture null " + source);
                yield break;
            }
            else
            {
                lostTexture?.Invoke("texture null " + source);
            }
        }
        ConfigurationStore.Instance?.CountRefreshMemory();
    }

    /// <summary>Deletes the cached file that did not decode; false when there was none or it could not be deleted.</summary>
    private bool DropBrokenCache()
    {
        if (LocalFileName.Length == 0 || !Files.FileExists(LocalFilePath)) return false;
        try
        {
            Files.DeleteFile(LocalFilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(e.Message);
            return false;
        }
    }

    /// <summary>The finished request's body as an image; none when it does not decode.</summary>
    public Texture? GetContentTexture(HttpExchange request)
    {
        var result = ImageDecoder.Decode(request.Bytes, WebFileName, Box.Width, Box.Height);
        if (!result.Ok) Log.Info(result.Error);
        return result.Texture;
    }

    /// <summary>Replaces this id's cached file with the downloaded bytes and records the new stem.</summary>
    public void SaveTextureToFile(byte[] datas)
    {
        // A URL without a usable stem is shown but never cached: every such URL would share one file.
        if (WebFileName.Length == 0) return;
        try
        {
            if (LocalFileName.Length > 0 && Files.FileExists(LocalFilePath)) Files.DeleteFile(LocalFilePath);
            Files.CreateFolder(DataFolders.Instance!.GetCoverSubFolder(CoverFolder));
            Files.WriteAllBytes(DataFolders.Instance!.GetCoverSubPath(CoverFolder, WebFileName), datas);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return;
        }
        ConfigurationStore.Instance?.AddCover(CoverFolder, Id, WebFileName);
    }
}
