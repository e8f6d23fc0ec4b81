using Brimwell.Connect;
using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Resources;
using Brimwell.Platform.Security;
using Brimwell.Platform.Settings;
using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>What the app needs from its host to start.</summary>
public sealed record AppOptions
{
    /// <summary>Base address of the production server (https://, or http:// to loopback; ends in "/").</summary>
    public required string ReleaseDomain { get; init; }

    /// <summary>Base address of the test server; the production one when empty.</summary>
    public string TestDomain { get; init; } = "";

    /// <summary>64 lowercase hexadecimal characters.</summary>
    public required string ClientSecret { get; init; }

    /// <summary>The app's data folder; the storage root lies below it.</summary>
    public required string DataFolder { get; init; }

    public bool IsDevelopment { get; init; }

    /// <summary>Inside the development environment: which server the start-up uses.</summary>
    public DomainType DevelopmentDomain { get; init; } = DomainType.Release;

    public string ProductName { get; init; } = "Brimwell";

    public string PublisherLine { get; init; } = "布林威爾教育出版";

    /// <summary>The user asked for full screen (--fullscreen): the start does not switch it off.</summary>
    public bool KeepFullScreen { get; init; }

    /// <summary>The remembered password's store; the credential store of the data folder when null.</summary>
    public ICredentialStore? Credentials { get; init; }

    /// <summary>
    /// A server still starting (the embedded default): its address and secret replace
    /// <see cref="ReleaseDomain"/> and <see cref="ClientSecret"/> when it is ready. The pages are
    /// built and the logo is drawn meanwhile; the start-up requests wait for it.
    /// </summary>
    public Task<ServerAddress>? PendingServer { get; init; }

    /// <summary>Opens the host's sound device on the app's mixer; a silent real-time output when null.</summary>
    public Func<Platform.Audio.AudioMixer, Platform.Audio.IAudioOutput>? OpenAudio { get; init; }

    /// <summary>Options from the loaded settings; <paramref name="server"/> and <paramref name="secret"/> override them (the embedded server).</summary>
    public static AppOptions From(AppSettings settings, AppEnvironment env, string? server = null, string? secret = null) => new()
    {
        ReleaseDomain = server ?? settings.Server,
        TestDomain = settings.TestServer,
        ClientSecret = secret ?? settings.ClientSecret,
        DataFolder = env.DataFolder,
        IsDevelopment = env.IsDevelopment,
        ProductName = settings.ProductName.Length > 0 ? settings.ProductName : env.ProductName,
    };

    /// <summary>Throws <see cref="SettingsException"/> with a message that names the setting to fix.</summary>
    public void Validate()
    {
        if (PendingServer is not null) return;
        if (!AppSettings.IsBaseAddress(ReleaseDomain))
            throw new SettingsException("server must be an https:// address (or http:// to a loopback host) that ends in \"/\"; " +
                (ReleaseDomain.Length == 0 ? "none is configured" : "got \"" + ReleaseDomain + "\""));
        if (TestDomain.Length > 0 && !AppSettings.IsBaseAddress(TestDomain))
            throw new SettingsException("testServer must be an https:// address (or http:// to a loopback host) that ends in \"/\"; got \"" + TestDomain + "\"");
        if (!AppSettings.IsClientSecret(ClientSecret))
            throw new SettingsException("clientSecret must be exactly 64 lowercase hexadecimal characters (0-9, a-f); " +
                (ClientSecret.Length == 0 ? "none is configured" : "the value given has " + ClientSecret.Length + " characters"));
    }
}

/// <summary>Where a server answers, and the secret it expects.</summary>
public sealed record ServerAddress(string BaseAddress, string ClientSecret);

/// <summary>
/// The composition root: makes the app's long-lived objects, puts the pages together, makes the
/// subscriptions and starts the start-up sequence. One instance per run.
/// </summary>
public sealed partial class BrimwellApp
{
    private BrimwellApp(AppRuntime runtime, AppOptions options)
    {
        Runtime = runtime;
        Options = options;
        ProductName = options.ProductName;
        PublisherLine = options.PublisherLine;
        Model_SwitchCanvas = new Model_SwitchCanvas();
        Model_CommandSteps = new Model_CommandSteps();
        Model_Notice = new Model_Notice();
        WebAPIManager = new WebAPIManager(runtime.Scheduler, Model_SwitchCanvas) { domainType = options.DevelopmentDomain };
    }

    public AppRuntime Runtime { get; }

    public AppOptions Options { get; }

    public string ProductName { get; }

    public string PublisherLine { get; }

    public FolderManager FolderManager { get; private set; } = null!;

    public ConfigurationManager ConfigurationManager { get; private set; } = null!;

    public Model_SwitchCanvas Model_SwitchCanvas { get; }

    public Model_CommandSteps Model_CommandSteps { get; }

    public Model_Notice Model_Notice { get; }

    public WebAPIManager WebAPIManager { get; }

    public Model_Setting Model_Setting { get; private set; } = null!;

    public GameSetting GameSetting { get; } = new();

    public PowerSaving PowerSaving { get; private set; } = null!;

    public BackKey BackKey { get; private set; } = null!;

    public View_Notice View_Notice { get; internal set; } = null!;

    public Controller_Notice Controller_Notice { get; internal set; } = null!;

    public View_Waiting View_Waiting { get; internal set; } = null!;

    public View_NetFailNotice View_NetFailNotice { get; internal set; } = null!;

    public View_RetryConnectNotice View_RetryConnectNotice_Subject { get; internal set; } = null!;

    public View_RetryConnectNotice View_RetryConnectNotice_Chapter { get; internal set; } = null!;

    public View_Marquee View_Marquee { get; internal set; } = null!;

    internal Widget? LogoBusy { get; set; }

    private Platform.Core.Tween? logoTurn;

    /// <summary>
    /// Builds the app on the runtime and starts it. Throws <see cref="SettingsException"/> when a
    /// setting is unusable (the message names it; the client secret is never shown).
    /// </summary>
    public static BrimwellApp Start(AppRuntime runtime, AppOptions options)
    {
        options.Validate();
        var app = new BrimwellApp(runtime, options);
        app.Compose();
        app.Run();
        return app;
    }

    private void Compose()
    {
        RunEnvironment.Platform = RunPlatform.Desktop;
        RunEnvironment.IsEditor = Options.IsDevelopment;
        BaseConnect.ReleaseDomain = Options.ReleaseDomain;
        BaseConnect.TestDomain = Options.TestDomain.Length > 0 ? Options.TestDomain : Options.ReleaseDomain;
        BaseConnect.ClientSecret = Options.ClientSecret;

        // The folder manager first: the configuration file's path needs the storage root.
        FolderManager = new FolderManager(Options.DataFolder);
        RemoveStaleTempFiles(Options.DataFolder, FolderManager.GetRootPath());
        var credentials = Options.Credentials ?? CredentialStores.Open(Options.DataFolder);
        ConfigurationManager = new ConfigurationManager(FolderManager, credentials, RefreshMemory, LeaveFullScreen);

        // Request-owning models; each binds its request object as it is made.
        Model_Setting = new Model_Setting(Runtime.Scheduler);
        MakeAccountAndCatalogueModels();
        MakeAudioDownloader();

        PowerSaving = new PowerSaving(Runtime);

        var ui = Runtime.Ui;
        ShellPages.BuildLayers(ui);
        var s = Model_SwitchCanvas;
        s.Canvas_Logo = new(ShellPages.BuildLogo(this), ShellPages.PageLayer(PageStatus.NONE));
        CataloguePages.Build(this);
        OtherPages.Build(this);
        BuildPlayer();
        s.Canvas_Wait = new(ShellPages.BuildWait(this), ShellPages.WaitLayer);
        s.Canvas_Notice = new(ShellPages.BuildNotice(this), ShellPages.NoticeLayer);
        ShellPages.BuildNetFail(this);

        ShellPages.ConfigureNotices(this);
        ShellPages.Wire(this);
        WireAccountAndCatalogue();
        WireCatalogueScreens();
        WirePlayer();
        BackKey = new BackKey(Runtime, Model_CommandSteps);
        AddStartupModels();
    }

    /// <summary>A write older than this with its temporary file still there was cut off (a crash, a power loss).</summary>
    internal static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Clears the temporary files that writes cut off by a crash left in the settings folder and in the
    /// storage root (the credentials are written in the one, config.json in the other), before anything reads them.
    /// </summary>
    private static void RemoveStaleTempFiles(params string[] folders)
    {
        var removed = new List<string>();
        foreach (var folder in folders.Select(f => Path.GetFullPath(f)).Distinct(StringComparer.Ordinal))
        {
            foreach (var name in Files.RemoveStaleTempFiles(folder, StaleTempAge)) removed.Add(Path.Combine(folder, name));
        }
        if (removed.Count > 0) Log.Info($"removed {removed.Count} leftover temporary file(s) of interrupted writes: {string.Join(", ", removed)}");
    }

    /// <summary>The start-up models in sending order; a model joins the start-up with one line here.</summary>
    private void AddStartupModels()
    {
        WebAPIManager.AddConnect(Model_Setting);
        WebAPIManager.AddConnect(Model_YearGrade);
    }

    private void Run()
    {
        // Start steps after every creation step: the app runs at the target rate with the screen awake.
        PowerSaving.Start();
        GameSetting.Start(Runtime);
        if (Options.PendingServer is null)
        {
            WebAPIManager.Start();
            return;
        }
        Model_SwitchCanvas.SwitchPage(PageStatus.NONE);
        Runtime.Scheduler.Start(CoStartWhenServerReady(Options.PendingServer), this, nameof(CoStartWhenServerReady));
    }

    private System.Collections.IEnumerator CoStartWhenServerReady(Task<ServerAddress> pending)
    {
        yield return pending;
        if (pending.IsCompletedSuccessfully)
        {
            var server = pending.Result;
            BaseConnect.ReleaseDomain = server.BaseAddress;
            if (Options.TestDomain.Length == 0) BaseConnect.TestDomain = server.BaseAddress;
            BaseConnect.ClientSecret = server.ClientSecret;
        }
        else
        {
            // The requests then fail and the connection-failed notice says so.
            Log.Error("the embedded content server did not start: " + (pending.Exception?.GetBaseException().Message ?? "cancelled"));
        }
        WebAPIManager.Start();
    }

    /// <summary>The configuration manager's start takes the window out of full screen, unless the user asked for it.</summary>
    private void LeaveFullScreen()
    {
        if (!Options.KeepFullScreen) Runtime.Host.FullScreen = false;
    }

    /// <summary>The memory clean-up: unreferenced images and clips released, garbage collected.</summary>
    private static void RefreshMemory()
    {
        var released = ResourceRegistry.RefreshMemory();
        if (released > 0) Log.Info("memory clean-up released " + released);
    }

    /// <summary>The logo's busy mark turns only while the logo page is in front.</summary>
    internal void UpdateLogoBusy(PageStatus status)
    {
        if (LogoBusy is null) return;
        if (status == PageStatus.NONE)
        {
            if (logoTurn is { IsActive: true }) return;
            var mark = LogoBusy;
            logoTurn = Runtime.Tweens.Float(0, -360, 1.6f, v => mark.LocalRotation = new(0, 0, v)).SetEase(Platform.Core.Ease.Linear).SetLoops(-1).SetOwner(this);
        }
        else if (!Model_SwitchCanvas.IsSpecialPage(status))
        {
            logoTurn?.Kill();
            logoTurn = null;
        }
    }

    /// <summary>Adds the app's script commands: page NAME switches through the page switcher.</summary>
    public void RegisterScriptCommands(ScriptDriver driver)
    {
        RegisterPlayerScriptCommands(driver);
        driver.Register("page", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing page name");
            if (!Enum.TryParse<PageStatus>(a[0], ignoreCase: false, out var page) || !Enum.IsDefined(page))
                throw new ArgumentException("unknown page " + a[0] + "; one of " + string.Join(", ", Enum.GetNames<PageStatus>()));
            Model_SwitchCanvas.SwitchPage(page);
        });
        // waitpage NAME [SECONDS]: frames until that page (or overlay) is the current one; replies
        // come in real time, so this also gives the thread away between frames.
        driver.Register("waitpage", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("missing page name");
            if (!Enum.TryParse<PageStatus>(a[0], ignoreCase: false, out var page) || !Enum.IsDefined(page))
                throw new ArgumentException("unknown page " + a[0]);
            var seconds = a.Count > 1 && double.TryParse(a[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 60;
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (Model_SwitchCanvas.currentStatus != page)
            {
                if (DateTime.UtcNow > deadline) throw new ScriptFailure($"page {page} not reached within {seconds} s (now {Model_SwitchCanvas.currentStatus})");
                d.Frames(1);
                Thread.Sleep(1);
            }
            d.Frames(1);
        });
        RegisterAccountScriptCommands(driver);
        RegisterCatalogueScriptCommands(driver);
    }

    /// <summary>Forgets the class-wide instances (end of a run, and tests).</summary>
    public void Stop()
    {
        WebAPIManager.Running?.Stop();
        Runtime.Scheduler.StopAll();
        StopPlayer();
        FolderManager.ResetInstance();
        ConfigurationManager.ResetInstance();
        View_Subject?.Destroy();
    }
}
