using Brimwell.App.Shell;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>Forwards the member page's input to the login model and the page switcher.</summary>
public class MemberController
{
    private readonly Scheduler scheduler;

    public LoginSession LoginSession;

    public Navigator Navigator;

    public MemberController(Scheduler scheduler, LoginSession model_Login, Navigator model_SwitchCanvas)
    {
        this.scheduler = scheduler;
        this.LoginSession = model_Login;
        this.Navigator = model_SwitchCanvas;
    }

    public void OnInputAccount(string value) => LoginSession.SetEmail(value);

    public void OnInputPasswork(string value) => LoginSession.SetPassword(value);

    /// <summary>Each press starts a new login routine.</summary>
    public void OnClickLogin() => scheduler.Start(LoginSession.SendRequest(), LoginSession, "Model_Login.SendRequest");

    public void OnClickRegister() => Navigator.SwitchPage(PageId.Register);

    public void OnClickForget() => Navigator.SwitchPage(PageId.Forgotten);
}
