/*
 * Pins down the exact text of config.json, the separate storing of the password and the paths that
 * DataFolders builds. Config and Folders come from one AppState and work together: a login record
 * moves the folders between Guest and a member's number, and the store's downloads, removals and
 * logout act on the folder that is current. Tests read the file through Written right after a
 * change, and start a second store after ResetInstance where a new launch is needed. Where a
 * skipped write matters, the file is first overwritten with a marker that a real write would
 * replace.
 */
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.App.Storage;
using Brimwell.App.Style;

namespace Brimwell.App.Tests.Storage;

/// <summary>config.json, the protected password and the folder layout, on a real temporary data folder.</summary>
public sealed class StorageTests : IDisposable
{
    private readonly AppState state = new();

    public void Dispose() => state.Dispose();

    private ConfigurationStore Config => state.Config!;

    private DataFolders Folders => state.Folders!;

    /// <summary>
    /// Forward slashes and the closing slash match the form in which DataFolders returns paths, so
    /// expected values can be compared as plain strings on Windows too.
    /// </summary>
    private string Root => state.DataFolder.Replace('\\', '/') + "/Downloads/";

    /// <summary>
    /// Null means that there is no file. Callers use it straight after a change without a Flush, so
    /// Written has to take pending writes into account.
    /// </summary>
    private string? FileText() => Config.Written();

    /// <summary>
    /// A negative number stands for a failed or absent login and sends the folders back to Guest;
    /// other numbers become the name of the member's folder.
    /// </summary>
    private sealed class LoginAs(int uid) : ILoginRecord
    {
        public bool IsError() => uid < 0;
        public int GetUId() => uid;
        public string GetEmail() => "";
        public string GetName() => "";
        public string GetPhone() => "";
        public string[] GetGroupName() => [];
        public string GetSafe() => uid < 0 ? "" : "k";
    }

    private sealed class Removal(params int[] ids) : IRecordRemoval
    {
        public int[] GetRemoveIds() => [.. ids];
    }

    [Fact]
    public void Fresh_install_writes_nothing_until_the_first_change()
    {
        Assert.Null(FileText());
        Assert.Equal(Root + "config.json", Config.ConfigPath);
        Config.AddNews([3, 7]);
        // The full text is compared, so the order of members, the absence of spaces and the
        // presence of empty members are all part of the contract.
        Assert.Equal("{\"email\":\"\",\"news_id\":[3,7],\"chapter_id\":[],\"CoverSubject\":{},\"CoverChapter\":{},\"CoverPart\":{}}", FileText());
        Assert.True(Directory.Exists(Root + "Guest/"));
    }

    [Fact]
    public void File_holds_the_members_in_order_and_never_the_password()
    {
        Config.SetAccountData("pupil@school.tw", "s3cret pass");
        Config.AddNews([3, 7]);
        Config.AddChapters([41]);
        Config.AddCover(CoverFolder.Subject, "12", "unit3");
        Assert.Equal("{\"email\":\"pupil@school.tw\",\"news_id\":[3,7],\"chapter_id\":[41],\"CoverSubject\":{\"12\":\"unit3\"},\"CoverChapter\":{},\"CoverPart\":{}}", FileText());
        Assert.DoesNotContain("s3cret", FileText());
        Assert.Equal("s3cret pass", state.StoredSecret());

        // A second app start reads both back.
        ConfigurationStore.ResetInstance();
        var again = new ConfigurationStore(Folders, state.Credentials!, () => { });
        Assert.Equal("pupil@school.tw", again.GetEmail());
        // The file has no password in it, so this value can only have come from the credential
        // store.
        Assert.Equal("s3cret pass", again.LoadPassword());
        Assert.Equal([41], again.GetChapterId());
        Assert.Equal("unit3", again.GetCoverValue(CoverFolder.Subject, "12"));
    }

    [Fact]
    public void Unchanged_account_writes_nothing_and_a_changed_one_writes()
    {
        Config.SetAccountData("a@b", "x");
        Config.Flush();
        var stamp = File.GetLastWriteTimeUtc(Config.ConfigPath);
        // A write replaces the whole file, so the marker survives exactly as long as nothing is
        // written.
        File.WriteAllText(Config.ConfigPath, "marker");
        Config.SetAccountData("a@b", "x");
        Assert.Equal("marker", FileText());
        // Only the password differs, which is enough to count as a changed account and to rewrite
        // the file, although the password itself goes to the store.
        Config.SetAccountData("a@b", "y");
        Assert.StartsWith("{\"email\":\"a@b\"", FileText());
        Assert.Equal("y", state.StoredSecret());
        Assert.True(File.GetLastWriteTimeUtc(Config.ConfigPath) >= stamp);
    }

    [Fact]
    public void Adding_a_known_chapter_keeps_the_list_but_rewrites_and_removing_an_unknown_one_changes_nothing()
    {
        Config.AddChapters([41, 43]);
        Config.Flush();
        File.WriteAllText(Config.ConfigPath, "marker");
        Config.AddChapters([43, 41, 50]);
        // Known ids keep their places and new ones go to the end: 43 and 41 leave the order as it
        // was, and 50 follows.
        Assert.Equal([41, 43, 50], Config.GetChapterId());
        Assert.Contains("\"chapter_id\":[41,43,50]", FileText());
        Config.Config.RemoveChapters([99]);
        Assert.Equal([41, 43, 50], Config.GetChapterId());
    }

    [Fact]
    public void Covers_out_of_range_change_nothing_and_keys_are_found_in_insertion_order()
    {
        // The cast gives a value just past the three cover folders. It is ignored without an
        // exception and without creating the file.
        Config.AddCover((CoverFolder)3, "1", "x");
        Assert.Null(FileText());
        Assert.Equal("", Config.GetCoverValue(CoverFolder.Chapter, "5"));
        Config.AddCover(CoverFolder.Chapter, "5", "art");
        Config.AddCover(CoverFolder.Chapter, "2", "art");
        Config.AddCover(CoverFolder.Chapter, "5", "other");
        // Key 5 came first but now holds "other", so a search by value finds 2.
        Assert.Equal("2", Config.GetCoverKey(CoverFolder.Chapter, "art"));
        Config.AddCover(CoverFolder.Chapter, "7", "same");
        Config.AddCover(CoverFolder.Chapter, "3", "same");
        // The first key inserted wins and not the smallest: 7 was added before 3.
        Assert.Equal("7", Config.GetCoverKey(CoverFolder.Chapter, "same"));
        Assert.Equal("", Config.GetCoverKey((CoverFolder)(-1), "same"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"email\":5,\"news_id\":\"3\",\"chapter_id\":[1,\"x\",1,2.5,4],\"CoverSubject\":[]}")]
    public void Bad_file_reads_as_defaults_and_the_next_change_writes_a_valid_one(string content)
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Root + "config.json", content);
        // The bad content was put there after the first store had started, so a new store is
        // needed to read it.
        ConfigurationStore.ResetInstance();
        var c = new ConfigurationStore(Folders, state.Credentials!, () => { });
        Assert.Equal("", c.GetEmail());
        Assert.Empty(c.GetNewsId());
        c.AddNews([1]);
        var o = JsonNode.Parse(c.Written()!)!.AsObject();
        Assert.Equal("[1]", o["news_id"]!.ToJsonString());
        // From 1, "x", 1, 2.5 and 4 the list becomes [1,4]: text and fractions are skipped and the
        // repeated 1 is kept once. Content that is no object leaves nothing to keep.
        Assert.Equal(content.Contains("chapter_id") ? "[1,4]" : "[]", o["chapter_id"]!.ToJsonString());
    }

    [Fact]
    public void Older_file_with_a_password_member_is_read_and_the_member_is_dropped()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Root + "config.json", "{\"email\":\"a@b\",\"password\":\"old\"}");
        ConfigurationStore.ResetInstance();
        var c = new ConfigurationStore(Folders, state.Credentials!, () => { });
        // The credential store is still empty here, so the password is taken from the file.
        Assert.Equal("old", c.LoadPassword());
        c.AddNews([2]);
        Assert.DoesNotContain("password", c.Written());
        // The password must reach the credential store as it leaves the file, or the next launch
        // would have none.
        Assert.Equal("old", state.StoredSecret());
    }

    [Fact]
    public void Write_failure_is_logged_and_memory_kept()
    {
        using var log = CaptureLogSink.Attach();
        Directory.CreateDirectory(Root + "config.json"); // a folder where the file should be
        Config.AddNews([5]);
        // Flush returns normally although the write failed; the log is where the failure shows.
        Config.Flush();
        Assert.Equal([5], Config.GetNewsId());
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void Logout_forgets_the_account_and_the_users_downloads_but_keeps_covers()
    {
        // The login comes first so that the chapter and its audio belong to folder 57, the one the
        // logout must empty.
        Folders.UpdateLoginData(new LoginAs(57));
        Config.SetAccountData("a@b", "x");
        Config.AddChapters([4]);
        Config.AddCover(CoverFolder.Part, "9", "pic");
        Directory.CreateDirectory(Folders.GetPartPath("4", "9"));
        File.WriteAllText(Folders.GetAudioPath("4", "9", "track1"), "audio");

        Config.UpdateLogoutData();

        // The cover survives because covers are shared by the device's users and lie outside the
        // member's folder.
        Assert.Equal("{\"email\":\"\",\"news_id\":[],\"chapter_id\":[],\"CoverSubject\":{},\"CoverChapter\":{},\"CoverPart\":{\"9\":\"pic\"}}", FileText());
        Assert.True(Directory.Exists(Root + "57/"));
        // The folder itself stays; only its contents are deleted.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Root + "57/"));
        Assert.Equal("", state.StoredSecret());
    }

    [Fact]
    public void Logout_lists_the_guests_downloads_again_so_the_downloads_board_can_remove_them()
    {
        // Downloaded before the login: chapter 3 whole, chapter 5 with one saved part of two; a folder
        // without a saved part and names that are no chapter are not listed.
        void Saved(string c, string p) { Directory.CreateDirectory(Folders.GetPartPath(c, p)); File.WriteAllText(Folders.GetAudioLengthPath(c, p), "{}"); }
        // What marks a part as saved is its length file, so Saved writes that and no audio.
        Saved("3", "8");
        Saved("5", "11");
        Directory.CreateDirectory(Folders.GetPartPath("5", "12"));
        Directory.CreateDirectory(Folders.GetPartPath("7", "1"));
        Saved("notes", "1");
        // Added as 5, 3 but expected below as 3, 5, so the list after the logout is built from the
        // folders in ascending order and not carried over from here.
        Config.AddChapters([5, 3]);

        Folders.UpdateLoginData(new LoginAs(57));
        Config.SetAccountData("a@b", "x");
        Saved("4", "9");
        Config.AddChapters([4]);

        Config.UpdateLogoutData();
        // The login record with a negative number puts the folders back on Guest, so the paths
        // checked below are the guest's.
        Folders.UpdateLoginData(new LoginAs(-1));

        Assert.Equal([3, 5], Config.GetChapterId());
        Assert.Contains("\"chapter_id\":[3,5]", FileText());
        // Logging out deletes the member's chapter, while the guest's saved part is left alone.
        Assert.False(Directory.Exists(Root + "57/4"));
        Assert.True(File.Exists(Folders.GetAudioLengthPath("3", "8")));
    }

    [Fact]
    public void Removing_downloads_deletes_their_folders_and_logs_the_count()
    {
        using var log = CaptureLogSink.Attach();
        Config.AddChapters([4, 5, 6]);
        // Chapter 5 gets no folder. It still counts among the two in the log line and leaves the
        // list, since nothing of it remains on the disk.
        Directory.CreateDirectory(Folders.GetPartPath("4", "1"));
        Directory.CreateDirectory(Folders.GetPartPath("6", "1"));
        Config.UpdateRemoveDownload(new Removal(4, 5));
        Assert.Contains("removing 2 downloaded chapter(s) from the device", log.Lines);
        Assert.False(Directory.Exists(Folders.GetChapterPath("4")));
        Assert.True(Directory.Exists(Folders.GetChapterPath("6")));
        Assert.Equal([6], Config.GetChapterId());
    }

    [Fact]
    public void Load_counter_cleans_up_on_the_31st_load()
    {
        // Starting at 29 saves thirty calls: the first reaches 30 and does nothing more, the next
        // would be 31 and instead resets the counter and refreshes once.
        Config.CountRequest = 29;
        Config.CountRefreshMemory();
        Assert.Equal(30, Config.CountRequest);
        Assert.Equal(0, state.Refreshes);
        Config.CountRefreshMemory();
        Assert.Equal(0, Config.CountRequest);
        Assert.Equal(1, state.Refreshes);
    }

    [Fact]
    public void Folder_paths_follow_the_login_state()
    {
        Assert.Equal(Root + "Guest/4/9/track1.dat", Folders.GetAudioPath("4", "9", "track1"));
        Folders.UpdateLoginData(new LoginAs(57));
        // The same call gives another path after the login, so callers should ask again and not
        // keep a path across a change of user.
        Assert.Equal(Root + "57/4/9/track1.dat", Folders.GetAudioPath("4", "9", "track1"));
        Assert.Equal(Root + "57/4/9/info.json", Folders.GetAudioLengthPath("4", "9"));
        Assert.Equal(Root + "57/", Config.DownloadFolder);
        Directory.CreateDirectory(Root + "57/4/9/");
        File.WriteAllText(Folders.GetAudioPath("4", "9", "track1"), "audio");
        Folders.UpdateLoginData(new LoginAs(-1));
        Assert.Equal(Root + "Guest/", Folders.FolderPath());
        // The broadcast only moves the pointer: the member's files stay where they are, nothing is copied to Guest.
        Assert.Equal("audio", File.ReadAllText(Root + "57/4/9/track1.dat"));
        Assert.False(File.Exists(Root + "Guest/4/9/track1.dat"));
        // The stem ends at the first dot, so unit3.cover.png?v=2 gives unit3, and the path adds
        // .dat whatever the type of the image.
        Assert.Equal(Root + "Covers/Chapter/unit3.dat", Folders.GetCoverSubPath(CoverFolder.Chapter, TextTools.GetUrlFileName("https://h/x/unit3.cover.png?v=2")));
        Assert.Equal(Root + "Covers/Subject/", Folders.GetCoverSubFolder(CoverFolder.Subject));
        // Asking for a path creates no folder; whoever writes a file has to create it first.
        Assert.False(Directory.Exists(Root + "Covers"));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("C:evil")]
    public void Names_from_outside_never_leave_their_folder(string name)
    {
        // GetFullPath resolves any ".." left in the result, so a name that climbed out would no
        // longer begin with the folder. The closing slash of the prefix also rules out a neighbour
        // whose name merely starts the same.
        var path = Path.GetFullPath(Folders.GetCoverSubPath(CoverFolder.Part, name));
        Assert.StartsWith(Path.GetFullPath(Root + "Covers/Part/"), path);
        var audio = Path.GetFullPath(Folders.GetAudioPath(name, name, name));
        Assert.StartsWith(Path.GetFullPath(Root + "Guest/"), audio);
    }

    [Fact]
    public void Only_the_first_managers_register()
    {
        // AppState has already made and registered its managers, so later ones work but do not
        // replace Instance.
        var second = new DataFolders(state.DataFolder + "/other");
        Assert.Same(Folders, DataFolders.Instance);
        Assert.False(second.IsInstance);
        var secondConfig = new ConfigurationStore(second, state.Credentials!, () => { });
        Assert.Same(Config, ConfigurationStore.Instance);
        Assert.False(secondConfig.IsInstance);
    }

    [Theory]
    [InlineData("https://h/a/lesson3.thumb.png", "lesson3.thumb.png", "lesson3")]
    [InlineData("https://h/a/", "", "")]
    [InlineData("plain", "plain", "plain")]
    [InlineData("https://h/unit3.cover.png?v=2", "unit3.cover.png?v=2", "unit3")]
    public void Url_file_names(string url, string nameAndAtt, string stem)
    {
        // The longer form is all that follows the last slash, query included; the stem is that
        // text up to its first dot. An address ending in a slash gives two empty strings, and text
        // with neither slash nor dot passes through whole.
        Assert.Equal(nameAndAtt, TextTools.GetUrlFileNameAndAtt(url));
        Assert.Equal(stem, TextTools.GetUrlFileName(url));
    }

    /// <summary>
    /// Ordinary spaces become no-break spaces, so a title is not wrapped at them, and the tab stays
    /// as it is.
    /// </summary>
    [Fact]
    public void Replace_space_touches_only_spaces() =>
        Assert.Equal("國語\u00A0第一課\u00A0春天\t!", TextTools.ReplaceSpace("國語 第一課 春天\t!"));
}
