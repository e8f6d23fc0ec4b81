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
/// Offline (chosen on the logo page or the notice) it tries again in the background at growing
/// intervals, and once the server answers completes the start-up behind the page in front.
/// </summary>
public sealed class StartupSequence
{
    /// <summary>Failed passes after which the batch gives up.</summary>
    public const int MaxFailedPasses = 10;

    /// <summary>Passes ended by a request that got no answer in time, after which the batch gives up.</summary>
    public const int MaxTimedOutPasses = 2;

    /// <summary>How long a start-up request waits for an answer.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(8);

    /// <summary>The first wait between background tries while offline; each failure doubles it up to <see cref="LongestRetryWait"/>.</summary>
    public const float FirstRetryWait = 2f;

    public const float LongestRetryWait = 60f;

    public const string RetryLabel = "重試";

    public const string OfflineLabel = "離線收聽";

    private readonly Scheduler scheduler;
    private readonly List<IRequestModel> connectList = [];
    private Routine? running;
    private Routine? background;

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

    private readonly ConfigurationStore configuration;

    public StartupSequence(Scheduler scheduler, Navigator switcher, ApiClient client, ConfigurationStore configuration)
    {
        this.scheduler = scheduler;
        Navigator = switcher;
        Client = client;
        this.configuration = configuration;
    }

    /// <summary>The client whose server this sequence chooses and whose offline state it keeps.</summary>
    public ApiClient Client { get; }

    /// <summary>Appends a start-up model; the batch sends them in the order they were added.</summary>
    public StartupSequence AddConnect(IRequestModel model)
    {
        model.Endpoint.Timeout = AnswerTimeout;
        connectList.Add(model);
        return this;
    }

    /// <summary>The app's start-up list, in its sending order: settings, news, years and grades, zones, user groups.</summary>
    public StartupSequence SetStartupModels(params IRequestModel[] models)
    {
        connectList.Clear();
        foreach (var model in models) AddConnect(model);
        return this;
    }

    /// <summary>The running start-up routine, if any.</summary>
    public Routine? Running => running;

    /// <summary>Chooses the server and starts the sequence.</summary>
    public void Start()
    {
        if (RunEnvironment.IsDevelopment)
        {
            Client.Server = DomainType;
        }
        else
        {
            DomainType = ServerKind.Release;
            Client.Server = ServerKind.Release;
        }
        RequestConfig();
    }

    /// <summary>Starts the start-up routine again (offline too: its page is the logo again).</summary>
    public void RequestConfig()
    {
        running?.Stop();
        background?.Stop();
        background = null;
        IsOffline = false;
        Client.Offline = false;
        running = scheduler.Start(CoRequestConfig(), this, nameof(CoRequestConfig));
    }

    /// <summary>Listener of the connection-failed notice: 重試 runs the start-up again, 離線收聽 goes offline.</summary>
    public void OnPressedNoticeStatus(NoticeStatus status)
    {
        if (status == NoticeStatus.Apply) RequestConfig();
        else if (status == NoticeStatus.Cancel) GoOffline();
    }

    /// <summary>True from the choice of 離線收聽 until the server answers the start-up.</summary>
    public bool IsOffline { get; private set; }

    /// <summary>Raised when the user chooses to listen offline; the app opens what is on the device.</summary>
    public event Action? OfflineStarted;

    /// <summary>Raised when the server answered a background try and the start-up completed.</summary>
    public event Action? OnlineAgain;

    /// <summary>The background tries while offline, if any.</summary>
    public Routine? Background => background;

    /// <summary>The wait before the next background try.</summary>
    public float RetryWait { get; private set; } = FirstRetryWait;

    /// <summary>
    /// Stops waiting for the server: the start-up's own routine ends, the app shows what is on the
    /// device, and the batch is tried again in the background.
    /// </summary>
    public void GoOffline()
    {
        if (IsOffline) return;
        running?.Stop();
        IsOffline = true;
        Client.Offline = true;
        IsNetError = true;
        RetryWait = FirstRetryWait;
        OfflineStarted?.Invoke();
        background = scheduler.Start(CoRetryInBackground(), this, nameof(CoRetryInBackground));
    }

    private IEnumerator CoRetryInBackground()
    {
        var connections = GetConnectList();
        while (true)
        {
            yield return new WaitSeconds(RetryWait);
            yield return SendPass(connections);
            if (connections.TrueForAll(c => !c.IsError())) break;
            Log.Info("offline, next try in " + RetryWait.ToString(CultureInfo.InvariantCulture) + " s");
            RetryWait = Math.Min(RetryWait * 2, LongestRetryWait);
        }
        yield return SendAccount();
        IsNetError = false;
        IsOffline = false;
        Client.Offline = false;
        background = null;
        OnlineAgain?.Invoke();
    }

    /// <summary>One pass: the models in order until one fails.</summary>
    private static IEnumerator SendPass(List<IRequestModel> connections)
    {
        foreach (var connection in connections)
        {
            yield return connection.SendRequest();
            if (connection.IsError()) yield break;
        }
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
        // A server that takes connections and never answers would hold the login as long again.
        if (!unanswered) yield return SendAccount();
        Navigator.Invoker.UnDo();
        Navigator.SwitchPage(IsNetError ? PageId.Notice : PageId.Subject);
        if (!IsNetError) AfterStart?.Invoke(passwordRead);
    }

    internal List<IRequestModel> GetConnectList() => [.. connectList];

    // True when the last batch gave up on passes that got no answer in time.
    private bool unanswered;

    private IEnumerator SendConnectList(List<IRequestModel> connections)
    {
        var retryCount = 0;
        var timedOut = 0;
        unanswered = false;
        while (true)
        {
            if (connections.TrueForAll(c => !c.IsError()))
            {
                IsNetError = false;
                yield break;
            }
            if (retryCount >= MaxFailedPasses || timedOut >= MaxTimedOutPasses)
            {
                IsNetError = true;
                unanswered = timedOut >= MaxTimedOutPasses;
                yield break;
            }
            foreach (var connection in connections)
            {
                yield return connection.SendRequest();
                if (!connection.IsError()) continue;
                Log.Info("API Config lost retry count: " + retryCount.ToString(CultureInfo.InvariantCulture));
                retryCount++;
                if (connection.Endpoint.Request.IsTimedOut) timedOut++;
                break;
            }
        }
    }

    // The password is read from the protected store on a worker, which may show the store's unlock
    // prompt; a store that stays locked sends nothing, and the session starts as a guest.
    private IEnumerator SendAccount()
    {
        passwordRead = CredentialState.Missing;
        var config = configuration;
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
