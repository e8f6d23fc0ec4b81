using System.Runtime.CompilerServices;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.ContentServer;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests.Catalogue;

/// <summary>
/// The content server on a loopback port, a data folder of its own, the folder and configuration
/// managers on it, and a runtime stepped frame by frame with a manual clock.
/// </summary>
public sealed class LoopbackApp : IAsyncDisposable
{
    /// <summary>Tests that use the class-wide managers run one at a time.</summary>
    public const string Collection = "app instances";

    private LoopbackApp(ContentServerHost server, string root, AppRuntime runtime, ManualFrameClock clock)
    {
        Server = server;
        Root = root;
        Runtime = runtime;
        Clock = clock;
    }

    public ContentServerHost Server { get; }

    public FaultSwitches Faults => Server.Faults!;

    /// <summary>A scratch folder: the app's data folder is <see cref="DataDir"/> inside it.</summary>
    public string Root { get; }

    public string DataDir => Path.Combine(Root, "app");

    public AppRuntime Runtime { get; }

    public ManualFrameClock Clock { get; }

    public Scheduler Scheduler => Runtime.Scheduler;

    /// <summary>The client the test's requests go through, on this server.</summary>
    public ApiClient Client => client ??= NewClient();

    private ApiClient? client;

    // The finished exchanges count on the configuration of the current launch.
    private ApiClient NewClient()
    {
        var made = new ApiClient(Server.BaseAddress, Server.BaseAddress, Server.ClientSecret);
        made.ExchangeFinished += () => Config.CountRefreshMemory();
        return made;
    }

    public DataFolders Folders { get; private set; } = null!;

    public ConfigurationStore Config { get; private set; } = null!;

    public TestCredentialFile Credentials { get; private set; } = null!;

    public Navigator Switcher { get; private set; } = null!;

    public NavigationHistory History { get; private set; } = null!;

    /// <summary>Every page switch, overlays included, in order.</summary>
    public List<PageId> Switches { get; } = [];

    public static async Task<LoopbackApp> StartAsync(string? root = null)
    {
        root ??= Path.Combine(Path.GetTempPath(), "brimwell-catalogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDir = Path.Combine(root, "server"),
            Port = 0,
            EnableFaults = true,
            PasswordHashIterations = 1000,
        });
        var clock = new ManualFrameClock(1.0 / 60);
        var app = new LoopbackApp(server, root, new AppRuntime(new QuietHost(), clock), clock);
        app.OpenStorage();
        return app;
    }

    /// <summary>Makes the folder and configuration managers afresh on the data folder (a relaunch).</summary>
    public void OpenStorage()
    {
        // A relaunch follows the app's end, which waits for the queued config.json writes.
        Config?.Flush();
        ConfigurationStore.ResetInstance();
        DataFolders.ResetInstance();
        Directory.CreateDirectory(DataDir);
        Folders = new DataFolders(DataDir);
        Credentials = new TestCredentialFile(Path.Combine(DataDir, "credentials.json"));
        Config = new ConfigurationStore(Folders, Credentials, () => { });
        History = new NavigationHistory();
        Switcher = new Navigator { BackStack = History };
        Switches.Clear();
        Switcher.PageStatusEvent += History.UpdatePageStatus;
        Switcher.SpecialPageStatusEvent += Switches.Add;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; a wait that is never met fails, naming what it waited for.</summary>
    public void RunUntil(Func<bool> done, double seconds = App.Tests.Frames.DefaultWaitSeconds, [CallerArgumentExpression(nameof(done))] string what = "")
    {
        if (!ScriptDriver.RunUntil(Runtime, done, seconds)) throw new TimeoutException($"waited {seconds} s for {what}: never reached");
    }

    /// <summary>Runs a routine on the scheduler to its end.</summary>
    public void Run(System.Collections.IEnumerator routine, double seconds = App.Tests.Frames.DefaultWaitSeconds)
    {
        var r = Scheduler.Start(routine);
        RunUntil(() => r.IsDone, seconds, "the routine " + r.Name + " to end");
        if (r.Fault is not null) throw new InvalidOperationException("routine failed", r.Fault);
    }

    /// <summary>Steps a number of frames (lets late replies arrive where none is expected).</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Runtime.RunFrame();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Runtime.Dispose();
        ConfigurationStore.ResetInstance();
        DataFolders.ResetInstance();
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class QuietHost : IHostBridge
    {
        public int TargetFrameRate { get; set; } = 60;

        public bool FullScreen { get; set; }

        public void StartTextInput(float x, float y, float width, float height) { }

        public void StopTextInput() { }

        public string GetClipboardText() => "";

        public void SetClipboardText(string text) { }

        public bool OpenUrl(string url) => false;

        public void SetScreenSleepEnabled(bool enabled) { }

        public void RequestQuit() { }
    }
}
