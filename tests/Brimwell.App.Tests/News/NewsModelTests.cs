/*
 * Tests the news model without its page: how replies are merged into the held list, how opening an
 * item marks it read, and how that mark gets to config.json and back. Each test makes a NewsFeed
 * on the fixture's scheduler, client and configuration, runs SendRequest to its end on the manual
 * frames and then reads the total and unread lists. Replies come from the demo catalogue, or from
 * a fault set for a single request where a test needs exact ids and titles. The configuration
 * store and the folders keep static instances, which have to be reset before a restart can be
 * imitated.
 */
using Brimwell.App.Api;
using Brimwell.App.News;
using Brimwell.App.Storage;
using Brimwell.ContentServer;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests;

/// <summary>The news model: merging by id, the read marks in config.json and their survival of a restart.</summary>
[Collection(ServerCollection.Name)]
public sealed class NewsModelTests(ServerFixture server) : IDisposable
{
    private readonly AppState state = new(server);
    private readonly Frames frames = new();

    /// <summary>Items of the demo catalogue's news.</summary>
    private const int DemoNews = 7;

    public void Dispose() => state.Dispose();

    private string ConfigPath => Path.Combine(state.Folders!.GetRootPath(), "config.json");

    /// <summary>
    /// Reply((5, "甲")) gives
    /// {"status":true,"total":1,"data":[{"n_id":5,"title":"甲","content":"內容5"}]}. Titles go in as
    /// they are, so they must hold no quotes or backslashes.
    /// </summary>
    private static string Reply(params (int Id, string Title)[] items) =>
        "{\"status\":true,\"total\":" + items.Length + ",\"data\":[" +
        string.Join(",", items.Select(i => $"{{\"n_id\":{i.Id},\"title\":\"{i.Title}\",\"content\":\"內容{i.Id}\"}}")) + "]}";

    [Fact]
    public void The_servers_list_arrives_whole_and_unread()
    {
        var model = new NewsFeed(frames.Scheduler, state.Client, state.Config!);
        var raised = new List<INewsData>();
        model.NewsDataEvent += raised.Add;
        frames.Run(model.SendRequest());

        // One request raises the event once, and listeners get the model's own data object.
        Assert.Same(model.Data, Assert.Single(raised));
        var all = model.Data.GetTotalData();
        Assert.Equal(DemoNews, all.Length);
        // Before anything is opened, the unread list must equal the total list in ids and in
        // order.
        Assert.Equal(all.Select(n => n.GetNId()), model.Data.GetData().Select(n => n.GetNId()));
        Assert.All(all, n => Assert.False(n.IsRead() || n.IsEmpty()));
        var first = all.Single(n => n.GetNId() == 1);
        Assert.Equal("新學期課本音檔上線", first.GetTitle());
        Assert.Equal("115學年度上學期各科課本音檔已全部上線，歡迎下載收聽。", first.GetContent());
        Assert.NotEmpty(first.GetTimeStamp());
        Assert.StartsWith("http", first.GetImageThumb(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_known_id_adds_nothing_and_keeps_the_held_texts_a_new_id_goes_at_the_end()
    {
        var model = new NewsFeed(frames.Scheduler, state.Client, state.Config!);
        // Times = 1 lets the fault answer just the next request, so each fetch gets the reply set
        // right before it.
        server.Faults.Set("/api/v1/news/get", new Fault { Json = Reply((5, "甲"), (3, "乙")), Times = 1 });
        frames.Run(model.SendRequest());
        var held = model.Data.GetTotalData()[0];

        server.Faults.Set("/api/v1/news/get", new Fault { Json = Reply((3, "乙改"), (9, "丙"), (5, "甲改")), Times = 1 });
        frames.Run(model.SendRequest());

        var all = model.Data.GetTotalData();
        // The held list is 5, 3 and the reply brings 3, 9, 5: the known ids keep their places and
        // their old titles, and only 9 is added, at the end. The server's new order has no effect.
        Assert.Equal([5, 3, 9], all.Select(n => n.GetNId()));
        Assert.Equal(["甲", "乙", "丙"], all.Select(n => n.GetTitle()));
        // The item must be the same object and not an equal copy, since views and callers may
        // still hold it.
        Assert.Same(held, all[0]);
    }

    [Fact]
    public void Opening_marks_read_writes_config_and_the_mark_survives_a_restart()
    {
        var model = new NewsFeed(frames.Scheduler, state.Client, state.Config!);
        frames.Run(model.SendRequest());
        // Counting starts after the fetch, so the 1 expected below is the event raised by opening
        // the item.
        var raised = 0;
        model.NewsDataEvent += _ => raised++;
        var item = model.Data.GetTotalData().Single(n => n.GetNId() == 4);

        model.OnPressedContent(item);

        Assert.Equal(1, raised);
        Assert.True(item.IsRead());
        Assert.DoesNotContain(model.Data.GetData(), n => n.GetNId() == 4);
        Assert.Equal(DemoNews - 1, model.Data.GetData().Length);
        // The store may still have the change waiting, so it is flushed before the file is read.
        // Spaces are then stripped so that the check does not hang on the JSON's spacing.
        ConfigurationStore.Instance?.Flush();
        Assert.Contains("\"news_id\":[4]", File.ReadAllText(ConfigPath).Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);

        // A new run: the configuration is read again from disk, the news fetched again.
        ConfigurationStore.ResetInstance();
        // Both static instances are dropped so that the new objects on the same data folder have
        // only the disk to learn the mark from.
        DataFolders.ResetInstance();
        var folders = new DataFolders(state.DataFolder);
        var config = new ConfigurationStore(folders, new TestCredentialFile(Path.Combine(state.DataFolder, "credentials.json")), () => { });
        var again = new NewsFeed(frames.Scheduler, state.Client, config);
        frames.Run(again.SendRequest());
        Assert.True(again.Data.GetTotalData().Single(n => n.GetNId() == 4).IsRead());
        Assert.Equal(DemoNews - 1, again.Data.GetData().Length);
    }

    /// <summary>
    /// Text that is not JSON leaves the list empty. In the second row three entries, one without an
    /// id, one with -1 and one with 8, end up as two items, one of them empty; the total given as a
    /// string does no harm.
    /// </summary>
    [Theory]
    [InlineData("not json", 0, 0)]
    [InlineData("{\"status\":true,\"total\":\"2\",\"data\":[{\"title\":\"無編號\"},{\"n_id\":-1},{\"n_id\":8,\"title\":null}]}", 2, 1)]
    public void Odd_replies_read_tolerantly(string body, int count, int empty)
    {
        var model = new NewsFeed(frames.Scheduler, state.Client, state.Config!);
        server.Faults.Set("/api/v1/news/get", new Fault { Json = body, Times = 1 });
        frames.Run(model.SendRequest());
        var all = model.Data.GetTotalData();
        Assert.Equal(count, all.Length);
        Assert.Equal(empty, all.Count(n => n.IsEmpty()));
    }
}
