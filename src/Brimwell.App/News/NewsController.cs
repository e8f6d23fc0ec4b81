using System.Collections;
using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.News;

/// <summary>Passes the first opening of a news item to the model.</summary>
public sealed class NewsController(NewsFeed model)
{
    public NewsFeed NewsFeed { get; set; } = model;

    public void OnPressedNewsContent(INewsContent context) => NewsFeed.OnPressedContent(context);
}
