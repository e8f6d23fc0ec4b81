using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>The notice buttons: go back to the page beneath, then answer the current notice.</summary>
public sealed class NoticeController
{
    public Notices Notices { get; set; }
    public Navigator Navigator { get; set; }

    public NoticeController(Notices notice, Navigator switcher)
    {
        Notices = notice;
        Navigator = switcher;
    }

    public void OnClickApply() => UpdateNoticeStatus(NoticeStatus.Apply);

    public void OnClickCancelled() => UpdateNoticeStatus(NoticeStatus.Cancel);

    private void UpdateNoticeStatus(NoticeStatus status)
    {
        // Back to the page first, so listeners find it in front; the answer goes to the notice that was
        // shown (going back renews the current one with the page's own).
        var answered = Notices.CurrentNotice;
        Navigator.SwitchLastPage();
        answered.EventInvoke(status);
    }
}
