using Brimwell.App.Account;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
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

    private readonly Func<(int Chapters, long Bytes)> userDownloads;

    /// <param name="userDownloads">the chapters the member downloaded and the bytes they take (the logout removes them)</param>
    public OptionController(Scheduler scheduler, Navigator switcher, OptionView view, LogoutService logout, Func<(int Chapters, long Bytes)> userDownloads)
    {
        this.scheduler = scheduler;
        this.userDownloads = userDownloads;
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
        if (Notices is null)
        {
            LogOut();
            return;
        }
        // The member's downloads go with the logout: ask first, naming them, with 取消 in front.
        var (chapters, bytes) = userDownloads();
        var text = chapters > 0
            ? "登出後，此帳號下載的 " + chapters.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 個章節（" + ByteSize.Text(bytes) + "）\n將從這台電腦移除。\n確定要登出嗎？"
            : "確定要登出嗎？";
        Notices.Ask(text, NoticeResponse.ApplyAndCancel, answer =>
        {
            if (answer == NoticeStatus.Apply) LogOut();
        }, cancelFirst: true);
        Navigator.SwitchPage(PageId.Notice);
    }

    /// <summary>The notices; the logout asks on them first.</summary>
    public Notices? Notices { get; set; }

    private void LogOut()
    {
        scheduler.Start(LogoutService.SendRequest(), LogoutService, nameof(LogoutService) + ".SendRequest");
        Navigator.SwitchPage(PageId.Option);
    }
}
