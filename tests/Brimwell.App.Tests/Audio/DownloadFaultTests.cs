using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Tests.Screens;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests.Audio;

/// <summary>A chapter download through the chapter screen when the disk or the server fails part way, and after it recovers.</summary>
[Collection(ServerCollection.Name)]
public sealed class DownloadFaultTests(ServerFixture server)
{
    /// <summary>The chapter screen's first row: the long subject's first chapter, 30 parts.</summary>
    private const int Row = 0;

    private static string[] SavedFiles(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != "filler")] : [];

    /// <summary>Taps the row's download and steps until its routine ends; true when the failure notice was up meanwhile.</summary>
    private static bool Download(ScreensApp s, int id)
    {
        s.ChapterCell(Row).ContentButton.Click();
        var noticed = false;
        s.Until(() =>
        {
            noticed |= s.App.DownloadFailureBar.IsShowing;
            return s.App.AudioDownloader.DownloadCoroutines[id]!.IsDone;
        }, "chapter download");
        return noticed;
    }

    [Theory]
    [DiskFaultData(DiskFaultForm.Real)]
    [DiskFaultData(DiskFaultForm.Injected)]
    public void On_a_failing_disk_no_file_is_left_half_written_the_chapter_is_not_recorded_and_the_user_is_told(DiskFaultKind kind, DiskFaultForm form)
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.LogIn();
        s.OpenSubject(0);
        var id = s.ChapterRecord(Row).Id;
        var folder = s.App.FolderManager.FolderPath();
        using var log = CaptureLogSink.Attach();
        using var disk = DiskFault.Make(kind, form, folder, size: "32m");

        Assert.True(Download(s, id));
        Assert.Empty(SavedFiles(folder));
        Assert.DoesNotContain(id, s.App.ConfigurationManager.GetChapterId());
        Assert.Equal(DownloadStatus.Download, s.ChapterRecord(Row).DownloadHelper.Status());
        Assert.Contains(log.Lines, l => l.StartsWith("downloaded audio not kept: ", StringComparison.Ordinal));

        // Space again: the same tap fetches the chapter and records it.
        disk.Heal();
        Download(s, id);
        var parts = s.App.PartManifest.GetManifestPartData(id).Parts;
        Assert.True(parts.All(p => File.Exists(p.GetAudioPath())), string.Join("\n", log.Lines.TakeLast(12)));
        Assert.Equal(parts.Sum(KeptFiles) + Covers(s, id), SavedFiles(folder).Length); // each part's audio, info.json and pictures, the covers, nothing else
        Assert.Contains(id, s.App.ConfigurationManager.GetChapterId());
        Assert.Equal(DownloadStatus.Pass, s.ChapterRecord(Row).DownloadHelper.Status());
    }

    /// <summary>What a whole part leaves on the device: its audio, its info.json and each of its pictures.</summary>
    private static int KeptFiles(IPart part) => 2 + PartFiles.PictureUrls(part).Length;

    /// <summary>The chapter's and its subject's covers, kept in the chapter's folder once a part of it is there.</summary>
    private static int Covers(ScreensApp s, int id) => s.App.AudioDownloader.CoverUrls!(id).Length;

    public static TheoryData<string, Fault> ServerGoes => new()
    {
        { "connection dropped", new Fault { DropConnection = true } },
        { "body cut short", new Fault { CutBodyAfterBytes = 4_000 } },
        { "unavailable", new Fault { Status = 503, Body = FaultBody.Empty } },
        { "empty body", new Fault { Body = FaultBody.Empty } },
    };

    [Theory]
    [MemberData(nameof(ServerGoes))]
    public void When_the_server_goes_in_the_middle_of_a_chapter_and_comes_back_a_new_tap_fetches_only_the_missing_files(string what, Fault gone)
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.LogIn();
        s.OpenSubject(0);
        var id = s.ChapterRecord(Row).Id;
        var parts = s.App.PartManifest.GetManifestPartData(id).Parts;
        Assert.True(parts.Length >= 3, what);
        var folder = s.App.FolderManager.FolderPath();

        // The server goes while the chapter is under way: one file through, the next held until then.
        var gate = new FaultGate();
        server.Faults.Set("/media/audio/", new Fault { Hold = gate });
        gate.Release(1);
        s.ChapterCell(Row).ContentButton.Click();
        s.Until(() => File.Exists(parts[0].GetAudioPath()) && gate.Held == 1, "first part saved and the second in flight");
        server.Faults.Set("/media/audio/", gone);
        gate.Open();
        var noticed = false;
        s.Until(() =>
        {
            noticed |= s.App.DownloadFailureBar.IsShowing;
            return s.App.AudioDownloader.DownloadCoroutines[id]!.IsDone;
        }, "chapter download with the server gone");

        var saved = parts.Count(p => File.Exists(p.GetAudioPath()));
        Assert.True(noticed, what);
        Assert.InRange(saved, 1, parts.Length - 1);
        Assert.Equal(parts.Where(p => File.Exists(p.GetAudioPath())).Sum(KeptFiles) + Covers(s, id), SavedFiles(folder).Length); // no half file, no stray temporary file
        // Listed from its first saved file, so the download board can remove what was written; still not complete.
        Assert.Contains(id, s.App.ConfigurationManager.GetChapterId());
        Assert.Equal(DownloadStatus.Download, s.ChapterRecord(Row).DownloadHelper.Status());

        // Back: a fault that changes nothing counts the audio requests of the new tap.
        server.Faults.Set("/media/audio/", new Fault());
        var before = server.Faults.Applied;
        Download(s, id);
        server.Faults.ClearAll();
        var all = s.App.PartManifest.GetManifestPartData(id).Parts; // every page of the part list
        Assert.Equal(all.Length - saved, server.Faults.Applied - before);
        Assert.Equal(all.Sum(KeptFiles) + Covers(s, id), SavedFiles(folder).Length);
        Assert.Contains(id, s.App.ConfigurationManager.GetChapterId());
        Assert.Equal(DownloadStatus.Pass, s.ChapterRecord(Row).DownloadHelper.Status());
    }
}
