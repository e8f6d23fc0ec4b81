/*
 * Drives the subject, chapter and part pages as a user would and checks what the cells, records
 * and pages show afterwards. Most tests start a ScreensApp on the shared server, go to the
 * subjects, post input or click a button, and then step frames or wait with Until before they
 * assert, because input and loads take effect as frames run. ScrollUntil gives the paging test one
 * loop for four kinds of input. The recycled cell test works on a bare cell, and some part page
 * tests use parts made by hand and saved through SavedPart.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Screens;

/// <summary>The subject, chapter and part screens in the whole app against the real content server.</summary>
[Collection(ServerCollection.Name)]
public sealed class CatalogueScreenTests(ServerFixture server)
{
    [Fact]
    public void Covers_load_one_at_a_time_in_the_order_the_cells_asked_and_every_shown_card_ends_with_its_cover()
    {
        using var s = new ScreensApp(server);
        // Row indexes in the order in which their covers first left the None state; the seen set
        // lets each row in once.
        var firstStarts = new List<int>();
        var maxRolling = 0;
        IRow[] watched = [];
        var seen = new HashSet<SubjectRow>();
        // The condition also takes the samples: each time it is evaluated it records which covers
        // are loading, and after that it answers whether the wait is over.
        s.Until(() =>
        {
            var records = s.App.SubjectView.SubjectCellDto;
            // A new array means the list was filled again, so starts noted for the old rows no
            // longer count. The maximum is kept, so the limit of one load holds across refills.
            if (!ReferenceEquals(records, watched))
            {
                watched = records;
                firstStarts.Clear();
                seen.Clear();
            }
            var subjects = records.Cast<SubjectRow>().ToArray();
            maxRolling = Math.Max(maxRolling, subjects.Count(r => r.Status == CoverStatus.Rolling));
            for (var i = 0; i < subjects.Length; i++)
                if (subjects[i].Status != CoverStatus.None && seen.Add(subjects[i])) firstStarts.Add(i);
            // Done when the first page of 25 is there, no cover load is running and the first
            // three cards are complete.
            return subjects.Length >= 25 && s.App.SubjectView.DLCover is null && subjects.Take(3).All(r => r.Status == CoverStatus.Complete);
        }, "covers of the first cards");

        Assert.Equal(1, maxRolling);
        // Starts of 0, 1, 2 equal the range and pass; 0, 2, 1 would show that a later card
        // overtook an earlier one and fail.
        Assert.Equal(Enumerable.Range(0, firstStarts.Count), firstStarts);
        Assert.True(firstStarts.Count >= 3);
        foreach (var cell in s.App.SubjectView.ScrollSubject.Cells.OfType<SubjectCell>().Where(c => c.Active && c.Index < 3))
        {
            Assert.NotNull(cell.Cell!.Cover);
            Assert.Same(cell.Cell.Cover, cell.Cover.Texture);
            // Covers are fitted into a 300 by 300 square; the extra 0.01 allows for float
            // rounding.
            Assert.True(cell.Cover.SizeDelta.X <= 300.01f && cell.Cover.SizeDelta.Y <= 300.01f);
        }
    }

    [Fact]
    public void Tab_reaches_the_rows_the_arrows_move_between_them_end_stops_at_a_full_page_and_enter_opens_the_row()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var ui = s.Harness.Runtime.Ui;
        var runtime = s.Harness.Runtime;
        // Sends a full key stroke and then runs 30 frames, so focus and scrolling have moved on
        // before the next assert.
        void Press(Key key, KeyModifiers mods = KeyModifiers.None)
        {
            runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
            runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: key, Modifiers: mods));
            s.Frames.Step(30);
        }
        // Climbs from the focused control through its parents to a cell that sits directly in the
        // given list. Gives null when nothing is focused or the focus is elsewhere, such as on a
        // tab.
        ListCell? FocusedRow(ScrollList list)
        {
            for (Widget? w = ui.FocusedControl; w != null; w = w.Parent)
                if (w is ListCell c && c.Parent == list) return c;
            return null;
        }
        // True when the widget lies within the viewport from top to bottom, with half a unit of
        // tolerance at either edge.
        bool Shown(Widget w, Widget viewport) => w.Rect.Top >= viewport.Rect.Top - 0.5f && w.Rect.Bottom <= viewport.Rect.Bottom + 0.5f;

        var subjects = s.App.SubjectView.ScrollSubject;
        var seen = new List<string>();
        // The limit of 40 ends the loop should Tab never reach a row. The names passed on the way
        // are kept for the check on the tabs.
        for (var i = 0; i < 40 && FocusedRow(subjects) is null; i++)
        {
            Press(Key.Tab);
            seen.Add(ui.FocusedControl?.Name ?? "");
        }
        // The year and grade tabs come first, then the first card.
        Assert.Contains(seen, n => n.EndsWith("TabButton", StringComparison.Ordinal));
        Assert.Equal(0, FocusedRow(subjects)!.Index);
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal(2, FocusedRow(subjects)!.Index);
        Press(Key.Up);
        Assert.Equal(1, FocusedRow(subjects)!.Index);
        // Tab goes on to the next row, just as Down does, and does not leave the list.
        Press(Key.Tab);
        Assert.Equal(2, FocusedRow(subjects)!.Index);

        // End shows the last row, which loads the next page; End again goes to the new last row.
        Press(Key.End);
        // The first page holds 25 subjects and the second brings the count to 30, so the last
        // row's index grows from 24 to 29.
        s.Until(() => subjects.Count == 30, "subjects page 2");
        Press(Key.End);
        var last = FocusedRow(subjects)!;
        Assert.Equal(subjects.Count - 1, last.Index);
        // The last card stands at the bottom of a full page, not alone at its top.
        Assert.Equal(subjects.Count - subjects.ItemsInView, subjects.Scroller.Position, 3);
        Assert.True(Shown(last, subjects.Parent!), "the last card is in view");
        Press(Key.Home);
        Assert.Equal(0, FocusedRow(subjects)!.Index);
        Assert.Equal(0, subjects.Scroller.Position, 3);

        // Read before Enter, because the key leaves this page and the focused row with it.
        var id = ((SubjectCell)FocusedRow(subjects)!).Cell!.Id;
        Press(Key.Enter);
        s.Until(() => s.Page == PageId.Chapter && s.App.ChapterView.ScrollViewChapter.Count > 0, "chapters");
        Assert.Equal(id, s.App.SubjectCatalogue.GetCurrentData().GetSId());

        // A wheel of the mouse past the end of the chapter list stops at a full page too.
        var chapters = s.App.ChapterView.ScrollViewChapter;
        // Without more rows than fit in view there would be no end to scroll past, and the
        // position check below would prove nothing.
        s.Until(() => chapters.ItemsInView > 1 && chapters.Count > chapters.ItemsInView, $"a chapter list longer than the page ({chapters.Count} rows, {chapters.ItemsInView} in view)");
        // Asks for five rows more than the list has, so the move has to be cut off at the end. The
        // first such move loads page 2, the second tests the stop on the full list.
        chapters.ScrollByKeys(chapters.Count + 5);
        s.Until(() => chapters.Count == 30, "chapters page 2");
        chapters.ScrollByKeys(chapters.Count + 5);
        s.Frames.Step(40);
        Assert.Equal(chapters.Count - chapters.ItemsInView, chapters.Scroller.Position, 3);
    }

    [Fact]
    public void Start_up_and_a_subject_s_chapters_write_no_cover_failure_for_a_header_without_an_address()
    {
        // Attached before the app is created, so that lines written during start-up are captured
        // as well.
        using var log = Brimwell.Platform.Logging.CaptureLogSink.Attach();
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("texture null", StringComparison.Ordinal));
        Assert.NotNull(s.App.ChapterView.ChapterContent.CoverImgae.Texture);
    }

    [Fact]
    public void Keys_wheel_and_drag_scroll_the_subject_list_and_it_comes_to_rest_on_a_whole_card()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var list = s.App.SubjectView.ScrollSubject;
        var runtime = s.Harness.Runtime;
        Assert.Equal(0, list.Scroller.CurrentIndex);

        // No Tab is sent first in this test, so the key is expected to move the list itself: one
        // Down is one card.
        runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Down));
        s.Frames.Step(40);
        Assert.Equal(1f, list.Scroller.Position);
        runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.PageDown));
        s.Frames.Step(40);
        Assert.True(list.Scroller.Position >= 2);
        runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Home));
        s.Frames.Step(40);
        Assert.Equal(0f, list.Scroller.Position);

        // The wheel over the list (window pixels: the list's middle at 540×960 is half its reference place).
        var r = list.Parent!.Rect;
        runtime.PostInput(new InputEvent(InputKind.PointerMove, r.MidX / 2, r.MidY / 2));
        // Home has just put the list at 0, so a wheel delta of -2 must end at exactly 2. The
        // pointer is moved over the list first.
        runtime.PostInput(new InputEvent(InputKind.Wheel, r.MidX / 2, r.MidY / 2, WheelDelta: -2));
        s.Frames.Step(40);
        Assert.Equal(2f, list.Scroller.Position);

        // A drag upward by about one and a half cards settles on a whole card.
        var x = r.MidX / 2;
        // Starts 150 pixels below the middle, which leaves room for 25 moves of 11 pixels, 275 in
        // all, or 550 reference units at this window size.
        var y = r.MidY / 2 + 150;
        runtime.PostInput(new InputEvent(InputKind.PointerDown, x, y));
        for (var i = 0; i < 25; i++)
        {
            y -= 11;
            s.Frames.Step();
            runtime.PostInput(new InputEvent(InputKind.PointerMove, x, y));
        }
        // The pointer rests for 20 frames before it is let go, so the release does not follow
        // straight on a movement.
        s.Frames.Step(20);
        runtime.PostInput(new InputEvent(InputKind.PointerUp, x, y));
        s.Frames.Step(120);
        Assert.False(list.Scroller.IsMoving);
        // The wheel left the list at 2, so a greater value shows that the drag moved it, and the
        // rounding check shows that it rests on a whole card.
        Assert.True(list.Scroller.Position > 2);
        Assert.Equal(MathF.Round(list.Scroller.Position), list.Scroller.Position);
    }

    /// <summary>
    /// The ways of scrolling that ScrollUntil can turn into input events.
    /// </summary>
    public enum ScrollInput { Wheel, Keys, Drag, ScrollBar }

    [Theory]
    [InlineData(ScrollInput.Wheel)]
    [InlineData(ScrollInput.Keys)]
    [InlineData(ScrollInput.Drag)]
    [InlineData(ScrollInput.ScrollBar)]
    public void Scrolling_to_the_end_of_a_list_loads_the_next_page_of_subjects_and_of_chapters_and_keeps_the_place(ScrollInput input)
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var subjects = s.App.SubjectView;
        Assert.Equal(25, subjects.SubjectCellDto.Length);
        ScrollUntil(s, subjects.ScrollSubject, input, () => subjects.SubjectCellDto.Length == 30, "subjects page 2");
        // The place can be noted once the list has stopped; while it still glides, the comparison
        // 60 frames later would fail for the wrong reason.
        s.Until(() => !subjects.ScrollSubject.Scroller.IsMoving, "the subject list at rest");
        var place = subjects.ScrollSubject.Scroller.Position;
        Assert.True(place > 10, "scrolled near the end: " + place);
        s.Frames.Step(60);
        Assert.Equal(place, subjects.ScrollSubject.Scroller.Position); // page 2 keeps the place
        // Indexes count from zero, so 29 is the last of 30 subjects.
        ScrollUntil(s, subjects.ScrollSubject, input, () => subjects.ScrollSubject.LastShownIndex == 29, "the 30th subject");

        // Brings the first subject back into view before it is opened, as the list stands at its
        // end here.
        subjects.ScrollSubject.JumpTo(0);
        s.Frames.Step(5);
        s.OpenSubject(0);
        var chapters = s.App.ChapterView.ScrollViewChapter;
        Assert.Equal(25, chapters.Count);
        // Waits for the page's routine as well as the row count, so the second page's load has
        // ended before the place is noted.
        ScrollUntil(s, chapters, input, () => chapters.Count == 30 && s.App.ChapterView.Co is { IsDone: true }, "chapters page 2");
        s.Until(() => !chapters.Scroller.IsMoving, "the chapter list at rest");
        place = chapters.Scroller.Position;
        Assert.True(place > 10, "scrolled near the end: " + place);
        s.Frames.Step(60);
        Assert.Equal(place, chapters.Scroller.Position);
        ScrollUntil(s, chapters, input, () => chapters.LastShownIndex == 29, "the 30th chapter");
    }

    /// <summary>Scrolls toward the end as a user would, one step at a time, until <paramref name="done"/>.</summary>
    private static void ScrollUntil(ScreensApp s, ScrollList list, ScrollInput input, Func<bool> done, string what)
    {
        var runtime = s.Harness.Runtime;
        // Window pixels: the list's middle at 540×960 is half its reference place.
        var r = list.Parent!.Rect;
        var (x, y) = (r.MidX / 2, r.MidY / 2);
        runtime.PostInput(new InputEvent(InputKind.PointerMove, x, y));
        // At most 80 steps. If they do not suffice, the Until after the loop still waits and then
        // fails under the given name.
        for (var step = 0; step < 80 && !done(); step++)
        {
            switch (input)
            {
                case ScrollInput.Wheel:
                    runtime.PostInput(new InputEvent(InputKind.Wheel, x, y, WheelDelta: -1));
                    break;
                case ScrollInput.Keys:
                    runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Down));
                    break;
                case ScrollInput.Drag:
                    // The drag runs from 100 pixels below the middle to 100 above it, in ten moves
                    // of 20 with a frame before each.
                    var py = y + 100;
                    runtime.PostInput(new InputEvent(InputKind.PointerDown, x, py));
                    for (var i = 0; i < 10; i++)
                    {
                        py -= 20;
                        s.Frames.Step();
                        runtime.PostInput(new InputEvent(InputKind.PointerMove, x, py));
                    }
                    s.Frames.Step(20);
                    runtime.PostInput(new InputEvent(InputKind.PointerUp, x, py));
                    break;
                case ScrollInput.ScrollBar:
                    // The thumb, held and drawn a little further down each time.
                    var bar = list.Parent!.Children.OfType<ListScrollBar>().Single();
                    Assert.True(bar.Shown);
                    // Read again at each step, because the thumb moves with the list and a grab at
                    // its old place could miss it.
                    var t = bar.Thumb;
                    // The thumb is given in reference units and the input needs window pixels, so
                    // its midpoint is converted as a rectangle without size.
                    var from = runtime.Ui.ToPixels(new SkiaSharp.SKRect(t.MidX, t.MidY, t.MidX, t.MidY));
                    runtime.PostInput(new InputEvent(InputKind.PointerMove, from.Left, from.Top));
                    runtime.PostInput(new InputEvent(InputKind.PointerDown, from.Left, from.Top));
                    s.Frames.Step();
                    // Five moves of 8 pixels pull the thumb down by 40, which is where the button
                    // is released.
                    for (var i = 1; i <= 5; i++)
                    {
                        runtime.PostInput(new InputEvent(InputKind.PointerMove, from.Left, from.Top + i * 8));
                        s.Frames.Step();
                    }
                    runtime.PostInput(new InputEvent(InputKind.PointerUp, from.Left, from.Top + 40));
                    break;
            }
            // Lets the list move and a page request get on before the condition is looked at
            // again.
            s.Frames.Step(30);
        }
        s.Until(done, what);
    }

    [Fact]
    public void A_recycled_cell_ignores_the_cover_of_the_subject_it_showed_before_and_a_rebound_cell_gets_the_running_load()
    {
        // No app is started here: the cell is made directly and the test plays the cover loader by
        // setting the cover and status and calling OnComplete.
        var placeholder = PageArt.Placeholder(300);
        var cell = SubjectCell.Create(1080, placeholder, _ => { });
        var before = new SubjectRow { Id = 1, Status = CoverStatus.Rolling };
        cell.SetContent(before);
        Assert.Same(placeholder, cell.Cover.Texture);

        var now = new SubjectRow { Id = 2, Status = CoverStatus.Rolling };
        cell.SetContent(now); // scrolled: the cell shows another subject while the first load still runs
        before.Cover = ImageDecoder.Blank(600, 300);
        before.Status = CoverStatus.Complete;
        // The first row's callback is still there and is called late, so the cell itself has to
        // notice that it now shows another row.
        before.OnComplete!(before);
        Assert.Same(placeholder, cell.Cover.Texture);

        now.Cover = ImageDecoder.Blank(300, 600);
        now.Status = CoverStatus.Complete;
        now.OnComplete!(now);
        Assert.Same(now.Cover, cell.Cover.Texture);
        // A 300 by 600 picture is halved to fit the 300 square with its proportions kept, which
        // gives 150 by 300.
        Assert.Equal(new System.Numerics.Vector2(150, 300), cell.Cover.SizeDelta);

        // Complete with no cover is how a failed load looks. The placeholder must come back in
        // place of the picture left from the row before.
        var failed = new SubjectRow { Id = 3, Status = CoverStatus.Complete };
        cell.SetContent(failed);
        Assert.Same(placeholder, cell.Cover.Texture);
    }

    [Fact]
    public void A_chapter_tap_ends_in_the_member_notice_a_download_or_the_part_page_and_a_login_turns_the_member_look_into_download()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);

        // Members only, nobody logged in: the member look, and a tap on the body shows the chapter page's notice.
        var member = s.ChapterCell(2);
        Assert.True(member.DownloadButton.Active);
        Assert.Equal("會員專屬", member.DownloadText.Text);
        Assert.Equal(AppTheme.Member, member.DownloadButton.NormalColor);
        // Kept for the end of the test, where it proves that the row showing the download look
        // after the login is the same chapter.
        var memberId = member.Cell!.Id;
        member.ContentButton.Click();
        Assert.Equal(PageId.Notice, s.Page);
        Assert.Contains("會員專屬", s.App.NoticeView.ContentText.Text);
        // No routine under this id means that the tap led to the notice without starting a
        // download.
        Assert.False(s.App.AudioDownloader.DownloadCoroutines.ContainsKey(memberId));
        s.App.NoticeController.OnClickApply();
        Assert.Equal(PageId.Chapter, s.Page);
        // Enter answers the notice as its 確定 does.
        member.ContentButton.Click();
        Assert.Equal(PageId.Notice, s.Page);
        s.Harness.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Enter));
        s.Frames.Step(2);
        Assert.Equal(PageId.Chapter, s.Page);

        // To be downloaded: a tap on the body downloads; when the last file is saved the button goes at once.
        var download = s.ChapterCell(1);
        var id = download.Cell!.Id;
        Assert.Equal("下載", download.DownloadText.Text);
        Assert.Equal(AppTheme.Download, download.DownloadButton.NormalColor);
        download.ContentButton.Click();
        Assert.Equal(PageId.Chapter, s.Page);
        // Downloads are kept by chapter id. The entry must exist already, since the wait that
        // follows reads it by that id.
        Assert.True(s.App.AudioDownloader.DownloadCoroutines.ContainsKey(id));
        s.Until(() => s.App.AudioDownloader.DownloadCoroutines[id]!.IsDone, "chapter download");
        Assert.False(download.DownloadButton.Active);
        Assert.Equal(0f, download.ProgressImage.FillAmount); // the 已下載 mark says it, not a full bar
        Assert.True(download.StateMark.Active);
        // A finished download also enters the chapter's id in the configuration's list.
        Assert.Contains(id, s.App.ConfigurationManager.GetChapterId());

        // On the device: a tap opens the part page with the chapter's parts.
        download.ContentButton.Click();
        Assert.Equal(PageId.Part, s.Page);
        s.Until(() => s.App.PartView.Co is { IsDone: true } && s.App.PartView.ScrollViewPart.Count > 0, "parts");
        Assert.Equal(id, s.App.CurrentChapter.GetCurrentChapter().GetCId());

        // A login fetches the chapters again: the member chapter now shows the download look.
        s.App.Navigator.SwitchPage(PageId.Chapter);
        s.LogIn();
        // The count is tested before row 2 is read, because the list is fetched again after the
        // login and may be shorter for a while.
        s.Until(() => s.App.ChapterView.Co is { IsDone: true } && s.App.ChapterView.ScrollViewChapter.Count > 2
            && s.ChapterRecord(2).DownloadHelper.Status() == DownloadStatus.Download, "chapters after the login");
        var after = s.ChapterCell(2);
        Assert.Equal(memberId, after.Cell!.Id);
        Assert.True(after.DownloadButton.Active);
        Assert.Equal("下載", after.DownloadText.Text);
    }

    [Fact]
    public void The_part_page_lists_its_parts_at_once_and_fills_in_the_lengths_read_from_the_device_on_a_worker()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var view = s.App.PartView;
        // Built without an AudioLength, so the lengths can come from the saved files alone. The
        // first part gets id 9100, the second 9101.
        var parts = new[] { 42.0, 75.0 }.Select((len, i) => new Part
        {
            ChapterId = 901,
            PartId = 9100 + i,
            Title = "第" + (i + 1) + "段",
            Audio = "https://example.invalid/a/lengths" + i + ".mp3",
        }).ToArray();
        SavedPart.Write(parts[0], length: 42);
        SavedPart.Write(parts[1], length: 75);
        s.App.Navigator.SwitchPage(PageId.Part);

        // Returns with the rows in place while the lengths are still to be read; -1 marks a length
        // that is not known yet.
        view.SetScrollView(parts);
        // Nothing was read while the rows were made: the records still know no length.
        Assert.All(parts, p => Assert.Equal(-1, p.KnownAudioLength));
        Assert.Equal(2, view.ScrollViewPart.Count);

        s.Until(() => !view.LengthsPending, "the lengths read from the device");
        s.Frames.Step(3);
        Assert.Equal([42, 75], parts.Select(p => p.KnownAudioLength));
        // 42 + 75 = 117 seconds, which is 1 minute and 57 seconds.
        Assert.Equal("01:57", view.TotalDuration.Text);
        // Cells are reused, so inactive ones are left out and the rest are sorted by row index
        // before their texts are compared.
        var shown = view.ScrollViewPart.Cells.OfType<PartCell>().Where(c => c.Active).OrderBy(c => c.Index).Select(c => c.Duration.Text).ToList();
        Assert.Equal(["00:42", "01:15"], shown);
    }

    [Fact]
    public void The_part_page_shows_lengths_and_their_total_with_hours_dropped_and_play_hands_the_chosen_parts_over()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var view = s.App.PartView;
        // The last part's -1 is an unknown length. It must add nothing to the total and show as
        // zero.
        var parts = new[] { 65, 120, 3600, -1 }.Select((len, i) => new Part
        {
            ChapterId = 900,
            PartId = 9000 + i,
            Title = "第" + (i + 1) + "段",
            Audio = "https://example.invalid/a/part" + i + ".mp3",
            AudioLength = len,
        }).ToArray();
        foreach (var p in parts) SavedPart.Write(p, length: 0); // on the device: nothing is fetched
        s.App.Navigator.SwitchPage(PageId.Part);
        view.SetScrollView(parts);
        s.Until(() => !view.LengthsPending, "the lengths read from the device");
        s.Frames.Step(3);

        // 65 + 120 + 3600 = 3785 seconds, or 1:03:05, shown without the hour. Had the -1 been
        // added, the text would end in 04.
        Assert.Equal("03:05", view.TotalDuration.Text);
        var shown = view.ScrollViewPart.Cells.OfType<PartCell>().Where(c => c.Active).OrderBy(c => c.Index).Select(c => c.Duration.Text).ToList();
        // The third part lasts exactly one hour, so with hours dropped nothing but zeros remain.
        Assert.Equal(["01:05", "02:00", "00:00", "00:00"], shown);
        Assert.True(s.App.AudioDownloader.DownloadPartCo!.IsDone);

        // The real chapter: play-all hands every part in list order, a tap only the tapped part.
        s.App.Navigator.SwitchPage(PageId.Subject);
        s.OpenSubject(0);
        s.App.PartManifest.SetCurrentChapter(s.ChapterRecord(0).Id);
        s.Until(() => view.Co is { IsDone: true } && view.ScrollViewPart.Count > 0, "parts of the first chapter");
        IPart[] handed = [];
        // Holds the parts handed over last, so the tap further down replaces what play-all
        // delivered.
        s.App.CurrentChapter.CurrentPartContentEvent += p => handed = p;
        s.App.PartController.OnPlayAllClicked();
        Assert.Equal(s.App.CurrentChapter.Data.GetData().Select(p => p.GetPId()), handed.Select(p => p.GetPId()));
        Assert.Equal(PageId.Audio, s.Page);
        var third = view.ScrollViewPart.Cells.OfType<PartCell>().First(c => c.Active && c.Index == 2);
        third.Button.Click();
        Assert.Equal([third.Cell!.Id], handed.Select(p => p.GetPId()));
    }

    [Fact]
    public void A_chapter_without_parts_shows_its_header_an_empty_list_and_a_zero_total_and_starts_no_download()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var view = s.App.PartView;
        // A chapter with parts first, so that nothing of it can linger on the page.
        s.OpenSubject(0);
        s.App.PartManifest.SetCurrentChapter(s.ChapterRecord(0).Id);
        s.Until(() => view.Co is { IsDone: true } && view.ScrollViewPart.Count > 0, "parts of the first chapter");
        // True when no download was ever started as well as when the last one has finished; just a
        // running one keeps the wait going.
        s.Until(() => s.App.AudioDownloader.DownloadPartCo is not { IsDone: false }, "the part page's downloads");
        // Writes a total that is plainly not zero, so the 00:00 expected at the end must have been
        // set by the empty chapter.
        view.TotalDuration.SetText("01:05");
        // Remembered to compare by reference at the end: a download started for the empty chapter
        // would have put another routine here.
        var download = s.App.AudioDownloader.DownloadPartCo;

        var empty = PartList.Create("""{"status":true,"total":0,"page":1,"prev_page":1,"next_page":1,"total_page":1,"chapter_data":{"c_id":100,"title":"沒有段落的一課","image":"","member_enabled":false},"data":[]}""");
        // Hands the answer straight to the view, without a request to the server.
        view.UpdatePartData(empty, 0);
        s.Until(() => view.Co is { IsDone: true }, "the empty chapter");
        s.Frames.Step(3);

        Assert.Equal("沒有段落的一課", view.PartContent.CoverTitle.Text);
        Assert.Equal(0, view.ScrollViewPart.Count);
        // Cells may stay in the pool after the earlier chapter, but none of them may still be
        // active.
        Assert.DoesNotContain(view.ScrollViewPart.Cells, c => c.Active);
        Assert.Equal("00:00", view.TotalDuration.Text);
        Assert.Same(download, s.App.AudioDownloader.DownloadPartCo);
    }
}
