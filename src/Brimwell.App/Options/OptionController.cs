using Brimwell.App.Account;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.Platform.Core;

namespace Brimwell.App.Options;

/// <summary>The option page's buttons.</summary>
public sealed class OptionController : ILoginListener
{
    private readonly Scheduler scheduler;

    public bool IsLogin { get; set; }

    public Navigator Navigator { get; set; }

    public OptionView OptionView { get; set; }

    public LogoutService LogoutService { get; set; }

    public OptionController(Scheduler scheduler, Navigator switcher, OptionView view, LogoutService logout)
    {
        this.scheduler = scheduler;
        Navigator = switcher;
        OptionView = view;
        LogoutService = logout;
    }

    public void UpdateLoginData(ILoginRecord context) => IsLogin = !context.IsError();

    /// <summary>The member page, only while nobody is logged in.</summary>
    public void OnClickMemberShop()
    {
        if (!IsLogin) Navigator.SwitchPage(PageId.Member);
    }

    public void OnClickGuide() => Navigator.SwitchPage(PageId.Guide);

    public void OnClickNews() => Navigator.SwitchPage(PageId.News);

    public void OnClickPrivacyPolicy() => Navigator.SwitchPage(PageId.PrivacyPolicy);

    public void OnClickService() => OptionView.Service();

    public void OnClickAboutUs() => OptionView.AboutUs();

    /// <summary>
    /// Starts the logout; its first step shows the waiting overlay at once, and the switch that follows
    /// takes it away again, so the user stays on the option page while the request runs.
    /// </summary>
    public void OnClickLogout()
    {
        scheduler.Start(LogoutService.SendRequest(), LogoutService, nameof(LogoutService) + ".SendRequest");
        Navigator.SwitchPage(PageId.Option);
    }
}
