/*
 * Runs the whole app through the test harness and checks what can be seen only when its parts are
 * joined: the order and retry of the start-up requests, the idle behaviour of the news ticker, the
 * way through the menu by taps, and the layout in a wide window. The start-up test runs a content
 * server of its own, because it counts requests and breaks one of them; the others use the
 * collection's shared server. Two tests run driver scripts that also take screenshots: the old
 * pictures are cleared first and the new ones are checked for at the end.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Brimwell.App.Account;
using Brimwell.App.Bars;
using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.ContentServer;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests;

/// <summary>The composed app: its five start-up requests against the real server, and the menu bar tried by taps only.</summary>
[Collection(ServerCollection.Name)]
public sealed class ComposedNewsTests(ServerFixture server)
{
    /// <summary>
    /// The order is part of the test: the list both picks the requests out of the server's log and
    /// gives the sequence they must arrive in.
    /// </summary>
    private static readonly string[] StartupPaths = ["/api/v1/settings/get", "/api/v1/news/get", "/api/v1/yeargrade/get", "/api/v1/zone/get", "/api/v1/usergroup/get"];

    [Fact]
    public async Task The_five_start_up_requests_go_in_order_and_a_failed_one_sends_the_pass_again()
    {
        // The server writes its log from its own threads while the test drives frames, so the
        // collection has to be a concurrent one.
        var log = new ConcurrentQueue<string>();
        var data = Path.Combine(Path.GetTempPath(), "brimwell-startup-" + Guid.NewGuid().ToString("N")[..8]);
        // Port 0 lets the system choose a free port, and the new data folder keeps this server
        // apart from the shared one.
        var own = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDir = data,
            Port = 0,
            EnableFaults = true,
            PasswordHashIterations = 1000,
            LogRequests = true,
            Log = log.Enqueue,
        });
        try
        {
            // Zone is the fourth path and fails only once, so the first pass stops after four
            // requests and the second can complete.
            own.Faults!.Set("/api/v1/zone/get", new Fault { Status = 500, Times = 1 });
            using var lines = CaptureLogSink.Attach();
            using var h = new AppHarness(own.BaseAddress, own.ClientSecret);
            var app = h.Start();
            h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, 60, "the subject page");

            // The log can also hold lines that are not JSON, so only those starting with a brace
            // are parsed. Of these, the request events on start-up paths remain, as pairs of path
            // and status in the order they were logged.
            var sent = log.Where(l => l.StartsWith('{')).Select(l => JsonNode.Parse(l)).Where(n => (string?)n?["event"] == "request")
                .Select(n => ((string)n!["path"]!, (int)n["status"]!)).Where(r => StartupPaths.Contains(r.Item1)).ToList();
            // Nine requests in all: the first four paths, then all five again. Index 3 is
            // therefore the failed zone request and indexes 4 to 8 are the second pass. A retry of
            // zone alone would give only six.
            Assert.Equal([.. StartupPaths[..4], .. StartupPaths], sent.Select(r => r.Item1));
            Assert.Equal(500, sent[3].Item2);
            Assert.All(sent.Skip(4), r => Assert.Equal(200, r.Item2));
            // Exactly one retry line may appear; a second one would mean that another pass had
            // failed too.
            Assert.Equal(["API Config lost retry count: 0"], lines.Lines.Where(l => l.StartsWith("API Config", StringComparison.Ordinal)));
            Assert.False(app.WebAPIManager.IsNetError);

            // Every start-up model holds its reply, and the news reached its three listeners.
            Assert.Equal([app.ServerSettings, app.NewsFeed, app.YearsAndGrades, app.ZoneList, app.UserGroupList], app.WebAPIManager.GetConnectList());
            Assert.Equal(3, app.ZoneList.Data.GetDatas().Length);
            Assert.Equal(5, app.UserGroupList.Data.GetDatas().Length);
            var unread = app.NewsFeed.Data.GetData();
            Assert.Equal(7, unread.Length);
            Assert.Equal(7, app.NewsView.NewsContentList.Count);
            Assert.True(app.MenuBarView.NewsRedPoint.Active);
            Assert.Equal(unread.Select(n => TextTools.ReplaceSpace(n.GetTitle())), app.NewsTicker.MarqueeTitle);
            Assert.Equal("ButtonMenu", app.MenuBarView.Buttons.Single(b => b.Selected).Button.Name);
            Assert.Equal(TextTools.ReplaceSpace(app.ProductName), app.TitleBarView.Title.Text);
        }
        finally
        {
            // The server is stopped before its data folder is deleted, since it may still hold
            // files there. An IOException in the clean-up is swallowed so that a leftover
            // temporary folder does not fail the test.
            await own.DisposeAsync();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_ticker_asks_for_no_frame_on_a_page_where_it_is_hidden_nor_in_a_hidden_window()
    {
        using var s = new Screens.ScreensApp(server);
        s.ToSubjects();
        var ticker = s.App.NewsTicker;
        var runtime = s.App.Runtime;
        Assert.True(ticker.IsRunning, "the ticker is not running");
        s.Frames.Step(10);
        // A running ticker may either want frames now or have a wake-up due within a tenth of a
        // second; both count as asking.
        Assert.True(runtime.WantsFrames || runtime.SecondsUntilWake < 0.1, "the running ticker asks for no frame");

        // Each page where the strip is not shown (the option page, the news page), then the subject page in a hidden window.
        foreach (var (page, hidden) in new[] { (PageId.Option, false), (PageId.News, false), (PageId.Subject, true) })
        {
            s.App.Navigator.SwitchPage(page);
            runtime.WindowShown = !hidden;
            // Idle means that no frame is wanted and no wake-up is set. The wait lets whatever the
            // page switch started run out before the baselines below are taken.
            s.Until(() => !runtime.WantsFrames && runtime.SecondsUntilWake is null, $"the app idle on {page}{(hidden ? " hidden" : "")}");
            Assert.False(ticker.IsRunning);
            var drawn = runtime.DrawnFrames;
            var x = ticker.TextBody.AnchoredPosition.X;
            // Sixty steps in which nothing may be drawn and the text may not move; checking
            // IsRunning alone would miss a frame asked for by something else.
            s.Frames.Step(60);
            Assert.Equal(drawn, runtime.DrawnFrames);
            Assert.Equal(x, ticker.TextBody.AnchoredPosition.X);
            Assert.False(runtime.WantsFrames);
            Assert.Null(runtime.SecondsUntilWake);
            // Undone on each round so that the next case starts with a visible window. After the
            // last round the app is still on Subject, so this is what lets the ticker start again
            // below.
            runtime.WindowShown = true;
        }
        s.Frames.Step(2);
        Assert.True(ticker.IsRunning);
        Assert.True(runtime.WantsFrames || runtime.SecondsUntilWake < 0.1, "the ticker did not start again");
    }

    [Fact]
    public void Every_menu_page_is_reached_by_taps_and_the_news_read_from_the_ticker()
    {
        // The server is shared, so a fault left by another test could otherwise break this
        // start-up.
        server.Faults.ClearAll();
        string[] names = ["menu-subject.png", "menu-option.png", "news-closed.png", "news-open.png", "news-all-read.png", "menu-subject-all-read.png"];
        var shots = Repo.ClearShots(names);
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        var app = h.Start();
        var output = new StringWriter();
        var script = File.ReadAllLines(Path.Combine(Repo.Root, "tests", "scripts", "menu-bar.txt"));
        // Guards the script itself: a "page" command would jump straight to a page, and the run
        // would no longer prove that taps alone reach it.
        Assert.DoesNotContain(script, l => l.TrimStart().StartsWith("page ", StringComparison.Ordinal));
        var rc = h.Driver(output).RunLines(script);
        Assert.True(rc == 0, output.ToString());

        Assert.Equal(PageId.Subject, app.Navigator.CurrentStatus);
        // The script has opened all the news, so nothing is unread and the seven ids are stored,
        // both in memory and in config.json on disk.
        Assert.Empty(app.NewsFeed.Data.GetData());
        Assert.Equal(7, app.ConfigurationManager.GetNewsId().Length);
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(app.FolderManager.GetRootPath(), "config.json")))!["news_id"]!.AsArray();
        Assert.Equal(7, stored.Count);
        Assert.True(app.NewsTicker.IsClosed);
        // Items made while the page was hidden still fit their wrapped texts.
        Assert.All(app.NewsView.NewsContentList, n =>
        {
            Assert.True(n.TextContent.Width > 0);
            // The text box must be at least as tall as its wrapped text needs at its own width,
            // less half a unit for rounding; being taller is allowed.
            Assert.InRange(n.TextContent.SizeDelta.Y, n.TextContent.GetPreferredHeight(n.TextContent.Width) - 0.5f, float.MaxValue);
        });
        Repo.AssertShotsWritten(shots);
    }

    [Fact]
    public void In_a_wide_window_the_bars_span_it_and_their_buttons_stay_over_the_column()
    {
        server.Faults.ClearAll();
        var shots = Repo.ClearShots("wide-subject.png", "wide-news.png");
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret, 1600, 900);
        var app = h.Start();
        h.Runtime.Resize(1600, 900, 2); // 800 points: the phone's column between bands
        var output = new StringWriter();
        var rc = h.Driver(output).RunLines(["waitpage Subject 60", "waitrows", "wait 3", "shot artifacts/wide-subject.png",
            "tapname MarqueeOpenNews", "waitpage News", "tap \"系統維護公告\"", "wait 0.5", "shot artifacts/wide-news.png"]);
        Assert.True(rc == 0, output.ToString());

        var ui = h.Runtime.Ui;
        var window = ui.WindowRect;
        // A positive offset shows that there really are bands beside the column; without them the
        // bar and button checks below would prove nothing about a wide window.
        Assert.True(ui.OffsetX > 0);
        foreach (var bar in new[] { app.Bars.TitleBar, app.Bars.MenuBar })
        {
            Assert.Equal(window.Left, bar.Rect.Left, 2);
            Assert.Equal(window.Right, bar.Rect.Right, 2);
        }
        foreach (var b in app.MenuBarView.Buttons.Select(b => b.Button).Append(app.Bars.PrevButton))
        {
            // Button edges are measured against the column, from 0 to ReferenceWidth, while the
            // bars above are measured against the window.
            Assert.InRange(b.Rect.Left, 0, UiRoot.ReferenceWidth);
            Assert.InRange(b.Rect.Right, 0, UiRoot.ReferenceWidth);
        }
        // Single also checks that the tap opened one item and no more.
        var opened = app.NewsView.NewsContentList.Single(n => n.On);
        Assert.Equal(opened.ExpandedHeight, opened.BodyTransform.SizeDelta.Y, 0.5f);
        Assert.InRange(opened.TextContent.SizeDelta.Y, opened.TextContent.GetPreferredHeight(opened.TextContent.Width) - 0.5f, float.MaxValue);
        Repo.AssertShotsWritten(shots);
    }
}
