using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>The option page's buttons.</summary>
public sealed class OptionController : ILoginListener
{
    private readonly Scheduler scheduler;

    public bool IsLogin;

    public Navigator model_SwitchCanvas;

    public OptionView view_Option;

    public LogoutService model_Logout;

    public OptionController(Scheduler scheduler, Navigator switcher, OptionView view, LogoutService logout)
    {
        this.scheduler = scheduler;
        model_SwitchCanvas = switcher;
        view_Option = view;
        model_Logout = logout;
    }

    public void UpdateLoginData(ILoginRecord context) => IsLogin = !context.IsError();

    /// <summary>The member page, only while nobody is logged in.</summary>
    public void OnClickMemberShop()
    {
        if (!IsLogin) model_SwitchCanvas.SwitchPage(PageId.Member);
    }

    public void OnClickGuide() => model_SwitchCanvas.SwitchPage(PageId.Guide);

    public void OnClickNews() => model_SwitchCanvas.SwitchPage(PageId.News);

    public void OnClickPrivacyPolicy() => model_SwitchCanvas.SwitchPage(PageId.PrivacyPolicy);

    public void OnClickService() => view_Option.Service();

    public void OnClickAboutUs() => view_Option.AboutUs();

    /// <summary>
    /// Starts the logout; its first step shows the waiting overlay at once, and the switch that follows
    /// takes it away again, so the user stays on the option page while the request runs.
    /// </summary>
    public void OnClickLogout()
    {
        scheduler.Start(model_Logout.SendRequest(), model_Logout, nameof(LogoutService) + ".SendRequest");
        model_SwitchCanvas.SwitchPage(PageId.Option);
    }
}
