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

    /// <summary>Puts the notice's address on the clipboard; the notice stays.</summary>
    public Action<string>? Copy { get; set; }

    /// <summary>Raised after a copy (the view says 已複製).</summary>
    public event Action? Copied;

    public void OnClickCopy()
    {
        var text = Notices.CurrentNotice.GetCopyText();
        if (text.Length == 0 || Copy is null) return;
        Copy(text);
        Copied?.Invoke();
    }

    private void UpdateNoticeStatus(NoticeStatus status)
    {
        // Back to the page first, so listeners find it in front; the answer goes to the notice that was
        // shown (going back renews the current one with the page's own).
        var answered = Notices.CurrentNotice;
        Navigator.SwitchLastPage();
        answered.EventInvoke(status);
    }
}
