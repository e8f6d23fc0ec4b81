using System.Collections;
using Brimwell.App.Api;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>
/// Sends an account form the user submitted (a registration, a password recovery) behind the waiting
/// page and keeps the server's reply; the notices and the navigator show the outcome.
/// </summary>
public abstract class FormSubmission<TConnect> : RequestModel<TConnect, StatusReply>
    where TConnect : EndpointRequest
{
    /// <summary>Shown when the request fails with an HTTP error; with no reply at all, the connection notice's text.</summary>
    public const string FailedText = "請確認所填寫的資料";

    protected FormSubmission(Scheduler scheduler, TConnect connect, Notices notice, Navigator switcher)
        : base(scheduler, connect)
    {
        Notices = notice;
        Navigator = switcher;
    }

    public Notices Notices { get; }

    public Navigator Navigator { get; }

    /// <summary>The last reply read.</summary>
    protected StatusReply Reply { get; set; } = new();

    public override StatusReply Data => Reply;

    /// <summary>Reads the reply and shows what it says.</summary>
    protected override void ProcessResponse(string context)
    {
        Reply = StatusReply.Create(context);
        ShowOutcome(Reply);
    }

    /// <summary>What the page does with a reply the server gave.</summary>
    protected abstract void ShowOutcome(StatusReply reply);

    /// <summary>Sends the form and waits for the reply (the waiting page meanwhile).</summary>
    public override IEnumerator SendRequest()
    {
        Navigator.SwitchPage(PageId.Wait);
        yield return base.SendRequest();
    }
}
