using Brimwell.Platform.Hosting;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;
using Brimwell.ScrollList.Basic;

namespace Brimwell.App.Tests.Screens;

/// <summary>The subject, chapter and part screens in the whole app against the real content server.</summary>
[Collection(ServerCollection.Name)]
public sealed class CatalogueScreenTests(ServerFixture server)
{
    [Fact]
    public void Covers_load_one_at_a_time_in_the_order_the_cells_asked_and_every_shown_card_ends_with_its_cover()
    {
        using var s = new ScreensApp(server);
        var firstStarts = new List<int>();
        var maxRolling = 0;
        IRow[] watched = [];
        var seen = new HashSet<SubjectRow>();
        s.Until(() =>
        {
            var records = s.App.View_Subject.subjectCellDto;
            if (!ReferenceEquals(records, watched))
            {
                watched = records;
                firstStarts.Clear();
                seen.Clear();
            }
            var subjects = records.Cast<SubjectRow>().ToArray();
            maxRolling = Math.Max(maxRolling, subjects.Count(r => r.status == CoverStatus.Rolling));
            for (var i = 0; i < subjects.Length; i++)
                if (subjects[i].status != CoverStatus.None && seen.Add(subjects[i])) firstStarts.Add(i);
            return subjects.Length >= 25 && s.App.View_Subject.DLCover is null && subjects.Take(3).All(r => r.status == CoverStatus.Complete);
        }, "covers of the first cards");

        Assert.Equal(1, maxRolling);
        Assert.Equal(Enumerable.Range(0, firstStarts.Count), firstStarts);
        Assert.True(firstStarts.Count >= 3);
        foreach (var cell in s.App.View_Subject.Scroll_Subject.Cells.OfType<SubjectCell>().Where(c => c.Active && c.Index < 3))
        {
            Assert.NotNull(cell.cell!.cover);
            Assert.Same(cell.cell.cover, cell.cover.Texture);
            Assert.True(cell.cover.SizeDelta.X <= 300.01f && cell.cover.SizeDelta.Y <= 300.01f);
        }
    }

    [Fact]
    public void Tab_reaches_the_rows_the_arrows_move_between_them_end_stops_at_a_full_page_and_enter_opens_the_row()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var ui = s.Harness.Runtime.Ui;
        var runtime = s.Harness.Runtime;
        void Press(Key key, KeyModifiers mods = KeyModifiers.None)
        {
            runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
            runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: key, Modifiers: mods));
            s.Frames.Step(30);
        }
        ListCell? FocusedRow(ScrollList.Basic.ScrollList list)
        {
            for (Widget? w = ui.FocusedControl; w != null; w = w.Parent)
                if (w is ListCell c && c.Parent == list) return c;
            return null;
        }
        bool Shown(Widget w, Widget viewport) => w.Rect.Top >= viewport.Rect.Top - 0.5f && w.Rect.Bottom <= viewport.Rect.Bottom + 0.5f;

        var subjects = s.App.View_Subject.Scroll_Subject;
        var seen = new List<string>();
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
        Press(Key.Tab);
        Assert.Equal(2, FocusedRow(subjects)!.Index);

        Press(Key.End);
        var last = FocusedRow(subjects)!;
        Assert.Equal(subjects.Count - 1, last.Index);
        // The last card stands at the bottom of a full page, not alone at its top.
        Assert.Equal(subjects.Count - subjects.ItemsInView, subjects.Scroller.Position, 3);
        Assert.True(Shown(last, subjects.Parent!), "the last card is in view");
        Press(Key.Home);
        Assert.Equal(0, FocusedRow(subjects)!.Index);
        Assert.Equal(0, subjects.Scroller.Position, 3);

        var id = ((SubjectCell)FocusedRow(subjects)!).cell!.id;
        Press(Key.Enter);
        s.Until(() => s.Page == PageId.Chapter && s.App.View_Chapter.ScrollView_Chapter.Count > 0, "chapters");
        Assert.Equal(id, s.App.Model_Subjects.GetCurrentData().GetSId());

        // A wheel of the mouse past the end of the chapter list stops at a full page too.
        var chapters = s.App.View_Chapter.ScrollView_Chapter;
        s.Until(() => chapters.ItemsInView > 1 && chapters.Count > chapters.ItemsInView, $"a chapter list longer than the page ({chapters.Count} rows, {chapters.ItemsInView} in view)");
        chapters.ScrollByKeys(chapters.Count + 5);
        s.Frames.Step(40);
        Assert.Equal(chapters.Count - chapters.ItemsInView, chapters.Scroller.Position, 3);
    }

    [Fact]
    public void Start_up_and_a_subject_s_chapters_write_no_cover_failure_for_a_header_without_an_address()
    {
        using var log = Brimwell.Platform.Logging.CaptureLogSink.Attach();
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("texture null", StringComparison.Ordinal));
        Assert.NotNull(s.App.View_Chapter.chapterContent.CoverImgae.Texture);
    }

    [Fact]
    public void Keys_wheel_and_drag_scroll_the_subject_list_and_it_comes_to_rest_on_a_whole_card()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var list = s.App.View_Subject.Scroll_Subject;
        var runtime = s.Harness.Runtime;
        Assert.Equal(0, list.Scroller.CurrentIndex);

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
        runtime.PostInput(new InputEvent(InputKind.Wheel, r.MidX / 2, r.MidY / 2, WheelDelta: -2));
        s.Frames.Step(40);
        Assert.Equal(2f, list.Scroller.Position);

        // A drag upward by about one and a half cards settles on a whole card.
        var x = r.MidX / 2;
        var y = r.MidY / 2 + 150;
        runtime.PostInput(new InputEvent(InputKind.PointerDown, x, y));
        for (var i = 0; i < 25; i++)
        {
            y -= 11;
            s.Frames.Step();
            runtime.PostInput(new InputEvent(InputKind.PointerMove, x, y));
        }
        s.Frames.Step(20);
        runtime.PostInput(new InputEvent(InputKind.PointerUp, x, y));
        s.Frames.Step(120);
        Assert.False(list.Scroller.IsMoving);
        Assert.True(list.Scroller.Position > 2);
        Assert.Equal(MathF.Round(list.Scroller.Position), list.Scroller.Position);
    }

    [Fact]
    public void Selections_near_the_end_of_a_list_load_the_next_page_of_subjects_and_of_chapters()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var subjects = s.App.View_Subject;
        Assert.Equal(25, subjects.subjectCellDto.Length);
        subjects.Scroll_Subject.SelectCell(22);
        s.Frames.Step(60);
        Assert.Equal(25, subjects.subjectCellDto.Length); // 25 − 22 > 2: no request
        subjects.Scroll_Subject.SelectCell(23);
        s.Until(() => subjects.subjectCellDto.Length == 30, "subjects page 2");
        s.Frames.Step(60);
        Assert.Equal(0, subjects.Scroll_Subject.Scroller.CurrentIndex); // every update shows the first subject again

        s.OpenSubject(0);
        var chapters = s.App.View_Chapter.ScrollView_Chapter;
        Assert.Equal(25, chapters.Count);
        chapters.SelectCell(21);
        s.Until(() => chapters.Count == 30 && s.App.View_Chapter.Co is { IsDone: true }, "chapters page 2");
        s.Frames.Step(60);
        Assert.Equal(21, chapters.Scroller.CurrentIndex); // the kept position
    }

    [Fact]
    public void A_recycled_cell_ignores_the_cover_of_the_subject_it_showed_before_and_a_rebound_cell_gets_the_running_load()
    {
        var placeholder = PageArt.Placeholder(300);
        var cell = SubjectCell.Create(1080, placeholder);
        var before = new SubjectRow { id = 1, status = CoverStatus.Rolling };
        cell.SetContent(before);
        Assert.Same(placeholder, cell.cover.Texture);

        var now = new SubjectRow { id = 2, status = CoverStatus.Rolling };
        cell.SetContent(now); // scrolled: the cell shows another subject while the first load still runs
        before.cover = ImageDecoder.Blank(600, 300);
        before.status = CoverStatus.Complete;
        before.OnComplete!(before);
        Assert.Same(placeholder, cell.cover.Texture);

        now.cover = ImageDecoder.Blank(300, 600);
        now.status = CoverStatus.Complete;
        now.OnComplete!(now);
        Assert.Same(now.cover, cell.cover.Texture);
        Assert.Equal(new System.Numerics.Vector2(150, 300), cell.cover.SizeDelta);

        var failed = new SubjectRow { id = 3, status = CoverStatus.Complete };
        cell.SetContent(failed);
        Assert.Same(placeholder, cell.cover.Texture);
    }

    [Fact]
    public void A_chapter_tap_ends_in_the_member_notice_a_download_or_the_part_page_and_a_login_turns_the_member_look_into_download()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);

        // Members only, nobody logged in: the member look, and a tap on the body shows the chapter page's notice.
        var member = s.ChapterCell(2);
        Assert.True(member.downloadButton.Active);
        Assert.Equal("會員專屬", member.DownloadText.Text);
        Assert.Equal(Theme.Member, member.downloadButton.NormalColor);
        var memberId = member.cell!.id;
        member.contentButton.Click();
        Assert.Equal(PageId.Notice, s.Page);
        Assert.Contains("會員專屬", s.App.View_Notice.ContectText.Text);
        Assert.False(s.App.Model_AudioManager.downloadCoroutines.ContainsKey(memberId));
        s.App.Controller_Notice.OnClickApply();
        Assert.Equal(PageId.Chapter, s.Page);
        // Enter answers the notice as its 確定 does.
        member.contentButton.Click();
        Assert.Equal(PageId.Notice, s.Page);
        s.Harness.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Enter));
        s.Frames.Step(2);
        Assert.Equal(PageId.Chapter, s.Page);

        // To be downloaded: a tap on the body downloads; when the last file is saved the button goes at once.
        var download = s.ChapterCell(1);
        var id = download.cell!.id;
        Assert.Equal("下載", download.DownloadText.Text);
        Assert.Equal(Theme.Download, download.downloadButton.NormalColor);
        download.contentButton.Click();
        Assert.Equal(PageId.Chapter, s.Page);
        Assert.True(s.App.Model_AudioManager.downloadCoroutines.ContainsKey(id));
        s.Until(() => s.App.Model_AudioManager.downloadCoroutines[id]!.IsDone, "chapter download");
        Assert.False(download.downloadButton.Active);
        Assert.Equal(0f, download.progressImage.FillAmount); // the 已下載 mark says it, not a full bar
        Assert.True(download.StateMark.Active);
        Assert.Contains(id, s.App.ConfigurationManager.GetChapterId());

        // On the device: a tap opens the part page with the chapter's parts.
        download.contentButton.Click();
        Assert.Equal(PageId.Part, s.Page);
        s.Until(() => s.App.View_Part.Co is { IsDone: true } && s.App.View_Part.ScrollView_Part.Count > 0, "parts");
        Assert.Equal(id, s.App.Model_PartDataCur.GetCurrentChapter().GetCId());

        // A login fetches the chapters again: the member chapter now shows the download look.
        s.App.Model_SwitchCanvas.SwitchPage(PageId.Chapter);
        s.LogIn();
        s.Until(() => s.App.View_Chapter.Co is { IsDone: true } && s.App.View_Chapter.ScrollView_Chapter.Count > 2
            && s.ChapterRecord(2).downloadHelper.Status() == DownloadStatus.Download, "chapters after the login");
        var after = s.ChapterCell(2);
        Assert.Equal(memberId, after.cell!.id);
        Assert.True(after.downloadButton.Active);
        Assert.Equal("下載", after.DownloadText.Text);
    }

    [Fact]
    public void The_part_page_shows_lengths_and_their_total_with_hours_dropped_and_play_hands_the_chosen_parts_over()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var view = s.App.View_Part;
        var parts = new[] { 65, 120, 3600, -1 }.Select((len, i) => new Part
        {
            c_id = 900, p_id = 9000 + i, title = "第" + (i + 1) + "段", audio = "https://example.invalid/a/part" + i + ".mp3", audioLength = len,
        }).ToArray();
        foreach (var p in parts) SavedPart.Write(p, length: 0); // on the device: nothing is fetched
        s.App.Model_SwitchCanvas.SwitchPage(PageId.Part);
        view.SetScrollView(parts);
        s.Frames.Step(3);

        Assert.Equal("03:05", view.TotalDuration.Text);
        var shown = view.ScrollView_Part.Cells.OfType<PartCell>().Where(c => c.Active).OrderBy(c => c.Index).Select(c => c.duration.Text).ToList();
        Assert.Equal(["01:05", "02:00", "00:00", "00:00"], shown);
        Assert.True(s.App.Model_AudioManager.downloadPartCo!.IsDone);

        // The real chapter: play-all hands every part in list order, a tap only the tapped part.
        s.App.Model_SwitchCanvas.SwitchPage(PageId.Subject);
        s.OpenSubject(0);
        s.App.Model_PartManager.SetCurrentChapter(s.ChapterRecord(0).id);
        s.Until(() => view.Co is { IsDone: true } && view.ScrollView_Part.Count > 0, "parts of the first chapter");
        IPart[] handed = [];
        s.App.Model_PartDataCur.CurrnetPatrContentEvent += p => handed = p;
        s.App.Controller_Part.OnClickeTotalPlay();
        Assert.Equal(s.App.Model_PartDataCur.Data.GetData().Select(p => p.GetPId()), handed.Select(p => p.GetPId()));
        Assert.Equal(PageId.Audio, s.Page);
        var third = view.ScrollView_Part.Cells.OfType<PartCell>().First(c => c.Active && c.Index == 2);
        third.Button.Click();
        Assert.Equal([third.cell!.id], handed.Select(p => p.GetPId()));
    }

    [Fact]
    public void A_chapter_without_parts_shows_its_header_an_empty_list_and_a_zero_total_and_starts_no_download()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        var view = s.App.View_Part;
        // A chapter with parts first, so that nothing of it can linger on the page.
        s.OpenSubject(0);
        s.App.Model_PartManager.SetCurrentChapter(s.ChapterRecord(0).id);
        s.Until(() => view.Co is { IsDone: true } && view.ScrollView_Part.Count > 0, "parts of the first chapter");
        s.Until(() => s.App.Model_AudioManager.downloadPartCo is not { IsDone: false }, "the part page's downloads");
        view.TotalDuration.SetText("01:05");
        var download = s.App.Model_AudioManager.downloadPartCo;

        var empty = PartList.Create("""{"status":true,"total":0,"page":1,"prev_page":1,"next_page":1,"total_page":1,"chapter_data":{"c_id":100,"title":"沒有段落的一課","image":"","member_enabled":false},"data":[]}""");
        view.UpdatePartData(empty, 0);
        s.Until(() => view.Co is { IsDone: true }, "the empty chapter");
        s.Frames.Step(3);

        Assert.Equal("沒有段落的一課", view.partContent.CoverTitle.Text);
        Assert.Equal(0, view.ScrollView_Part.Count);
        Assert.DoesNotContain(view.ScrollView_Part.Cells, c => c.Active);
        Assert.Equal("00:00", view.TotalDuration.Text);
        Assert.Same(download, s.App.Model_AudioManager.downloadPartCo);
    }
}
