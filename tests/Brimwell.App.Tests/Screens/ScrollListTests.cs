/*
 * Exercises the scrolling lists and their row objects on a bare UI loop, without server or app
 * start-up. BasicList and Strip each build one list on a test canvas, and the tests record its
 * callbacks in order while stepping frames by hand, because a selection can report once at the
 * call and again when the scroller settles. The row tests check durations, download status and
 * edit state directly. The header tests lay out a title, cover and list and check that header and
 * list share the body's height.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Screens;

/// <summary>Selection and paging reports of both list flavours, and the cell records' small objects.</summary>
public sealed class ScrollListTests
{
    /// <summary>
    /// Row i gets Id 100 + i, so a position mistaken for an id would show. The frame stepped after
    /// UpdateData gives the list a chance to bind its cells before a test looks for them.
    /// </summary>
    private static (Frames Frames, ScrollList List) BasicList(int items)
    {
        var frames = new Frames();
        var canvas = frames.Loop.Ui.CreateCanvas("Test", "Front");
        var list = canvas.Add(new ScrollList("List", () => PartCell.Create(1080)) { CellPitch = 144, LeadIn = 72 });
        list.Stretch();
        list.UpdateData([.. Enumerable.Range(0, items).Select(i => (IRow)new PartRow { Id = 100 + i, Title = "第" + i + "段" })]);
        frames.Step();
        return (frames, list);
    }

    /// <summary>
    /// The cases sit just past the valid range: with 3 items the valid positions are 0 to 2, so 3
    /// and -1 are outside, and an empty list has no valid position, not even 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(3, -1)]
    public void Basic_selection_outside_the_items_does_nothing(int items, int index)
    {
        var (frames, list) = BasicList(items);
        var reports = new List<int>();
        list.OnSelectedChanged(reports.Add);
        list.SelectCell(index);
        list.UpdateSelection(index);
        // Long enough for a scroll and its settling report, had either call started one.
        frames.Step(60);
        Assert.Empty(reports);
    }

    [Fact]
    public void Basic_select_reports_at_once_and_again_when_the_scroller_settles_and_a_tap_reports_before_the_press()
    {
        var (frames, list) = BasicList(30);
        var events = new List<string>();
        list.OnSelectedChanged(i => events.Add("sel " + i));
        list.OnPressedCellAction(c => events.Add("press " + c.Index));

        list.SelectCell(5);
        Assert.Equal(["sel 5"], events);
        frames.Step(40); // 0.35 s of scrolling and the settle
        Assert.Equal(["sel 5", "sel 5"], events);
        Assert.Equal(5, list.Scroller.CurrentIndex);
        Assert.Equal(-1, list.Context.SelectedIndex); // this flavour never touches it

        events.Clear();
        // Item 6 is the neighbour of the item just scrolled to, so a cell is bound to it.
        var cell = list.Cells.OfType<PartCell>().First(c => c.Active && c.Index == 6);
        cell.Button.Click();
        // The selection must be reported before the press, so a press listener can count on the
        // selection listener having run.
        Assert.Equal(["sel 6", "press 6"], events);
    }

    [Fact]
    public void Basic_download_and_toggle_requests_reach_their_listeners()
    {
        var (_, list) = BasicList(2);
        IRow? downloaded = null;
        (IRow, bool)? toggled = null;
        list.OnDownloadAction(d => downloaded = d);
        list.OnSelectAction((d, on) => toggled = (d, on));
        var cell = list.Cells.OfType<PartCell>().First(c => c.Active && c.Index == 1);
        // The download request is raised through the shared Context with the cell's own row, and
        // the listener must receive the very object held in Items, not an equal one.
        list.Context.OnPressedDownloadCell!(cell.CellDot!);
        cell.OnSelectedToggleCell(true);
        Assert.Same(list.Items[1], downloaded);
        Assert.Equal((list.Items[1], true), toggled);
    }

    /// <summary>
    /// The strip is 1040 wide, so at the default pitch of 260 four tabs fit: 3 tabs take 780 and
    /// stand still, while 12 take 3120 and have to scroll.
    /// </summary>
    private static (Frames Frames, TabList Strip) Strip(int tabs, float pitch = 260)
    {
        var frames = new Frames();
        var canvas = frames.Loop.Ui.CreateCanvas("Test", "Front");
        var strip = canvas.Add(new TabList("Strip", () => TabCell.Create("Tab", pitch, 110)) { CellPitch = pitch });
        strip.Place(0.5f, 0.5f, 1040, 110);
        frames.Step();
        strip.UpdateData([.. Enumerable.Range(0, tabs).Select(i => new TabRow { Id = i + 1, Title = (113 + i) + "學年度" })]);
        frames.Step();
        return (frames, strip);
    }

    [Theory]
    [InlineData(3)]  // every tab fits: the strip stands still
    [InlineData(12)] // the strip scrolls the chosen tab to the middle
    public void Focus_tap_on_the_highlighted_tab_reports_again_and_settling_on_it_reports_nothing(int tabs)
    {
        var (frames, strip) = Strip(tabs);
        var reports = new List<int>();
        strip.OnSelectionChanged(reports.Add);

        strip.SelectCell(tabs - 1);
        frames.Step(40);
        Assert.Equal([tabs - 1], reports); // the scroller's own report found the tab highlighted
        Assert.Equal(tabs - 1, strip.Context.SelectedIndex);

        var tab = strip.Cells.OfType<TabCell>().First(c => c.Active && c.Index == tabs - 1);
        // A tap on the tab already highlighted still counts as a choice and adds one report, but
        // the settling afterwards adds none.
        tab.Button.Click();
        frames.Step(40);
        Assert.Equal([tabs - 1, tabs - 1], reports);
        Assert.Equal(AppTheme.Primary, tab.Message.Color);
        Assert.Equal(AppTheme.Primary, tab.BottomMark.Color);
        var other = strip.Cells.OfType<TabCell>().First(c => c.Active && c.Index != tabs - 1);
        Assert.Equal(AppTheme.SecondaryText, other.Message.Color);

        // UpdateSelection reports only a change: the highlighted index leaves the count at 2,
        // while index 0 is reported at once, without a frame in between.
        strip.UpdateSelection(tabs - 1);
        Assert.Equal(2, reports.Count);
        strip.UpdateSelection(0);
        Assert.Equal([tabs - 1, tabs - 1, 0], reports);
    }

    [Fact]
    public void Focus_strip_with_no_tabs_highlights_nothing_and_reports_minus_one()
    {
        var (frames, strip) = Strip(0);
        var reports = new List<int>();
        strip.OnSelectionChanged(reports.Add);
        // Here -1 is passed on to the listener, once, whereas the basic list ignores it.
        strip.SelectCell(-1);
        frames.Step(30);
        Assert.Equal([-1], reports);
        Assert.Equal(-1, strip.Context.SelectedIndex);
    }

    [Fact]
    public void Every_tab_of_a_short_strip_is_bound_and_shown()
    {
        var (_, strip) = Strip(4, 240);
        // Sorted before comparing, so the test doesn't depend on the order in which the list holds
        // its cells. Four tabs of 240 take 960 of the 1040 available, so all must be active.
        var shown = strip.Cells.OfType<TabCell>().Where(c => c.Active).Select(c => c.Message.Text).Order().ToList();
        Assert.Equal(["113學年度", "114學年度", "115學年度", "116學年度"], shown);
    }

    /// <summary>
    /// Negative lengths read as zero, and whole hours are dropped: 3725 seconds are 1 hour, 2
    /// minutes and 5 seconds, shown as 02:05.
    /// </summary>
    [Theory]
    [InlineData(-1, "00:00")]
    [InlineData(-30, "00:00")]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "00:00")]
    [InlineData(3725, "02:05")]
    public void Durations_read_minutes_and_seconds_with_hours_dropped(int seconds, string shown) =>
        Assert.Equal(shown, RowFactory.CreateAudioInfo("", seconds).DurationText());

    /// <summary>
    /// Membership wins over everything else; only for a non-member does it matter whether the
    /// content is on the device.
    /// </summary>
    [Theory]
    [InlineData(true, true, DownloadStatus.Member)]
    [InlineData(true, false, DownloadStatus.Member)]
    [InlineData(false, true, DownloadStatus.Pass)]
    [InlineData(false, false, DownloadStatus.Download)]
    public void Download_status_is_worked_out_from_the_predicates_on_every_call(bool member, bool onDevice, DownloadStatus expected)
    {
        // The flags start as the opposite of the case and are flipped after the first call, so a
        // helper that kept its first answer would fail. For member true and onDevice false, the
        // first status is Pass and the second Member.
        var flags = new[] { !member, !onDevice };
        var helper = RowFactory.CreateDownloadHelper(flags, f => f[0], f => f[1], null, null);
        Assert.Equal(Expected(!member, !onDevice), helper.Status());
        flags[0] = member;
        flags[1] = onDevice;
        Assert.Equal(expected, helper.Status());
    }

    private static DownloadStatus Expected(bool member, bool onDevice) =>
        member ? DownloadStatus.Member : onDevice ? DownloadStatus.Pass : DownloadStatus.Download;

    [Fact]
    public void A_helper_without_predicates_reports_error_and_logs_why()
    {
        using var log = CaptureLogSink.Attach();
        // This cell is created without download predicates, so its status can only be Error. Its
        // 95 seconds read as 01:35.
        var part = RowFactory.CreateCell(new Part { PartId = 4, Title = "課文朗讀", Audio = "https://h/a/unit1.mp3", AudioLength = 95 }, 95);
        Assert.Equal(DownloadStatus.Error, part.DownloadHelper.Status());
        Assert.NotEmpty(log.Lines);
        Assert.Equal(4, part.GetId());
        Assert.Equal("01:35", part.AudioInfo.DurationText());
    }

    [Fact]
    public void Completion_runs_the_screens_callback_before_the_cells_and_toggles_clear_their_tick_when_editing_ends()
    {
        var order = new List<string>();
        var helper = new RowDownload { OnCompleteExternal = () => order.Add("screen"), OnCompleteCellDto = () => order.Add("cell") };
        helper.OnComplete();
        Assert.Equal(["screen", "cell"], order);

        var toggle = new RowSelection { IsSelected = true };
        var edits = new List<bool>();
        toggle.OnEdit = edits.Add;
        // Entering edit mode keeps an existing tick; only leaving it clears the tick. OnEdit hears
        // of both changes.
        toggle.OnEditing(true);
        Assert.True(toggle.IsSelected);
        toggle.OnEditing(false);
        Assert.False(toggle.IsSelected);
        Assert.False(toggle.IsEditing);
        Assert.Equal([true, false], edits);
    }
}

/// <summary>The cover header above the chapter and part lists.</summary>
public sealed class CoverHeaderTests
{
    [Fact]
    public void A_long_title_raises_the_header_and_shrinks_the_list_by_the_same_amount_and_a_missing_cover_shows_the_fallback()
    {
        using var state = new AppState();
        var frames = new Frames();
        var canvas = frames.Loop.Ui.CreateCanvas("Test", "Front");
        var body = canvas.Add(new Widget("Body"));
        body.Stretch(0, 150, 0, 180);
        var cover = body.Add(new Image("CoverBody"));
        cover.DockTop(262);
        var image = cover.Add(new Image("Cover"));
        var title = cover.Add(new Label("Title") { FontSize = 50 });
        title.Place(0, 0.5f, 700, 62, 290);
        var list = body.Add(new Widget("List"));
        list.DockBottom(1000);
        frames.Step();
        var fallback = PageArt.Placeholder(220);
        var header = new CoverHeaderView(body, cover, image, title, list, fallback, CoverFolder.Chapter) { CoverSize = new(220, 220) };

        var heights = new List<(float Cover, float List)>();
        foreach (var text in new[] { "第一課", "第一課 美麗的臺灣 第一課 美麗的臺灣 第一課 美麗的臺灣 第一課 美麗的臺灣" })
        {
            // The cover argument is empty, so the image has to end up with the fallback texture,
            // still at CoverSize.
            frames.Run(header.SetContne("7", text, ""));
            frames.Step();
            // The header is the title's height plus 200, and the list gets what is left of the
            // body less a gap of 40. A title growing from 62 to 124 would take the header from 262
            // to 324 and cost the list the same 62.
            Assert.Equal(title.SizeDelta.Y + 200, cover.SizeDelta.Y);
            Assert.Equal(body.Rect.Height - cover.SizeDelta.Y - 40, list.SizeDelta.Y);
            heights.Add((cover.SizeDelta.Y, list.SizeDelta.Y));
        }
        Assert.True(heights[1].Cover > heights[0].Cover);
        Assert.Equal(heights[1].Cover - heights[0].Cover, heights[0].List - heights[1].List, 3);
        Assert.Same(fallback, image.Texture);
        Assert.Equal(new System.Numerics.Vector2(220, 220), image.SizeDelta);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 1000)]  // taller page: the list grows
    [InlineData(900, 700)]   // wide window: the page is 1440 high
    public void A_resized_window_keeps_the_list_area_under_the_header(int width, int height)
    {
        using var state = new AppState();
        var frames = new Frames();
        var canvas = frames.Loop.Ui.CreateCanvas("Test", "Front");
        var body = canvas.Add(new HeightWatch("Body"));
        body.Stretch(0, 150, 0, 180);
        var cover = body.Add(new Image("CoverBody"));
        cover.DockTop(262);
        var image = cover.Add(new Image("Cover"));
        var title = cover.Add(new Label("Title") { FontSize = 50 });
        title.Place(0, 0.5f, 700, 62, 290);
        var list = body.Add(new Widget("List"));
        list.DockBottom(1000);
        var header = new CoverHeaderView(body, cover, image, title, list, null, CoverFolder.Chapter) { CoverSize = new(220, 220) };
        // After the resize SetContne isn't called again, so this callback is the only link made
        // here between a new body height and the header's layout.
        body.HeightChanged = header.UpdateLayoutHeights;
        frames.Step();
        frames.Run(header.SetContne("7", "第一課", ""));
        frames.Step();
        frames.Loop.Resize(width, height, 1);
        frames.Step();
        // A second frame lets sizes set by the height callback be laid out before the rectangles
        // are read.
        frames.Step();
        // The body is inset by 150 and 180, so a page 1440 high leaves it 1110.
        Assert.Equal(frames.Loop.Ui.Height - 150 - 180, body.Rect.Height, 1);
        Assert.Equal(body.Rect.Height - cover.SizeDelta.Y - 40, list.Rect.Height, 1);
        // The list starts 40 under the header and ends at the body's bottom.
        Assert.Equal(cover.Rect.Bottom + 40, list.Rect.Top, 1);
        Assert.Equal(body.Rect.Bottom, list.Rect.Bottom, 1);
    }
}
