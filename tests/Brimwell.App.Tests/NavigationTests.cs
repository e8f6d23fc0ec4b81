/*
 * Joins a Navigator, a NavigationHistory and a Notices by their events and checks them without
 * running the app. Switching to an ordinary page raises the page event, which the history records,
 * and then the special event, which selects that page's notice; an overlay raises only the special
 * one. Stepping back in the history calls SwitchPage again. Tests read the outcome from the
 * recorded events and from the canvas layers. xUnit makes a new instance for each test, so no
 * history carries over.
 */
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests;

/// <summary>The page switcher, the navigation history and the notice model wired as the app wires them.</summary>
public sealed class NavigationTests
{
    private readonly Navigator switcher = new();
    private readonly NavigationHistory history = new();
    private readonly Notices notice = new();
    private readonly List<string> events = [];
    private readonly Dictionary<PageId, Canvas> canvases = [];

    public NavigationTests()
    {
        // SwitchLastPage finds the page to return to in this history.
        switcher.BackStack = history;
        foreach (var (page, layout) in switcher.Layouts())
        {
            var canvas = new Canvas(page.ToString());
            layout.Canvas = canvas;
            // Each page gets a layer name of its own, so LayerOf can tell a shown canvas
            // ("L_Chapter") from one sent back ("Default").
            layout.LayerName = "L_" + page;
            canvases[page] = canvas;
        }
        // Handlers run in the order they were added, so an event is noted before the history or
        // the notices react to it.
        switcher.PageStatusEvent += s => events.Add("page " + s);
        switcher.PageStatusEvent += history.UpdatePageStatus;
        switcher.SpecialPageStatusEvent += s => events.Add("special " + s);
        switcher.SpecialPageStatusEvent += notice.UpdateSpecialPageStatus;
        // This closes a loop: Previous raises the step event, SwitchPage raises the page event,
        // and the history is told of the page it has just stepped to. It must not add that page a
        // second time.
        history.CommandStepEvent += switcher.SwitchPage;
    }

    private string LayerOf(PageId p) => canvases[p].Layer;

    [Fact]
    public void Overlays_stay_over_the_page_and_raise_only_the_special_event()
    {
        switcher.SwitchPage(PageId.Subject);
        switcher.SwitchPage(PageId.Chapter);
        events.Clear();

        switcher.SwitchPage(PageId.Wait);
        Assert.Equal(["special Wait"], events);
        Assert.Equal(PageId.Wait, switcher.GetCurrentStatus());
        Assert.Equal("L_Chapter", LayerOf(PageId.Chapter));
        Assert.Equal("L_Wait", LayerOf(PageId.Wait));

        // A second overlay replaces the first, while the page below keeps its layer.
        switcher.SwitchPage(PageId.Notice);
        Assert.Equal("Default", LayerOf(PageId.Wait));
        Assert.Equal("L_Notice", LayerOf(PageId.Notice));
        Assert.Equal("L_Chapter", LayerOf(PageId.Chapter));

        events.Clear();
        switcher.SwitchLastPage();
        // Chapter never left the screen, yet returning to it raises both events. The history
        // ignores the repeat and still holds two entries.
        Assert.Equal(["page Chapter", "special Chapter"], events);
        Assert.Equal("Default", LayerOf(PageId.Notice));
        Assert.Equal("L_Chapter", LayerOf(PageId.Chapter));
        Assert.Equal("Default", LayerOf(PageId.Subject));
        Assert.Equal([PageId.Subject, PageId.Chapter], history.Commands);
    }

    [Fact]
    public void Switch_last_page_with_empty_history_shows_the_logo()
    {
        // NONE becomes the current page but is not recorded, so SwitchLastPage finds no entry and
        // falls back to NONE.
        switcher.SwitchPage(PageId.NONE);
        switcher.SwitchPage(PageId.Notice);
        switcher.SwitchLastPage();
        Assert.Equal(PageId.NONE, switcher.CurrentStatus);
        Assert.Equal("L_NONE", LayerOf(PageId.NONE));
        Assert.Empty(history.Commands);
    }

    /// <summary>
    /// The rows use raw numbers, so renumbering PageId would show up here. Only 1 and 2 count as
    /// overlays, and 6, which has no canvas, counts as an ordinary page.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(6, false)]
    [InlineData(13, false)]
    public void Only_notice_and_wait_are_overlays(int value, bool special) =>
        Assert.Equal(special, Navigator.IsSpecialPage((PageId)value));

    [Fact]
    public void Unknown_page_sends_the_current_page_back_and_logs()
    {
        using var log = CaptureLogSink.Attach();
        switcher.SwitchPage(PageId.Subject);
        events.Clear();
        // The switch is not refused: Subject is sent back and both events are raised, although
        // there is no canvas to bring forward.
        switcher.SwitchPage((PageId)6);
        Assert.Contains("page 6 has no canvas: nothing is shown for it", log.Lines);
        Assert.Equal("Default", LayerOf(PageId.Subject));
        Assert.Equal(["page 6", "special 6"], events);
    }

    [Fact]
    public void History_follows_the_worked_example()
    {
        switcher.SwitchPage(PageId.NONE);
        Assert.Empty(history.Commands);
        foreach (var p in new[] { PageId.Subject, PageId.Chapter, PageId.Part, PageId.Audio }) switcher.SwitchPage(p);
        Assert.Equal([PageId.Subject, PageId.Chapter, PageId.Part, PageId.Audio], history.Commands);

        // Previous drops the last entry, Audio, and switches to the one now last, Part.
        history.Previous();
        Assert.Equal([PageId.Subject, PageId.Chapter, PageId.Part], history.Commands);
        Assert.Equal(PageId.Part, switcher.CurrentStatus);

        // Overlays are not recorded, and Bookmarks twice in a row gives one entry. Chapter below
        // is added again although it is already in the list, because only a repeat of the last
        // entry is dropped.
        switcher.SwitchPage(PageId.Wait);
        switcher.SwitchPage(PageId.Notice);
        switcher.SwitchPage(PageId.Bookmarks);
        switcher.SwitchPage(PageId.Bookmarks);
        Assert.Equal([PageId.Subject, PageId.Chapter, PageId.Part, PageId.Bookmarks], history.Commands);
        switcher.SwitchPage(PageId.Chapter);
        Assert.Equal([PageId.Subject, PageId.Chapter, PageId.Part, PageId.Bookmarks, PageId.Chapter], history.Commands);

        // Subject is the root: switching to it cuts the history down to that one entry. Previous
        // then has nowhere to go and raises no event.
        switcher.SwitchPage(PageId.Subject);
        Assert.Equal([PageId.Subject], history.Commands);
        events.Clear();
        history.Previous();
        Assert.Empty(events);
    }

    [Fact]
    public void Back_button_shows_only_while_there_is_somewhere_to_go()
    {
        var button = new Widget("PrevButton");
        // Assigning the button already hides it; it shows once the history holds two entries.
        history.PrevButton = button;
        Assert.False(button.Active);
        switcher.SwitchPage(PageId.Subject);
        Assert.False(button.Active);
        switcher.SwitchPage(PageId.Option);
        Assert.True(button.Active);
        history.Previous();
        Assert.False(button.Active);
        Assert.Equal(PageId.Subject, switcher.CurrentStatus);
    }

    [Fact]
    public void Login_broadcast_resets_history_without_switching()
    {
        switcher.SwitchPage(PageId.Subject);
        switcher.SwitchPage(PageId.Option);
        switcher.SwitchPage(PageId.Member);
        // Only the history is cut back to Subject; Member stays on screen. The next page, Option,
        // therefore follows Subject directly, and going back from it skips Member.
        history.UpdateLoginData(null!);
        Assert.Equal([PageId.Subject], history.Commands);
        Assert.Equal(PageId.Member, switcher.CurrentStatus);
        switcher.SwitchPage(PageId.Option);
        Assert.Equal([PageId.Subject, PageId.Option], history.Commands);
        Assert.Equal(PageId.Subject, history.GetLast2Page());
    }

    [Fact]
    public void Each_page_makes_its_notice_current_and_answers_reach_its_listeners()
    {
        var answers = new List<string>();
        notice.NoticeChapterMember.Configure("本章節為會員專屬內容", NoticeResponse.ApplyAndCancel).Add(s => answers.Add("chapter " + s));
        notice.NoticeConnectionFailed.Configure("無法連線", NoticeResponse.Apply).Add(s => answers.Add("logo " + s));
        var shown = new List<INotice>();
        notice.NoticeDataEvent += shown.Add;

        // The logo page selects the connection notice, and Chapter further down selects the
        // members' notice.
        switcher.SwitchPage(PageId.NONE);
        Assert.Equal("無法連線", shown[^1].GetNotiftText());
        switcher.SwitchPage(PageId.Subject);
        switcher.SwitchPage(PageId.Chapter);
        Assert.Equal(NoticeResponse.ApplyAndCancel, shown[^1].GetNoticeResponse());

        // The notice page has no notice of its own to select, so Chapter's stays current and gets
        // the changes below.
        switcher.SwitchPage(PageId.Notice);
        var count = shown.Count;
        // An empty text is ignored and raises no event. A real text is shown for the current
        // notice, but the text configured on NoticeChapterMember stays as it was.
        notice.SetCurrentNotifyText("");
        Assert.Equal(count, shown.Count);
        notice.SetCurrentNotifyText("請確認所填寫的資料");
        Assert.Equal("請確認所填寫的資料", shown[^1].GetNotiftText());
        Assert.Equal("本章節為會員專屬內容", notice.NoticeChapterMember.GetNotiftText());

        // The answer goes only to the current notice's listeners; the connection notice's listener
        // hears nothing.
        notice.InvokeResponse(NoticeStatus.Cancel);
        Assert.Equal(["chapter Cancel"], answers);
    }

    [Fact]
    public void Page_without_notice_gets_an_empty_one_and_logs_nothing()
    {
        using var log = CaptureLogSink.Attach();
        switcher.SwitchPage(PageId.Subject);
        Assert.Empty(log.Lines);
        // The current notice is an empty object, not null, so it can be queried on a page without
        // a notice.
        Assert.True(notice.CurrentNotice.IsEmpty());
    }
}
