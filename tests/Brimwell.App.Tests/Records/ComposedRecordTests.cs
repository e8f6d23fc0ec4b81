/*
 * Runs the whole app in a ScreensApp against the shared server and checks that bookmark, download
 * and history records agree between the pages, the server and the device's files. A test moves to
 * a page, acts through a controller, button or driver script, and waits with Until on a request or
 * a record before it asserts. The server outlives a single test, so bookmarks left on it are
 * removed before they could distort a result. Download folders depend on who is logged in, so
 * paths are asked for at the moment the right account is current. The two script tests run once in
 * portrait and once in landscape and keep their pictures under separate names.
 */
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Records;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Tests.Screens;

namespace Brimwell.App.Tests.Records;

/// <summary>The records in the whole app: the part page's bookmark button and the headless script over the three boards.</summary>
[Collection(ServerCollection.Name)]
public sealed class ComposedRecordTests(ServerFixture server)
{
    /// <summary>
    /// Follows one chapter from guest to member: the click first leads to the log-in notice, then
    /// after the login the same button adds the bookmark and, clicked again, removes it. The
    /// bookmark list is the reference, and the button's state and caption are compared with it at
    /// each stage.
    /// </summary>
    [Fact]
    public void The_part_pages_bookmark_button_asks_a_guest_to_log_in_and_adds_and_removes_a_members_bookmark()
    {
        using var s = new ScreensApp(server);
        var app = s.App;
        s.ToSubjects();
        s.OpenSubject(0);
        var id = s.ChapterRecord(0).Id;
        // The part page takes its chapter from the manifest, so the current chapter is set before
        // the page is switched to.
        app.Catalogue.PartManifest.SetCurrentChapter(id);
        app.Core.Navigator.SwitchPage(PageId.Part);
        s.Frames.Step(3);
        // The button's look is a struct on the view: read it afresh each time.
        PartView.BookmarkButton Button() => app.CatalogueViews.PartView.BookmarkButtonStatus;

        // A guest is asked whether to log in; the answer 確定 goes to the member page.
        app.CatalogueViews.PartController.OnClickBookmarks();
        Assert.Equal(PageId.Notice, s.Page);
        Assert.Contains("登入", app.Core.Notices.CurrentNotice.GetNotiftText());
        // No request object exists yet, which shows that the guest's click sent nothing to the
        // server.
        Assert.Null(app.Records.BookmarksPut.CRequest);
        app.Shell.NoticeController.OnClickApply();
        Assert.Equal(PageId.Member, s.Page);

        s.LogIn();
        s.Until(() => app.Records.BookmarksGet.CRequest is { IsDone: true }, "the member's bookmarks");
        // The list has just been answered for this member, so Contains speaks of the server's
        // state and not of an unfilled list.
        var had = app.Records.BookmarksGet.Contains(id);
        if (had)
        {
            // Left by an earlier run against the same server: start from no bookmark.
            app.Records.BookmarksDel.UpdateBookmarks(id);
            s.Until(() => !app.Records.BookmarksGet.Contains(id), "the old bookmark gone");
        }
        // The login emptied the manifest: the chapter list, opened again, fills it.
        app.Core.Navigator.SwitchPage(PageId.Subject);
        s.Frames.Step(3);
        s.OpenSubject(0);
        app.Catalogue.PartManifest.SetCurrentChapter(id);
        app.Core.Navigator.SwitchPage(PageId.Part);
        // Without this check the button could be off merely because the page shows another
        // chapter.
        Assert.Equal(id, app.Catalogue.CurrentChapter.GetCurrentChapter().GetCId());
        Assert.False(Button().IsOn);

        app.CatalogueViews.PartController.OnClickBookmarks();
        // The click only starts the change. Waiting for the list, and not for the button, makes
        // the two assertions that follow a real check that the button follows the list.
        s.Until(() => app.Records.BookmarksGet.Contains(id), "the bookmark listed");
        Assert.True(Button().IsOn);
        Assert.Equal("已加入書籤", Button().Caption!.Text);
        // Bookmarked reads apart from the filled 全部播放 beside it: another face, its mark shown, AA normal and pressed.
        var face = (Platform.UI.Button)Button().Background!;
        var playAll = app.CatalogueViews.PartView.PlayAllButton!;
        Assert.NotEqual(playAll.NormalColor, face.NormalColor);
        Assert.NotEqual(playAll.Label!.Color, Button().Caption!.Color);
        Assert.True(face.FindFirst<Platform.UI.Icon>() is { Active: true, IconKind: Platform.UI.IconKind.Bookmark }, "the bookmark mark");
        Assert.All(new[] { face.NormalColor, face.PressedColor }, c => Assert.True(ContrastTests.Ratio(Button().Caption!.Color, c) >= 4.5, c.ToString()));

        app.CatalogueViews.PartController.OnClickBookmarks();
        s.Until(() => !app.Records.BookmarksGet.Contains(id), "the bookmark removed");
        Assert.False(Button().IsOn);
        Assert.Equal("加入書籤", Button().Caption!.Text);
        // The icon stays in the widget tree and is only made inactive. FindFirst must still find
        // it here, and a null result would end the test.
        Assert.False(((Platform.UI.Button)Button().Background!).FindFirst<Platform.UI.Icon>()!.Active);
    }

    /// <summary>
    /// Fills both boards with the same thirteen chapters, lets the script tick and remove rows,
    /// then compares what is left with lists taken beforehand. The script's expected effect is one
    /// row fewer on each board: the last bookmark and the first download.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "")]
    [InlineData(1600, 900, "wide-")]
    public void The_board_script_removes_exactly_the_row_ticked_after_edit_mode_ended_from_the_server_and_the_device(int width, int height, string prefix)
    {
        using var s = new ScreensApp(server, width, height);
        var app = s.App;
        s.ToSubjects();
        s.LogIn();
        s.Until(() => app.Records.BookmarksGet.CRequest is { IsDone: true }, "the member's bookmarks");
        // More records than fit on either board: thirteen bookmarks on the server, thirteen chapters on the device.
        var old = app.Records.BookmarksGet.RecordIds();
        if (old.Length > 0)
        {
            app.Records.BookmarksDel.UpdateBookmarks(old);
            s.Until(() => app.Records.BookmarksGet.RecordIds().Length == 0, "no bookmark left from an earlier run");
        }
        // Multiples of three are skipped, which gives 1, 2, 4, 5, 7, 8, 10, 11, 13, 14, 16, 17,
        // 19. Take(13) stops there, so 20 is left out.
        int[] chapters = [.. Enumerable.Range(1, 20).Where(c => c % 3 != 0).Take(13)];
        foreach (var id in chapters)
        {
            app.Records.BookmarksPut.UpdateBookmarks(id);
            // Each bookmark must be listed before the next is sent, so they are made one at a time
            // in chapter order.
            s.Until(() => app.Records.BookmarksGet.Contains(id), "bookmark " + id);
        }
        foreach (var id in chapters)
        {
            // Declared inside the loop, so each row's completion callback sets a flag of its own
            // and an earlier download cannot end a later wait.
            var done = false;
            // The chapter's parts are loaded first, and the routine is waited for, because the
            // download that follows works on a chapter whose parts the manifest has to know.
            var routine = app.Runtime.Scheduler.Start(app.Catalogue.PartLoader.UpdatePartDataCoro([id]), this, "parts");
            s.Until(() => routine.IsDone, "the parts of " + id);
            // This row stands in for one on the chapter page. IsDownload asks the manifest each
            // time it is called, and OnCompleteExternal raises the flag that the wait below
            // watches.
            var row = new ChapterRow { Id = id, DownloadHelper = new RowDownload { IsMember = () => false, IsDownload = () => app.PartManifest.IsDownload(id), OnCompleteExternal = () => done = true } };
            app.AudioDownloader.UpdateDownloadChapter(row);
            s.Until(() => done, "the download of " + id);
        }
        // The download list is asked for again, since the chapters were downloaded without going
        // through the board.
        app.Records.DownloadGet.StartRequest();
        s.Until(() => app.Records.DownloadGet.RecordIds().Length == 13 && app.Records.BookmarksGet.RecordIds().Length == 13, "both boards of 13");
        // Both orders are recorded before the script runs. They are needed afterwards to tell
        // which row was the last bookmark and which the first download.
        var bookmarks = app.Records.BookmarksGet.RecordIds();
        var downloads = app.Records.DownloadGet.RecordIds();

        // Both runs use the same picture names. The portrait run writes below the repository, the
        // landscape run into a folder of its own, so neither overwrites the other's pictures.
        var root = prefix.Length == 0 ? Repo.Root : Path.Combine(s.Harness.State.DataFolder, "shots");
        Directory.CreateDirectory(Path.Combine(root, "artifacts"));
        var output = new StringWriter();
        var driver = s.Harness.Driver(output);
        driver.BaseDirectory = root;
        var rc = driver.RunFile(Path.Combine(Repo.Root, "tests", "scripts", "board-selection.txt"));
        Assert.True(rc == 0, output.ToString());

        // The server lost the last bookmark in the board's order and nothing else; the device lost the first download.
        var other = new BookmarkList(app.Runtime.Scheduler, app.Core.Client);
        // A second list with the app's client and login makes its own request, so the answer comes
        // from the server and not from what the app's own list already holds.
        other.UpdateLoginData(app.LoginSession.Data);
        s.Until(() => other.CRequest is { IsDone: true }, "a fresh look at the server");
        // Twelve of the thirteen must remain. Both sides are sorted because only the set of
        // chapters matters here, not the order in which they are listed.
        Assert.Equal(bookmarks[..^1].Order(), other.RecordIds().Order());
        // The same check for the device: the configuration must name the twelve chapters after the
        // first, and the folders checked next must agree with it.
        Assert.Equal(downloads[1..].Order(), app.ConfigurationManager.GetChapterId().Order());
        Assert.False(Directory.Exists(app.FolderManager.GetChapterPath(downloads[0].ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.All(downloads[1..], id => Assert.True(Directory.Exists(app.FolderManager.GetChapterPath(id.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
        // The portrait pictures are already in place. In landscape a name such as board-x.png is
        // copied as board-wide-x.png.
        if (prefix.Length == 0) return;
        foreach (var f in Directory.GetFiles(Path.Combine(root, "artifacts"), "board-*.png"))
            File.Copy(f, Path.Combine(Repo.Artifacts, Path.GetFileName(f).Replace("board-", "board-" + prefix, StringComparison.Ordinal)), overwrite: true);
    }

    /// <summary>
    /// Downloads a chapter on the chapter page, removes it on the download board, and returns to
    /// see that the page offers it again. Three holders of the same fact have to agree: the files,
    /// the manifest and the chapter's row.
    /// </summary>
    [Fact]
    public void A_download_removed_on_its_board_is_no_longer_downloaded_on_the_chapter_page_or_in_the_manifest()
    {
        using var s = new ScreensApp(server);
        var app = s.App;
        var manifest = app.Catalogue.PartManifest;
        s.ToSubjects();
        s.OpenSubject(0);
        // Picks the first chapter that is still to be downloaded. Status Download means the files
        // are not there yet and Pass that they are; First throws if no chapter qualifies.
        var index = Enumerable.Range(0, app.ChapterView.ScrollViewChapter.Count).First(i => s.ChapterRecord(i).DownloadHelper.Status() == DownloadStatus.Download);
        var id = s.ChapterRecord(index).Id;
        s.ChapterCell(index).DownloadButton.Click();
        // The manifest and the row's helper are both waited for, as the later steps check each of
        // them on its own.
        s.Until(() => manifest.IsDownload(id) && s.ChapterRecord(index).DownloadHelper.Status() == DownloadStatus.Pass, "the download");
        s.Frames.Step(3);
        Assert.True(s.ChapterCell(index).StateMark.Active);

        // On the download board: edit, tick the chapter, clean, confirm.
        app.Core.Navigator.SwitchPage(PageId.Download);
        var board = app.Records.DownloadBoard;
        // The rows need the list and the parts of its chapters, so both must be finished and the
        // row for this chapter present before edit mode is entered.
        s.Until(() => app.Records.DownloadGet.CRequest is { IsDone: true } && app.Records.DownloadGet.CoParts is { IsDone: true }
            && RecordsRig.Rows<ChapterRecordCell>(board).Any(r => r.Record!.ChapterId == id), "the downloads list and its chapters' parts");
        board.ButtonEdit.Click();
        // Single also proves that the chapter is listed once and not twice.
        RecordsRig.Rows<ChapterRecordCell>(board).Single(r => r.Record!.ChapterId == id).Toggle.Click();
        board.ButtonCleanAll.Click();
        app.Shell.NoticeController.OnClickApply();
        // Checked straight after the confirmation without running a frame: the folder has to be
        // gone by the time OnClickApply returns.
        Assert.False(Directory.Exists(app.FolderManager.GetChapterPath(id.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        // The chapter list is told again: the manifest and the chapter page follow the files.
        s.Until(() => !manifest.IsDownload(id), "the manifest to follow the removal");
        app.Core.Navigator.SwitchPage(PageId.Chapter);
        // The list is filled again after the page switch. Its count must exceed the index before
        // the row at that index may be read.
        s.Until(() => app.ChapterView.ScrollViewChapter.Count > index, "the chapter page's list shown again");
        s.Frames.Step(3);
        Assert.Equal(DownloadStatus.Download, s.ChapterRecord(index).DownloadHelper.Status());
        var cell = s.ChapterCell(index);
        Assert.False(cell.StateMark.Active);
        Assert.True(cell.DownloadButton.Active);
        Assert.Equal("下載", cell.DownloadText.Text);
    }

    /// <summary>
    /// Logs out twice with one chapter downloaded. The first notice is answered with Enter and must
    /// change nothing; the second is confirmed and must end the login and remove the folder.
    /// </summary>
    [Fact]
    public void A_logout_asks_first_naming_the_members_downloads_with_cancel_in_front_of_enter()
    {
        using var s = new ScreensApp(server);
        var app = s.App;
        s.ToSubjects();
        s.LogIn();
        s.OpenSubject(0);
        var row = s.ChapterCell(1);
        var id = row.Cell!.Id;
        row.ContentButton.Click();
        s.Until(() => app.AudioDownloader.DownloadCoroutines[id]!.IsDone, "the download");
        // The path is taken while the member is logged in and kept in a variable, because after
        // the logout the same call would answer for another account.
        var folder = app.FolderManager.GetChapterPath(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Directory.Exists(folder));
        // The notice names the size of what will be lost, so the expected text is built from all
        // files below the chapter's folder.
        var bytes = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        app.Navigator.SwitchPage(PageId.Option);
        s.Frames.Step(5);

        // Asked, with what goes named; Enter answers 取消, which keeps the member and the files.
        app.Option.OptionController.OnClickLogout();
        s.Frames.Step(5);
        Assert.Equal(PageId.Notice, s.Page);
        Assert.Equal("登出後，此帳號下載的 1 個章節（" + App.Storage.ByteSize.Text(bytes) + "）\n將從這台電腦移除。\n確定要登出嗎？", app.NoticeView.ContentText.Text);
        Assert.Same(app.NoticeView.CancelButton, s.Harness.Runtime.Ui.FocusedControl);
        s.Harness.Runtime.PostInput(new Platform.Hosting.InputEvent(Platform.Hosting.InputKind.KeyDown, Key: Platform.Hosting.Key.Enter));
        // The key is only posted to the runtime; frames have to run before the notice receives it
        // and the page changes back.
        s.Frames.Step(30);
        Assert.Equal(PageId.Option, s.Page);
        // IsError tells whether the session lacks a valid login: false here because the member
        // stayed, true after the confirmed logout.
        Assert.False(app.LoginSession.Data.IsError());
        Assert.True(Directory.Exists(folder));

        app.Option.OptionController.OnClickLogout();
        s.Frames.Step(5);
        app.NoticeView.ApplyButton.Click();
        s.Until(() => app.LoginSession.Data.IsError(), "the logout");
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// Downloads as a guest, logs in and answers the offer. Accepting must leave the files, the
    /// board, the configuration and the manifest all on the member's side; declining must leave the
    /// files with the guest and none of it with the member.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_login_the_guests_downloads_are_offered_to_the_member_and_moved_not_fetched(bool accept)
    {
        using var s = new ScreensApp(server);
        var app = s.App;
        s.ToSubjects();
        s.OpenSubject(0);
        var row = s.ChapterCell(1);
        var id = row.Cell!.Id;
        row.ContentButton.Click();
        s.Until(() => app.AudioDownloader.DownloadCoroutines[id]!.IsDone, "the guest's download");
        // Asked for before the login, while the path still leads to the guest's folder.
        var guestFolder = app.FolderManager.GetChapterPath(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var bytes = Directory.GetFiles(guestFolder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

        // Audio requests from here on are counted: a move fetches none.
        server.Faults.Set("/media/audio/", new ContentServer.Fault());
        // The count of audio requests so far. It must be the same at the end, whichever answer was
        // given.
        var fetched = server.Faults.Applied;
        s.LogIn();
        s.Until(() => s.Page == PageId.Notice, "the offer");
        Assert.Equal("以訪客身分下載的 1 個章節（" + App.Storage.ByteSize.Text(bytes) + "）\n要移到這個帳號嗎？\n移過來就不必重新下載。", app.NoticeView.ContentText.Text);
        if (accept) app.NoticeView.ApplyButton.Click();
        else app.NoticeView.CancelButton.Click();
        // CoParts may be null, which counts as nothing to wait for. If it exists, it must have
        // finished.
        s.Until(() => app.Records.DownloadGet.CRequest is { IsDone: true } && app.Records.DownloadGet.CoParts is null or { IsDone: true }, "the member's downloads");
        s.Frames.Step(5);

        var memberFolder = app.FolderManager.GetChapterPath(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The two accounts keep the same chapter in different folders. If the paths were equal,
        // the two folder checks that follow would contradict each other.
        Assert.NotEqual(guestFolder, memberFolder);
        Assert.Equal(accept, Directory.Exists(memberFolder));
        Assert.Equal(!accept, Directory.Exists(guestFolder));
        Assert.Equal(accept, app.Records.DownloadGet.Contains(id));
        Assert.Equal(accept, app.ConfigurationManager.GetChapterId().Contains(id));
        Assert.Equal(accept, app.PartManifest.IsDownload(id));
        Assert.Equal(fetched, server.Faults.Applied);
        server.Faults.ClearAll();
    }

    [Fact]
    public void A_guests_downloads_are_on_the_board_after_a_relaunch()
    {
        // Both launches use this one folder, and its random name keeps other runs out of it.
        var device = Path.Combine(Path.GetTempPath(), "brimwell-relaunch-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            int id;
            // The block ends the first launch before the second opens the same folder.
            using (var first = new ScreensApp(server, dataFolder: device))
            {
                first.ToSubjects();
                first.OpenSubject(0);
                var row = first.ChapterCell(1);
                id = row.Cell!.Id;
                row.ContentButton.Click();
                first.Until(() => first.App.AudioDownloader.DownloadCoroutines[id]!.IsDone, "the download");
                // The download being done is not enough: the board must list it before the app is
                // closed, so that the relaunch is compared with a state that was really reached.
                first.Until(() => first.App.Records.DownloadGet.Contains(id), "the board listing it");
            }
            using var second = new ScreensApp(server, dataFolder: device);
            second.ToSubjects();
            second.Until(() => second.App.Records.DownloadGet.Contains(id), "the board listing it after the relaunch");
            second.App.Navigator.SwitchPage(PageId.Download);
            second.Frames.Step(5);
            // The folder holds one download, so the first record's title is the one to look for
            // among the rows.
            Assert.NotNull(second.App.Records.DownloadBoard.RowShowing(second.App.Records.DownloadGet.Data.GetData()[0].GetChapterTitle()));
        }
        finally
        {
            // The second app is disposed before this runs. A folder that is still held or refused
            // is left behind, so that clearing up cannot hide the test's own result.
            try { Directory.Delete(device, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The script does the clicking and checking. The test then looks for its pictures and for
    /// empty downloads, both on the board and in the device's configuration.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "")]
    [InlineData(1600, 900, "wide-")]
    public void The_records_script_fills_ticks_and_empties_every_board(int width, int height, string prefix)
    {
        using var s = new ScreensApp(server, width, height);
        // The script writes to artifacts/ below the driver's folder: the landscape run writes into a
        // folder of its own and its pictures are copied over under their own names.
        var root = prefix.Length == 0 ? Repo.Root : Path.Combine(s.Harness.State.DataFolder, "shots");
        var shots = Path.Combine(root, "artifacts");
        Directory.CreateDirectory(shots);
        // Pictures of earlier runs are removed before the script makes new ones.
        foreach (var f in Directory.GetFiles(Repo.Artifacts, "records-e2e-" + prefix + "*.png")) File.Delete(f);
        var output = new StringWriter();
        var driver = s.Harness.Driver(output);
        driver.BaseDirectory = root;
        var rc = driver.RunFile(Path.Combine(Repo.Root, "tests", "scripts", "records.txt"));
        Assert.True(rc == 0, output.ToString());
        // Three boards in three states make nine pictures, for example
        // records-e2e-history-filled.png.
        foreach (var name in new[] { "history", "bookmarks", "download" })
            foreach (var state in new[] { "filled", "edit", "empty" })
                Assert.True(File.Exists(Path.Combine(shots, $"records-e2e-{name}-{state}.png")), name + " " + state);
        Assert.Empty(s.App.Records.DownloadGet.Data.GetData());
        Assert.Empty(s.App.Core.ConfigurationManager.GetChapterId());
        if (prefix.Length == 0) return;
        foreach (var f in Directory.GetFiles(shots, "records-e2e-*.png"))
            File.Copy(f, Path.Combine(Repo.Artifacts, Path.GetFileName(f).Replace("records-e2e-", "records-e2e-" + prefix, StringComparison.Ordinal)), overwrite: true);
    }
}
