using Brimwell.App.Common;
using Brimwell.Platform.Core;

namespace Brimwell.App.News;

/// <summary>The news held: the unread items and all of them, in list order.</summary>
public interface INewsData : IReply
{
    INewsContent[] GetData();

    INewsContent[] GetTotalData();
}
