/*
 * Sends the logout request and passes the parsed reply on to listeners. UpdateLoginData hands the
 * current login to the same request object that Connect exposes to the base class. ProcessResponse
 * replaces the reply record and then raises LogoutDataEvenet.
 */
using Brimwell.Platform.Core;
using System.Collections;
using Brimwell.Connect;

namespace Brimwell;

/// <summary>The logout reply.</summary>
public interface ILogoutData : IData
{
    bool GetStatus();
}

/// <summary>Ends the login on the server; every reply returns the app to the logged-out state.</summary>
public class Model_Logout : BaseConnectData<Connect_Logout, ILogoutData>, IUpdateLoginData
{
    public sealed class LogoutData : ILogoutData
    {
        public bool status;

        public bool GetStatus() => status;

        public static LogoutData Create(string text) => new() { status = Reply.Parse(text).Bool("status") };
    }

    private readonly Connect_Logout connectLogout = new();
    private LogoutData data = new();

    public Model_Logout(Scheduler scheduler)
        : base(scheduler)
    {
    }

    public Model_SwitchCanvas? model_SwitchCanvas;

    public event Action<ILogoutData>? LogoutDataEvenet;

    public override Connect_Logout Connect => connectLogout;

    public override ILogoutData Data => data;

    public override IEnumerator SendRequest()
    {
        // An iterator's body starts only at its first step, so the waiting page appears when the
        // scheduler runs this, not at the call.
        model_SwitchCanvas?.SwitchPage(PageStatus.Wait);
        yield return base.SendRequest();
    }

    protected override void ProcessResponse(string context)
    {
        data = LogoutData.Create(context);
        // Raised whatever the status, so a listener that cares must read GetStatus itself.
        LogoutDataEvenet?.Invoke(data);
    }

    public void UpdateLoginData(ILoginData context) => connectLogout.SetLoginData(context);
}
