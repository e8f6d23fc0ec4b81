using System.Collections;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Account;

/// <summary>
/// Ends the login on the server; every reply returns the app to the logged-out state. When the server
/// cannot be reached the device forgets the account at once and says so, and the server's logout is
/// sent again until the server answers.
/// </summary>
public class LogoutService : RequestModel<LogoutRequest, ILogoutReply>, ILoginListener
{
    public sealed class LogoutData : ILogoutReply
    {
        public bool Status { get; set; }

        public bool GetStatus() => Status;

        public static LogoutData Create(string text) => new() { Status = Reply.Parse(text).Bool("status") };
    }

    private LogoutData data = new();

    public LogoutService(Scheduler scheduler, ApiClient client)
        : base(scheduler, new LogoutRequest(client))
    {
    }

    /// <summary>The notice after a logout the server did not hear.</summary>
    public const string OfflineText = "已在這台裝置登出。目前無法連線到伺服器，恢復連線後會再通知伺服器。";

    /// <summary>Seconds between tries of a logout the server has not heard yet.</summary>
    public float RetrySeconds { get; set; } = 30;

    // The logout of the session the device already forgot, until the server answers it.
    private LogoutRequest? pending;
    private Routine? pendingRun;

    public Navigator? Navigator { get; set; }

    /// <summary>The notices: a logout the server did not hear says so; may be absent.</summary>
    public Notices? Notices { get; set; }

    /// <summary>True while a logout waits for the server to answer.</summary>
    public bool ServerLogoutPending => pending is not null;

    public event Action<ILogoutReply>? LogoutDataEvenet;

    public override ILogoutReply Data => data;

    public override IEnumerator SendRequest()
    {
        Navigator?.SwitchPage(PageId.Wait);
        yield return base.SendRequest();
    }

    protected override void ProcessResponse(string context)
    {
        data = LogoutData.Create(context);
        LogoutDataEvenet?.Invoke(data);
    }

    protected override void FailedResponse(string path, HttpExchange response)
    {
        base.FailedResponse(path, response);
        if (Connect.UserId <= 0) return;
        // The device forgets the account now; the server hears of it when it answers again.
        pending = new LogoutRequest(Connect.Client) { UserId = Connect.UserId, Safe = Connect.Safe };
        data = new LogoutData();
        LogoutDataEvenet?.Invoke(data);
        if (Notices is not null)
        {
            Navigator?.SwitchPage(PageId.Option);
            Notices.SetCurrentNotifyText(OfflineText);
            Navigator?.SwitchPage(PageId.Notice);
        }
        pendingRun?.Stop();
        pendingRun = Scheduler.Start(SendPending(), this, nameof(LogoutService) + ".SendPending");
    }

    private IEnumerator SendPending()
    {
        while (pending is { } logout)
        {
            yield return new WaitSeconds(RetrySeconds);
            if (!ReferenceEquals(pending, logout)) yield break;
            yield return logout.SendRequest();
            var r = logout.Request;
            if (r.StatusCode is null || r.IsNetworkError || r.StatusCode >= 500) continue;
            Log.Info("logout delivered to the server");
            logout.Request.Dispose();
            if (ReferenceEquals(pending, logout)) pending = null;
        }
    }

    /// <summary>A new login ends the wait for the old session's logout (the new session has its own key).</summary>
    public void UpdateLoginData(ILoginRecord context)
    {
        Connect.SetLoginData(context);
        if (context.IsError() || pending is null) return;
        pending = null;
        pendingRun?.Stop();
        pendingRun = null;
    }
}
