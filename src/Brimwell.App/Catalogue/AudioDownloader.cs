using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Account;
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Catalogue;

/// <summary>
/// Downloads parts' audio files to the current user's folder, one file after another per routine:
/// whole chapters for the chapter cells and record rows, missing files for the part page. A file
/// is written only when its whole body has arrived and decoded as audio.
/// </summary>
public class AudioDownloader : IAudioDownloadCleaner
{
    private readonly Scheduler scheduler;

    public Navigator Navigator { get; set; }

    public PartManifest PartManager { get; set; }

    /// <summary>Per chapter, every part queued for download since the last clean-up.</summary>
    public List<PartDataAudio> QueuedParts { get; set; } = [];

    /// <summary>The chapter routine last started for each chapter.</summary>
    public Dictionary<int, Routine?> DownloadCoroutines { get; set; } = [];

    // Per chapter under download, the helper its progress and end go to: rows made for the chapter meanwhile take it.
    private readonly Dictionary<int, RowDownload> running = [];

    /// <summary>The download state of a chapter whose download runs, for a row made for it now; null when none runs.</summary>
    public RowDownload? RunningDownload(int chapterId) => running.GetValueOrDefault(chapterId);

    /// <summary>The part page's missing-file routine.</summary>
    public Routine? DownloadPartCo { get; set; }

    /// <summary>Makes the GET of one audio file; the HTTP exchange by default.</summary>
    internal Func<string, HttpExchange> CreateExchange { get; set; } = url => HttpExchange.GetMedia(url);

    /// <summary>Makes the exchange of a part's picture kept with its audio.</summary>
    internal Func<string, HttpExchange> CreatePictureExchange { get; set; } = url => HttpExchange.Get(url);

    private readonly DataFolders folders;
    private readonly ConfigurationStore configuration;

    /// <param name="folders">where the parts' files go</param>
    /// <param name="configuration">lists the downloaded chapters and counts the loads for the memory clean-up</param>
    public AudioDownloader(Scheduler scheduler, Navigator switchCanvas, PartManifest partManager, DataFolders folders, ConfigurationStore configuration)
    {
        this.scheduler = scheduler;
        this.folders = folders;
        this.configuration = configuration;
        Navigator = switchCanvas;
        PartManager = partManager;
    }

    /// <summary>The parts of one chapter queued for download, in first-seen order, without repeats.</summary>
    public sealed class PartDataAudio : IPartList
    {
        public IChapter Chapter { get; set; }
        public List<IPart> Parts { get; set; } = [];

        public PartDataAudio(IPartList context)
        {
            Chapter = context.GetChapter();
            Parts.AddRange(context.GetData());
        }

        public IChapter GetChapter() => Chapter;

        public IPart[] GetData() => [.. Parts];

        public void AddParts(IPart[] context)
        {
            foreach (var part in context)
                if (!Parts.Exists(p => p.GetPId() == part.GetPId())) Parts.Add(part);
        }
    }

    /// <summary>The whole-chapter entry point of a chapter cell or a record row.</summary>
    public void UpdateDownloadChapter(IRow context)
    {
        var cell = (IChapterRow)context;
        var h = cell.GetDownloadHelper();
        var entry = PartManager.GetManifestPartData(cell.GetCId());
        if (h.IsMember != null && h.IsMember())
        {
            Navigator.SwitchPage(PageId.Notice);
            return;
        }
        if (h.IsDownload == null || !h.IsDownload()) DownloadChapter(cell, entry);
    }

    /// <summary>(Re)starts the download of <paramref name="cell"/>'s chapter; saved files are skipped.</summary>
    public void DownloadChapter(IChapterRow cell, ManifestEntry part)
    {
        var id = cell.GetCId();
        if (DownloadCoroutines.TryGetValue(id, out var old))
        {
            old?.Stop();
            DownloadCoroutines[id] = null;
        }
        DownloadCoroutines[id] = scheduler.Start(CoDownloadChapterPartAudio(cell, part), this, nameof(CoDownloadChapterPartAudio));
    }

    public IEnumerator CoDownloadChapterPartAudio(IChapterRow cell, ManifestEntry part)
    {
        var h = cell.GetDownloadHelper();
        var id = cell.GetCId();
        running[id] = h;
        try
        {
            yield return CoDownloadChapter(cell, part, h);
        }
        finally
        {
            if (running.TryGetValue(id, out var now) && ReferenceEquals(now, h)) running.Remove(id);
        }
    }

    private IEnumerator CoDownloadChapter(IChapterRow cell, ManifestEntry part, RowDownload h)
    {
        var count = 0;
        // A chapter whose part list failed to arrive with the chapter list: the tap fetches it now.
        if (part.IsEmpty())
        {
            yield return PartManager.PartLoader.UpdatePartDataCoro([cell.GetCId()]);
            part = PartManager.GetManifestPartData(cell.GetCId());
            if (part.IsEmpty())
            {
                h.OnFailExternal?.Invoke();
                h.OnComplete();
                yield break;
            }
        }
        // A chapter of more than 25 parts may be held with its first page only: the download takes them all.
        if (!part.IsComplete())
        {
            yield return PartManager.PartLoader.UpdateRemainingPagesCoro(part.Held);
            if (!part.IsComplete()) h.OnFailExternal?.Invoke();
        }
        var parts = GetPartDataAuduio(part.PartData).GetData();
        var n = parts.Length;
        foreach (var content in parts)
        {
            yield return CoDownloadAudioContent(content, h, count, n);
            count++;
            h.SetProgress((float)count / n);
        }
        part.UpdateFilesExists();
        yield return CoKeepCovers(cell.GetCId(), parts);
        h.OnComplete();
    }

    /// <summary>The covers a chapter's download keeps beside its parts (its own, its subject's), by chapter id; none when unset.</summary>
    public Func<int, string[]>? CoverUrls { get; set; }

    /// <summary>
    /// The chapter's covers in its folder, each checked to decode and written whole, once a part of it is on
    /// the device, so every page shows them offline; one that does not come is logged and asked of the server.
    /// </summary>
    private IEnumerator CoKeepCovers(int chapterId, IPart[] parts)
    {
        if (CoverUrls?.Invoke(chapterId) is not { Length: > 0 } urls || !parts.Any(p => Files.FileExists(p.GetAudioPath()))) yield break;
        var folder = folders.GetChapterPath(Id(chapterId));
        foreach (var url in urls)
            if (KeptCovers.PathIn(folder, url) is { } path) yield return CoKeepFile(url, path, "cover");
    }

    /// <summary>The part page's entry point: replaces the running missing-file routine.</summary>
    public void DownloadPartAudios(IPart[] contents, PartRow[] cells)
    {
        if (DownloadPartCo is { IsDone: false }) DownloadPartCo.Stop();
        DownloadPartCo = scheduler.Start(CoDownloadPartAudios(contents, cells), this, nameof(CoDownloadPartAudios));
    }

    public IEnumerator CoDownloadPartAudios(IPart[] contents, PartRow[] cells)
    {
        for (var i = 0; i < contents.Length && i < cells.Length; i++)
        {
            if (PartFiles.Whole(contents[i])) continue;
            var helper = cells[i].DownloadHelper;
            yield return CoDownloadAudioContent(contents[i], helper, 0, 1);
            // A full bar only for a file that came; a failed one was told through the helper.
            helper.Progress = PartFiles.Whole(contents[i]) ? 1 : 0;
            helper.OnComplete();
        }
        if (contents.Length > 0) yield return CoKeepCovers(contents[0].GetCId(), contents);
    }

    /// <summary>Downloads one part's audio file and its information file.</summary>
    public IEnumerator CoDownloadAudioContent(IPart content, RowDownload downloadHelper, int count, int total)
    {
        var oneframe = scheduler.Time.DeltaTime > 0 ? scheduler.Time.DeltaTime : 1f / 60;
        var url = content.GetAudio();
        var fileName = content.GetFileName();
        var audioPath = content.GetAudioPath();
        var audioInfoPath = folders.GetAudioLengthPath(Id(content.GetCId()), Id(content.GetPId()));
        if (PartFiles.Whole(content)) yield break;

        try
        {
            Files.CreateFolder(Path.GetDirectoryName(audioPath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(e.Message);
        }
        using var first = CreateExchange(url);
        yield return CoFetch(first, downloadHelper, count, total, oneframe);
        var request = first;
        // A members' URL is signed for a limited time, counted from when the part list came: once it
        // has expired the chapter's list is fetched again and the file asked once more at its new URL.
        if (first.StatusCode == 403)
        {
            var chapterId = content.GetCId();
            yield return PartManager.PartLoader.UpdatePagesAgainCoro(chapterId, Math.Max(1, PartManager.GetManifestPartData(chapterId).Held.Page));
            var fresh = PartManager.GetManifestPartData(chapterId).Held.Data.Find(p => p.PartId == content.GetPId())?.Audio;
            if (!string.IsNullOrEmpty(fresh) && fresh != url)
            {
                url = fresh;
                request = CreateExchange(url);
            }
        }
        using var retry = request == first ? null : request;
        if (retry is not null) yield return CoFetch(retry, downloadHelper, count, total, oneframe);

        if (request.StatusCode is null || request.IsNetworkError || request.IsHttpError)
        {
            Log.Error("audio download failed: " + request.Error + " (" + url + ")");
            Failed(downloadHelper);
        }
        else
        {
            // The body is decoded off the main thread; the files are written once it proved to be audio.
            var load = AudioClip.LoadAsync(request.Bytes, AudioType.Unknown, fileName, refuseDamaged: true);
            while (!load.IsDone) yield return null;
            if (load.Clip is null || !SaveClipData(fileName, audioPath, audioInfoPath, request.Bytes, load.Clip))
            {
                Log.Error("downloaded audio not kept: " + (load.Error ?? "the files could not be written") + " (" + url + ")");
                Failed(downloadHelper);
            }
            else
            {
                ListChapter(content.GetCId());
                yield return CoKeepPictures(content);
            }
            load.Clip?.Dispose();
        }

        yield return new WaitSeconds(oneframe * 1.25f);
        configuration.CountRefreshMemory();
    }

    /// <summary>
    /// The part's pictures beside its audio, each written whole or not at all, so they show offline;
    /// one that does not come is logged and the player then asks the server for it.
    /// </summary>
    private IEnumerator CoKeepPictures(IPart content)
    {
        foreach (var url in PartFiles.PictureUrls(content))
            if (PartFiles.PicturePath(content, url) is { } path) yield return CoKeepFile(url, path, "picture");
    }

    /// <summary>Fetches an image to <paramref name="path"/> unless it is there: kept only when it decodes, written whole.</summary>
    private IEnumerator CoKeepFile(string url, string path, string what)
    {
        if (Files.FileExists(path)) yield break;
        using var request = CreatePictureExchange(url);
        request.Send();
        while (!request.IsDone) yield return null;
        if (request.StatusCode is null || request.IsNetworkError || request.IsHttpError)
        {
            Log.Info(what + " not kept: " + request.Error + " (" + url + ")");
            yield break;
        }
        var decode = Platform.Imaging.ImageDecoder.DecodeAsync(request.Bytes, Path.GetFileName(path), 1, 1);
        while (!decode.IsDone) yield return null;
        if (decode.Texture is null)
        {
            Log.Info(what + " not kept, not an image: " + decode.Error + " (" + url + ")");
            yield break;
        }
        decode.Texture.Dispose();
        if (!Files.TryWriteAllBytes(path, request.Bytes, out var error)) Log.Info(what + " not kept: " + error);
    }

    /// <summary>Sends one GET and moves the bar while it runs.</summary>
    private static IEnumerator CoFetch(HttpExchange request, RowDownload downloadHelper, int count, int total, float oneframe)
    {
        var dp = 0f;
        request.Send();
        while (!request.IsDone)
        {
            if (dp < request.DownloadProgress) dp += oneframe;
            downloadHelper.SetProgress((dp + count) / total);
            yield return null;
        }
    }

    /// <summary>
    /// A chapter is listed as downloaded once its first file is saved, so the downloads board can
    /// remove whatever was written, also when a later file fails or the app stops mid-download.
    /// Whether it is complete is worked out from the files, never from this list.
    /// </summary>
    private void ListChapter(int chapterId)
    {
        if (configuration.GetChapterId().Contains(chapterId)) return;
        configuration.AddChapters([chapterId]);
    }

    private static void Failed(RowDownload downloadHelper)
    {
        downloadHelper.SetProgress(0);
        downloadHelper.OnFailExternal?.Invoke();
    }

    /// <summary>Writes the body and then the part's info.json; either both files are there afterwards or neither.</summary>
    public bool SaveClipData(string fileName, string audioPath, string audioInfoPath, byte[] body, AudioClip clip)
    {
        if (!Files.TryWriteAllBytes(audioPath, body, out var error))
        {
            Log.Info(error);
            return false;
        }
        if (!Files.TryWriteAllText(audioInfoPath, PartFiles.InfoText(fileName, clip.Length), out error))
        {
            Log.Info(error);
            try { Files.DeleteFile(audioPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info(e.Message); }
            return false;
        }
        return true;
    }

    /// <summary>The queued part list of <paramref name="context"/>'s chapter with its parts merged in, or a new one.</summary>
    public PartDataAudio GetPartDataAuduio(IPartList context)
    {
        var id = context.GetChapter().GetCId();
        var held = QueuedParts.Find(p => p.Chapter.GetCId() == id);
        if (held != null)
        {
            held.AddParts(context.GetData());
            return held;
        }
        var made = new PartDataAudio(context);
        QueuedParts.Add(made);
        return made;
    }

    public void Cleaner()
    {
        QueuedParts = [];
        CleanerDownloadCoroutines();
    }

    public void CleanerDownloadCoroutines()
    {
        DownloadPartCo?.Stop();
        foreach (var routine in DownloadCoroutines.Values) routine?.Stop();
        DownloadCoroutines = [];
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
