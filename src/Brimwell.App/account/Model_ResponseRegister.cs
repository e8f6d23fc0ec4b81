using System.Collections;
using Brimwell.Connect;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell;

/// <summary>
/// Sends an acceptable registration form and shows the outcome: the server's reason on the notice
/// page, or the option page when the member was created (nobody is logged in by it).
/// </summary>
public sealed class Registration : RequestModel<RegisterRequest, IStatusReply>
{
    /// <summary>Shown when the request fails with an HTTP error; with no reply at all, the connection notice's text.</summary>
    public const string FailedText = "請確認所填寫的資料";

    public sealed class RegisterData : IStatusReply
    {
        public bool status;
        public string messages = string.Empty;

        public bool GetStatus() => status;

        public string GetMessages() => messages;

        public static RegisterData Create(string? text)
        {
            var reply = Reply.Parse(text);
            return new() { status = reply.Bool("status"), messages = reply.Text("messages") };
        }
    }

    private readonly RegisterRequest connectRegister = new();
    private RegisterData data = new();

    public Registration(Scheduler scheduler, Notices notice, Navigator switcher) : base(scheduler)
    {
        model_Notice = notice;
        model_SwitchCanvas = switcher;
    }

    public Notices model_Notice;

    public Navigator model_SwitchCanvas;

    public override RegisterRequest Connect => connectRegister;

    public override IStatusReply Data => data;

    /// <summary>Listener of an acceptable submission: fills the request and sends it.</summary>
    public void UpdateRegisterData(IRegistrationForm context)
    {
        connectRegister.SetRegisterData(context);
        Scheduler.Start(SendRequest(), this, nameof(Registration) + ".SendRequest");
    }

    public override IEnumerator SendRequest()
    {
        model_SwitchCanvas.SwitchPage(PageId.Wait);
        yield return base.SendRequest();
    }

    protected override void ConnectResponse(string path, HttpExchange response)
    {
        base.ConnectResponse(path, response);
        if (IsError()) ShowNotice(model_Notice.FailureText(response, FailedText));
    }

    protected override void ProcessResponse(string context)
    {
        data = RegisterData.Create(context);
        if (data.status) model_SwitchCanvas.SwitchPage(PageId.Option);
        else ShowNotice(data.messages);
    }

    public void ShowNotice(string value)
    {
        model_Notice.SetCurrentNotifyText(value);
        model_SwitchCanvas.SwitchPage(PageId.Notice);
    }
}
