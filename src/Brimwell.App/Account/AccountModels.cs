using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>The account: login (manual and automatic), logout, registration and password recovery.</summary>
internal static class AccountModels
{
    /// <summary>The models; a logout also clears the downloads under way. On the embedded server the recovery
    /// points to its demo mailbox and opens the mail through <paramref name="openFile"/>.</summary>
    public static AccountData Build(Scheduler scheduler, ApiClient client, ConfigurationStore configuration, Navigator switcher, Notices notice, IAudioDownloadCleaner downloads,
        IDemoMailbox? demoMailbox = null, Func<string, bool>? openFile = null) => new()
        {
            LoginSession = new LoginSession(scheduler, client, configuration) { Navigator = switcher, AudioManager = downloads, Notices = notice },
            LogoutService = new LogoutService(scheduler, client) { Navigator = switcher, Notices = notice },
            RegistrationForm = new RegistrationForm(),
            Registration = new Registration(scheduler, client, notice, switcher),
            ForgottenPasswordForm = new ForgottenPasswordForm(),
            PasswordRecovery = new PasswordRecovery(scheduler, client, notice, switcher, demoMailbox, openFile),
        };

    /// <summary>
    /// A logout reaches the login; the start-up sequence logs in with the remembered account; the
    /// zone and group lists fill the registration form; an acceptable form or recovery is sent, and
    /// the answer to the recovery page's notice may lead on to the option page.
    /// </summary>
    public static void Connect(AccountData a, StartupSequence startup, ZoneList zones, UserGroupList groups, Notices notice)
    {
        a.LogoutService.LogoutDataEvenet += a.LoginSession.UpdateLogoutData;
        startup.AutoAccount = a.LoginSession.AutoAccount;
        startup.AfterStart = a.LoginSession.AfterStart;
        a.Registration.OpenMemberPage = a.LoginSession.OpenMemberPage;
        zones.ZonesGetDataEvent += a.RegistrationForm.UpdateZones;
        groups.UserGroupGetDataEvent += a.RegistrationForm.UpdateUserGroups;
        a.RegistrationForm.RegisterDataEvent += a.Registration.UpdateRegisterData;
        a.ForgottenPasswordForm.ForgottenDataEvent += a.PasswordRecovery.UpdateForgottenData;
        notice.NoticeForgotten.NotifyEvent?.Add(a.PasswordRecovery.UpdateNoticeStatus);
    }
}
