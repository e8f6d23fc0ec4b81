using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests.Screens;

/// <summary>Chapter and part rows while chapters download: recycled cells, the look of each state, long chapters.</summary>
[Collection(ServerCollection.Name)]
public sealed class ChapterRowTests(ServerFixture server)
{
    // In the long subject list, the first subject's chapters: the first holds 30 parts, the fourth none, the third is for members.
    private const int Long = 0;
    private const int Short = 1;
    private const int Member = 2;
    private const int Empty = 3;

    [Fact]
    public void A_cell_recycled_during_a_download_keeps_the_look_of_the_record_it_shows_now()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        // One file through, the next held: the chapter is under way for as long as the test needs.
        var gate = new FaultGate();
        server.Faults.Set("/media/audio/", new Fault { Hold = gate });
        gate.Release(1);
        var row = s.ChapterCell(Short);
        var downloading = row.Cell!;
        row.ContentButton.Click();
        s.Until(() => row.ProgressImage.FillAmount > 0 && gate.Held == 1, "the bar, with the next file in flight");

        // Scrolled away: the cell now shows the members-only chapter while the other one still downloads.
        var member = s.ChapterRecord(Member);
        row.SetContent(member);
        Assert.Equal(0f, row.ProgressImage.FillAmount);
        gate.Open();
        s.Until(() => s.App.AudioDownloader.DownloadCoroutines[downloading.Id]!.IsDone, "the download");
        server.Faults.ClearAll();
        s.Shot("rows-recycled-during-download");
        Assert.Equal(0f, row.ProgressImage.FillAmount);
        Assert.True(row.DownloadButton.Active);
        Assert.Equal("會員專屬", row.DownloadText.Text);

        // The downloaded chapter's own row: one clear look, and the same after leaving the page and coming back.
        s.App.ChapterView.ScrollViewChapter.Refresh();
        s.Frames.Step(2);
        var done = s.ChapterCell(Short);
        Assert.Same(downloading, done.Cell);
        Assert.Equal(0f, done.ProgressImage.FillAmount);
        Assert.False(done.DownloadButton.Active);
        Assert.True(s.Shows("已下載"));
        s.Shot("rows-after-download");

        s.App.Navigator.SwitchPage(PageId.Subject);
        s.OpenSubject(0);
        var again = s.ChapterCell(Short);
        Assert.Equal(0f, again.ProgressImage.FillAmount);
        Assert.False(again.DownloadButton.Active);
        Assert.True(s.Shows("已下載"));
        var empty = s.ChapterCell(Empty);
        Assert.False(empty.DownloadButton.Active);
        Assert.True(s.Shows("尚無音檔"));
        s.Shot("rows-reopened");
    }

    [Fact]
    public void Every_row_title_of_a_list_has_one_size_and_breaks_only_where_the_width_requires()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        var chapters = s.App.ChapterView.ScrollViewChapter;
        // The long list's eighteenth chapter holds a line break in its title (有趣的\n成語).
        var titles = new List<Platform.UI.Label>();
        for (var i = 0; i < chapters.Count; i += 4)
        {
            chapters.JumpTo(i);
            s.Frames.Step(2);
            titles.AddRange(chapters.Cells.OfType<ChapterCell>().Where(c => c.Active).Select(c => c.Title));
        }
        s.App.PartManifest.SetCurrentChapter(s.ChapterRecord(Long).Id);
        s.App.Navigator.SwitchPage(PageId.Part);
        var parts = s.App.PartView.ScrollViewPart;
        s.Until(() => parts.Count >= 25, "the long chapter's parts");
        for (var i = 0; i < parts.Count; i += 4)
        {
            parts.JumpTo(i);
            s.Frames.Step(2);
            titles.AddRange(parts.Cells.OfType<PartCell>().Where(c => c.Active).Select(c => c.Title));
        }
        s.Harness.Runtime.Ui.Layout();
        Assert.Contains(titles, t => t.Text!.Contains("成語", StringComparison.Ordinal));
        Assert.Contains(titles, t => t.Text!.Contains("複習", StringComparison.Ordinal));
        Assert.All(titles, t => Assert.Equal(AppTheme.CellTitleSize, t.FontSize));
        // Every demo title fits the row's width on one line: none is broken.
        Assert.All(titles, t => Assert.True(t.TextLayout.LineCount == 1, t.Text + ": " + t.TextLayout.LineCount + " lines"));
    }

    [Fact]
    public void A_download_left_and_come_back_to_shows_its_bar_and_then_its_end_on_the_rows_made_since()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        var gate = new FaultGate();
        server.Faults.Set("/media/audio/", new Fault { Hold = gate });
        try
        {
            gate.Release(1);
            var row = s.ChapterCell(Short);
            var before = row.Cell!;
            row.ContentButton.Click();
            s.Until(() => row.ProgressImage.FillAmount > 0 && gate.Held == 1, "the bar, with the next file in flight");
            var shown = row.ProgressImage.FillAmount;

            // Away and back: the page made new rows, and the chapter's row shows the download that runs on.
            s.App.Navigator.SwitchPage(PageId.Subject);
            s.Frames.Step(5);
            s.OpenSubject(0);
            var again = s.ChapterCell(Short);
            Assert.NotSame(before, again.Cell);
            Assert.Equal(before.Id, again.Cell!.Id);
            Assert.True(again.ProgressImage.FillAmount >= shown, "the bar: " + again.ProgressImage.FillAmount);
            Assert.True(again.DownloadButton.Active);

            gate.Open();
            s.Until(() => s.App.AudioDownloader.DownloadCoroutines[before.Id]!.IsDone, "the download");
            s.Frames.Step(2);
            var done = s.ChapterCell(Short);
            Assert.Equal(0f, done.ProgressImage.FillAmount);
            Assert.False(done.DownloadButton.Active);
            Assert.True(done.StateMark.Active);
            Assert.Equal("已下載", done.StateMark.Text);
        }
        finally
        {
            server.Faults.ClearAll();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_part_the_part_page_fetches_shows_a_full_bar_when_it_came_and_the_failure_bar_when_it_did_not(bool fails)
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        var row = s.ChapterCell(Short);
        var id = row.Cell!.Id;
        row.ContentButton.Click();
        s.Until(() => s.App.AudioDownloader.DownloadCoroutines[id]!.IsDone, "the download");
        var second = s.App.PartManifest.GetManifestPartData(id).Parts[1];
        File.Delete(second.GetAudioPath());
        if (fails) server.Faults.Set(new Uri(second.GetAudio()).AbsolutePath, new Fault { Status = 503, Body = FaultBody.Empty });
        try
        {
            s.App.PartManifest.SetCurrentChapter(id);
            s.App.Navigator.SwitchPage(PageId.Part);
            var view = s.App.PartView;
            var told = false;
            s.Until(() =>
            {
                told |= s.App.DownloadFailureBar.IsShowing;
                return view.Co is { IsDone: true } && view.ScrollViewPart.Count > 1 && s.App.AudioDownloader.DownloadPartCo is { IsDone: true };
            }, "the part page's download");
            Assert.Equal(!fails, File.Exists(second.GetAudioPath()));
            Assert.Equal(fails, told);
            PartCell Cell() => view.ScrollViewPart.Cells.OfType<PartCell>().First(c => c.Active && c.Index == 1);
            var bar = fails ? 0f : 1f;
            Assert.Equal(bar, Cell().ProgressImage.FillAmount);
            view.ScrollViewPart.Refresh();
            s.Frames.Step(2);
            Assert.Equal(bar, Cell().ProgressImage.FillAmount);
        }
        finally
        {
            server.Faults.ClearAll();
        }
    }

    [Fact]
    public void A_chapter_download_takes_every_part_of_a_30_part_chapter_and_a_lost_second_page_is_not_recorded_as_downloaded()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        var row = s.ChapterCell(Long);
        var id = row.Cell!.Id;
        var folder = s.App.FolderManager.GetChapterPath(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The audio files (the pictures kept beside them are named picture-…, the chapter's covers cover-…).
        int Saved() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.dat", SearchOption.AllDirectories).Count(f => !Path.GetFileName(f).StartsWith("picture-", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith(Brimwell.App.Storage.KeptCovers.Prefix, StringComparison.Ordinal)) : 0;

        // The part list's second page is lost: what arrived is fetched; the chapter is listed (its files
        // can be removed from the download board) but not complete.
        server.Faults.Set("/api/v1/part/get", new Fault { Status = 500, Times = 1 });
        row.ContentButton.Click();
        s.Until(() => s.App.AudioDownloader.DownloadCoroutines[id]!.IsDone, "the first download");
        server.Faults.ClearAll();
        Assert.Contains(id, s.App.ConfigurationManager.GetChapterId());
        Assert.Equal(DownloadStatus.Download, row.Cell!.DownloadHelper.Status());

        // Tapped again: the rest of the list arrives and every part is on the device.
        row.ContentButton.Click();
        s.Until(() => s.App.AudioDownloader.DownloadCoroutines[id]!.IsDone, "the second download");
        Assert.Equal(30, Saved());
        Assert.Equal(30, s.App.PartManifest.GetManifestPartData(id).Parts.Length);
        Assert.Contains(id, s.App.ConfigurationManager.GetChapterId());
        Assert.Equal(DownloadStatus.Pass, row.Cell!.DownloadHelper.Status());

        // The chapter list shown again knows the whole chapter is there.
        s.App.Navigator.SwitchPage(PageId.Subject);
        s.OpenSubject(0);
        Assert.Equal(DownloadStatus.Pass, s.ChapterRecord(Long).DownloadHelper.Status());
        Assert.Equal(30, s.App.PartManifest.GetManifestPartData(id).Parts.Length);
    }
}
