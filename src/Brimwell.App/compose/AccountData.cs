using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>The account's models, as made.</summary>
public sealed class AccountData
{
    public required LoginSession Model_Login { get; init; }
    public required LogoutService Model_Logout { get; init; }
    public required RegistrationForm Model_Register { get; init; }
    public required Registration Model_ResponseRegister { get; init; }
    public required ForgottenPasswordForm Model_Forgetten { get; init; }
    public required PasswordRecovery Model_ResponseForgetten { get; init; }
}

/// <summary>The account: login (manual and automatic), logout, registration and password recovery.</summary>
internal static class AccountModels
{
    /// <summary>The models; a logout also clears the downloads under way.</summary>
    public static AccountData Build(Scheduler scheduler, Navigator switcher, Notices notice, IAudioDownloadCleaner downloads) => new()
    {
        Model_Login = new LoginSession(scheduler) { model_SwitchCanvas = switcher, AudioManager = downloads, model_Notice = notice },
        Model_Logout = new LogoutService(scheduler) { model_SwitchCanvas = switcher },
        Model_Register = new RegistrationForm(),
        Model_ResponseRegister = new Registration(scheduler, notice, switcher),
        Model_Forgetten = new ForgottenPasswordForm(),
        Model_ResponseForgetten = new PasswordRecovery(scheduler, notice, switcher),
    };

    /// <summary>
    /// A logout reaches the login; the start-up sequence logs in with the remembered account; the
    /// zone and group lists fill the registration form; an acceptable form or recovery is sent, and
    /// the answer to the recovery page's notice may lead on to the option page.
    /// </summary>
    public static void Connect(AccountData a, StartupSequence startup, ZoneList zones, UserGroupList groups, Notices notice)
    {
        a.Model_Logout.LogoutDataEvenet += a.Model_Login.UpdateLogoutData;
        startup.AutoAccount = a.Model_Login.AutoAccount;
        zones.ZonesGetDataEvent += a.Model_Register.UpdateZones;
        groups.UserGroupGetDataEvent += a.Model_Register.UpdateUserGroups;
        a.Model_Register.RegisterDataEvent += a.Model_ResponseRegister.UpdateRegisterData;
        a.Model_Forgetten.ForgettneDataEvent += a.Model_ResponseForgetten.UpdateForgettenData;
        notice.NoticeForgetten.notifyEvent?.Add(a.Model_ResponseForgetten.UpdateNoticeStatus);
    }
}
