/*
 * Drives the history, bookmark and downloads lists as a user would, then checks what was sent,
 * what the models hold and what the boards show. A test gets a new rig that holds the app, the
 * page models and the notice. A change goes out through a Put or Del model or through the device's
 * files, the matching Get model fetches its list, and the board's cells follow. These steps take
 * time, so a test waits with Until, Settle or Frames before it reads a result. Request objects are
 * compared by identity to tell a new fetch from none, and HeldReads lets two tests choose when a
 * list's file work ends.
 */
using System.Text.Json.Nodes;
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.Player;
using Brimwell.App.Records;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Tests.Catalogue;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests.Records;

/// <summary>History, bookmarks and downloads with their boards, against the content server on loopback.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class RecordListTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync before the test body, so
    /// the null set here is replaced before a test reads it and no rig state passes from one test
    /// to the next.
    /// </summary>
    private RecordsRig rig = null!;

    private RecordsPage R => rig.Records;

    public async Task InitializeAsync() => rig = await RecordsRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>A member's change leaves from the kept changes in its turn: waits until the server answered it.</summary>
    private void Sent() => rig.Until(() => R.Changes.Pending.Count == 0, "the change sent");

    [Fact]
    public void A_part_played_to_its_report_point_is_in_the_history_on_the_server_and_on_the_board()
    {
        rig.LogIn();
        // The member starts with no history, so the single record awaited further down can come
        // only from the play in this test.
        Assert.Empty(R.HistoryGet.Data.GetData());
        rig.App.Run(rig.Parts.UpdatePartDataCoro([1]));
        var parts = rig.Manager.GetManifestPartData(1).Parts;
        // The put model is the player's recorder, so the report travels from the player to the
        // server without the test calling UpdateHistory itself.
        var player = new PlayerState { IHistoryRecorder = R.HistoryPut };
        player.UpdatePartContents([parts[1]]);
        // Loading a part into the player is not yet a report: the list must still be empty here,
        // or the record could not be credited to pressing play.
        Assert.Empty(R.HistoryGet.Data.GetData());
        // Pressing play is the report point of the player.
        player.SetPlayStatus(PlayStatus.Play);
        Sent();
        Assert.Equal(parts[1].PartId.ToString(), R.HistoryPut.Connect.PartId);
        // Sent covers the put alone. The list comes from a fetch of its own that the test does not
        // start, so it needs a second wait.
        rig.Until(() => R.HistoryGet.Data.GetData().Length == 1, "the history to list the played part");
        rig.Settle();

        var record = R.HistoryGet.Data.GetData()[0];
        Assert.Equal((1, parts[1].PartId, parts[1].Title), (record.GetCId(), record.GetPId(), record.GetTitle()));
        Assert.False(string.IsNullOrEmpty(record.GetSubjectTitle()));
        Assert.False(string.IsNullOrEmpty(record.GetChapterTitle()));

        // A second model on its own request sees the same list on the server.
        var other = new HistoryList(rig.App.Scheduler, rig.App.Client);
        // Handing over the login data is what starts the fetch: no StartRequest is called on this
        // second model.
        other.UpdateLoginData(rig.Login.Data);
        rig.Until(() => other.Data.GetData().Length == 1, "a fresh fetch of the history");
        Assert.Equal(parts[1].PartId, other.Data.GetData()[0].GetPId());

        rig.Show(PageId.History);
        // The scroll view can also hold inactive cells, so these are filtered out before the
        // count; without the filter an unused cell could make Single fail.
        var row = Assert.Single(R.HistoryBoard.ScrollView.Cells.OfType<PartRecordCell>(), c => c.Active);
        Assert.Equal(parts[1].Title, row.Title.Text);
        Assert.Equal("共 1 筆紀錄", R.HistoryBoard.Widgets.Summary.Text);
        Assert.False(R.HistoryBoard.Widgets.Empty.Active);
    }

    [Fact]
    public void Bookmark_put_and_delete_change_the_list_and_the_part_pages_state()
    {
        rig.LogIn();
        var states = new List<bool>();
        // Subscribed before the chapter is chosen. The checks read the last value raised and not
        // the number of events, so extra events with the same state do no harm.
        rig.Current.CurrentBookmarksDataEvent += states.Add;
        rig.App.Run(rig.Parts.UpdatePartDataCoro([2]));
        rig.Manager.SetCurrentChapter(2);
        Assert.False(rig.Current.BookmarkOn());

        R.BookmarksPut.UpdateBookmarks(2);
        Sent();
        Assert.Equal("[2]", R.BookmarksPut.Connect.ChapterId);
        // The put was answered at this point, but Contains looks at the fetched list, which
        // arrives with a later reply.
        rig.Until(() => R.BookmarksGet.Contains(2), "the bookmark to be listed");
        Assert.True(rig.Current.BookmarkOn());
        Assert.True(states[^1]);

        R.BookmarksDel.UpdateBookmarks(2);
        // Waits for two things: the id must be missing and the list's current request must have
        // ended, so that the state checked next rests on a finished fetch.
        rig.Until(() => !R.BookmarksGet.Contains(2) && R.BookmarksGet.CRequest!.IsDone, "the bookmark to be gone");
        Assert.False(states[^1]);
    }

    /// <summary>
    /// There is no LogIn here, which is what makes the caller a guest. The put model raises
    /// MemberRequiredEvent with the chapter id instead of sending, and the notice's apply button
    /// leads to the member page.
    /// </summary>
    [Fact]
    public void A_guest_bookmark_sends_nothing_and_asks_to_log_in()
    {
        var asked = new List<int>();
        R.BookmarksPut.MemberRequiredEvent.Add(asked.Add);
        rig.App.Switcher.SwitchPage(PageId.Part);
        R.BookmarksPut.UpdateBookmarks(2);
        Assert.Equal([2], asked);
        // A request that is still null shows that this model started none, which is stronger than
        // finding no bookmark afterwards.
        Assert.Null(R.BookmarksPut.CRequest);
        Assert.Equal(PageId.Notice, rig.App.Switcher.CurrentStatus);
        Assert.Contains("登入", rig.Notice.CurrentNotice.GetNotiftText());
        rig.NoticeAnswer.OnClickApply();
        Assert.Equal(PageId.Member, rig.App.Switcher.CurrentStatus);
    }

    [Fact]
    public void Downloads_list_follows_a_download_and_a_removal_of_the_device_files()
    {
        R.DownloadGet.StartRequest();
        rig.Settle();
        Assert.Empty(R.DownloadGet.Data.GetData());
        // With nothing on the device the request still goes out, carrying an empty JSON array as
        // its ids.
        Assert.Equal("[]", R.DownloadGet.Connect.ChapterId);

        rig.Download(1);
        rig.Download(2);
        // A finished download records its chapter id in the config, and the list request below
        // sends these ids in the same order.
        Assert.Equal([1, 2], rig.App.Config.GetChapterId());
        R.DownloadGet.StartRequest();
        rig.Settle();
        Assert.Equal("[1,2]", R.DownloadGet.Connect.ChapterId);
        Assert.Equal([1, 2], R.DownloadGet.Data.GetData().Select(c => c.GetCId()));
        var first = R.DownloadGet.Data.GetData()[0];
        Assert.True(first.GetAudioLength() > 0);
        Assert.True(first.GetDiskBytes() > 0);

        rig.Show(PageId.Download);
        var rows = RecordsRig.Rows<ChapterRecordCell>(R.DownloadBoard);
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Equal("已下載", r.StatusText.Text));
        // The total is formatted once from the sum of both byte counts. Adding two sizes that were
        // already formatted could differ by rounding.
        Assert.Equal("共 2 個章節・占用 " + ChapterFiles.SizeText(first.GetDiskBytes() + R.DownloadGet.Data.GetData()[1].GetDiskBytes()), T(R.DownloadBoard.Widgets.Summary));
        Assert.EndsWith("・" + ChapterFiles.SizeText(first.GetDiskBytes()), T(rows[0].Duration));

        // Edit, tick chapter 1, Clean, confirm.
        R.DownloadBoard.ButtonEdit.Click();
        rows[0].Toggle.Click();
        Assert.Equal([1], R.DownloadGet.SelectedIds());
        R.DownloadBoard.ButtonCleanAll.Click();
        Assert.Equal(PageId.Notice, rig.App.Switcher.CurrentStatus);
        // The confirmation names the number of ticked chapters, and the next check looks for the
        // words for the space that can be freed.
        Assert.Contains("1 個章節", rig.Notice.CurrentNotice.GetNotiftText());
        Assert.Contains("可釋出", rig.Notice.CurrentNotice.GetNotiftText());
        rig.NoticeAnswer.OnClickApply();
        // There is no wait between the click and this check: the folder must be gone by the time
        // the apply handler returns.
        Assert.False(Directory.Exists(rig.App.Folders.GetChapterPath("1")));
        Assert.True(Directory.Exists(rig.App.Folders.GetChapterPath("2")));
        // Parses the config as it was written out and not the ids held in memory, so a removal
        // that was not saved would fail here.
        var stored = JsonNode.Parse(rig.App.Config.Written()!)!["chapter_id"]!.ToJsonString();
        Assert.Equal("[2]", stored);
        rig.Settle();
        // No StartRequest was called after the removal, so the removal itself must have led to
        // this fetch with the one id left.
        Assert.Equal("[2]", R.DownloadGet.Connect.ChapterId);
        Assert.Equal([2], R.DownloadGet.Data.GetData().Select(c => c.GetCId()));
        Assert.False(R.DownloadGet.IsEditing);
        Assert.True(R.DownloadBoard.ButtonEdit.Active);
    }

    [Fact]
    public void A_partly_downloaded_chapter_is_listed_and_removable_but_never_shown_complete()
    {
        rig.App.Run(rig.Parts.UpdatePartDataCoro([1]));
        var parts = rig.Manager.GetManifestPartData(1).Parts;
        // The part's audio address is known only once the parts are loaded. Its file name then
        // aims the fault at this one file, so the chapter's other parts still arrive.
        var failed = Path.GetFileName(new Uri(parts[2].Audio).AbsolutePath);
        rig.App.Faults.Set("/media/audio/" + failed, new Fault { Status = 500 });
        rig.Download(1);
        rig.App.Faults.ClearAll();

        // The two records differ on purpose: the config lists a chapter as soon as some of it is
        // on the device, while IsDownload stays false as a part is missing. Listing it is what
        // makes the leftover files removable.
        Assert.False(rig.Manager.IsDownload(1));
        Assert.Equal([1], rig.App.Config.GetChapterId());
        R.DownloadGet.StartRequest();
        rig.Settle();
        rig.Show(PageId.Download);
        var row = Assert.Single(RecordsRig.Rows<ChapterRecordCell>(R.DownloadBoard));
        Assert.Equal(DownloadStatus.Download, row.Record!.DownloadHelper.Status());
        Assert.Equal("未完成", row.StatusText.Text);
        // The size shown counts what did arrive, so a partial chapter still tells the user how
        // much space it takes.
        var size = ChapterFiles.SizeText(R.DownloadGet.Data.GetData()[0].GetDiskBytes());
        Assert.EndsWith("・" + size, T(row.Duration));
        Assert.Equal("共 1 個章節・占用 " + size, T(R.DownloadBoard.Widgets.Summary));

        R.DownloadBoard.ButtonEdit.Click();
        // In edit mode a tap on the row's content ticks it, where outside edit mode the same
        // button opens or downloads the record. The clean below works on that tick.
        row.ContentButton.Click();
        R.DownloadBoard.ButtonCleanAll.Click();
        rig.NoticeAnswer.OnClickApply();
        Assert.False(Directory.Exists(rig.App.Folders.GetChapterPath("1")));
        Assert.Empty(rig.App.Config.GetChapterId());
    }

    [Fact]
    public void A_downloaded_chapter_of_two_part_pages_stays_downloaded_while_the_list_reloads_its_parts()
    {
        // LongChapter gives 2 * 4 * 4 * 3 + 1 = 97, a chapter with 30 parts, enough to need two
        // pages when its parts are loaded.
        var id = LongChapter();
        rig.Download(id);
        Assert.True(rig.Manager.IsDownload(id));
        Assert.Equal(30, rig.Manager.GetManifestPartData(id).Parts.Length);
        R.DownloadGet.StartRequest();
        var frames = 0;
        // Steps one frame at a time where Settle would show only the end state, so a moment in
        // which just the first page of parts is loaded gets checked too. The pattern on CoParts is
        // false while it is null, so the loop cannot end before the parts reload has been started.
        while (!(R.DownloadGet.CRequest!.IsDone && R.DownloadGet.CoParts is { IsDone: true }))
        {
            rig.App.Frames(1);
            Assert.True(rig.Manager.IsDownload(id), "not downloaded at frame " + frames);
            // The frame limit turns a reload that hangs into a failed test with a message.
            Assert.True(++frames < 20_000, "the reload did not end");
        }
        Assert.Equal(30, rig.Manager.GetManifestPartData(id).Parts.Length);
    }

    [Fact]
    public void A_downloads_fetch_that_failed_is_sent_again_when_the_board_is_shown_and_a_good_one_or_one_under_way_is_not()
    {
        rig.LogIn();
        rig.Download(1);
        // The download has put chapter 1 in the config already, so this adds the id a second time;
        // the list checked below must still have one record for it.
        rig.App.Config.AddChapters([1]);
        R.DownloadGet.StartRequest();
        rig.Settle();
        rig.Show(PageId.Download);
        Assert.Equal([1], R.DownloadGet.Data.GetData().Select(c => c.GetCId()));

        // Shown again after a good fetch: nothing is sent.
        rig.Show(PageId.Subject);
        // A new fetch puts another object in Connect.Request, so finding the same instance after
        // the board is shown proves that nothing was sent.
        var sent = R.DownloadGet.Connect.Request;
        rig.Show(PageId.Download);
        Assert.Same(sent, R.DownloadGet.Connect.Request);

        // A chapter finished while the server was away: the fetch fails and the board keeps its old list.
        rig.Download(2);
        rig.App.Config.AddChapters([2]);
        rig.Show(PageId.Subject);
        // Times = 1 uses the fault up on the next fetch, so the one after it reaches the server
        // without ClearAll.
        rig.App.Faults.Set("/api/v1/download/get", new Fault { DropConnection = true, Times = 1 });
        R.DownloadGet.StartRequest();
        rig.Settle();
        Assert.True(R.DownloadGet.IsError());
        // A failed fetch sets the error state but leaves Data as it was, so chapter 2 is missing
        // although it is on the device.
        Assert.Equal([1], R.DownloadGet.Data.GetData().Select(c => c.GetCId()));

        // The server back, the board shown: the list is fetched again and has the chapter.
        rig.Show(PageId.Download);
        rig.Settle();
        Assert.Equal([1, 2], R.DownloadGet.Data.GetData().Select(c => c.GetCId()));
        Assert.Equal(2, RecordsRig.Rows<ChapterRecordCell>(R.DownloadBoard).Count);

        // Failed again, then a fetch under way when the board is shown: that fetch goes on, none other is sent.
        rig.Show(PageId.Subject);
        rig.App.Faults.Set("/api/v1/download/get", new Fault { DropConnection = true, Times = 1 });
        // Fails once more so that the model is in the error state. Showing the board would then
        // send a fetch, and the held request below must be what prevents it.
        R.DownloadGet.StartRequest();
        rig.Settle();
        Assert.True(R.DownloadGet.IsError());
        var gate = new FaultGate();
        rig.App.Faults.Set("/api/v1/download/get", new Fault { Hold = gate });
        R.DownloadGet.StartRequest();
        // Waits until the server holds the request. Showing the board earlier would not prove that
        // a fetch was under way.
        rig.Until(() => gate.Held == 1, "the fetch to reach the server");
        var underWay = R.DownloadGet.Connect.Request;
        rig.Show(PageId.Download);
        Assert.Same(underWay, R.DownloadGet.Connect.Request);
        gate.Open();
        rig.Settle();
        rig.App.Faults.ClearAll();
        // One request passed the gate. A second fetch sent by the board would have been counted
        // here as well.
        Assert.Equal(1, gate.Finished);
        Assert.False(R.DownloadGet.IsError());
        Assert.Equal([1, 2], R.DownloadGet.Data.GetData().Select(c => c.GetCId()));
    }

    [Fact]
    public void A_tap_opens_a_downloaded_record_and_downloads_one_that_is_not()
    {
        rig.LogIn();
        rig.Download(1);
        rig.App.Run(rig.Parts.UpdatePartDataCoro([1]));
        var part = rig.Manager.GetManifestPartData(1).Parts[2];
        R.HistoryPut.UpdateHistory(part.PartId);
        rig.Until(() => R.HistoryGet.Data.GetData().Length == 1, "the history");
        // Chapter 1 is on the device and chapter 4 is not, which gives the bookmarks board one
        // record of each kind.
        PutBookmarks(1, 4);
        R.DownloadGet.StartRequest();
        rig.Settle();

        // A downloaded part on the history board shows where it was stopped and opens the player with that part alone.
        new App.Storage.ResumePoints(App.Storage.DataFolders.Instance!).Keep(part.ChapterId, part.PartId, 192.4);
        rig.Show(PageId.History);
        var history = Assert.Single(R.HistoryBoard.ScrollView.Cells.OfType<PartRecordCell>(), c => c.Active);
        // The kept position of 192.4 seconds loses its fraction: 192 = 3 * 60 + 12, shown as
        // 03:12. The gap before it is a no-break space, which the test has to spell out as it
        // reads the label's raw text.
        Assert.EndsWith("聽到\u00A003:12", history.Duration.Text);
        Assert.StartsWith("長度", history.Duration.Text);
        history.ContentButton.Click();
        Assert.Equal(PageId.Audio, rig.App.Switcher.CurrentStatus);
        // The chapter has more parts, but the player gets a list with this one part in it.
        Assert.Equal([part.PartId], rig.Current.PartContents.Select(p => p.PartId));

        // A downloaded chapter on the download board opens its part page.
        rig.Show(PageId.Download);
        RecordsRig.Rows<ChapterRecordCell>(R.DownloadBoard)[0].ContentButton.Click();
        Assert.Equal(PageId.Part, rig.App.Switcher.CurrentStatus);
        Assert.Equal(1, rig.Current.GetCurrentChapter().GetCId());

        // A bookmarked chapter that is not on the device downloads, its bar filling its row, and the
        // downloads list is fetched again with it.
        rig.Show(PageId.Bookmarks);
        var row = RecordsRig.Rows<ChapterRecordCell>(R.BookmarksBoard).Single(r => r.Record!.ChapterId == 4);
        Assert.Equal("下載", row.StatusText.Text);
        Assert.Equal("尚未下載", row.Duration.Text);
        // Kept so that the wait below can tell by identity that the downloads list was fetched
        // again without the test asking for it.
        var listRequest = R.DownloadGet.Connect.Request;
        var filled = 0f;
        row.ContentButton.Click();
        // The tap on a chapter that is not on the device leaves the page as it is, where the taps
        // above moved to another page.
        Assert.Equal(PageId.Bookmarks, rig.App.Switcher.CurrentStatus);
        rig.Until(() =>
        {
            // Takes the highest fill seen over the checks, since the bar's value after the
            // download need not show that it ever moved. It is read before the return so that the
            // last check counts too.
            filled = Math.Max(filled, row.ProgressImage.FillAmount);
            return rig.Manager.IsDownload(4) && !ReferenceEquals(listRequest, R.DownloadGet.Connect.Request);
        }, "the bookmarked chapter's download");
        Assert.True(filled > 0, "the bar never moved");
        Assert.Equal([1, 4], rig.App.Config.GetChapterId());
        rig.Settle();
        Assert.Equal([1, 4], R.DownloadGet.Data.GetData().Select(c => c.GetCId()));
        // This is the same cell object that was tapped, so the new text shows that the row was
        // updated in place.
        Assert.Equal("已下載", row.StatusText.Text);
        // The length line follows the files now on the device, with the chip.
        Assert.Equal("長度\u00A0" + AudioInfo.Format(ChapterFiles.GetRecordAudioLength(4)), row.Duration.Text);
        // The equality above would also hold if both sides had a length of zero; this rules that
        // out.
        Assert.NotEqual("長度\u00A000:00", row.Duration.Text);
    }

    [Fact]
    public void Edit_mode_buttons_selection_cancel_and_logout()
    {
        rig.LogIn();
        foreach (var c in new[] { 1, 2, 4 }) R.BookmarksPut.Connect.SetChapterId(c);
        PutBookmarks(1, 2, 4);
        rig.Show(PageId.Bookmarks);
        var board = R.BookmarksBoard;
        var model = R.BookmarksGet;
        Assert.Equal(3, model.Data.GetData().Length);

        // Created with no selection and no records: both disabled; recomputed only when the selection changes.
        var fresh = new BookmarkList(rig.App.Scheduler, rig.App.Client) { ChapterBoardView = board };
        // Ticking and unticking an id leaves the selection empty but makes the model work out both
        // buttons again. This second model writes to the same board, so its result can be read
        // there.
        fresh.SetRemoveData(5, true);
        fresh.SetRemoveData(5, false);
        Assert.False(board.ButtonCleanAll.IsInteractable);
        Assert.False(board.ButtonSelectAll.IsInteractable);

        board.ButtonEdit.Click();
        Assert.True(model.IsEditing);
        Assert.False(board.ButtonEdit.Active);
        Assert.True(board.ButtonSelectAll.Active && board.ButtonCleanAll.Active && board.ButtonCanecl.Active);
        var rows = RecordsRig.Rows<ChapterRecordCell>(board);
        Assert.All(rows, r => Assert.True(r.Toggle.Active));

        rows[0].Toggle.Click();
        rows[1].Toggle.Click();
        Assert.True(board.ButtonCleanAll.IsInteractable);
        // Select all stays enabled while a record is left unticked: here 2 of 3 are chosen.
        Assert.True(board.ButtonSelectAll.IsInteractable);
        Assert.Equal("已選 2 / 3", board.Widgets.Summary.Text);
        // Ticking an id that is ticked already must not count it twice, and unticking 99, which is
        // not in the selection, must change nothing. Both calls leave two ids.
        model.SetRemoveData(rows[0].Record!.ChapterId, true);
        Assert.Equal(2, model.SelectedIds().Length);
        model.SetRemoveData(99, false);
        Assert.Equal(2, model.SelectedIds().Length);

        board.ButtonSelectAll.Click();
        Assert.Equal(3, model.SelectedIds().Length);
        Assert.True(board.ButtonCleanAll.IsInteractable);
        // With 3 of 3 ticked there is nothing left to add, so the button turns itself off while
        // Clean stays on.
        Assert.False(board.ButtonSelectAll.IsInteractable);
        Assert.All(RecordsRig.Rows<ChapterRecordCell>(board), r => Assert.True(r.Toggle.IsOn));

        // Cancel raises nothing and fetches nothing.
        var removed = 0;
        model.RecordData.RemoveRecordEvent.Add(_ => removed++);
        var request = model.Connect.Request;
        board.ButtonCanecl.Click();
        // A few frames give a stray event or fetch the time to show up; checking straight after
        // the click could miss it.
        rig.App.Frames(5);
        Assert.Equal(0, removed);
        Assert.Same(request, model.Connect.Request);
        Assert.Empty(model.SelectedIds());
        Assert.True(board.ButtonEdit.Active);
        Assert.False(board.ButtonSelectAll.Active || board.ButtonCleanAll.Active || board.ButtonCanecl.Active);
        Assert.All(RecordsRig.Rows<ChapterRecordCell>(board), r => Assert.False(r.Toggle.Active || r.Toggle.IsOn));

        // Answering the confirmation with Cancel: no removal, edit mode ends, no fetch.
        board.ButtonEdit.Click();
        RecordsRig.Rows<ChapterRecordCell>(board)[2].Toggle.Click();
        board.ButtonCleanAll.Click();
        Assert.Contains("1 個書籤", rig.Notice.CurrentNotice.GetNotiftText());
        rig.NoticeAnswer.OnClickCancelled();
        rig.App.Frames(5);
        Assert.Equal(0, removed);
        Assert.False(model.IsEditing);
        Assert.Same(request, model.Connect.Request);

        // A reply that arrives in edit mode ends it: Edit is back and the new rows have no tick boxes.
        board.ButtonEdit.Click();
        RecordsRig.Rows<ChapterRecordCell>(board)[0].Toggle.Click();
        // The fetch is started by hand while a row is ticked. The tick belongs to the old rows, so
        // the reply has to drop it together with edit mode.
        model.StartRequest();
        rig.Settle();
        Assert.False(model.IsEditing);
        Assert.True(board.ButtonEdit.Active);
        Assert.All(RecordsRig.Rows<ChapterRecordCell>(board), r => Assert.False(r.Toggle.Active || r.Toggle.IsOn));
        Assert.Empty(model.SelectedIds());

        // Leaving the page ends edit mode.
        board.ButtonEdit.Click();
        rig.Show(PageId.History);
        Assert.False(model.IsEditing);

        // A logout ends edit mode and the board falls back to the guest's empty state.
        rig.Show(PageId.Bookmarks);
        board.ButtonEdit.Click();
        rig.Logout.StartRequest();
        // After a logout the login data reports an error, and this is how the test sees that no
        // member is logged in.
        rig.Until(() => rig.Login.Data.IsError(), "logout");
        Assert.False(model.IsEditing);
        rig.Settle();
        Assert.Empty(model.Data.GetData());
        Assert.True(board.Widgets.Empty.Active);
        Assert.Equal("登入會員，使用書籤", T(board.Widgets.EmptyTitle));
    }

    [Fact]
    public void Removing_two_bookmarks_sends_one_delete_with_both_ids()
    {
        rig.LogIn();
        PutBookmarks(1, 2, 4);
        rig.Show(PageId.Bookmarks);
        R.BookmarksBoard.ButtonEdit.Click();
        var rows = RecordsRig.Rows<ChapterRecordCell>(R.BookmarksBoard);
        // The ids are copied before the removal, since the rows follow the list. They also fix the
        // expected order of the ids in the request: that of the rows, not of the ticking.
        var ids = new[] { rows[0].Record!.ChapterId, rows[2].Record!.ChapterId };
        // One row is ticked through its content and the other through its tick box, so both ways
        // must lead to the same selection.
        rows[0].ContentButton.Click();
        rows[2].Toggle.Click();
        R.BookmarksBoard.ButtonCleanAll.Click();
        Assert.Contains("2 個書籤", rig.Notice.CurrentNotice.GetNotiftText());
        rig.NoticeAnswer.OnClickApply();
        Sent();
        // Had the ids been sent in two requests, this value would hold just one of them.
        Assert.Equal("[" + ids[0] + "," + ids[1] + "]", R.BookmarksDel.Connect.ChapterId);
        rig.Until(() => R.BookmarksDel.Data.GetStatus(), "the delete reply");
        rig.Settle();
        Assert.Equal([rows[1].Record!.ChapterId], R.BookmarksGet.Data.GetData().Select(c => c.GetCId()));
    }

    [Fact]
    public void History_records_removed_one_by_one_and_all_at_once_are_gone_from_the_server()
    {
        rig.LogIn();
        // Parts of two chapters, none with the id of a chapter: a removal must name the parts.
        Part[] Unlike(int chapter)
        {
            rig.App.Run(rig.Parts.UpdatePartDataCoro([chapter]));
            // Leaves out parts numbered 1 or 2, the ids of the two chapters used. A removal that
            // sent chapter ids by mistake would then match none of these records and fail the
            // test.
            return [.. rig.Manager.GetManifestPartData(chapter).Parts.Where(p => p.PartId is not (1 or 2))];
        }
        // One part of chapter 1 and two of chapter 2, three records in all.
        Part[] parts = [Unlike(1)[0], .. Unlike(2)[..2]];
        for (var i = 0; i < parts.Length; i++)
        {
            R.HistoryPut.UpdateHistory(parts[i].PartId);
            var n = i + 1;
            // Waits for each record to be listed before the next is sent, so the list grows by one
            // per step and a lost put is reported with its number.
            rig.Until(() => R.HistoryGet.Data.GetData().Length == n, n + " records");
        }
        rig.Settle();
        rig.Show(PageId.History);
        var board = R.HistoryBoard;
        // Sorted by part id, because the server lists by time of listening and the checks here are
        // about which parts remain, not their order.
        int[] Listed() => [.. R.HistoryGet.Data.GetData().Select(r => r.GetPId()).Order()];
        Assert.Equal(parts.Select(p => p.PartId).Order(), Listed());

        // One record: ticked, cleaned, confirmed.
        board.ButtonEdit.Click();
        // The record is taken before the removal, as the row can be given another record once the
        // list is fetched again.
        var first = RecordsRig.Rows(board)[0].Record!;
        RecordsRig.Rows(board)[0].Toggle.Click();
        Assert.Equal([first.PartId], R.HistoryGet.SelectedIds());
        board.ButtonCleanAll.Click();
        Assert.Contains("1 筆播放紀錄", rig.Notice.CurrentNotice.GetNotiftText());
        rig.NoticeAnswer.OnClickApply();
        Sent();
        // The removal sends a bracketed list even for one id, unlike the history put, which sends
        // the bare number.
        Assert.Equal("[" + first.PartId + "]", R.HistoryDel.Connect.PartId);
        rig.Until(() => R.HistoryGet.Data.GetData().Length == 2, "the record removed");
        rig.Settle();
        var rest = parts.Select(p => p.PartId).Where(id => id != first.PartId).Order().ToArray();
        Assert.Equal(rest, Listed());

        // Select all: every part listed, whatever its chapter.
        board.ButtonEdit.Click();
        board.ButtonSelectAll.Click();
        // Both remaining parts count as selected on their own, even if they share a chapter; a
        // selection kept by chapter id would merge them.
        Assert.Equal(rest, R.HistoryGet.SelectedIds().Order());
        Assert.Equal("已選 2 / 2", board.Widgets.Summary.Text);
        Assert.All(RecordsRig.Rows(board), r => Assert.True(r.Toggle.IsOn));
        board.ButtonCleanAll.Click();
        Assert.Contains("2 筆播放紀錄", rig.Notice.CurrentNotice.GetNotiftText());
        rig.NoticeAnswer.OnClickApply();
        rig.Until(() => R.HistoryGet.Data.GetData().Length == 0, "the history emptied");
        rig.Settle();
        Assert.True(board.Widgets.Empty.Active);

        // A fresh fetch of the member's history on a model of its own finds nothing left.
        var other = new HistoryList(rig.App.Scheduler, rig.App.Client);
        other.UpdateLoginData(rig.Login.Data);
        // Waits for the request to end and not for a length: the expected list is empty, and a
        // model that has fetched nothing yet is empty too. The error check below rules out a
        // failed fetch for the same reason.
        rig.Until(() => other.CRequest is { IsDone: true }, "a fresh fetch of the history");
        Assert.False(other.IsError());
        Assert.Empty(other.Data.GetData());
    }

    [Fact]
    public void A_long_history_is_listed_in_the_servers_order_and_scrolls_to_its_end()
    {
        rig.LogIn();
        // Thirty parts of the long chapter, listened one after another: the newest comes first.
        var longChapter = LongChapter();
        rig.App.Run(rig.Parts.UpdatePartDataCoro([longChapter]));
        var parts = rig.Manager.GetManifestPartData(longChapter).Parts;
        Assert.True(parts.Length >= 25);
        for (var i = 0; i < parts.Length; i++)
        {
            R.HistoryPut.UpdateHistory(parts[i].PartId);
            var n = i + 1;
            // Each part is listed before the next is reported, which gives the server a definite
            // order of listening to sort by.
            rig.Until(() => R.HistoryGet.Data.GetData().Length == n, n + " records");
        }
        rig.Until(() => R.HistoryGet.Data.GetData().Length == parts.Length, "the whole history");
        rig.Settle();
        var listed = R.HistoryGet.Data.GetData().Select(r => r.GetPId()).ToArray();
        // The newest comes first, so the list is the parts in reverse: the last part reported is
        // at the top and the first one at the end.
        Assert.Equal(parts.Select(p => p.PartId).Reverse(), listed);

        rig.Show(PageId.History);
        var list = R.HistoryBoard.ScrollView;
        Assert.Equal(parts.Length, list.Count);
        list.JumpTo(list.Count - 1);
        // The jump needs some frames before the cells show the new place.
        rig.App.Frames(3);
        // Index and record are checked together: the cell for the last index must show the last
        // listed part, not a record left from before the jump.
        Assert.Contains(list.Cells.OfType<PartRecordCell>(), c => c.Active && c.Index == list.Count - 1 && c.Record!.PartId == listed[^1]);
    }

    [Fact]
    public void Reply_decoding_lengths_titles_and_broken_bodies()
    {
        // Two downloaded parts of 90.9 and 30.5 seconds make 120; a chapter without a folder has 0.
        var folder = rig.App.Folders.GetChapterPath("41");
        Directory.CreateDirectory(Path.Combine(folder, "7"));
        Directory.CreateDirectory(Path.Combine(folder, "8"));
        File.WriteAllText(Path.Combine(folder, "7", "info.json"), "{\"name\":\"a\",\"length\":90.9}");
        File.WriteAllText(Path.Combine(folder, "8", "info.json"), "{\"name\":\"b\",\"length\":30.5}");
        // Each length is cut to whole seconds before adding: 90 + 30 = 120. Adding first would
        // give 121.4 and so 121.
        Assert.Equal(120, ChapterFiles.GetRecordAudioLength(41));
        Assert.Equal(0, ChapterFiles.GetRecordAudioLength(43));

        // The first title decodes to a backslash followed by the letter n, the chapter title to a
        // real line break. A chapter record turns both into a space.
        var chapters = ChapterRecordList.Create("{\"status\":true,\"data\":[{\"c_id\":41,\"title\":\"上\\\\n下\",\"chapter_title\":\"一\\n二\",\"subject_title\":\"國語\"},{\"c_id\":43}]}");
        Assert.Equal([41, 43], chapters.GetData().Select(c => c.GetCId()));
        Assert.Equal("上 下", chapters.Data[0].GetTitle());
        Assert.Equal("一 二", chapters.Data[0].GetChapterTitle());
        Assert.Equal(120, chapters.Data[0].GetAudioLength());
        Assert.Equal(0, chapters.Data[1].GetAudioLength());

        var broken = ChapterRecordList.Create("<html>502</html>");
        // A body that is not JSON gives a list with a false status and no records instead of an
        // exception, so callers need no special case for it.
        Assert.False(broken.GetStatus());
        Assert.Empty(broken.GetData());

        // History: a part that is not downloaded has no file name and -1; once it is, the next ask reads its info.json.
        var history = HistoryList.CompletePartData.Create("{\"status\":true,\"data\":[{\"c_id\":41,\"p_id\":9,\"title\":\"甲\\\\n乙\\n丙\"}]}");
        var record = history.Data[0];
        Assert.Equal(("", -1), (record.FileName, record.AudioLength));
        // Unlike a chapter record, a history record replaces the written-out backslash and n but
        // keeps a real line break.
        Assert.Equal("甲 乙\n丙", record.GetTitle());
        Directory.CreateDirectory(Path.Combine(folder, "9"));
        File.WriteAllText(Path.Combine(folder, "9", "info.json"), "{\"name\":\"c\",\"length\":12.7}");
        // The same record object that gave -1 before now finds the file, and 12.7 seconds is cut
        // to 12.
        Assert.Equal(12, record.GetAudioLength());
        Assert.Equal("c", record.GetFileName());
    }

    /// <summary>
    /// Two refreshes overlap, and their file reads end in either order. In both cases the result of
    /// the newer one must be applied, and once only.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_newer_downloads_list_wins_over_an_older_one_still_reading_its_files(bool olderEndsLast)
    {
        rig.Download(1);
        R.DownloadGet.StartRequest();
        rig.Settle();
        var before = R.DownloadGet.Data;
        var lengthA = before.GetData()[0].GetAudioLength();
        Assert.True(lengthA > 0);
        var reads = new HeldReads();
        R.DownloadGet.FileWork = reads.Run;
        var applied = new List<int>();
        // Notes the chapter's length at each applied list, so the values tell which refresh was
        // applied and their count tells how often.
        R.DownloadGet.CompleteChapterDataEvent.Add(d => applied.Add(d.GetData()[0].GetAudioLength()));

        // Refresh A: its reply came and its files are being read; the frames go on and nothing changes yet.
        R.DownloadGet.StartRequest();
        rig.Until(() => reads.Pending.Count == 1, "first read");
        rig.App.Frames(5);
        Assert.Empty(applied);
        Assert.Same(before, R.DownloadGet.Data);

        // One part goes from the device; refresh B reads the chapter shorter.
        File.Delete(Directory.GetFiles(rig.App.Folders.GetChapterPath("1"), "info.json", SearchOption.AllDirectories)[0]);
        // The second refresh must read a different length, or the test could not tell the two
        // lists apart.
        var lengthB = ChapterFiles.GetRecordAudioLength(1);
        Assert.True(lengthB < lengthA);
        R.DownloadGet.StartRequest();
        rig.Until(() => reads.Pending.Count == 2, "second read");
        if (olderEndsLast)
        {
            reads.Pending[1].SetResult();
            // The newer list has to be in place before the older read ends; otherwise this would
            // not test a late result overwriting a newer one.
            rig.Until(() => applied.Count == 1, "newer list applied");
            reads.Pending[0].SetResult();
        }
        else
        {
            reads.Pending[0].SetResult();
            // The older read ends while the newer is still held. These frames would let it be
            // applied by mistake, which the count below would show.
            rig.App.Frames(5);
            reads.Pending[1].SetResult();
        }
        rig.Settle();
        Assert.Equal([lengthB], applied);
        Assert.Equal(lengthB, R.DownloadGet.Data.GetData()[0].GetAudioLength());
        rig.Show(PageId.Download);
        Assert.StartsWith("長度 " + AudioInfo.Format(lengthB), T(RecordsRig.Rows<ChapterRecordCell>(R.DownloadBoard)[0].Duration));
    }

    [Fact]
    public void A_logout_while_the_member_list_reads_its_files_applies_nothing_of_the_member()
    {
        rig.LogIn();
        rig.Download(1);
        R.DownloadGet.StartRequest();
        R.HistoryGet.StartRequest();
        rig.Settle();
        Assert.True(R.DownloadGet.Data.GetData()[0].GetDiskBytes() > 0);
        var reads = new HeldReads();
        R.DownloadGet.FileWork = reads.Run;
        R.HistoryGet.FileWork = reads.Run;
        var applied = new List<long[]>();
        R.DownloadGet.CompleteChapterDataEvent.Add(d => applied.Add([.. d.GetData().Select(c => c.GetDiskBytes())]));
        var histories = 0;
        R.HistoryGet.HistoryGetDataEvent.Add(_ => histories++);

        R.DownloadGet.StartRequest();
        R.HistoryGet.StartRequest();
        // One held read from each of the two lists. Their work has already run with the member
        // logged in, so what they hold is the member's data.
        rig.Until(() => reads.Pending.Count == 2, "the member's reads");
        rig.Logout.StartRequest();
        rig.Until(() => rig.Login.Data.IsError(), "logout");
        // Loops over a copy, since a fetch started by the logout can add to Pending. Ending these
        // reads after the logout must apply nothing from them.
        foreach (var held in reads.Pending.ToArray()) held.SetResult();
        rig.App.Frames(5);
        Assert.Empty(applied);
        Assert.Equal(0, histories);

        // The guest's lists that the logout fetched apply; the member's chapter shows nothing on the device.
        reads.ReleaseAll = true;
        // Frees the reads held before ReleaseAll was set. The member's reads are completed
        // already, and SetResult would throw on them where TrySetResult returns false.
        foreach (var held in reads.Pending.ToArray()) held.TrySetResult();
        rig.Settle();
        // One list applied in total: the guest's. A late one from the member would make it two.
        Assert.Single(applied);
        Assert.All(applied[0], bytes => Assert.Equal(0, bytes));
        Assert.Equal(1, histories);
        Assert.All(R.DownloadGet.Data.GetData(), c => Assert.Equal((0, 0L), (c.GetAudioLength(), c.GetDiskBytes())));
    }

    /// <summary>
    /// A list's file work run at once (so it sees the device as it is when the reply came) whose end
    /// the test chooses, as a slow disk would make it.
    /// </summary>
    private sealed class HeldReads
    {
        /// <summary>
        /// In the order the reads began, so index 0 is the older refresh and index 1 the newer.
        /// </summary>
        public readonly List<TaskCompletionSource> Pending = [];

        /// <summary>
        /// Once true, later reads end at once. Those already in Pending stay held until the test
        /// completes them.
        /// </summary>
        public bool ReleaseAll;

        public Task Run(Action work)
        {
            work();
            if (ReleaseAll) return Task.CompletedTask;
            // The option keeps the code that awaits the read from running inside the test's
            // SetResult call.
            var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Pending.Add(held);
            return held.Task;
        }
    }

    /// <summary>A label's text with its no-break spaces read as spaces.</summary>
    private static string T(Platform.UI.Label label) => (label.Text ?? "").Replace('\u00A0', ' ');

    /// <summary>
    /// Needs a logged-in member: a guest's put sends nothing, so the wait would not be met. Each id
    /// must be listed before the next is put, and the final Settle lets the remaining work end.
    /// </summary>
    private void PutBookmarks(params int[] ids)
    {
        foreach (var id in ids)
        {
            R.BookmarksPut.UpdateBookmarks(id);
            rig.Until(() => R.BookmarksGet.Contains(id), "bookmark " + id);
        }
        rig.Settle();
    }

    // The demo catalogue's long chapter: the first of the first subject of its long year and grade,
    // after two years of four grades with four subjects of three chapters each.
    private static int LongChapter() => 2 * 4 * 4 * 3 + 1;
}
