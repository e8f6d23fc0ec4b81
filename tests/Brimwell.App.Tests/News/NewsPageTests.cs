/*
 * Tests the news page together with its model: the list of items, opening and closing them, their
 * animated heights and what happens on entering the page. The constructor builds the page and
 * subscribes the view to the model's data event, so a fetch or an opened item reaches the view by
 * the same route as in the app. Fetch runs a request to its end and then steps the frames, after
 * which tests click item headers and step the clock through the animation. The events counter
 * records how often the model announced a change, which shows what counts as a change and what
 * does not.
 */
using Brimwell.App.Api;
using Brimwell.App.News;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests;

/// <summary>The News page as the app builds it, with the real news model and server, on the manual clock.</summary>
[Collection(ServerCollection.Name)]
public sealed class NewsPageTests : IDisposable
{
    private readonly ServerFixture server;
    private readonly AppState state;
    private readonly Frames frames = new();
    private readonly NewsFeed model;
    private readonly NewsPage page;
    /// <summary>
    /// Counts the model's data events since construction; a fetch adds one, and so does opening an
    /// unread item.
    /// </summary>
    private int events;

    public NewsPageTests(ServerFixture server)
    {
        this.server = server;
        state = new AppState(server);
        model = new NewsFeed(frames.Scheduler, state.Client, state.Config!);
        page = NewsPages.Build(frames.Loop.Ui, frames.Scheduler, frames.Tweens, model, new Navigator());
        // The page stands alone here, so it gets a layer of its own and the order names only that
        // one.
        page.Canvas.Layer = "Front";
        frames.Loop.Ui.SetLayerOrder("Front");
        model.NewsDataEvent += page.View.UpdateNewsData;
        model.NewsDataEvent += _ => events++;
        frames.Step();
    }

    public void Dispose() => state.Dispose();

    private string ConfigPath => Path.Combine(state.Folders!.GetRootPath(), "config.json");

    private NewsView View => page.View;

    /// <summary>
    /// With json the next request gets exactly that reply; with null the shared server sends its
    /// demo news. The error check comes first so that a failed request is not mistaken for an empty
    /// list, and the two steps bring the page up to date.
    /// </summary>
    private void Fetch(string? json = null)
    {
        if (json is not null) server.Faults.Set("/api/v1/news/get", new Fault { Json = json, Times = 1 });
        frames.Run(model.SendRequest());
        Assert.False(model.IsError(), "the news request failed");
        frames.Step(2);
    }

    private NewsContent Item(int id) => View.NewsContentList.Single(n => n.GetNid() == id);

    [Fact]
    public void One_item_per_news_id_in_order_reused_on_every_event_and_an_empty_list_says_so()
    {
        Assert.True(View.EmptyState!.Active);
        // The entry with id -1 must get no item on the page, so three entries make two items.
        Fetch("{\"status\":true,\"data\":[{\"n_id\":3,\"title\":\"三\"},{\"n_id\":-1,\"title\":\"無\"},{\"n_id\":1,\"title\":\"一\"}]}");
        Assert.False(View.EmptyState.Active);
        Assert.Equal([3, 1], View.NewsContentList.Select(n => n.GetNid()));
        var first = View.NewsContentList[0].BodyTransform;
        Assert.Equal(first.Parent, page.Scroll.Content);

        // Id 3 is known and keeps its place, its title and its view object; 7 is new and goes last
        // although the reply puts it first.
        Fetch("{\"status\":true,\"data\":[{\"n_id\":7,\"title\":\"七\"},{\"n_id\":3,\"title\":\"三改\"}]}");
        Assert.Equal([3, 1, 7], View.NewsContentList.Select(n => n.GetNid()));
        Assert.Same(first, View.NewsContentList[0].BodyTransform);
        Assert.Equal("三", View.NewsContentList[0].TextTitle.Text);
        // Three children for three items: a rebuild that left the old views in place would show up
        // here as more.
        Assert.Equal(3, page.Scroll.Content!.Children.Count);
    }

    [Fact]
    public void Opening_an_unread_item_stores_it_once_and_opening_or_closing_a_read_one_writes_nothing()
    {
        Fetch();
        var item = Item(2);
        // The one event so far is the fetch; opening the unread item must add exactly one more.
        Assert.Equal(1, events);
        item.Header.Click();
        Assert.True(item.On);
        Assert.Equal(2, events);
        Assert.True(model.Data.GetTotalData().Single(n => n.GetNId() == 2).IsRead());
        Assert.Equal([2], state.Config!.GetNewsId());
        state.Config.Flush();
        Assert.True(File.Exists(ConfigPath));

        // Without the file, any write would make it again.
        File.Delete(ConfigPath);
        // Thirty steps between clicks are more than the animation takes, so each click meets an
        // item at rest.
        frames.Step(30);
        item.Header.Click();
        Assert.False(item.On);
        frames.Step(30);
        item.Header.Click();
        Assert.True(item.On);
        frames.Step(30);
        // Still two: closing and reopening a read item announces nothing, and the flush below
        // finds nothing to write.
        Assert.Equal(2, events);
        state.Config.Flush();
        Assert.False(File.Exists(ConfigPath));
    }

    [Fact]
    public void Items_open_and_close_in_three_tenths_of_a_second_to_the_heights_of_their_texts()
    {
        Fetch("{\"status\":true,\"data\":[{\"n_id\":1,\"title\":\"系統 維護 公告\",\"content\":\"" + string.Concat(Enumerable.Repeat("本週六凌晨二點至四點進行系統維護，期間暫停服務。", 6)) + "\"}]}");
        var item = Item(1);
        var body = item.BodyTransform;
        // A rough line height of 1.2 times the title's font size, used only to show that the
        // content takes up more than three lines.
        var line = item.TextTitle.FontSize * 1.2f;
        Assert.Equal("系統\u00A0維護\u00A0公告", item.TextTitle.Text);
        // Closed, an item is its title's height with 35 above and 35 below: a title 40 high gives
        // 110. Open, it adds the content's height and another 35 beneath, so a content 200 high
        // gives 345.
        Assert.Equal(35 + 35 + item.TextTitle.SizeDelta.Y, item.CollapsedHeight, 0.01f);
        Assert.Equal(item.CollapsedHeight, body.SizeDelta.Y, 0.01f);
        Assert.True(item.TextContent.SizeDelta.Y > 3 * line, "the long text wraps onto several lines");
        Assert.Equal(item.CollapsedHeight + item.TextContent.SizeDelta.Y + 35, item.ExpandedHeight, 0.01f);
        Assert.Equal(-90, item.IconTransform.LocalRotation.Z);

        item.Header.Click();
        frames.Step(9);
        // After 9 frames the height must be at least 1 away from either end, which shows that it
        // is moving and did not jump; 10 more frames must bring it to the end.
        Assert.InRange(body.SizeDelta.Y, item.CollapsedHeight + 1, item.ExpandedHeight - 1);
        frames.Step(10);
        Assert.Equal(item.ExpandedHeight, body.SizeDelta.Y, 0.01f);
        Assert.Equal(90, item.IconTransform.LocalRotation.Z, 0.01f);

        // A close asked for halfway through an open ends closed.
        item.Header.Click();
        // The item is open here, so the three clicks close, open and close it, each catching the
        // movement before it ends. The 19 frames after the last are enough for a complete close.
        frames.Step(6);
        item.Header.Click();
        frames.Step(6);
        item.Header.Click();
        frames.Step(19);
        Assert.False(item.On);
        Assert.Equal(item.CollapsedHeight, body.SizeDelta.Y, 0.01f);
        Assert.Equal(-90, item.IconTransform.LocalRotation.Z, 0.01f);
    }

    [Fact]
    public void The_page_always_opens_at_the_top_with_every_item_closed()
    {
        Fetch();
        foreach (var item in View.NewsContentList) item.Header.Click();
        frames.Step(20);
        // 0 is the bottom of the list and 1 the top, so the page is left scrolled as far down as
        // it goes. The offset check proves that the list is long enough to scroll at all.
        page.Scroll.NormalizedPosition = 0;
        frames.Step();
        Assert.True(page.Scroll.Offset > 0);
        frames.Loop.Ui.Layout();
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, "news-page-scrolled.png"), frames.Loop.ScreenshotPng());

        // Leaving for another page closes nothing; the reset happens when News is entered, as the
        // next call shows.
        View.UpdatePageStatus(PageId.Option);
        Assert.All(View.NewsContentList, n => Assert.True(n.On));
        View.UpdatePageStatus(PageId.News);
        frames.Step(20);
        Assert.Equal(1, page.Scroll.NormalizedPosition);
        Assert.All(View.NewsContentList, n => Assert.Equal(n.CollapsedHeight, n.BodyTransform.SizeDelta.Y, 0.01f));
        Assert.All(View.NewsContentList, n => Assert.False(n.On));
        // One event for the fetch and one for each item opened; the closing done on entering the
        // page adds none.
        Assert.Equal(1 + View.NewsContentList.Count, events);
        Assert.Empty(model.Data.GetData());
    }
}
