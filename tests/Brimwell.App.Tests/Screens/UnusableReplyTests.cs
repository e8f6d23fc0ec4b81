/*
 * Sets faults on the shared content server and checks how the app copes with replies it can't use.
 * Some tests set a fault before the app starts, to reach the start-up requests; the others bring
 * up the subject page first and then spoil a later request. A fault given Times = 1 is meant for a
 * single request, while one without it is lifted by ClearAll before the retry is pressed. The last
 * test checks that a chapter whose part list was lost can still be downloaded.
 */
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests.Screens;

/// <summary>Replies that come with a 200 but cannot be used: each page says so, offers its retry, and fills once the server answers.</summary>
[Collection(ServerCollection.Name)]
public sealed class UnusableReplyTests(ServerFixture server)
{
    /// <summary>
    /// The three bodies fail at different stages: nothing to parse, text that doesn't parse, and
    /// valid JSON whose data is a string instead of a list.
    /// </summary>
    public static TheoryData<string, Fault> Bodies => new()
    {
        { "empty", new Fault { Body = FaultBody.Empty } },
        { "malformed", new Fault { Body = FaultBody.Malformed } },
        { "wrong shape", new Fault { Json = """{"status": true, "data": "x"}""" } },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_start_up_tries_again_on_a_reply_it_cannot_use_and_the_subject_page_fills(string what, Fault fault)
    {
        server.Faults.ClearAll();
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        // Set before Start so that the first request meets it; with Times = 1 the next attempt
        // gets a real answer.
        server.Faults.Set("/api/v1/yeargrade/get", fault with { Times = 1 });
        var app = h.Start();
        // Waiting for either page lets a failed start-up end at the assertion below, which names
        // the page reached, instead of in a timeout.
        h.Frames.Until(() => app.Navigator.CurrentStatus is PageId.Subject or PageId.Notice, 60, "the end of the start-up");
        Assert.Equal(PageId.Subject, app.Navigator.CurrentStatus);
        h.Frames.Until(() => app.SubjectView.SubjectCellDto.Length > 0, 60, what + ": subjects");
    }

    /// <summary>
    /// Status may come as a string or a number, and data may be missing, null or empty; each
    /// combination must count as success with no rows.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/news/get", """{"status": "true"}""")]
    [InlineData("/api/v1/zone/get", """{"status": 1, "data": null}""")]
    [InlineData("/api/v1/usergroup/get", """{"status": "1", "data": []}""")]
    [InlineData("/api/v1/news/get", """{"status": true, "data": null, "total": 0}""")]
    public void A_good_reply_in_another_spelling_of_status_or_with_no_list_is_an_empty_list(string path, string body)
    {
        server.Faults.ClearAll();
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        // Attached before Start, so the log lines checked below include those of the start-up.
        using var log = CaptureLogSink.Attach();
        server.Faults.Set(path, new Fault { Json = body });
        var app = h.Start();
        h.Frames.Until(() => app.Navigator.CurrentStatus is PageId.Subject or PageId.Notice, 60, "the end of the start-up");
        Assert.Equal(PageId.Subject, app.Navigator.CurrentStatus);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("API Config lost", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("reply not usable", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_subject_or_chapter_list_that_cannot_be_used_shows_the_retry_and_the_retry_fills_the_page(string what, Fault fault)
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var shots = what.Replace(' ', '-');

        server.Faults.Set("/api/v1/subjects/get", fault);
        // The page is already filled, so the list is requested again to meet the fault.
        s.App.SubjectCatalogue.StartRequest();
        s.Until(() => s.App.SubjectCatalogue.CRequest is { IsDone: true }, "the subject reply");
        s.Frames.Step(30);
        s.Shot("unusable-subjects-" + shots);
        Assert.True(s.App.SubjectRetryNotice.TakesInput, what);
        // The fault has no Times limit, so it must be lifted before the click or the retry would
        // get the same bad reply.
        server.Faults.ClearAll();
        s.App.SubjectRetryNotice.RetryButton!.Click();
        s.Until(() => s.App.SubjectView.SubjectCellDto.Length >= 25, "subjects again");
        s.Frames.Step(30);
        Assert.False(s.App.SubjectRetryNotice.TakesInput);

        server.Faults.Set("/api/v1/chapter/get", fault);
        var list = s.App.SubjectView.ScrollSubject;
        // OpenSubject can't be used here, since it waits for a filled chapter list.
        list.Cells.OfType<SubjectCell>().First(c => c.Active && c.Index == 0).Button.Click();
        s.Until(() => s.App.ChapterCatalogue.CRequest is { IsDone: true } && s.Page == PageId.Chapter, "the chapter reply");
        s.Frames.Step(30);
        s.Shot("unusable-chapters-" + shots);
        Assert.True(s.App.ChapterRetryNotice.TakesInput, what);
        // The header above the retry still names the subject chosen, as it will once the list comes.
        var header = s.App.ChapterView.ChapterContent.CoverTitle;
        var failedTitle = header.Text;
        Assert.False(string.IsNullOrEmpty(failedTitle), what);
        server.Faults.ClearAll();
        s.App.ChapterRetryNotice.RetryButton!.Click();
        s.Until(() => s.App.ChapterView.ScrollViewChapter.Count > 0 && s.App.ChapterView.Co is { IsDone: true }, "chapters again");
        Assert.Equal(header.Text, failedTitle);
    }

    [Fact]
    public void A_chapter_whose_part_list_failed_downloads_on_a_tap_once_the_server_answers()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        // The part list of the subject's first chapter is lost while the chapter list loads.
        server.Faults.Set("/api/v1/part/get", new Fault { Status = 500, Times = 1 });
        s.OpenSubject(0);
        // Confirms that the single fault hit this chapter; otherwise the tap below would prove
        // nothing.
        Assert.True(s.App.PartManifest.GetManifestPartData(s.ChapterRecord(0).Id).IsEmpty());

        var first = s.ChapterCell(0);
        var firstId = first.Cell!.Id;
        first.ContentButton.Click();
        // With no parts known for the chapter, the tap has to obtain the part list before there is
        // audio to fetch.
        s.Until(() => s.App.AudioDownloader.DownloadCoroutines[firstId]!.IsDone, "the download");
        Assert.Contains(firstId, s.App.ConfigurationManager.GetChapterId());
        // Pass means that the chapter is on the device and the user isn't a member.
        Assert.Equal(DownloadStatus.Pass, s.ChapterRecord(0).DownloadHelper.Status());
    }
}
