using System.Collections;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell.App.Account;

/// <summary>
/// Sends a password recovery and shows the server's message; after a successful reply the answer
/// to that notice leads to the option page, after a refused one the user stays on the recovery page.
/// On the embedded server the notice also says the mail went to the demo mailbox and offers 開啟郵件,
/// which opens the newest mail to that address with the system's mail program.
/// </summary>
public sealed class PasswordRecovery : FormSubmission<ForgottenRequest>
{
    // Whether the notice now shown follows a successful reply. A failed request keeps the last reply
    // record, but its notice must not lead on to the option page as a success would.
    private bool leaveOnAnswer;

    /// <summary>Added to the server's message on the embedded server.</summary>
    public const string DemoMailboxText = "示範伺服器不寄信，信在示範信箱。";

    /// <summary>The notice's second button on the embedded server.</summary>
    public const string OpenMailText = "開啟郵件";

    private readonly IDemoMailbox? demoMailbox;
    private readonly Func<string, bool> openFile;
    private string sentEmail = "";

    public PasswordRecovery(Scheduler scheduler, ApiClient client, Notices notice, Navigator switcher, IDemoMailbox? demoMailbox = null, Func<string, bool>? openFile = null)
        : base(scheduler, new ForgottenRequest(client), notice, switcher)
    {
        this.demoMailbox = demoMailbox;
        this.openFile = openFile ?? (_ => false);
    }

    /// <summary>Listener of an acceptable submission: fills the request and sends it.</summary>
    public void UpdateForgottenData(IPasswordRecoveryForm context)
    {
        Connect.SetForgottenData(context);
        sentEmail = Connect.Email;
        Scheduler.Start(SendRequest(), this, nameof(PasswordRecovery) + ".SendRequest");
    }

    protected override void ConnectResponse(string path, HttpExchange response)
    {
        base.ConnectResponse(path, response);
        if (!IsError()) return;
        leaveOnAnswer = false;
        ShowNotice(Notices.FailureText(response, FailedText));
    }

    protected override void ShowOutcome(StatusReply reply)
    {
        leaveOnAnswer = reply.Status;
        if (reply.Status && demoMailbox is not null) ShowNotice(reply.Messages + "\n" + DemoMailboxText, NoticeResponse.ApplyAndCancel, OpenMailText);
        else ShowNotice(reply.Messages);
    }

    public void ShowNotice(string value) => ShowNotice(value, NoticeResponse.Apply, null);

    private void ShowNotice(string value, NoticeResponse buttons, string? cancelText)
    {
        Navigator.SwitchPage(PageId.Notice);
        Notices.SetCurrentNotice(value, buttons, cancelText);
    }

    /// <summary>
    /// Listener of the answer to the recovery page's notice: after a successful reply, the option page;
    /// 開啟郵件 opens the mail there, or says where the mailbox is when nothing could open it.
    /// </summary>
    public void UpdateNoticeStatus(NoticeStatus status)
    {
        if (!(leaveOnAnswer && Reply.Status)) return;
        Navigator.SwitchPage(PageId.Option);
        if (status != NoticeStatus.Cancel || demoMailbox is null) return;
        if (demoMailbox.NewestMail(sentEmail) is { } mail && openFile(mail)) return;
        Navigator.SwitchPage(PageId.Notice);
        Notices.SetCurrentNotice("無法開啟郵件，\n請用郵件程式開啟示範信箱裡的信：\n" + demoMailbox.Folder, NoticeResponse.Apply, null);
    }
}
