using Brimwell.App.Shell;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>Forwards the member page's input to the login model and the page switcher.</summary>
public class MemberController
{
    private readonly Scheduler scheduler;

    public LoginSession LoginSession { get; set; }

    public Navigator Navigator { get; set; }

    public MemberController(Scheduler scheduler, LoginSession loginSession, Navigator navigator)
    {
        this.scheduler = scheduler;
        this.LoginSession = loginSession;
        this.Navigator = navigator;
    }

    public void OnInputAccount(string value) => LoginSession.SetEmail(value);

    public void OnInputPasswork(string value) => LoginSession.SetPassword(value);

    /// <summary>Each press starts a new login routine.</summary>
    public void OnClickLogin() => scheduler.Start(LoginSession.SendRequest(), LoginSession, "Model_Login.SendRequest");

    public void OnClickRegister() => Navigator.SwitchPage(PageId.Register);

    public void OnClickForget() => Navigator.SwitchPage(PageId.Forgotten);
}
