using System.Collections;
using Brimwell.Connect;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell;

/// <summary>The recovery reply.</summary>
public interface IPasswordRecoveryReply : IReply
{
    bool GetStatus();

    string GetMessages();
}

/// <summary>
/// Sends a password recovery and shows the server's message; after a successful reply the answer
/// to that notice leads to the option page, after a refused one the user stays on the recovery page.
/// </summary>
public sealed class PasswordRecovery : RequestModel<ForgottenRequest, IPasswordRecoveryReply>
{
    /// <summary>Shown when the request fails with an HTTP error; with no reply at all, the connection notice's text.</summary>
    public const string FailedText = "請確認所填寫的資料";

    public sealed class ForgettenData : IPasswordRecoveryReply
    {
        public bool status;
        public string messages = string.Empty;

        public bool GetStatus() => status;

        public string GetMessages() => messages;

        public static ForgettenData Create(string? text)
        {
            var reply = Reply.Parse(text);
            return new() { status = reply.Bool("status"), messages = reply.Text("messages") };
        }
    }

    private readonly ForgottenRequest connentForgotten = new();
    private ForgettenData data = new();

    // Whether the notice now shown follows a successful reply. A failed request keeps the last reply
    // record, but its notice must not lead on to the option page as a success would.
    private bool leaveOnAnswer;

    public PasswordRecovery(Scheduler scheduler, Notices notice, Navigator switcher) : base(scheduler)
    {
        model_Notice = notice;
        model_SwitchCanvas = switcher;
    }

    public Notices model_Notice;

    public Navigator model_SwitchCanvas;

    public override ForgottenRequest Connect => connentForgotten;

    public override IPasswordRecoveryReply Data => data;

    /// <summary>Listener of an acceptable submission: fills the request and sends it.</summary>
    public void UpdateForgettenData(IPasswordRecoveryForm context)
    {
        connentForgotten.SetForgettenData(context);
        Scheduler.Start(SendRequest(), this, nameof(PasswordRecovery) + ".SendRequest");
    }

    public override IEnumerator SendRequest()
    {
        model_SwitchCanvas.SwitchPage(PageId.Wait);
        yield return base.SendRequest();
    }

    protected override void ConnectResponse(string path, HttpExchange response)
    {
        base.ConnectResponse(path, response);
        if (!IsError()) return;
        leaveOnAnswer = false;
        ShowNotice(model_Notice.FailureText(response, FailedText));
    }

    protected override void ProcessResponse(string context)
    {
        data = ForgettenData.Create(context);
        leaveOnAnswer = data.status;
        ShowNotice(data.messages);
    }

    public void ShowNotice(string value)
    {
        model_SwitchCanvas.SwitchPage(PageId.Notice);
        model_Notice.SetCurrentNotifyText(value);
    }

    /// <summary>Listener of the answer to the recovery page's notice: after a successful reply, the option page.</summary>
    public void UpdateNoticeStatus(NoticeStatus status)
    {
        if (leaveOnAnswer && data.status) model_SwitchCanvas.SwitchPage(PageId.Option);
    }
}
