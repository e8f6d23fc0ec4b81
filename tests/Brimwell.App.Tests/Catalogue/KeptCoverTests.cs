/*
 * Drives the running app through two downloads from one subject, then removes them one after the
 * other. After the downloads, each chapter folder must hold its own chapter cover and a copy of
 * the shared subject cover, both compared with the server's bytes. The first removal must leave
 * the subject cover findable through the second folder, and the second must leave none to find, so
 * the two removals only prove this in that order.
 */
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.App.Storage;
using Brimwell.App.Tests.Screens;

namespace Brimwell.App.Tests.Catalogue;

/// <summary>A download keeps its chapter's and its subject's covers in its folder; a removal takes its own copies only.</summary>
[Collection(ServerCollection.Name)]
public sealed class KeptCoverTests(ServerFixture server)
{
    [Fact]
    public void Each_download_keeps_the_covers_whole_and_a_removal_leaves_those_another_download_holds()
    {
        using var s = new ScreensApp(server);
        var app = s.App;
        s.ToSubjects();
        s.OpenSubject(0);
        var subjectCover = app.SubjectCatalogue.GetCurrentData().GetImage();
        // Two chapters with status Download are needed, because the shared cover can outlive a
        // removal only while a second folder holds it.
        var free = Enumerable.Range(0, app.ChapterView.ScrollViewChapter.Count)
            .Where(i => s.ChapterRecord(i).DownloadHelper.Status() == DownloadStatus.Download).Take(2).ToArray();
        Assert.Equal(2, free.Length);
        var ids = free.Select(i => s.ChapterRecord(i).Id).ToArray();
        foreach (var i in free)
        {
            var id = s.ChapterRecord(i).Id;
            s.ChapterCell(i).ContentButton.Click();
            // The routine may not be listed yet right after the click, so a missing entry counts
            // as still waiting.
            s.Until(() => app.AudioDownloader.DownloadCoroutines.TryGetValue(id, out var r) && r is { IsDone: true }, "the download of " + id);
        }

        string Folder(int id) => app.FolderManager.GetChapterPath(id.ToString(CultureInfo.InvariantCulture));
        foreach (var id in ids)
        {
            var chapterCover = app.PartManifest.GetManifestPartData(id).GetImage();
            foreach (var url in new[] { chapterCover, subjectCover })
            {
                var path = KeptCovers.PathIn(Folder(id), url)!;
                Assert.True(File.Exists(path), path);
                // The server's bytes as they came, and no temporary file beside them.
                Assert.Equal(Fetch(url), File.ReadAllBytes(path));
            }
            Assert.Empty(Directory.GetFiles(Folder(id), ".*.tmp"));
        }

        app.Records.DownloadGet.RecordData.UpdateRecordData([ids[0]]);
        Assert.False(Directory.Exists(Folder(ids[0])));
        // The subject's cover stays with the other download and is still found on the device.
        Assert.Equal(KeptCovers.PathIn(Folder(ids[1]), subjectCover), KeptCovers.Find(app.FolderManager, subjectCover));
        // The first chapter's own cover lay only in the deleted folder, so the lookup gives null.
        Assert.Null(KeptCovers.Find(app.FolderManager, app.PartManifest.GetManifestPartData(ids[0]).GetImage()));

        app.Records.DownloadGet.RecordData.UpdateRecordData([ids[1]]);
        Assert.Null(KeptCovers.Find(app.FolderManager, subjectCover));
    }

    /// <summary>
    /// Blocks on the request because the test is synchronous; an error status throws here instead
    /// of giving bytes to compare.
    /// </summary>
    private static byte[] Fetch(string url)
    {
        using var http = new HttpClient();
        return http.GetByteArrayAsync(url).GetAwaiter().GetResult();
    }
}
