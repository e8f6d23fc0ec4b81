using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>Forwards the member page's input to the login model and the page switcher.</summary>
public class Controller_Member
{
    private readonly Scheduler scheduler;

    public Model_Login model_Login;

    public Model_SwitchCanvas model_SwitchCanvas;

    public Controller_Member(Scheduler scheduler, Model_Login model_Login, Model_SwitchCanvas model_SwitchCanvas)
    {
        this.scheduler = scheduler;
        this.model_Login = model_Login;
        this.model_SwitchCanvas = model_SwitchCanvas;
    }

    public void OnInputAccount(string value) => model_Login.SetEmail(value);

    public void OnInputPasswork(string value) => model_Login.SetPassword(value);

    /// <summary>Each press starts a new login routine.</summary>
    public void OnClickLogin() => scheduler.Start(model_Login.SendRequest(), model_Login, "Model_Login.SendRequest");

    public void OnClickRegister() => model_SwitchCanvas.SwitchPage(PageStatus.Register);

    public void OnClickForget() => model_SwitchCanvas.SwitchPage(PageStatus.Forgotten);
}
