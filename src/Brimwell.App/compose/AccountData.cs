using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>The account's models, as made.</summary>
public sealed class AccountData
{
    public required Model_Login Model_Login { get; init; }
    public required Model_Logout Model_Logout { get; init; }
}

/// <summary>The account: login (manual and automatic) and logout.</summary>
internal static class AccountModels
{
    /// <summary>The models; a logout also clears the downloads under way.</summary>
    public static AccountData Build(Scheduler scheduler, Model_SwitchCanvas switcher, IAudioDownloadCleaner downloads) => new()
    {
        Model_Login = new Model_Login(scheduler) { model_SwitchCanvas = switcher, AudioManager = downloads },
        Model_Logout = new Model_Logout(scheduler) { model_SwitchCanvas = switcher },
    };

    /// <summary>A logout reaches the login; the start-up sequence logs in with the remembered account.</summary>
    public static void Connect(AccountData a, WebAPIManager startup)
    {
        a.Model_Logout.LogoutDataEvenet += a.Model_Login.UpdateLogoutData;
        startup.AutoAccount = a.Model_Login.AutoAccount;
    }
}
