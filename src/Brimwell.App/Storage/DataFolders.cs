using System.Globalization;
using Brimwell.App.Common;
using Brimwell.Platform.IO;

namespace Brimwell.App.Storage;

/// <summary>
/// Knows the layout of the storage root: configuration file, cover cache and the current user's
/// downloads. Computes paths only (nothing is cached or created); follows the login state.
/// Every name that reaches a path is reduced to one safe segment, so no path leaves its folder.
/// </summary>
public sealed class DataFolders : ILoginListener
{
    public const string GuestFolder = "Guest";

    public static DataFolders? Instance { get; private set; }

    private readonly string dataFolder;

    public string UserId { get; set; } = GuestFolder;
    public string CoversFolder { get; set; } = "Covers";
    public string RootName { get; set; } = "Downloads";

    /// <summary>The first manager made becomes <see cref="Instance"/>; a later one stays unregistered.</summary>
    public DataFolders(string dataFolder)
    {
        this.dataFolder = dataFolder.Replace('\\', '/').TrimEnd('/');
        Instance ??= this;
    }

    /// <summary>The data folder the storage root lies in.</summary>
    public string DataFolder => dataFolder;

    /// <summary>True when this manager is the registered instance.</summary>
    public bool IsInstance => ReferenceEquals(Instance, this);

    /// <summary>Forgets the registered instance (the app's end, and tests).</summary>
    public static void ResetInstance() => Instance = null;

    /// <summary>The app's data folder, then "/", <see cref="RootName"/> and "/".</summary>
    public string GetRootPath() => dataFolder + "/" + RootName + "/";

    public string GetConfigPath() => GetRootPath() + "config.json";

    public string FolderPath() => GetRootPath() + Segment(UserId) + "/";

    /// <summary>The current user's kept replies (the downloads' descriptions, their parts), beside the user folder.</summary>
    public string GetKeptRepliesPath() => GetRootPath() + "Replies/" + Segment(UserId) + "/";

    /// <summary>A member's history and bookmark changes not yet sent, beside the user folders (a logout keeps them).</summary>
    public string GetPendingChangesPath(string member) => GetRootPath() + "Pending/" + Segment(member) + ".json";

    public string GetCoverPath() => GetRootPath() + CoversFolder + "/";

    public string GetCoverSubFolder(CoverFolder type) => GetCoverPath() + type + "/";

    public string GetCoverSubPath(CoverFolder type, string fileName) => GetCoverSubFolder(type) + Segment(fileName) + ".dat";

    public string GetChapterPath(string chapterId) => FolderPath() + Segment(chapterId) + "/";

    public string GetPartPath(string chapterId, string partId) => GetChapterPath(chapterId) + Segment(partId) + "/";

    public string GetAudioPath(string chapterId, string partId, string fileName) => GetPartPath(chapterId, partId) + Segment(fileName) + ".dat";

    public string GetAudioLengthPath(string chapterId, string partId) => GetPartPath(chapterId, partId) + "info.json";

    public void UpdateLoginData(ILoginRecord context)
    {
        UserId = context.IsError() ? GuestFolder : context.GetUId().ToString(CultureInfo.InvariantCulture);
        UserFolderChanged?.Invoke(UserId);
    }

    /// <summary>Raised when a login or a logout chose the user folder (the configuration keeps it).</summary>
    public event Action<string>? UserFolderChanged;

    /// <summary>Before any login: the folder of the last login (the guest's when there was none), for listening offline.</summary>
    public void UseLastUserFolder(string folder)
    {
        if (UserId == GuestFolder && folder.Length > 0 && SafeName.Stem(folder) == folder) UserId = folder;
    }

    // A name from outside that is not one safe segment becomes empty, which keeps the path in its folder.
    private static string Segment(string? name) => SafeName.Stem(name);
}
