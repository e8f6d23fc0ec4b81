/*
 * Builds the menu bar and title bar without the rest of the app and checks which button is marked,
 * which title is shown and where clicks and keys lead. The constructor joins the navigator and its
 * history in both directions, builds the bars on the test's own UI loop and connects them to news
 * and input. Tests then act through the navigator, a button or a posted key event, and read the
 * outcome through Marked, Title and CurrentStatus. xUnit makes a new instance for each case, so
 * each starts with an empty history and no chosen subject or chapter. Posted keys and layout take
 * effect only when the frames are stepped.
 */
using Brimwell.App.Bars;
using Brimwell.App.Catalogue;
using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests;

/// <summary>The menu bar, the title bar and their keys, built as the app builds them, on the manual clock.</summary>
public sealed class BarsTests : IDisposable
{
    /// <summary>
    /// Expected as the title wherever a page has no name of its own and no subject or chapter is
    /// chosen.
    /// </summary>
    private const string Product = "Brimwell 課本朗讀";

    private readonly AppState state = new();
    private readonly Frames frames = new();
    private readonly Navigator switcher = new();
    private readonly NavigationHistory history = new();
    private readonly SubjectCatalogue subjects;
    private readonly CurrentChapter part = new();
    private readonly NewsFeed news;
    private readonly BarsPage bars;

    public BarsTests()
    {
        // The links run both ways: the history hears of each page status from the navigator, and a
        // step back in the history is carried out by the navigator. Without the second link the
        // back button and back keys would change no page.
        switcher.BackStack = history;
        switcher.PageStatusEvent += history.UpdatePageStatus;
        history.CommandStepEvent += switcher.SwitchPage;
        frames.Loop.Ui.SetLayerOrder("Page", "Bars", "Overlay");
        subjects = new SubjectCatalogue(frames.Scheduler, state.Client);
        news = new NewsFeed(frames.Scheduler, state.Client, state.Config!);
        // The page title is given the same subjects and part objects that the tests fill in later,
        // which is how a test changes the title without a server.
        bars = BarsPages.Build(frames.Loop.Ui, frames.Scheduler, switcher, history, new PageTitle(Product, subjects, part), "Bars");
        BarsPages.Connect(bars, switcher, history, news, frames.Loop.Input);
        frames.Step();
    }

    public void Dispose() => state.Dispose();

    private MenuBarView Menu => bars.MenuBarView;

    /// <summary>
    /// The text as drawn, in which spaces have become no-break spaces (U+00A0); compare it with
    /// TextTools.ReplaceSpace(...) and not with the plain title.
    /// </summary>
    private string Title => bars.TitleBarView.Title.Text!;

    /// <summary>
    /// Assert.Single fails on no selected button as well as on two, so each read also checks that
    /// exactly one is marked.
    /// </summary>
    private string Marked => Assert.Single(Menu.Buttons, b => b.Selected).Button.Name;

    /// <summary>
    /// Press and release are each followed by a frame, so the loop sees them as separate events.
    /// This method hides the Key enum in expressions inside the class, which is why callers write
    /// Platform.Hosting.Key.D3 in full.
    /// </summary>
    private void Key(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        frames.Loop.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
        frames.Step();
        frames.Loop.PostInput(new InputEvent(InputKind.KeyUp, Key: key, Modifiers: mods));
        frames.Step();
    }

    /// <summary>
    /// Each row holds the page, the name of the button to be marked and the plain title. Several
    /// pages share one button, such as Guide and News under ButtonOption. Chapter, Part and Audio
    /// expect the product name only because a new fixture has no subject or chapter chosen.
    /// </summary>
    public static TheoryData<PageId, string, string> Table => new()
    {
        { PageId.NONE, "ButtonMenu", Product },
        { PageId.Subject, "ButtonMenu", Product },
        { PageId.Download, "ButtonList", "下載清單" },
        { PageId.Chapter, "ButtonList", Product },
        { PageId.Part, "ButtonList", Product },
        { PageId.Audio, "ButtonPlay", Product },
        { PageId.History, "ButtonHistory", "播放歷史" },
        { PageId.Bookmarks, "ButtonBookmarks", "我的書籤" },
        { PageId.Option, "ButtonOption", "設定" },
        { PageId.Guide, "ButtonOption", "操作說明" },
        { PageId.Member, "ButtonOption", "會員" },
        { PageId.Register, "ButtonOption", "註冊會員" },
        { PageId.Forgotten, "ButtonOption", "忘記密碼" },
        { PageId.PrivacyPolicy, "ButtonOption", "隱私權政策" },
        { PageId.News, "ButtonOption", "最新資訊" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_page_marks_its_button_and_names_itself(PageId page, string button, string title)
    {
        switcher.SwitchPage(PageId.Subject);
        // Subject is already current, so its row goes by way of Option to make the next switch a
        // real change. For the other rows the next line repeats the switch to the current page,
        // which must leave button and title as they were.
        switcher.SwitchPage(page == PageId.Subject ? PageId.Option : page);
        switcher.SwitchPage(page);
        Assert.Equal(button, Marked);
        Assert.Equal(TextTools.ReplaceSpace(title), Title);
        // The model keeps the title with its plain spaces; only the label's text has them
        // replaced.
        Assert.Equal(title, bars.PageTitle.Title);
        var marked = Menu.GetButtonStatusCommand(page);
        Assert.Equal(AppTheme.Primary, marked.Text!.Color);
        Assert.Equal(AppTheme.Primary, marked.Icon.Color);
        // Checks that the button marked earlier has gone back to the secondary colour, which would
        // be missed by looking at the new one alone.
        Assert.All(Menu.Buttons.Where(b => b != marked), b => Assert.Equal(AppTheme.SecondaryText, b.Text!.Color));
    }

    [Fact]
    public void Overlays_change_neither_button_nor_title_and_an_unknown_page_is_logged()
    {
        switcher.SwitchPage(PageId.Subject);
        switcher.SwitchPage(PageId.History);
        // Wait and Notice lie over History, so the bars must go on describing the page underneath.
        switcher.SwitchPage(PageId.Wait);
        switcher.SwitchPage(PageId.Notice);
        Assert.Equal("ButtonHistory", Marked);
        Assert.Equal("播放歷史", Title);

        // Attached only now, so the two entries expected below come from the direct calls and not
        // from the page switches above.
        using var log = CaptureLogSink.Attach();
        // Called past the navigator. Given a page it has no button for, the menu falls back to
        // ButtonMenu and logs an error, while the title below logs one and keeps its old text.
        Menu.UpdatePageStatus(PageId.Notice);
        bars.PageTitle.UpdatePageStatus(PageId.Wait);
        Assert.Equal("ButtonMenu", Marked);
        Assert.Equal("播放歷史", Title);
        Assert.Equal([(Platform.Logging.LogLevel.Error, "View_Menu Notice"), (Platform.Logging.LogLevel.Error, "menu title Wait")],
            log.Entries.Select(e => (e.Level, e.Line)));
    }

    /// <summary>
    /// The three rows are the three outcomes in order: the full size, a smaller size on one line,
    /// and the floor size with wrapping. Where smallest and largest are equal, the row demands that
    /// exact size.
    /// </summary>
    public static TheoryData<string, float, float, bool> Titles => new()
    {
        // title, smallest and largest size it may be set in, on two lines
        { "第一課 春天", AppTheme.TitleSize, AppTheme.TitleSize, false },
        { "第一課 美麗的臺灣島上的小朋友", TitleBarView.MinFontSize + 1, AppTheme.TitleSize - 1, false },
        { "第一課 美麗的 臺灣島 上的 小小 朋友們 一起 唱歌 跳舞 練習", TitleBarView.MinFontSize, TitleBarView.MinFontSize, true },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void A_long_title_is_set_smaller_no_smaller_than_the_floor_and_only_then_on_two_lines(string text, float smallest, float largest, bool twoLines)
    {
        switcher.SwitchPage(PageId.Subject);
        frames.Step();
        var label = bars.TitleBarView.Title;
        // The text is set on the view directly, so the result depends on the fitting alone and not
        // on how a page's title is chosen.
        bars.TitleBarView.UpdateMainTilte(text);
        frames.Step();
        Assert.InRange(label.FontSize, smallest, largest);
        Assert.Equal(twoLines, label.Wrap);
        Assert.True(label.PreferredHeight <= label.Height + 1, $"{label.PreferredHeight} > {label.Height}");
        // Wrap alone does not prove a second line, so the height must exceed one and a half font
        // sizes: at size 20 the text has to be taller than 30, which a single line would not be.
        if (twoLines) Assert.True(label.PreferredHeight > label.FontSize * 1.5f, $"one line of {label.PreferredHeight}");
        else Assert.True(label.PreferredWidth <= label.Width, $"{label.PreferredWidth} wider than {label.Width}");
    }

    [Fact]
    public void Catalogue_pages_show_the_subjects_and_the_chapters_title_without_breaking_at_spaces()
    {
        switcher.SwitchPage(PageId.Subject);
        switcher.SwitchPage(PageId.Chapter);
        Assert.Equal(TextTools.ReplaceSpace(Product), Title);

        // The subject is put straight into the held data, so no request is needed before it can be
        // chosen by its id.
        subjects.Held.Data.Add(new Subject { SubjectId = 4, Title = "英語 Reading A" });
        subjects.SetCurrentSubject(4);
        // Choosing a subject is followed by leaving the chapter page and coming back, so that the
        // title is worked out again on the page change.
        switcher.SwitchPage(PageId.Subject);
        switcher.SwitchPage(PageId.Chapter);
        Assert.Equal("英語\u00A0Reading\u00A0A", Title);

        // The C# literal puts a backslash and an n into the title, two characters and no line
        // break. The assertions below check that neither a real line break nor a plain space
        // reaches the bar.
        part.UpdateCurrentPartData(new PartList { Chapter = new Chapter { ChapterId = 8, Title = "第一課 美麗的 臺灣島 上的 小小 朋友們 一起 唱歌 跳舞\\n練習" } });
        switcher.SwitchPage(PageId.Part);
        frames.Step();
        Assert.DoesNotContain(' ', Title);
        Assert.DoesNotContain('\n', Title);
        Assert.StartsWith("第一課\u00A0美麗的", Title, StringComparison.Ordinal);
        // Too long for one line at the title size: smaller, within the bar.
        var label = bars.TitleBarView.Title;
        Assert.True(label.FontSize < AppTheme.TitleSize);
        Assert.True(label.PreferredHeight <= label.Height + 1, $"{label.PreferredHeight} > {label.Height}");
        // Lights the news dot so that it is in the picture; nothing here asserts on it, and the
        // picture is only written for viewing.
        Menu.UpdateNewsData(UnreadNews());
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, "bars-long-title.png"), frames.Loop.ScreenshotPng());
        switcher.SwitchPage(PageId.Audio);
        Assert.StartsWith("第一課\u00A0美麗的", Title, StringComparison.Ordinal);
        switcher.SwitchPage(PageId.Option);
        // The same label goes back to full size for a short title, so the shrinking for the
        // chapter must not stick.
        Assert.Equal(AppTheme.TitleSize, label.FontSize);
    }

    [Fact]
    public void Buttons_switch_pages_and_the_back_button_shows_only_when_there_is_somewhere_to_go()
    {
        switcher.SwitchPage(PageId.NONE);
        // On page NONE the whole bar canvas is off; the first real page turns it on.
        Assert.False(bars.Canvas.Active);
        switcher.SwitchPage(PageId.Subject);
        Assert.True(bars.Canvas.Active);
        Assert.False(bars.PrevButton.Active);
        // Paired by index with the pages below: clicking ButtonList, at 0, must lead to Download,
        // at 0. Keep both arrays in step when adding a button.
        string[] order = ["ButtonList", "ButtonPlay", "ButtonHistory", "ButtonBookmarks", "ButtonOption"];
        PageId[] pages = [PageId.Download, PageId.Audio, PageId.History, PageId.Bookmarks, PageId.Option];
        for (var i = 0; i < order.Length; i++)
        {
            Menu.Buttons.Single(b => b.Button.Name == order[i]).Button.Click();
            Assert.Equal(pages[i], switcher.CurrentStatus);
        }
        Assert.True(bars.PrevButton.Active);
        // The back button has only just appeared, and the cursor lookups below use laid-out
        // rectangles, so a frame must run first.
        frames.Step();
        Assert.Equal(CursorKind.Hand, frames.Loop.Input.CursorAt(new(bars.PrevButton.Rect.MidX, bars.PrevButton.Rect.MidY)));
        Assert.All(Menu.Buttons, b => Assert.Equal(CursorKind.Hand, frames.Loop.Input.CursorAt(new(b.Button.Rect.MidX, b.Button.Rect.MidY))));
        // The last two pages clicked were Bookmarks and Option, so one step back from Option lands
        // on Bookmarks.
        bars.PrevButton.Click();
        Assert.Equal(PageId.Bookmarks, switcher.CurrentStatus);
        // Going to the subject page by its button empties the trail down to that one entry, which
        // is why the back button disappears again.
        Menu.ButtonMenu.Button.Click();
        Assert.Equal([PageId.Subject], history.Commands);
        Assert.False(bars.PrevButton.Active);
    }

    [Fact]
    public void Ctrl_digits_switch_and_alt_left_or_the_mouse_back_button_go_back_except_under_an_overlay()
    {
        switcher.SwitchPage(PageId.Subject);
        (Key Key, PageId Page)[] keys = [(Platform.Hosting.Key.D2, PageId.Download), (Platform.Hosting.Key.D3, PageId.Audio),
            (Platform.Hosting.Key.D4, PageId.History), (Platform.Hosting.Key.D5, PageId.Bookmarks), (Platform.Hosting.Key.D6, PageId.Option)];
        // Each digit is tried from the page the one before led to, which leaves the trail Subject,
        // Download, Audio, History, Bookmarks, Option for the back keys below.
        foreach (var (key, page) in keys)
        {
            Key(key, KeyModifiers.Control);
            Assert.Equal(page, switcher.CurrentStatus);
        }
        // A digit without Control must do nothing, so the page stays at Option and not Audio.
        Key(Platform.Hosting.Key.D3);
        Assert.Equal(PageId.Option, switcher.CurrentStatus);
        Key(Platform.Hosting.Key.Left, KeyModifiers.Alt);
        Assert.Equal(PageId.Bookmarks, switcher.CurrentStatus);
        Key(Platform.Hosting.Key.BrowserBack);
        Assert.Equal(PageId.History, switcher.CurrentStatus);

        // With Notice open, both Ctrl+1 and the back key must be ignored. After SwitchLastPage
        // closes it the same Ctrl+1 works, which shows that the overlay was what held the keys
        // back.
        switcher.SwitchPage(PageId.Notice);
        Key(Platform.Hosting.Key.D1, KeyModifiers.Control);
        Key(Platform.Hosting.Key.BrowserBack);
        Assert.Equal(PageId.Notice, switcher.GetCurrentStatus());
        switcher.SwitchLastPage();
        Key(Platform.Hosting.Key.D1, KeyModifiers.Control);
        Assert.Equal(PageId.Subject, switcher.CurrentStatus);
    }

    /// <summary>
    /// HasBeenRead is left at its default of false, so this single item is enough to light the dot.
    /// </summary>
    private static NewsFeed.NewsPageData UnreadNews()
    {
        var data = new NewsFeed.NewsPageData();
        data.Data.Add(new NewsFeed.NewsContent { NewsId = 1, Title = "一" });
        return data;
    }

    [Fact]
    public void The_news_dot_shows_while_something_is_unread()
    {
        Assert.False(Menu.NewsRedPoint.Active);
        // One unread item beside a read one: the dot must depend on whether something is unread,
        // not on the number of items or on the last one.
        var data = new NewsFeed.NewsPageData();
        data.Data.Add(new NewsFeed.NewsContent { NewsId = 1, Title = "一" });
        data.Data.Add(new NewsFeed.NewsContent { NewsId = 2, Title = "二", HasBeenRead = true });
        Menu.UpdateNewsData(data);
        Assert.True(Menu.NewsRedPoint.Active);
        // The flag changes inside the object already passed, so the view is given it again before
        // the dot is checked.
        data.Data[0].HasBeenRead = true;
        Menu.UpdateNewsData(data);
        Assert.False(Menu.NewsRedPoint.Active);
    }
}
