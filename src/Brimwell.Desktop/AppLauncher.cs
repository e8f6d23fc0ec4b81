using System.Diagnostics;
using System.Globalization;
using Brimwell.ContentServer;
using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Settings;

namespace Brimwell.Desktop;

/// <summary>
/// Puts the app on the host's runtime: settings from settings.json, the environment and the command
/// line; with no server configured, the content server in-process on a free loopback port with its
/// data in the app's data folder (the embedded default), whose secret the app then uses.
/// </summary>
internal static class AppLauncher
{
    private static ContentServerHost? embedded;
    private static BrimwellApp? app;

    /// <summary>The running app, once composed.</summary>
    public static BrimwellApp? App => app;

    public static void Compose(AppRuntime runtime)
    {
        var args = Environment.GetCommandLineArgs().Skip(1).ToArray();
        var env = AppEnvironment.Initialize(args);
        env.Host = runtime.Host;
        var settings = AppSettings.Load(env.DataFolder, args);
        if (settings.Font.Length > 0) Platform.UI.Text.Fonts.FontPath = settings.Font;
        Log.Info("settings: " + settings);

        AppOptions options;
        if (settings.Server.Length == 0)
        {
            var serverData = Path.Combine(env.DataFolder, "server");
            embedded = Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions
            {
                DataDir = serverData,
                Port = 0,
                Log = line => Log.Info("server: " + line),
            })).GetAwaiter().GetResult();
            Log.Info("embedded content server at " + embedded.BaseAddress + " with its data in " + serverData);
            options = AppOptions.From(settings, env, embedded.BaseAddress, embedded.ClientSecret);
        }
        else
        {
            options = AppOptions.From(settings, env);
        }
        app = BrimwellApp.Start(runtime, options);
        ReportStartTimes(runtime, app);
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
        void FirstSubject(PageStatus page)
        {
            if (page != PageStatus.Subject) return;
            started.Model_SwitchCanvas.PageStatusEvent -= FirstSubject;
            Log.Info("subject page shown " + Since() + " after process start");
        }
        started.Model_SwitchCanvas.PageStatusEvent += FirstSubject;
    }

    public static void ConfigureScript(ScriptDriver driver) => app?.RegisterScriptCommands(driver);

    public static void Shutdown()
    {
        app?.Stop();
        app = null;
        if (embedded is null) return;
        try { Task.Run(async () => await embedded.DisposeAsync()).Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException e) { Log.Info("embedded server stop: " + e.InnerException?.Message); }
        embedded = null;
    }
}
