using System.Reflection;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Resources;
using Brimwell.Platform.Settings;

namespace Brimwell.Platform.AppInfo;

/// <summary>
/// What the app knows about where it runs and how it controls the host: the platform, the
/// development switch, the data folder, product name and version, frame rate, screen sleep,
/// full screen, opening web addresses, garbage collection. Control calls go to the host bridge
/// once the host has attached one; before that they are remembered (frame rate, full screen) or do nothing.
/// </summary>
public sealed class AppEnvironment
{
    /// <summary>The platform name of this build.</summary>
    public const string DesktopPlatform = "desktop";

    /// <summary>Folder name below the OS data location.</summary>
    public const string FolderName = "Brimwell";

    private int frameRate = 60;
    private bool fullScreen;
    private IHostBridge? host;

    private AppEnvironment(bool dev, string dataFolder, string version)
    {
        IsDevelopment = dev;
        DataFolder = dataFolder;
        Version = version;
    }

    /// <summary>The environment of the running app; set by <see cref="Initialize"/>. Until then, one built from the process's own arguments.</summary>
    public static AppEnvironment Current { get; private set; } = Create(Environment.GetCommandLineArgs().Skip(1).ToArray());

    /// <summary>Builds the environment from the command line and environment and makes it <see cref="Current"/>.</summary>
    public static AppEnvironment Initialize(IReadOnlyList<string> args, Func<string, string?>? environment = null, Assembly? versionSource = null)
    {
        Current = Create(args, environment, versionSource);
        return Current;
    }

    /// <summary>Builds an environment without making it current (tests).</summary>
    public static AppEnvironment Create(IReadOnlyList<string> args, Func<string, string?>? environment = null, Assembly? versionSource = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        bool dev = CommandLine.Flag(args, "dev") || environment("BRIMWELL_DEV") is "1" or "true";
        string? dir = CommandLine.Value(args, "data-dir");
        string data = string.IsNullOrWhiteSpace(dir) ? DefaultDataFolder(environment) : Path.GetFullPath(dir);
        return new AppEnvironment(dev, Path.TrimEndingDirectorySeparator(data), VersionOf(versionSource ?? Assembly.GetEntryAssembly() ?? typeof(AppEnvironment).Assembly));
    }

    /// <summary>"desktop" in this build.</summary>
    public string Platform => DesktopPlatform;

    /// <summary>True inside the development environment (--dev or BRIMWELL_DEV=1).</summary>
    public bool IsDevelopment { get; }

    /// <summary>The persistent data folder, without a trailing separator. Not created here.</summary>
    public string DataFolder { get; }

    /// <summary>The product name shown to the user; the productName setting replaces it.</summary>
    public string ProductName { get; set; } = FolderName;

    /// <summary>Takes what the settings say about the app itself (the product name when one is set).</summary>
    public void UseSettings(AppSettings settings)
    {
        if (settings.ProductName.Length > 0) ProductName = settings.ProductName;
    }

    /// <summary>Version text: the informational version of the app's assembly, without build metadata.</summary>
    public string Version { get; }

    /// <summary>The host the window belongs to; attached by the host at start-up.</summary>
    public IHostBridge? Host
    {
        get => host;
        set
        {
            host = value;
            if (value is null) return;
            value.TargetFrameRate = frameRate;
            value.FullScreen = fullScreen;
        }
    }

    public int TargetFrameRate
    {
        get => host?.TargetFrameRate ?? frameRate;
        set
        {
            frameRate = Math.Clamp(value, 1, 1000);
            if (host is not null) host.TargetFrameRate = frameRate;
        }
    }

    public bool FullScreen
    {
        get => host?.FullScreen ?? fullScreen;
        set
        {
            fullScreen = value;
            if (host is not null) host.FullScreen = value;
        }
    }

    /// <summary>False keeps the screen awake.</summary>
    public void SetScreenSleep(bool enabled) => host?.SetScreenSleepEnabled(enabled);

    /// <summary>
    /// Opens a web address in the browser. Only http, https and mailto addresses are opened, so
    /// text from the server cannot start programs or open local files. False when nothing opened.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Info("open url refused: " + url);
            return false;
        }
        return host?.OpenUrl(url) ?? false;
    }

    /// <summary>
    /// Opens a file the app wrote itself (never a name from the server) with the system's program for its
    /// kind. Only an existing regular file given by its full path is handed over. False when nothing opened.
    /// </summary>
    public bool OpenFile(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !File.Exists(path) || File.GetAttributes(path).HasFlag(FileAttributes.Directory))
        {
            Log.Info("open file refused: " + path);
            return false;
        }
        return host?.OpenFile(path) ?? false;
    }

    internal static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "mailto";

    /// <summary>A full garbage collection of managed memory.</summary>
    public static void CollectGarbage() => ResourceTracker.Collect();

    /// <summary>XDG data home on Linux, AppData on Windows, Application Support on macOS, each with the app's folder.</summary>
    public static string DefaultDataFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root;
        if (OperatingSystem.IsWindows())
            root = environment("APPDATA") is { Length: > 0 } a ? a : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(home, "Library", "Application Support");
        else
            root = environment("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : Path.Combine(home, ".local", "share");
        return Path.Combine(root, FolderName);
    }

    /// <summary>The informational version of an assembly without its build metadata ("0.0.0" when it has none).</summary>
    public static string VersionOf(Assembly assembly)
    {
        string? v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(v)) return "0.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }
}
