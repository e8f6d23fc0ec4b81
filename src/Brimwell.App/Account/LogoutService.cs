using System.Collections;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>Ends the login on the server; every reply returns the app to the logged-out state.</summary>
public class LogoutService : RequestModel<LogoutRequest, ILogoutReply>, ILoginListener
{
    public sealed class LogoutData : ILogoutReply
    {
        public bool Status { get; set; }

        public bool GetStatus() => Status;

        public static LogoutData Create(string text) => new() { Status = Reply.Parse(text).Bool("status") };
    }

    private readonly LogoutRequest connectLogout = new();
    private LogoutData data = new();

    public LogoutService(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public Navigator? Navigator { get; set; }

    public event Action<ILogoutReply>? LogoutDataEvenet;

    public override LogoutRequest Connect => connectLogout;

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

    public void UpdateLoginData(ILoginRecord context) => connectLogout.SetLoginData(context);
}
