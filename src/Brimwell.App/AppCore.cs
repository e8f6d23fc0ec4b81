using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.News;
using Brimwell.App.Options;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.App;

/// <summary>What every page group builds on, as made.</summary>
public sealed class AppCore
{
    public required FrameRateSetting GameSetting { get; init; }
    /// <summary>The one client every request is sent through.</summary>
    public required ApiClient Client { get; init; }
    public required Navigator Navigator { get; init; }
    public required NavigationHistory BackStack { get; init; }
    public required Notices Notices { get; init; }
    public required StartupSequence WebAPIManager { get; init; }
    public required DataFolders FolderManager { get; init; }
    public required ConfigurationStore ConfigurationManager { get; init; }
    /// <summary>How this device listens (listening.json).</summary>
    public required ListeningSettings Listening { get; init; }
    public required ServerSettings ServerSettings { get; init; }
    public required NewsFeed NewsFeed { get; init; }
    public required ZoneList ZoneList { get; init; }
    public required UserGroupList UserGroupList { get; init; }
}
