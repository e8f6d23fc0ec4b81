using System.Collections;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell.App.Account;

/// <summary>
/// Sends an acceptable registration form and shows the outcome: the server's reason on the notice
/// page, or, when the member was created, the member page with the new e-mail filled in and a notice
/// saying so (nobody is logged in by it).
/// </summary>
public sealed class Registration : RequestModel<RegisterRequest, IStatusReply>
{
    /// <summary>Shown when the request fails with an HTTP error; with no reply at all, the connection notice's text.</summary>
    public const string FailedText = "請確認所填寫的資料";

    public sealed class RegisterData : IStatusReply
    {
        public bool Status { get; set; }
        public string Messages { get; set; } = string.Empty;

        public bool GetStatus() => Status;

        public string GetMessages() => Messages;

        public static RegisterData Create(string? text)
        {
            var reply = Reply.Parse(text);
            return new() { Status = reply.Bool("status"), Messages = reply.Text("messages") };
        }
    }

    private RegisterData data = new();

    public Registration(Scheduler scheduler, ApiClient client, Notices notice, Navigator switcher) : base(scheduler, new RegisterRequest(client))
    {
        Notices = notice;
        Navigator = switcher;
    }

    public Notices Notices { get; set; }

    public Navigator Navigator { get; set; }

    /// <summary>The notice after a registration the server took.</summary>
    public const string DoneText = "註冊完成，請輸入密碼登入。";

    /// <summary>Opens the member page with an e-mail and a notice (the login's); the option page when unset.</summary>
    public Action<string, string?>? OpenMemberPage { get; set; }

    public override IStatusReply Data => data;

    /// <summary>Listener of an acceptable submission: fills the request and sends it.</summary>
    public void UpdateRegisterData(IRegistrationForm context)
    {
        Connect.SetRegisterData(context);
        Scheduler.Start(SendRequest(), this, nameof(Registration) + ".SendRequest");
    }

    public override IEnumerator SendRequest()
    {
        Navigator.SwitchPage(PageId.Wait);
        yield return base.SendRequest();
    }

    protected override void ConnectResponse(string path, HttpExchange response)
    {
        base.ConnectResponse(path, response);
        if (IsError()) ShowNotice(Notices.FailureText(response, FailedText));
    }

    protected override void ProcessResponse(string context)
    {
        data = RegisterData.Create(context);
        if (!data.Status) ShowNotice(data.Messages);
        else if (OpenMemberPage is { } open) open(Connect.Email, DoneText);
        else Navigator.SwitchPage(PageId.Option);
    }

    public void ShowNotice(string value)
    {
        Notices.SetCurrentNotifyText(value);
        Navigator.SwitchPage(PageId.Notice);
    }
}
