using Brimwell.App.Common;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.App.Storage;

/// <summary>
/// Owns config.json and the app-wide load counter. Every saving change queues the whole file for
/// the writer (off the frame thread, atomic, coalesced); the password goes to the protected store
/// instead, keyed by server and account, and is read from it when the start-up asks.
/// </summary>
public sealed class ConfigurationStore
{
    /// <summary>Finished loads after which the memory clean-up runs.</summary>
    public const int RefreshEvery = 31;

    /// <summary>The largest config.json read: a larger one is not this app's and is set aside.</summary>
    public const long MaxConfigBytes = 4 << 20;

    public static ConfigurationStore? Instance { get; private set; }

    private readonly DataFolders folders;
    private readonly ICredentialStore passwords;
    private readonly Action refreshMemory;
    private readonly Func<string> server;
    private readonly ConfigurationWriter writer;
    private string legacyPassword = "";

    public Configuration Config { get; set; } = new();

    /// <summary>Finished loads counted since the last memory clean-up.</summary>
    public int CountRequest { get; set; }

    /// <param name="folders">the folder manager, made before this one (the file's path needs the storage root)</param>
    /// <param name="passwords">the protected store of the remembered password</param>
    /// <param name="refreshMemory">releases unreferenced images and clips and collects garbage</param>
    /// <param name="leaveFullScreen">switches the window out of full-screen mode, when there is a window</param>
    /// <param name="server">the server's address, which keys the remembered password with the e-mail</param>
    public ConfigurationStore(DataFolders folders, ICredentialStore passwords, Action refreshMemory, Action? leaveFullScreen = null, Func<string>? server = null)
    {
        this.folders = folders;
        this.passwords = passwords;
        this.refreshMemory = refreshMemory;
        this.server = server ?? (() => "");
        writer = new ConfigurationWriter(folders.GetConfigPath(), passwords);
        // Saved with the account the login session stores next (a logout clears it).
        folders.UserFolderChanged += folder => Config.UserFolder = folder;
        Initial(leaveFullScreen);
    }

    /// <summary>False where the system has no protected store: the e-mail is remembered, the password is not.</summary>
    public bool CanRememberPassword => passwords.CanRemember;

    /// <summary>The writer of config.json and the password.</summary>
    public ConfigurationWriter Writer => writer;

    /// <summary>Waits until every queued write is done (the app's end, and tests).</summary>
    public void Flush() => writer.Flush();

    private CredentialKey Key(string email) => new(server(), email);

    public bool IsInstance => ReferenceEquals(Instance, this);

    /// <summary>Forgets the registered instance (the app's end, and tests) once its queued writes are done.</summary>
    public static void ResetInstance()
    {
        Instance?.Flush();
        Instance = null;
    }

    public string ConfigPath => folders.GetConfigPath();

    public string DownloadFolder => folders.FolderPath();

    private void Initial(Action? leaveFullScreen)
    {
        if (Instance is not null) return;
        Instance = this;
        leaveFullScreen?.Invoke();
        ReadConfig();
    }

    public void ReadConfig()
    {
        if (!Config.IsEmpty()) return;
        var read = Configuration.Create(ReadConfigAtLaunch());
        // A password an older version kept in clear (the file's "password" member, credential.dat) is
        // taken off the disk now and moved to the protected store by the next write, when there is one.
        var legacy = CredentialStores.TakeLegacySecret(folders.DataFolder);
        if (legacy.Length == 0) legacy = read.LegacyPassword;
        legacyPassword = read.Email.Length > 0 ? legacy : "";
        read.Password = "";
        read.Save = WriteConfig;
        read.UnsavedCheck = () => writer.LastWriteFailed;
        Config = read;
    }

    /// <summary>
    /// Reads the remembered account's password from the protected store on a worker (it may ask the
    /// user to unlock it); <see cref="UseStoredPassword"/> takes the result on the frame thread.
    /// </summary>
    public Task<CredentialRead> ReadStoredPassword()
    {
        var email = Config.Email;
        if (email.Length == 0) return Task.FromResult(CredentialRead.Missing);
        if (legacyPassword.Length > 0) return Task.FromResult(CredentialRead.Found(legacyPassword));
        var key = Key(email);
        return Task.Run(() => passwords.Read(key));
    }

    /// <summary>Keeps a found password in memory; a password moved from the plain file is stored and the file rewritten without it.</summary>
    public void UseStoredPassword(CredentialRead read)
    {
        if (read.State != CredentialState.Found || Config.Email.Length == 0) return;
        Config.Password = read.Secret;
        if (legacyPassword.Length > 0)
        {
            legacyPassword = "";
            WriteConfig();
        }
        else
        {
            writer.KnowStored(Key(Config.Email), read.Secret);
        }
    }

    /// <summary>Forgets the remembered password (the server refused it) and keeps the e-mail.</summary>
    public void ForgetPassword()
    {
        if (Config.Password.Length == 0) return;
        Config.Password = "";
        WriteConfig();
    }

    /// <summary>The parsed file; an empty object when it is missing, unreadable or not a JSON object.</summary>
    public System.Text.Json.Nodes.JsonObject ReadConfigJson() => TolerantJson.ParseObject(Files.TryReadAllText(ConfigPath, MaxConfigBytes));

    /// <summary>True while the latest change is held in memory only: its write failed, the next change writes everything.</summary>
    public bool Unsaved => writer.LastWriteFailed;

    /// <summary>Where the last unusable config.json was moved at launch; empty when none was.</summary>
    public string SetAsidePath { get; private set; } = string.Empty;

    // A file that exists but cannot be read or parsed is moved aside before anything can overwrite it,
    // so what it held can still be looked at; the app then starts from the defaults.
    private System.Text.Json.Nodes.JsonObject ReadConfigAtLaunch()
    {
        var path = ConfigPath;
        var isFolder = Files.FolderExists(path);
        if (!isFolder && !Files.FileExists(path)) return [];
        var text = isFolder ? null : Files.TryReadAllText(path, MaxConfigBytes);
        if (text is not null && text.Trim().Length == 0) return [];
        if (text is not null && TolerantJson.ParseNode(text) is System.Text.Json.Nodes.JsonObject read) return read;
        var why = text is null ? "cannot be read" : "does not hold a JSON object";
        var aside = AsidePath(path);
        try
        {
            if (isFolder) Directory.Move(path, aside);
            else File.Move(path, aside);
            SetAsidePath = aside;
            Log.Info("config.json " + why + "; moved to " + Path.GetFileName(aside) + ", starting from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("config.json " + why + " and could not be moved aside (" + e.Message + "); starting from the defaults");
        }
        return [];
    }

    private static string AsidePath(string path)
    {
        var stem = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stem;
        for (var n = 2; Files.FileExists(aside) || Files.FolderExists(aside); n++)
            aside = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return aside;
    }

    public void WriteConfig()
    {
        var text = Config.ToJson();
        try
        {
            Files.CreateFolder(DownloadFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(e.Message);
        }
        writer.Queue(text, Key(Config.Email), Config.Password);
    }

    public string ConfigToJson() => Config.ToJson();

    public void SetAccountData(string email, string password) => Config.SetAccountData(email, password);

    public string GetEmail() => Config.Email;

    public string GetPassword() => Config.Password;

    public void AddCover(CoverFolder type, string id, string value) => Config.AddCover(type, id, value);

    public string GetCoverValue(CoverFolder type, string key) => Config.GetCoverValue(type, key);

    public string GetCoverKey(CoverFolder type, string value) => Config.GetCoverKey(type, value);

    public void AddNews(int[] ids) => Config.AddNews(ids);

    public int[] GetNewsId() => [.. Config.NewsIds];

    public void AddChapters(int[] ids) => Config.AddChapters(ids);

    public int[] GetChapterId() => [.. Config.ChapterIds];

    /// <summary>Removes the given downloaded chapters of the current user, folders and list entries.</summary>
    public void UpdateRemoveDownload(IRecordRemoval data)
    {
        var ids = data.GetRemoveIds();
        Log.Info("removing " + ids.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " downloaded chapter(s) from the device");
        // A chapter whose folder could not be deleted stays listed, so the user sees it is still there and can remove it again.
        var removed = ids.Where(id => DeleteFolderLogged(folders.GetChapterPath(id.ToString(System.Globalization.CultureInfo.InvariantCulture)))).ToArray();
        Config.RemoveChapters(removed);
    }

    /// <summary>
    /// Forgets the account and the user's downloads; the user folder is made again, empty. The device
    /// goes back to the guest, whose downloads stay: they are listed again, so the downloads board
    /// shows them and can remove them.
    /// </summary>
    public void UpdateLogoutData()
    {
        Config.ClearUserData();
        DeleteFolderLogged(DownloadFolder);
        DeleteFolderLogged(folders.GetKeptRepliesPath());
        Config.AddChapters(GuestChapters());
        WriteConfig();
    }

    /// <summary>The chapters with at least one saved part in the current user's folder and the bytes its files take.</summary>
    public (int Chapters, long Bytes) UserDownloads()
    {
        var root = folders.FolderPath();
        var chapters = ChaptersIn(root);
        return (chapters.Length, chapters.Sum(id => BytesIn(root + Id(id) + "/")));
    }

    /// <summary>A member's view of the guest's downloads on this device: the chapters the member has no part of, and their bytes.</summary>
    public (int[] Chapters, long Bytes) GuestDownloadsToOffer()
    {
        if (folders.UserId == DataFolders.GuestFolder) return ([], 0);
        var guest = GuestRoot;
        var mine = ChaptersIn(folders.FolderPath()).ToHashSet();
        int[] offered = [.. GuestChapters().Where(id => !mine.Contains(id))];
        return (offered, offered.Sum(id => BytesIn(guest + Id(id) + "/")));
    }

    /// <summary>
    /// Moves the guest's downloaded chapters into the current member's folder (a rename on the same disk,
    /// nothing fetched again) and lists them; the ones moved, in order.
    /// </summary>
    public int[] MoveGuestDownloads(int[] ids)
    {
        var moved = new List<int>();
        foreach (var id in ids)
        {
            var from = GuestRoot + Id(id);
            var to = folders.GetChapterPath(Id(id)).TrimEnd('/');
            try
            {
                if (!Directory.Exists(from) || Directory.Exists(to)) continue;
                Files.CreateFolder(folders.FolderPath());
                Directory.Move(from, to);
                moved.Add(id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("a guest's downloaded chapter could not be moved to the member: " + e.Message);
            }
        }
        Config.AddChapters([.. moved]);
        WriteConfig();
        return [.. moved];
    }

    /// <summary>Lists only the chapters with a saved part in the current user's folder (the guest's stay the guest's).</summary>
    public void ListOnlyUserChapters()
    {
        var mine = ChaptersIn(folders.FolderPath()).ToHashSet();
        Config.RemoveChapters([.. Config.ChapterIds.Where(id => !mine.Contains(id))]);
        WriteConfig();
    }

    private string GuestRoot => folders.GetRootPath() + DataFolders.GuestFolder + "/";

    private static string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static long BytesIn(string folder)
    {
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }).Sum(f => f.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The chapters with at least one saved part in the guest's folder, in id order.</summary>
    private int[] GuestChapters() => ChaptersIn(GuestRoot);

    /// <summary>The chapters with at least one saved part in a user folder, in id order.</summary>
    private static int[] ChaptersIn(string guest)
    {
        var ids = new SortedSet<int>();
        foreach (var path in Files.FindFiles(guest, "info.json"))
        {
            // Guest/<c_id>/<p_id>/info.json
            var segments = Path.GetRelativePath(guest, path).Replace('\\', '/').Split('/');
            if (segments.Length == 3 && int.TryParse(segments[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0)
                ids.Add(id);
        }
        return [.. ids];
    }

    /// <summary>Counts one finished load; every 31st runs the memory clean-up.</summary>
    public void CountRefreshMemory()
    {
        CountRequest++;
        if (CountRequest >= RefreshEvery) RefreshMemory();
    }

    public void RefreshMemory()
    {
        CountRequest = 0;
        refreshMemory();
    }

    /// <summary>Deletes the folder with everything in it; false (and the reason in the log) when it could not be.</summary>
    private static bool DeleteFolderLogged(string path)
    {
        try
        {
            Files.DeleteFolder(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(e.Message);
            return false;
        }
    }
}
