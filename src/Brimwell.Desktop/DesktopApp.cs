using System.Runtime.InteropServices;
using Brimwell.App.Style;
using Brimwell.Desktop.Sdl;
using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;

namespace Brimwell.Desktop;

/// <summary>The two ways the executable runs: in a window, or headless driven by a script.</summary>
internal static class DesktopApp
{
    public const string ProductName = "Brimwell";

    /// <summary>Puts what the host shows on a runtime: the app, or the platform's sample page when BRIMWELL_SAMPLE_PAGE=1.</summary>
    internal static Action<AppRuntime> Compose { get; set; } =
        Environment.GetEnvironmentVariable("BRIMWELL_SAMPLE_PAGE") == "1" ? rt => SamplePage.Build(rt) : AppLauncher.Compose;

    public static int RunWindow(DesktopOptions options)
    {
        if (options.ScriptPath is { } path && !File.Exists(path))
        {
            Console.Error.WriteLine($"brimwell: script not found: {path}");
            return 2;
        }
        // Ctrl+C and a terminate signal close the window like its close button does.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        // The window opens where and as it was when it last closed.
        var geometryFile = Path.Combine(AppEnvironment.Create(Environment.GetCommandLineArgs().Skip(1).ToArray()).DataFolder, WindowGeometry.FileName);
        SdlWindowHost host;
        try { host = new SdlWindowHost(new WindowHostOptions { Title = ProductName, FullScreen = options.FullScreen, Geometry = WindowGeometry.Load(geometryFile) }); }
        catch (InvalidOperationException e)
        {
            Log.Error("brimwell: " + e.Message);
            return 1;
        }
        using var hostScope = host;
        host.SetIcon(AppIcon.Rgba(128), 128);
        using var runtime = new AppRuntime(host);
        host.Attach(new RuntimeContent(runtime));
        Compose(runtime);
        var code = 0;
        try
        {
            // A script drives the window through the window's own loop; without one the user does.
            if (options.ScriptPath is { } script)
                code = ScriptDriver.Run(runtime, script, Console.Error, d =>
                {
                    d.Loop = host.ScriptLoop();
                    AppLauncher.ConfigureScript(d);
                });
            else host.Run();
        }
        finally
        {
            SaveGeometry(host, geometryFile);
            AppLauncher.Shutdown();
        }
        Log.Info("window closed");
        return code;
    }

    private static void SaveGeometry(SdlWindowHost host, string file)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            host.Geometry.Save(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("window geometry not kept: " + e.Message);
        }
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        SdlWindowHost.PostQuit();
    }

    public static int RunHeadless(DesktopOptions options)
    {
        var script = options.ScriptPath!;
        if (!File.Exists(script))
        {
            Console.Error.WriteLine($"brimwell: script not found: {script}");
            return 2;
        }
        var host = new HeadlessHost();
        using var runtime = new AppRuntime(host);
        int code;
        try
        {
            Compose(runtime);
            code = ScriptDriver.Run(runtime, script, Console.Error, AppLauncher.ConfigureScript);
        }
        finally
        {
            AppLauncher.Shutdown();
        }
        Log.Info($"script {script} ended with {code}");
        return code;
    }
}
