using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>Forwards the member page's input to the login model and the page switcher.</summary>
public class MemberController
{
    private readonly Scheduler scheduler;

    public LoginSession model_Login;

    public Navigator model_SwitchCanvas;

    public MemberController(Scheduler scheduler, LoginSession model_Login, Navigator model_SwitchCanvas)
    {
        this.scheduler = scheduler;
        this.model_Login = model_Login;
        this.model_SwitchCanvas = model_SwitchCanvas;
    }

    public void OnInputAccount(string value) => model_Login.SetEmail(value);

    public void OnInputPasswork(string value) => model_Login.SetPassword(value);

    /// <summary>Each press starts a new login routine.</summary>
    public void OnClickLogin() => scheduler.Start(model_Login.SendRequest(), model_Login, "Model_Login.SendRequest");

    public void OnClickRegister() => model_SwitchCanvas.SwitchPage(PageId.Register);

    public void OnClickForget() => model_SwitchCanvas.SwitchPage(PageId.Forgotten);
}
