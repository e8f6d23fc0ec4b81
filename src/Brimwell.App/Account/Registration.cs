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
public sealed class Registration : FormSubmission<RegisterRequest>
{
    public Registration(Scheduler scheduler, ApiClient client, Notices notice, Navigator switcher)
        : base(scheduler, new RegisterRequest(client), notice, switcher)
    {
    }

    /// <summary>The notice after a registration the server took.</summary>
    public const string DoneText = "註冊完成，請輸入密碼登入。";

    /// <summary>Opens the member page with an e-mail and a notice (the login's); the option page when unset.</summary>
    public Action<string, string?>? OpenMemberPage { get; set; }

    /// <summary>Listener of an acceptable submission: fills the request and sends it.</summary>
    public void UpdateRegisterData(IRegistrationForm context)
    {
        Connect.SetRegisterData(context);
        Scheduler.Start(SendRequest(), this, nameof(Registration) + ".SendRequest");
    }

    protected override void ConnectResponse(string path, HttpExchange response)
    {
        base.ConnectResponse(path, response);
        if (IsError()) ShowNotice(Notices.FailureText(response, FailedText));
    }

    protected override void ShowOutcome(StatusReply reply)
    {
        if (!reply.Status) ShowNotice(reply.Messages);
        else if (OpenMemberPage is { } open) open(Connect.Email, DoneText);
        else Navigator.SwitchPage(PageId.Option);
    }

    public void ShowNotice(string value)
    {
        Notices.SetCurrentNotifyText(value);
        Navigator.SwitchPage(PageId.Notice);
    }
}
