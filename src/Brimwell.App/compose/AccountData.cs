using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>The account's models, as made.</summary>
public sealed class AccountData
{
    public required Model_Login Model_Login { get; init; }
    public required Model_Logout Model_Logout { get; init; }
    public required Model_Register Model_Register { get; init; }
    public required Model_ResponseRegister Model_ResponseRegister { get; init; }
    public required Model_Forgetten Model_Forgetten { get; init; }
    public required Model_ResponseForgetten Model_ResponseForgetten { get; init; }
}

/// <summary>The account: login (manual and automatic), logout, registration and password recovery.</summary>
internal static class AccountModels
{
    /// <summary>The models; a logout also clears the downloads under way.</summary>
    public static AccountData Build(Scheduler scheduler, Model_SwitchCanvas switcher, Model_Notice notice, IAudioDownloadCleaner downloads) => new()
    {
        Model_Login = new Model_Login(scheduler) { model_SwitchCanvas = switcher, AudioManager = downloads, model_Notice = notice },
        Model_Logout = new Model_Logout(scheduler) { model_SwitchCanvas = switcher },
        Model_Register = new Model_Register(),
        Model_ResponseRegister = new Model_ResponseRegister(scheduler, notice, switcher),
        Model_Forgetten = new Model_Forgetten(),
        Model_ResponseForgetten = new Model_ResponseForgetten(scheduler, notice, switcher),
    };

    /// <summary>
    /// A logout reaches the login; the start-up sequence logs in with the remembered account; the
    /// zone and group lists fill the registration form; an acceptable form or recovery is sent, and
    /// the answer to the recovery page's notice may lead on to the option page.
    /// </summary>
    public static void Connect(AccountData a, WebAPIManager startup, Model_ZoneGet zones, Model_UserGroupGet groups, Model_Notice notice)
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
