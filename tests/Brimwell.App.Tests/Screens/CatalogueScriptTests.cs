/*
 * Plays script files against the whole app and then checks the page, the files and the download
 * state they lead to. Run adds commands to the driver that hold, release or cut audio answers
 * through the shared server's faults, and returns the exit code with the output, which serves as
 * the message when a script fails.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.ContentServer;
using Brimwell.Platform.Hosting;

namespace Brimwell.App.Tests.Screens;

/// <summary>The catalogue scripts of tests/scripts run headless on the whole app; screenshots go to artifacts/.</summary>
[Collection(ServerCollection.Name)]
public sealed class CatalogueScriptTests(ServerFixture server)
{
    private (int Code, string Output) Run(ScreensApp s, string script)
    {
        var output = new StringWriter();
        var gate = new FaultGate();
        // Removes the faults and also opens the gate, since a request already held there would
        // otherwise go on waiting.
        void Clear()
        {
            server.Faults.ClearAll();
            gate.Open();
        }
        var driver = s.Harness.Driver(output,
            // audiohold: every audio file waits at the server until "audiorelease N" lets N through.
            ("audiohold", (d, a) => server.Faults.Set("/media/audio/", new Fault { Hold = gate })),
            ("audiorelease", (d, a) => gate.Release(int.Parse(a[0]))),
            ("audiocut", (d, a) => server.Faults.Set("/media/audio/", new Fault { CutBodyAfterBytes = long.Parse(a[0]) })),
            ("faultsclear", (d, a) => Clear()));
        var rc = driver.RunFile(Path.Combine(Repo.Root, "tests", "scripts", script));
        // Runs whatever code the script returned, because the server is shared and a fault left
        // behind would reach the next test.
        Clear();
        return (rc, output.ToString());
    }

    [Fact]
    public void Browse_download_and_open_a_chapter()
    {
        using var s = new ScreensApp(server);
        var shots = Repo.ClearShots(["catalogue-subjects.png", "catalogue-chapters.png", "catalogue-downloading.png", "catalogue-downloaded.png", "catalogue-parts.png"]);
        var (rc, output) = Run(s, "catalogue-download.txt");
        Assert.True(rc == 0, output);
        Assert.Equal(PageId.Part, s.Page);
        var subject = s.App.SubjectView;
        // The script leaves the year and grade tabs on the choice checked here.
        Assert.Equal(subject.ScrollYear.Items.Count - 1, subject.ScrollYear.Context.SelectedIndex); // the last year
        Assert.Equal(0, subject.ScrollGrade.Context.SelectedIndex);                                   // its first grade
        Repo.AssertShotsWritten(shots);
    }

    [Fact]
    public void A_cut_short_audio_body_shows_the_failure_bar_and_leaves_nothing_half_written()
    {
        using var s = new ScreensApp(server);
        var (rc, output) = Run(s, "catalogue-cut-audio.txt");
        Assert.True(rc == 0, output);
        var user = s.App.FolderManager.FolderPath();
        // GetFiles throws on a missing folder, and a folder that was never made counts as empty
        // too.
        var files = Directory.Exists(user) ? Directory.GetFiles(user, "*", SearchOption.AllDirectories) : [];
        Assert.Empty(files);
        // The chapter is still offered for download, so the cut file was not taken for a finished
        // one.
        Assert.Equal(DownloadStatus.Download, s.ChapterRecord(1).DownloadHelper.Status());
    }
}
