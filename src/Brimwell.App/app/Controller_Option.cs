using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>The option page's buttons.</summary>
public sealed class Controller_Option : IUpdateLoginData
{
    private readonly Scheduler scheduler;

    public bool IsLogin;

    public Model_SwitchCanvas model_SwitchCanvas;

    public View_Option view_Option;

    public Model_Logout model_Logout;

    public Controller_Option(Scheduler scheduler, Model_SwitchCanvas switcher, View_Option view, Model_Logout logout)
    {
        this.scheduler = scheduler;
        model_SwitchCanvas = switcher;
        view_Option = view;
        model_Logout = logout;
    }

    public void UpdateLoginData(ILoginData context) => IsLogin = !context.IsError();

    /// <summary>The member page, only while nobody is logged in.</summary>
    public void OnClickMemberShop()
    {
        if (!IsLogin) model_SwitchCanvas.SwitchPage(PageStatus.Member);
    }

    public void OnClickGuide() => model_SwitchCanvas.SwitchPage(PageStatus.Guide);

    public void OnClickNews() => model_SwitchCanvas.SwitchPage(PageStatus.News);

    public void OnClickPrivacyPolicy() => model_SwitchCanvas.SwitchPage(PageStatus.PrivacyPolicy);

    public void OnClickService() => view_Option.Service();

    public void OnClickAboutUs() => view_Option.AboutUs();

    /// <summary>
    /// Starts the logout; its first step shows the waiting overlay at once, and the switch that follows
    /// takes it away again, so the user stays on the option page while the request runs.
    /// </summary>
    public void OnClickLogout()
    {
        scheduler.Start(model_Logout.SendRequest(), model_Logout, nameof(Model_Logout) + ".SendRequest");
        model_SwitchCanvas.SwitchPage(PageStatus.Option);
    }
}
