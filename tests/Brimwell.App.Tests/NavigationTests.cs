/*
 * Tests page switching without a server or a runtime, using three models joined by events. The
 * switcher's page event feeds the history, its special event feeds the notice model, and the
 * history's step event calls back into the switcher. A going-back step therefore travels from
 * history to switcher and returns to the history as a page event. Each test gets fresh models from
 * the constructor and reads the outcome from canvas layers, the history's list and the recorded
 * events.
 */
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests;

/// <summary>The page switcher, the navigation history and the notice model wired as the app wires them.</summary>
public sealed class NavigationTests
{
    private readonly Model_SwitchCanvas switcher = new();
    private readonly Model_CommandSteps history = new();
    private readonly Model_Notice notice = new();
    private readonly List<string> events = [];
    private readonly Dictionary<PageStatus, Canvas> canvases = [];

    /// <summary>
    /// Gives each layout a canvas and a layer name of its own, then wires the events. The recorders
    /// subscribe before the models, so an entry is written before anything the model's handler sets
    /// off.
    /// </summary>
    public NavigationTests()
    {
        switcher.model_CommandSteps = history;
        foreach (var (page, layout) in switcher.Layouts())
        {
            var canvas = new Canvas(page.ToString());
            layout.canvas = canvas;
            layout.layerName = "L_" + page;
            canvases[page] = canvas;
        }
        switcher.PageStatusEvent += s => events.Add("page " + s);
        switcher.PageStatusEvent += history.UpdatePageStatus;
        switcher.SpecialPageStatusEvent += s => events.Add("special " + s);
        switcher.SpecialPageStatusEvent += notice.UpdateSpecialPageStatus;
        history.CommandStepEvent += switcher.SwitchPage;
    }

    /// <summary>
    /// A shown canvas is on "L_" plus its page name; one that has been sent back is on "Default".
    /// </summary>
    private string LayerOf(PageStatus p) => canvases[p].Layer;

    [Fact]
    public void Overlays_stay_over_the_page_and_raise_only_the_special_event()
    {
        switcher.SwitchPage(PageStatus.Subject);
        switcher.SwitchPage(PageStatus.Chapter);
        events.Clear();

        switcher.SwitchPage(PageStatus.Wait);
        Assert.Equal(["special Wait"], events);
        Assert.Equal(PageStatus.Wait, switcher.GetCurrentStatus());
        Assert.Equal("L_Chapter", LayerOf(PageStatus.Chapter));
        Assert.Equal("L_Wait", LayerOf(PageStatus.Wait));

        // A second overlay replaces the first, so Wait goes back while the chapter page keeps its
        // layer.
        switcher.SwitchPage(PageStatus.Notice);
        Assert.Equal("Default", LayerOf(PageStatus.Wait));
        Assert.Equal("L_Notice", LayerOf(PageStatus.Notice));
        Assert.Equal("L_Chapter", LayerOf(PageStatus.Chapter));

        events.Clear();
        // Returns to the newest history entry, Chapter, since overlays were not recorded. An
        // ordinary page raises both events, and the repeated Chapter is not added again.
        switcher.SwitchLastPage();
        Assert.Equal(["page Chapter", "special Chapter"], events);
        Assert.Equal("Default", LayerOf(PageStatus.Notice));
        Assert.Equal("L_Chapter", LayerOf(PageStatus.Chapter));
        Assert.Equal("Default", LayerOf(PageStatus.Subject));
        Assert.Equal([PageStatus.Subject, PageStatus.Chapter], history.Commands);
    }

    [Fact]
    public void Switch_last_page_with_empty_history_shows_the_logo()
    {
        // Neither the logo nor the overlay enters the history, so there is no entry to return to
        // and NONE is used.
        switcher.SwitchPage(PageStatus.NONE);
        switcher.SwitchPage(PageStatus.Notice);
        switcher.SwitchLastPage();
        Assert.Equal(PageStatus.NONE, switcher.currentStatus);
        Assert.Equal("L_NONE", LayerOf(PageStatus.NONE));
        Assert.Empty(history.Commands);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(6, false)]
    [InlineData(13, false)]
    public void Only_notice_and_wait_are_overlays(int value, bool special) =>
        Assert.Equal(special, Model_SwitchCanvas.IsSpecialPage((PageStatus)value));

    [Fact]
    public void Unknown_page_sends_the_current_page_back_and_logs()
    {
        using var log = CaptureLogSink.Attach();
        switcher.SwitchPage(PageStatus.Subject);
        events.Clear();
        // The value 6 has no layout here. Subject is still sent back and both events are still
        // raised; only the log line tells that no canvas was found.
        switcher.SwitchPage((PageStatus)6);
        Assert.Contains("6 null canvas", log.Lines);
        Assert.Equal("Default", LayerOf(PageStatus.Subject));
        Assert.Equal(["page 6", "special 6"], events);
    }

    [Fact]
    public void History_follows_the_worked_example()
    {
        switcher.SwitchPage(PageStatus.NONE);
        Assert.Empty(history.Commands);
        foreach (var p in new[] { PageStatus.Subject, PageStatus.Chapter, PageStatus.Part, PageStatus.Audio }) switcher.SwitchPage(p);
        Assert.Equal([PageStatus.Subject, PageStatus.Chapter, PageStatus.Part, PageStatus.Audio], history.Commands);

        // Drops Audio and switches to Part. That switch comes back as a page event, but Part is
        // already last and is not doubled.
        history.Previous();
        Assert.Equal([PageStatus.Subject, PageStatus.Chapter, PageStatus.Part], history.Commands);
        Assert.Equal(PageStatus.Part, switcher.currentStatus);

        // The two overlays leave no trace, and Bookmarks opened twice in a row counts once.
        switcher.SwitchPage(PageStatus.Wait);
        switcher.SwitchPage(PageStatus.Notice);
        switcher.SwitchPage(PageStatus.Bookmarks);
        switcher.SwitchPage(PageStatus.Bookmarks);
        Assert.Equal([PageStatus.Subject, PageStatus.Chapter, PageStatus.Part, PageStatus.Bookmarks], history.Commands);
        // Only a repeat of the last entry is dropped: Chapter stands earlier in the list and is
        // still appended.
        switcher.SwitchPage(PageStatus.Chapter);
        Assert.Equal([PageStatus.Subject, PageStatus.Chapter, PageStatus.Part, PageStatus.Bookmarks, PageStatus.Chapter], history.Commands);

        // Going to Subject cuts the history down to that one entry, and with one entry Previous
        // raises nothing.
        switcher.SwitchPage(PageStatus.Subject);
        Assert.Equal([PageStatus.Subject], history.Commands);
        events.Clear();
        history.Previous();
        Assert.Empty(events);
    }

    [Fact]
    public void Back_button_shows_only_while_there_is_somewhere_to_go()
    {
        var button = new Widget("PrevButton");
        history.PrevButton = button;
        Assert.False(button.Active);
        // The button needs two entries: Subject alone keeps it hidden, Option makes two and shows
        // it, and Previous brings it back to one.
        switcher.SwitchPage(PageStatus.Subject);
        Assert.False(button.Active);
        switcher.SwitchPage(PageStatus.Option);
        Assert.True(button.Active);
        history.Previous();
        Assert.False(button.Active);
        Assert.Equal(PageStatus.Subject, switcher.currentStatus);
    }

    [Fact]
    public void Login_broadcast_resets_history_without_switching()
    {
        switcher.SwitchPage(PageStatus.Subject);
        switcher.SwitchPage(PageStatus.Option);
        switcher.SwitchPage(PageStatus.Member);
        // Null is enough here, as the reset does not depend on the login data. The history shrinks
        // to Subject while Member stays on screen, so the next page, Option, has Subject as the
        // entry before it.
        history.UpdateLoginData(null!);
        Assert.Equal([PageStatus.Subject], history.Commands);
        Assert.Equal(PageStatus.Member, switcher.currentStatus);
        switcher.SwitchPage(PageStatus.Option);
        Assert.Equal([PageStatus.Subject, PageStatus.Option], history.Commands);
        Assert.Equal(PageStatus.Subject, history.GetLast2Page());
    }

    [Fact]
    public void Each_page_makes_its_notice_current_and_answers_reach_its_listeners()
    {
        var answers = new List<string>();
        notice.NoticeChapterMember.Configure("本章節為會員專屬內容", NoticeResponse.Apply_Cancel).Add(s => answers.Add("chapter " + s));
        notice.NoticeConnectionFailed.Configure("無法連線", NoticeResponse.Apply).Add(s => answers.Add("logo " + s));
        var shown = new List<INoticeData>();
        notice.NoticeDataEvent += shown.Add;

        // Ordinary pages raise the special event too, which is how the notice model learns of the
        // page and picks its notice.
        switcher.SwitchPage(PageStatus.NONE);
        Assert.Equal("無法連線", shown[^1].GetNotiftText());
        switcher.SwitchPage(PageStatus.Subject);
        switcher.SwitchPage(PageStatus.Chapter);
        Assert.Equal(NoticeResponse.Apply_Cancel, shown[^1].GetNoticeResponse());

        // Opening the overlay keeps the chapter's notice current. An empty text is ignored and
        // raises no event; a real one changes what is shown but not the chapter notice's own text.
        switcher.SwitchPage(PageStatus.Notice);
        var count = shown.Count;
        notice.SetCurrentNotifyText("");
        Assert.Equal(count, shown.Count);
        notice.SetCurrentNotifyText("請確認所填寫的資料");
        Assert.Equal("請確認所填寫的資料", shown[^1].GetNotiftText());
        Assert.Equal("本章節為會員專屬內容", notice.NoticeChapterMember.GetNotiftText());

        // The answer goes to the current notice's listeners only, so the logo's listener adds
        // nothing.
        notice.InvokeResponse(NoticeStatus.Cancel);
        Assert.Equal(["chapter Cancel"], answers);
    }

    [Fact]
    public void Page_without_notice_logs_and_gets_an_empty_one()
    {
        using var log = CaptureLogSink.Attach();
        switcher.SwitchPage(PageStatus.Subject);
        // The page name and "is" run together in the logged text, and the comparison is exact.
        Assert.Contains("Subjectis None Notice", log.Lines);
        Assert.True(notice.CurrentNotice.IsEmpty());
    }
}
