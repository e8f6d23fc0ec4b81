/*
 * Puts the cover cache into bad conditions: addresses that are not web addresses, damaged cached
 * files and a cover folder that cannot be written. Each test starts its own app and takes one real
 * cover URL from the subject list, then checks three things together: what is shown, how many
 * picture requests reach the server, and what is left in the folder and the config. The rule
 * behind them is that a disk problem costs at most another download, never the picture, and that
 * the config records a cover only when its file was cached.
 */
using System.Numerics;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.App.Tests.Catalogue;
using Brimwell.ContentServer;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Storage.Covers;

/// <summary>The cover cache when its folder cannot be written: covers are still shown from the downloaded bytes.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class CoverFaultTests : IAsyncLifetime
{
    private LoopbackApp app = null!;
    private string cover = "";

    public async Task InitializeAsync()
    {
        app = await LoopbackApp.StartAsync();
        var subjects = new SubjectCatalogue(app.Scheduler, app.Client);
        subjects.Connect.YearId = 3;
        subjects.Connect.GradeId = 1;
        app.Run(subjects.SendRequest());
        cover = subjects.Data.GetData().Select(s => s.GetImage()).First(u => u.Length > 0);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    /// <summary>
    /// Looks through the folders of all kinds. A missing cover folder counts as no files, because
    /// GetFiles would throw on it.
    /// </summary>
    private string[] CachedFiles() =>
        Directory.Exists(app.Folders.GetCoverPath()) ? [.. Directory.GetFiles(app.Folders.GetCoverPath(), "*.dat", SearchOption.AllDirectories)] : [];

    [Theory]
    [InlineData("bare path")]
    [InlineData("file address")]
    [InlineData("no scheme")]
    [InlineData("other scheme")]
    public void A_cover_address_that_is_not_http_or_https_is_refused_and_logged_and_no_local_file_is_read(string what)
    {
        // a picture on this device that a bad address would name
        var local = Path.Combine(app.DataDir, "private-picture.png");
        // A real picture that can be decoded, so a null texture below means the address was
        // refused and not that the file was unreadable.
        using (var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(8, 8)))
        using (var png = surface.Snapshot().Encode(SkiaSharp.SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(local, png.ToArray());
        var url = what switch
        {
            "bare path" => local,
            "file address" => "file://" + local,
            "no scheme" => "//" + local.TrimStart('/'),
            _ => "ftp://127.0.0.1/cover.png",
        };
        using var log = CaptureLogSink.Attach();
        var loader = new CoverDownloader();
        Texture? shown = null;
        string? lost = null;
        app.Run(loader.SendRequest("77", url, CoverFolder.Subject, t => shown = t, m => lost = m));
        Assert.Null(shown);
        Assert.NotNull(lost);
        Assert.Contains(log.Lines, l => l == "cover address refused (not http or https): " + url);
        // A refused address must not leave a copy in the cache either.
        Assert.Empty(CachedFiles());
    }

    [Theory]
    [InlineData("zeroed")]
    [InlineData("empty")]
    public void A_damaged_cached_cover_is_fetched_again_in_the_same_load_and_cached_anew(string damage)
    {
        var loader = new CoverDownloader();
        var calls = 0;
        Texture? shown = null;
        string? lost = null;
        // Writes its results to the outer variables, which are reset before the load under test so
        // that the first load's callbacks don't count.
        void Load() => app.Run(loader.SendRequest("12", cover, CoverFolder.Subject, t => { shown = t; calls++; }, m => { lost = m; calls++; }));
        Load();
        var file = app.Folders.GetCoverSubPath(CoverFolder.Subject, TextTools.GetUrlFileName(cover));
        var good = File.ReadAllBytes(file);
        // The zeroed file keeps its old length, so the damage shows only when the content is
        // decoded; the other case has no bytes at all.
        File.WriteAllBytes(file, damage == "empty" ? [] : new byte[good.Length]);
        app.Faults.Set("/media/art/", new Fault());
        var requests = app.Faults.Applied;
        try
        {
            (calls, shown, lost) = (0, null, null);
            Load();
            // The failed read of the cached file is not reported to the caller; only the outcome
            // of the download that follows it is.
            Assert.Equal(1, calls);
            Assert.Null(lost);
            Assert.NotNull(shown);
            Assert.Equal(1, app.Faults.Applied - requests);
            Assert.Equal(good, File.ReadAllBytes(file));

            // Whole again: the next load is served from the file.
            Load();
            // The count is still one, so the repaired file was used and not fetched once more.
            Assert.Equal(1, app.Faults.Applied - requests);
        }
        finally
        {
            app.Faults.ClearAll();
        }
    }

    [Theory]
    [DiskFaultData(DiskFaultForm.Real)]
    [DiskFaultData(DiskFaultForm.Injected)]
    [InlineData(null, null)] // no disk fault: a file where the kind's folder should be
    public void An_unwritable_cover_folder_still_shows_every_cover_and_caches_nothing_until_it_works_again(DiskFaultKind? kind, DiskFaultForm? form)
    {
        var coverFolder = app.Folders.GetCoverPath();
        DiskFault? disk = null;
        // Null arguments select the case without a disk fault: a plain file is put at the path of
        // the kind's folder, so that folder cannot be created.
        if (kind is { } k && form is { } f) disk = DiskFault.Make(k, f, coverFolder);
        else
        {
            Directory.CreateDirectory(coverFolder);
            File.WriteAllText(app.Folders.GetCoverSubFolder(CoverFolder.Subject).TrimEnd('/'), "in the way");
        }
        app.Faults.Set("/media/art/", new Fault());
        // Taken after the fault is set and before any load, so the differences below count only
        // this test's requests.
        var requests = app.Faults.Applied;
        var configBefore = app.Config.Written();
        using var log = CaptureLogSink.Attach();
        try
        {
            var image = new Image("cover");
            var holder = new PictureDownloader { CoverFolder = CoverFolder.Subject };
            var fallback = ImageDecoder.Blank(10, 10);
            holder.SetDefaultTex(fallback);
            holder.SetContent(image, new Vector2(300, 300));

            // The second round shows that the first left no record behind that would make the
            // loader look for a file that was never written.
            for (var load = 1; load <= 2; load++)
            {
                app.Run(holder.SendRequest("12", cover));
                Assert.NotNull(image.Texture);
                Assert.NotSame(fallback, image.Texture);
                Assert.True(image.Texture!.Width > 10);
                Assert.Equal(load, app.Faults.Applied - requests); // nothing cached: each load asks the server again
            }
            Assert.Empty(CachedFiles());
            Assert.Equal("", app.Config.GetCoverValue(CoverFolder.Subject, "12"));
            // The config is compared as written to disk, so an entry added and then taken back in
            // memory would not be enough.
            Assert.Equal(configBefore, app.Config.Written());
            // The problem is logged rather than shown, and the two loads produce two lines in all.
            Assert.Equal(2, log.Lines.Count);

            // Working again: the next load caches the cover and records it.
            if (disk is null) File.Delete(app.Folders.GetCoverSubFolder(CoverFolder.Subject).TrimEnd('/'));
            else disk.Heal();
            // The same holder is used again, so recovery needs no restart and no new loader.
            app.Run(holder.SendRequest("12", cover));
            Assert.Single(CachedFiles());
            Assert.Equal(TextTools.GetUrlFileName(cover), app.Config.GetCoverValue(CoverFolder.Subject, "12"));
        }
        finally
        {
            // Disposed even when an assertion fails, so the disk fault does not outlast the test
            // and get in the way of the app's clean-up.
            disk?.Dispose();
            app.Faults.ClearAll();
        }
    }
}
