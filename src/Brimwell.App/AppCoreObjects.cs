using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.News;
using Brimwell.App.Options;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.App;

/// <summary>
/// The app's base: the page switcher, the navigation history, the notices, the start-up sequence,
/// the API client, the folders, the configuration, and the start-up requests of their own
/// (settings, news, zones, user groups; the years and grades are the catalogue's).
/// </summary>
internal static class AppCoreObjects
{
    /// <summary>A write older than this with its temporary file still there was cut off (a crash, a power loss).</summary>
    internal static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    public static AppCore Build(AppRuntime runtime, AppOptions options, Action refreshMemory, Action leaveFullScreen)
    {
        var gameSetting = new FrameRateSetting();
        var switcher = new Navigator();
        var history = new NavigationHistory();
        var notice = new Notices();
        var client = new ApiClient(options.ReleaseDomain, options.TestDomain.Length > 0 ? options.TestDomain : options.ReleaseDomain, options.ClientSecret);

        RunEnvironment.Platform = RunPlatform.Desktop;
        RunEnvironment.IsDevelopment = options.IsDevelopment;

        // The folder manager first: the configuration file's path needs the storage root.
        var folders = new DataFolders(options.DataFolder);
        // The data folder and the storage root hold the account's e-mail and files: the owner's alone.
        foreach (var folder in new[] { options.DataFolder, folders.GetRootPath() })
            if (!Files.MakeOwnerOnly(folder, out var error)) Log.Info("cannot make " + folder + " private: " + error);
        RemoveStaleTempFiles(options.DataFolder, folders.GetRootPath());
        var credentials = options.Credentials ?? CredentialStores.Open(options.DataFolder);
        var configuration = new ConfigurationStore(folders, credentials, refreshMemory, leaveFullScreen, () => client.BaseAddress);
        client.ExchangeFinished += configuration.CountRefreshMemory;
        var web = new StartupSequence(runtime.Scheduler, switcher, client, configuration) { DomainType = options.DevelopmentDomain };

        return new AppCore
        {
            GameSetting = gameSetting,
            Client = client,
            Navigator = switcher,
            BackStack = history,
            Notices = notice,
            WebAPIManager = web,
            FolderManager = folders,
            ConfigurationManager = configuration,
            Listening = ListeningSettings.Load(folders.GetRootPath()),
            // Request-owning models bind their request object as they are made.
            ServerSettings = new ServerSettings(runtime.Scheduler, client),
            NewsFeed = new NewsFeed(runtime.Scheduler, client, configuration),
            ZoneList = new ZoneList(runtime.Scheduler, client),
            UserGroupList = new UserGroupList(runtime.Scheduler, client),
        };
    }

    /// <summary>
    /// Clears the temporary files that writes cut off by a crash left in the settings folder (the
    /// credentials) and anywhere in the storage tree (config.json, the covers, the chapters' audio and
    /// information files), before anything reads them.
    /// </summary>
    private static void RemoveStaleTempFiles(string dataFolder, string storageRoot)
    {
        var removed = new List<string>();
        string data = Path.GetFullPath(dataFolder), root = Path.GetFullPath(storageRoot);
        foreach (var name in Files.RemoveStaleTempFiles(data, StaleTempAge)) removed.Add(Path.Combine(data, name));
        if (!string.Equals(Path.TrimEndingDirectorySeparator(root), Path.TrimEndingDirectorySeparator(data), StringComparison.Ordinal))
            foreach (var name in Files.RemoveStaleTempFilesBelow(root, StaleTempAge)) removed.Add(Path.Combine(root, name));
        if (removed.Count > 0) Log.Info($"removed {removed.Count} leftover temporary file(s) of interrupted writes: {string.Join(", ", removed)}");
    }
}
