using Brimwell.App.Api;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;

namespace Brimwell.App.News;

/// <summary>
/// The publisher's news: the whole list fetched once at launch, merged by id, with the items the user
/// has opened marked read for good (their ids kept in config.json).
/// </summary>
public sealed class NewsFeed : RequestModel<NewsRequest, INewsData>
{
    /// <summary>One news item of the reply; the read mark is the app's own.</summary>
    public sealed class NewsContent : INewsContent
    {
        public bool HasBeenRead { get; set; }
        public int NewsId { get; set; } = -1;
        public string Title { get; set; } = "";
        public string Body { get; set; } = "";
        public string Image { get; set; } = "";
        public string ImageThumb { get; set; } = "";
        public string Timestamp { get; set; } = "";

        public bool IsEmpty() => NewsId == -1;

        public bool IsRead() => HasBeenRead;

        public int GetNId() => NewsId;

        public string GetTitle() => Title;

        public string GetContent() => Body;

        public string GetImage() => Image;

        public string GetImageThumb() => ImageThumb;

        public string GetTimeStamp() => Timestamp;

        /// <summary>An item without an "n_id" keeps -1 (an empty item, never shown) rather than reading as item 0.</summary>
        internal static NewsContent Create(Reply o) => new()
        {
            NewsId = o.Has("n_id") ? o.Int("n_id") : -1,
            Title = o.Text("title"),
            Body = o.Text("content"),
            Image = o.Text("image"),
            ImageThumb = o.Text("image_thumb"),
            Timestamp = o.Text("timestamp"),
        };
    }

    /// <summary>Two records are the same news item when their ids are equal.</summary>
    public sealed class NewsContentCompare : IEqualityComparer<INewsContent>
    {
        public static readonly NewsContentCompare Instance = new();

        public bool Equals(INewsContent? x, INewsContent? y) => x is not null && y is not null ? x.GetNId() == y.GetNId() : ReferenceEquals(x, y);

        public int GetHashCode(INewsContent obj) => obj.GetNId();
    }

    /// <summary>Every item received so far; the paging members are kept but steer nothing.</summary>
    public sealed class NewsPageData : INewsData
    {
        public bool Status { get; set; }
        public int Total { get; set; }
        public int Page { get; set; }
        public int PreviousPage { get; set; }
        public int NextPage { get; set; }
        public int TotalPages { get; set; }
        public List<NewsContent> Data { get; set; } = [];

        public INewsContent[] GetData() => [.. Data.Where(n => !n.HasBeenRead)];

        public INewsContent[] GetTotalData() => [.. Data];
    }

    private readonly NewsPageData data = new();

    private readonly ConfigurationStore configuration;

    /// <param name="configuration">where the read marks are kept</param>
    public NewsFeed(Scheduler scheduler, ApiClient client, ConfigurationStore configuration) : base(scheduler, new NewsRequest(client))
    {
        this.configuration = configuration;
    }

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override INewsData Data => data;

    /// <summary>Raised after every reply and after every first opening of an item.</summary>
    public event Action<INewsData>? NewsDataEvent;

    protected override void ProcessResponse(string context)
    {
        var reply = Reply.Parse(context);
        data.Status = reply.Bool("status");
        data.Total = reply.Int("total");
        data.PreviousPage = reply.Int("prev_page");
        data.NextPage = reply.Int("next_page");
        data.TotalPages = reply.Int("total_page");
        foreach (var item in reply.Objects("data").Select(NewsContent.Create))
        {
            if (!data.Data.Contains(item, NewsContentCompare.Instance)) data.Data.Add(item);
        }
        SetNewsContentReadStatus();
        NewsDataEvent?.Invoke(data);
    }

    /// <summary>Applies the stored read marks: the first item with each stored id is read.</summary>
    public void SetNewsContentReadStatus()
    {
        var ids = configuration.GetNewsId();
        foreach (var id in ids)
        {
            var item = data.Data.Find(n => n.NewsId == id);
            if (item is not null) item.HasBeenRead = true;
        }
    }

    /// <summary>The user opened an item: its id is stored (config.json is rewritten), the item is read.</summary>
    public void OnPressedContent(INewsContent context)
    {
        var id = context.GetNId();
        configuration.AddNews([id]);
        var item = data.Data.Find(n => n.NewsId == id);
        if (item is not null) item.HasBeenRead = true;
        NewsDataEvent?.Invoke(data);
    }
}
