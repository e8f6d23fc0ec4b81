using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Shell;

/// <summary>What the notice view shows and where its answer goes.</summary>
public interface INotice
{
    string GetNotiftText();

    NoticeResponse GetNoticeResponse();

    void EventInvoke(NoticeStatus status);
}
