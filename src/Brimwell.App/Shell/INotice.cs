using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Shell;

/// <summary>What the notice view shows and where its answer goes.</summary>
public interface INotice
{
    string GetNotiftText();

    NoticeResponse GetNoticeResponse();

    /// <summary>The second button's text when it is not 取消, else null.</summary>
    string? GetCancelText() => null;

    /// <summary>The first button's text when it is not 確定, else null.</summary>
    string? GetApplyText() => null;

    void EventInvoke(NoticeStatus status);

    /// <summary>Text the notice offers to copy (an address); empty when it offers none.</summary>
    string GetCopyText();
}
