using System.Diagnostics;
using System.Globalization;
using Brimwell.App;
using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.ContentServer;
using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Settings;

namespace Brimwell.Desktop;

/// <summary>
/// Puts the app on the host's runtime: settings from settings.json, the environment and the command
/// line; with no server configured, the content server in-process on a loopback port (the last launch's while it is free) with its
/// data in the app's data folder (the embedded default), whose secret the app then uses.
/// </summary>
internal static class AppLauncher
{
    private static ContentServerHost? embedded;
    private static BrimwellApp? app;
    private static RollingFileLogSink? fileLog;
    private static Platform.Accessibility.ScreenReaderLink? screenReaders;
    private static Platform.Accessibility.MotionPreference? motion;

    /// <summary>The running app, once composed.</summary>
    public static BrimwellApp? App => app;

    public static void Compose(AppRuntime runtime)
    {
        var args = Environment.GetCommandLineArgs().Skip(1).ToArray();
        var env = AppEnvironment.Initialize(args);
        Attach(env, runtime.Host);
        // Before the log or the settings write there: the data folder is the owner's alone.
        Platform.IO.Files.MakeOwnerOnly(env.DataFolder, out _);
        // Standard error is already a sink; the log also rolls into the data folder.
        fileLog ??= new RollingFileLogSink(Path.Combine(env.DataFolder, "logs"));
        Log.AddSink(fileLog);
        // A setting that is missing or unusable opens the window with a notice naming it, rather than
        // ending the program before anything is shown; nothing is sent then.
        var problem = "";
        AppSettings settings;
        try { settings = AppSettings.Load(env.DataFolder, args); }
        catch (SettingsException e)
        {
            problem = e.Message;
            settings = new AppSettings();
        }
        if (settings.Font.Length > 0) Platform.UI.Text.Fonts.FontPath = settings.Font;
        Log.Info("settings: " + settings);

        AppOptions options;
        // The embedded default stands in when no server this run talks to is configured (in the
        // development environment a test server is one).
        if (problem.Length > 0)
        {
            options = AppOptions.From(settings, env) with { SettingsProblem = problem };
        }
        else if (settings.Server.Length == 0 && !(env.IsDevelopment && settings.TestServer.Length > 0))
        {
            // The embedded default starts once the first frame is drawn; the start-up waits for it.
            var serverData = Path.Combine(env.DataFolder, "server");
            options = AppOptions.From(settings, env, server: "", secret: "") with
            {
                PendingServer = AfterFirstFrame(runtime, () => StartEmbedded(serverData)),
                DemoMailbox = new EmbeddedMailbox(Path.Combine(serverData, "mailbox")),
            };
        }
        else
        {
            options = AppOptions.From(settings, env);
        }
        // The window opened full screen when --fullscreen asked for it; the start keeps it so.
        options = options with { KeepFullScreen = runtime.Host.FullScreen, OpenAudio = Audio.SdlAudioOutput.Open, OpenMicrophone = OpenMicrophone };
        try { options.Validate(); }
        catch (SettingsException e) { options = options with { SettingsProblem = e.Message }; }
        app = BrimwellApp.Start(runtime, options);
        ReportStartTimes(runtime, app);
        // Reduced motion: the app's setting, else the desktop's choice (the settings portal on Linux).
        motion = Platform.Accessibility.MotionPreference.Watch(runtime, settings.ReducesMotion);
        app.AttachMotionPreference(motion);
        if (OperatingSystem.IsLinux())
        {
            AttachMediaControls(runtime, app, env.ProductName);
            // Screen readers: nothing connects until the desktop says one is on (BRIMWELL_ACCESSIBILITY=1 connects at once).
            screenReaders = Platform.Accessibility.ScreenReaderLink.Attach(runtime, env.ProductName, always: Environment.GetEnvironmentVariable("BRIMWELL_ACCESSIBILITY") == "1");
        }
    }

    /// <summary>The desktop's media controls (MPRIS on the session bus), joined once the bus answers; the start does not wait for it.</summary>
    /// <summary>The default microphone for 錄音 (held only during a take), or none and why.</summary>
    private static (Platform.Audio.IAudioInput?, string?) OpenMicrophone()
    {
        var mic = Audio.SdlAudioInput.TryOpen(out var error);
        if (mic is null) Log.Info($"microphone: none ({error})");
        return (mic, error);
    }

    private static void AttachMediaControls(AppRuntime runtime, BrimwellApp started, string identity)
    {
        var pending = Platform.Media.MprisService.StartAsync(identity, "brimwell");
        var done = false;
        bool Poll()
        {
            if (done) return false;
            if (!pending.IsCompleted) return true;
            done = true;
            if (pending.IsCompletedSuccessfully && pending.Result is { } service)
            {
                // A media key's request wakes the window's loop, which may be asleep.
                service.RequestQueued = runtime.Host.Wake;
                if (app == started) started.AttachMediaControls(service);
                else service.Dispose();
            }
            return false;
        }
        runtime.Scheduler.AddFrameCheck(Poll);
    }

    /// <summary>
    /// Gives the environment the host. Attaching pushes the environment's full-screen state onto the
    /// host, so the environment first takes the host's own: a window opened full screen stays so.
    /// </summary>
    internal static void Attach(AppEnvironment env, IHostBridge host)
    {
        env.FullScreen = host.FullScreen;
        env.Host = host;
    }

    /// <summary>Logs the time from process start to the first drawn frame and to the first subject page.</summary>
    private static void ReportStartTimes(AppRuntime runtime, BrimwellApp started)
    {
        var start = Process.GetCurrentProcess().StartTime;
        string Since() => (DateTime.Now - start).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";
        void FirstFrame()
        {
            runtime.FrameDrawn -= FirstFrame;
            Log.Info("first frame drawn " + Since() + " after process start");
        }
        runtime.FrameDrawn += FirstFrame;
        void FirstSubject(PageId page)
        {
            if (page != PageId.Subject) return;
            started.Navigator.PageStatusEvent -= FirstSubject;
            Log.Info("subject page shown " + Since() + " after process start");
        }
        started.Navigator.PageStatusEvent += FirstSubject;
    }

    /// <summary>
    /// Starts <paramref name="start"/> once the first frame is drawn, so its work (the embedded server's
    /// assemblies, its database) does not delay that frame.
    /// </summary>
    internal static Task<T> AfterFirstFrame<T>(AppRuntime runtime, Func<Task<T>> start)
    {
        var drawn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Drawn()
        {
            runtime.FrameDrawn -= Drawn;
            drawn.TrySetResult();
        }
        runtime.FrameDrawn += Drawn;
        return drawn.Task.ContinueWith(_ => start(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private static Task<ServerAddress> StartEmbedded(string serverData) => Task.Run(async () =>
    {
        var watch = Stopwatch.StartNew();
        var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDir = serverData,
            // The port of the last launch while it is free, so a reset link mailed then still opens.
            Port = 0,
            StablePort = true,
            // Only this app uses its catalogue, which its seed writes: a look every minute for a change
            // another program made, rather than a pool thread woken every second of an idle app.
            CatalogueWatchInterval = TimeSpan.FromMinutes(1),
            Log = line => Log.Info("server: " + line),
        });
        embedded = host;
        var ready = watch.ElapsedMilliseconds;
        // The start-up's garbage (a first launch's seed most of all) would stay mapped for the whole run:
        // one compacting collection hands it back to the system.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info("embedded content server at " + host.BaseAddress + " with its data in " + serverData + ", ready in " + ready.ToString(CultureInfo.InvariantCulture)
            + " ms; start-up garbage returned in " + (watch.ElapsedMilliseconds - ready).ToString(CultureInfo.InvariantCulture) + " ms");
        return new ServerAddress(host.BaseAddress, host.ClientSecret);
    });

    public static void ConfigureScript(ScriptDriver driver)
    {
        app?.RegisterScriptCommands(driver);
        DemoMailScript.Register(driver, () => embedded?.MailboxDir);
    }

    public static void Shutdown()
    {
        Interlocked.Exchange(ref screenReaders, null)?.Dispose();
        Interlocked.Exchange(ref motion, null)?.Dispose();
        app?.MediaSession?.Controls.Dispose();
        app?.Stop();
        app = null;
        var server = Interlocked.Exchange(ref embedded, null);
        if (server is not null)
        {
            try { Task.Run(async () => await server.DisposeAsync()).Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException e) { Log.Info("embedded server stop: " + e.InnerException?.Message); }
        }
        if (Interlocked.Exchange(ref fileLog, null) is { } file)
        {
            Log.RemoveSink(file);
            file.Dispose();
        }
    }
}
