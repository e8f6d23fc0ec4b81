using Brimwell.App.Common;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Shell;

/// <summary>
/// Holds each page's configured notice and the current one: a copy of the notice of the last page
/// (not overlay) shown, announced to the notice view.
/// </summary>
public sealed class Notices
{
    /// <summary>One configured notice: text, buttons and the listeners of the answer.</summary>
    public sealed class Notice : INotice
    {
        public NoticeResponse ResponseNotice { get; set; } = NoticeResponse.Apply;
        public string? NotifyText { get; set; }
        public string? CopyText { get; set; }

        public string GetCopyText() => CopyText ?? string.Empty;
        public EventList<NoticeStatus>? NotifyEvent { get; set; }

        /// <summary>The second button's text in place of 取消, or null.</summary>
        public string? CancelText { get; set; }

        /// <summary>取消 takes the keyboard focus, so Enter answers it (a notice about losing something).</summary>
        public bool CancelFirst { get; set; }

        /// <summary>The first button's text in place of 確定, or null.</summary>
        public string? ApplyText { get; set; }

        public string? GetApplyText() => ApplyText;

        public string GetNotiftText() => NotifyText ?? string.Empty;

        public string? GetCancelText() => CancelText;

        public NoticeResponse GetNoticeResponse() => ResponseNotice;

        public void EventInvoke(NoticeStatus status) => NotifyEvent?.Invoke(status);

        public void SetNotifyText(string? value) => NotifyText = value;

        public void SetNoticeResponse(NoticeResponse type) => ResponseNotice = type;

        public bool IsEmpty() => string.IsNullOrEmpty(NotifyText) || NotifyEvent is null;

        /// <summary>A copy that shares the event, so answering the copy reaches the original's listeners.</summary>
        public Notice Clone() => new() { ResponseNotice = ResponseNotice, NotifyText = NotifyText, NotifyEvent = NotifyEvent, CancelText = CancelText, CancelFirst = CancelFirst, CopyText = CopyText, ApplyText = ApplyText };

        /// <summary>Configures text, buttons and an event (made when absent); returns the event.</summary>
        public EventList<NoticeStatus> Configure(string text, NoticeResponse response)
        {
            NotifyText = text;
            ResponseNotice = response;
            return NotifyEvent ??= new EventList<NoticeStatus>();
        }
    }

    public Notice NoticeConnectionFailed { get; set; } = new();
    public Notice NoticeChapterMember { get; set; } = new();
    public Notice NoticeDownload { get; set; } = new();
    public Notice NoticeBookmarks { get; set; } = new();
    public Notice NoticeHistoty { get; set; } = new();

    /// <summary>The part page's notice: bookmarks need a member login.</summary>
    public Notice NoticeBookmarksMember { get; set; } = new();
    /// <summary>The option page's notice: a link the system could not open.</summary>
    public Notice NoticeOpenLink { get; set; } = new();
    public Notice NoticeLogIn { get; set; } = new();
    public Notice NoticeRegister { get; set; } = new();
    public Notice NoticeForgotten { get; set; } = new();

    public Notice CurrentNotice { get; set; } = new();

    /// <summary>
    /// The text for a form's request that failed: with no reply at all the connection notice's text
    /// (the form is not at fault), else <paramref name="formText"/>.
    /// </summary>
    public string FailureText(HttpExchange response, string formText)
    {
        var connection = NoticeConnectionFailed.GetNotiftText();
        var noReply = response.StatusCode is null || response.IsNetworkError;
        return noReply && connection.Length > 0 ? connection : formText;
    }

    /// <summary>Announces <see cref="CurrentNotice"/> to the notice view.</summary>
    public event Action<INotice>? NoticeDataEvent;

    /// <summary>Listener of the switcher's every switch: a page (not overlay) makes its notice current.</summary>
    public void UpdateSpecialPageStatus(PageId status)
    {
        if (Navigator.IsSpecialPage(status)) return;
        CurrentNotice = GetPageNotice(status);
        UpdateNoticeData();
    }

    private Notice GetPageNotice(PageId status)
    {
        var notice = status switch
        {
            PageId.NONE => NoticeConnectionFailed,
            PageId.Download => NoticeDownload,
            PageId.Chapter => NoticeChapterMember,
            PageId.Bookmarks => NoticeBookmarks,
            PageId.History => NoticeHistoty,
            PageId.Part => NoticeBookmarksMember,
            PageId.Option => NoticeOpenLink,
            PageId.Member => NoticeLogIn,
            PageId.Register => NoticeRegister,
            PageId.Forgotten => NoticeForgotten,
            _ => null,
        };
        // Most pages have no notice of their own: nothing to say about it.
        return notice is not null ? notice.Clone() : new Notice();
    }

    public void UpdateNoticeData()
    {
        if (CurrentNotice.IsEmpty()) return;
        NoticeDataEvent?.Invoke(CurrentNotice);
    }

    public void SetCurrentNotifyText(string? text)
    {
        CurrentNotice.SetNotifyText(text);
        UpdateNoticeData();
    }

    /// <summary>The current notice's text, buttons and second button's text (null: 取消) at once, announced once.</summary>
    public void SetCurrentNotice(string? text, NoticeResponse buttons, string? cancelText)
    {
        CurrentNotice.SetNotifyText(text);
        CurrentNotice.SetNoticeResponse(buttons);
        CurrentNotice.CancelText = cancelText;
        UpdateNoticeData();
    }

    /// <summary>The current notice's text and an address it offers to copy (its 複製 button, Ctrl+C).</summary>
    public void SetCurrentNotifyText(string? text, string copyText)
    {
        CurrentNotice.CopyText = copyText;
        SetCurrentNotifyText(text);
    }

    public void SetCurrentNoticeResponse(NoticeResponse type)
    {
        CurrentNotice.SetNoticeResponse(type);
        UpdateNoticeData();
    }

    public void InvokeResponse(NoticeStatus status) => CurrentNotice.EventInvoke(status);

    /// <summary>Makes a notice of its own current (show it by switching to the notice page): its text, its buttons and where its answer goes.</summary>
    public void Ask(string text, NoticeResponse response, Action<NoticeStatus> answer, bool cancelFirst = false)
    {
        var events = new EventList<NoticeStatus>();
        events.Add(answer);
        CurrentNotice = new Notice { NotifyText = text, ResponseNotice = response, NotifyEvent = events, CancelFirst = cancelFirst };
        UpdateNoticeData();
    }

    public INotice GetCurrentData() => CurrentNotice;
}
