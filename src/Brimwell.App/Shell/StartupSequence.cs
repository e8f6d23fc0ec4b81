using System.Collections;
using System.Globalization;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;
using Brimwell.Platform.Security;

namespace Brimwell.App.Shell;

/// <summary>
/// The start-up: chooses the server, fetches what every screen needs from the start (retrying the
/// whole batch on any failure, at most ten failed passes), logs the remembered account in, then
/// shows the subject page, or the connection-failed notice when the server could not be reached.
/// </summary>
public sealed class StartupSequence
{
    /// <summary>Failed passes after which the batch gives up.</summary>
    public const int MaxFailedPasses = 10;

    private readonly Scheduler scheduler;
    private readonly List<IRequestModel> connectList = [];
    private Routine? running;

    public Navigator Navigator { get; set; }


    /// <summary>Runs the automatic login with the stored pair; a routine. Unset: no automatic login yet.</summary>
    public Func<string, string, IEnumerator>? AutoAccount { get; set; }

    /// <summary>
    /// Called once the start-up page is in front, with what the read of the remembered password found
    /// (the login session then says what the user must know: a locked store, a refused login).
    /// </summary>
    public Action<CredentialState>? AfterStart { get; set; }

    private CredentialState passwordRead = CredentialState.Missing;

    /// <summary>A setting to fix before anything can be sent (its check's words); empty when none.</summary>
    public string SettingsProblem { get; set; } = "";

    /// <summary>Shows the notice that names <see cref="SettingsProblem"/>.</summary>
    public Action<string>? ShowSettingsProblem { get; set; }

    /// <summary>The notice's text for a setting to fix.</summary>
    public static string SettingsProblemText(string problem) =>
        "設定需要修正，尚未連線：\n" + problem;

    /// <summary>True when the last batch gave up after its tenth failure.</summary>
    public bool IsNetError { get; set; }

    /// <summary>The server to use inside the development environment.</summary>
    public ServerKind DomainType { get; set; } = ServerKind.Release;

    public StartupSequence(Scheduler scheduler, Navigator switcher)
    {
        this.scheduler = scheduler;
        Navigator = switcher;
    }

    /// <summary>Appends a start-up model; the batch sends them in the order they were added.</summary>
    public StartupSequence AddConnect(IRequestModel model)
    {
        connectList.Add(model);
        return this;
    }

    /// <summary>The app's start-up list, in its sending order: settings, news, years and grades, zones, user groups.</summary>
    public StartupSequence SetStartupModels(params IRequestModel[] models)
    {
        connectList.Clear();
        connectList.AddRange(models);
        return this;
    }

    /// <summary>The running start-up routine, if any.</summary>
    public Routine? Running => running;

    /// <summary>Chooses the server and starts the sequence.</summary>
    public void Start()
    {
        if (RunEnvironment.IsDevelopment)
        {
            EndpointRequest.DomainType = DomainType;
        }
        else
        {
            DomainType = ServerKind.Release;
            EndpointRequest.DomainType = ServerKind.Release;
        }
        RequestConfig();
    }

    /// <summary>Starts the start-up routine again.</summary>
    public void RequestConfig()
    {
        running?.Stop();
        running = scheduler.Start(CoRequestConfig(), this, nameof(CoRequestConfig));
    }

    /// <summary>Listener of the connection-failed notice: confirming runs the start-up again.</summary>
    public void OnPressedNoticeStatus(NoticeStatus status)
    {
        if (status == NoticeStatus.Apply) RequestConfig();
    }

    private IEnumerator CoRequestConfig()
    {
        if (SettingsProblem.Length > 0)
        {
            // Nothing is sent with a setting that is missing or unusable: the notice names it.
            Navigator.SwitchPage(PageId.NONE);
            yield return null;
            ShowSettingsProblem?.Invoke(SettingsProblemText(SettingsProblem));
            yield break;
        }
        IsNetError = false;
        CookieStore.Clear();
        Navigator.SwitchPage(PageId.NONE);
        yield return SendConnectList(GetConnectList());
        yield return new WaitSeconds(1f);
        yield return SendAccount();
        Navigator.Invoker.UnDo();
        Navigator.SwitchPage(IsNetError ? PageId.Notice : PageId.Subject);
        if (!IsNetError) AfterStart?.Invoke(passwordRead);
    }

    internal List<IRequestModel> GetConnectList() => [.. connectList];

    private IEnumerator SendConnectList(List<IRequestModel> connections)
    {
        var retryCount = 0;
        while (true)
        {
            if (connections.TrueForAll(c => !c.IsError()) || retryCount >= MaxFailedPasses)
            {
                IsNetError = retryCount > MaxFailedPasses - 1;
                yield break;
            }
            foreach (var connection in connections)
            {
                yield return connection.SendRequest();
                if (!connection.IsError()) continue;
                Log.Info("API Config lost retry count: " + retryCount.ToString(CultureInfo.InvariantCulture));
                retryCount++;
                break;
            }
        }
    }

    // The password is read from the protected store on a worker, which may show the store's unlock
    // prompt; a store that stays locked sends nothing, and the session starts as a guest.
    private IEnumerator SendAccount()
    {
        passwordRead = CredentialState.Missing;
        var config = ConfigurationStore.Instance;
        if (config is null) yield break;
        if (config.GetPassword().Length == 0)
        {
            var read = config.ReadStoredPassword();
            yield return new TaskOperation(read);
            var result = read.IsCompletedSuccessfully ? read.Result : CredentialRead.Unavailable;
            passwordRead = result.State;
            config.UseStoredPassword(result);
        }
        else
        {
            passwordRead = CredentialState.Found;
        }
        if (passwordRead == CredentialState.Locked) yield break;
        if (AutoAccount is not null) yield return AutoAccount(config.GetEmail(), config.GetPassword());
    }
}
