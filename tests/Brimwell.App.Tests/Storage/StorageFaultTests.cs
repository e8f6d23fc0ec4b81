/*
 * Checks that ConfigurationStore keeps its memory, config.json and the password store consistent
 * when writing or reading fails. Changes go to memory first and reach the disk through a write
 * that Flush waits for, so the tests flush before they look at files or count log lines. DiskFault
 * makes a folder fail until Heal is called, and the next change then has to carry everything
 * missed. Relaunch builds a second store over the same folder to test what a launch does with a
 * damaged file. CaptureLogSink collects the log, where the wording at the start of a line tells
 * which fault was reported.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.App.Storage;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests.Storage;

/// <summary>config.json and the password store when the disk fails under them or hands back a bad file.</summary>
public sealed class StorageFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the files or
    /// the store of another.
    /// </summary>
    private readonly AppState state = new();

    public void Dispose() => state.Dispose();

    private ConfigurationStore Config => state.Config!;

    private string Root => Path.GetDirectoryName(Config.ConfigPath)!;

    /// <summary>
    /// Writes may still be pending, so they are waited for before the file is read. After Relaunch
    /// the store under test is the registered Instance and no longer Config, which is why both are
    /// flushed.
    /// </summary>
    private JsonObject Json(string path)
    {
        Config.Flush();
        ConfigurationStore.Instance?.Flush();
        return JsonNode.Parse(File.ReadAllText(path))!.AsObject();
    }

    private static int[] Ids(JsonObject o, string key) => [.. o[key]!.AsArray().Select(n => (int)n!)];

    /// <summary>A fresh launch on the same data folder: the managers are made again and read what is on the disk.</summary>
    private ConfigurationStore Relaunch(ICredentialStore? store = null)
    {
        // Without the reset the earlier store would stay registered, and the new one would not
        // become Instance, which Json relies on.
        ConfigurationStore.ResetInstance();
        return new ConfigurationStore(state.Folders!, store ?? state.Credentials!, () => { });
    }

    [Theory]
    [DiskFaultData(DiskFaultForm.Real)]
    [DiskFaultData(DiskFaultForm.Injected)]
    public void A_failed_write_leaves_the_old_file_whole_claims_nothing_and_the_next_change_writes_everything(DiskFaultKind kind, DiskFaultForm form)
    {
        Config.SetAccountData("first@example.com", "pw-first");
        Config.AddChapters([1]);
        Config.Flush();
        // These bytes are both the state the fault starts from and the state the file must still
        // have after three failed writes.
        var old = File.ReadAllBytes(Config.ConfigPath);
        Assert.False(Config.Unsaved);

        using var log = CaptureLogSink.Attach();
        using (var disk = DiskFault.Make(kind, form, Root, f => File.WriteAllBytes(Path.Combine(f, "config.json"), old)))
        {
            // each change waited for, so each write fails on its own
            Config.AddChapters([2]);
            // Without a Flush between them, changes could share one write, and the count of three
            // failure lines below would not hold.
            Config.Flush();
            Config.AddNews([7]);
            Config.Flush();
            Config.SetAccountData("second@example.com", "pw-second");
            Config.Flush();

            Assert.Equal(old, File.ReadAllBytes(Config.ConfigPath));
            // A write that fails must also clear away its temporary file.
            Assert.Empty(Directory.GetFiles(Root, "*.tmp"));
            Assert.True(Config.Unsaved);
            // Memory runs ahead of the file: chapter 2 is listed although its write failed, and
            // Unsaved is what shows the difference.
            Assert.Equal([1, 2], Config.GetChapterId());
            Assert.Equal("second@example.com", Config.GetEmail());
            Assert.Equal("pw-second", Config.GetPassword()); // the session goes on with it
            // The stored password stays the one of the account the file still names.
            Assert.Equal("pw-first", state.StoredSecret());
            Assert.Equal(3, log.Lines.Count(l => l.StartsWith("config.json not written", StringComparison.Ordinal)));

            // The same account again is not skipped as already saved: it writes everything.
            disk.Heal();
            Config.SetAccountData("second@example.com", "pw-second");
            Assert.Equal("second@example.com", (string)Json(Config.ConfigPath)["email"]!);
            // The account is now saved, so repeating it must not bring a further failure line; the
            // count stays at three.
            Config.SetAccountData("second@example.com", "pw-second");
            Config.Flush();
            Assert.Equal(3, log.Lines.Count(l => l.StartsWith("config.json not written", StringComparison.Ordinal)));
            Config.AddNews([8]);
            var written = Json(Config.ConfigPath);
            Assert.False(Config.Unsaved);
            Assert.Equal("second@example.com", (string)written["email"]!);
            // Chapter 2 and news 7 were added while the disk failed. They are in the file because
            // a write puts down the whole state and not just the latest change.
            Assert.Equal([1, 2], Ids(written, "chapter_id"));
            Assert.Equal([7, 8], Ids(written, "news_id"));
            // The password store moves on to the new password only once the file names the new
            // account.
            Assert.Equal("pw-second", state.StoredSecret());
        }
    }

    [Fact]
    public void A_storage_root_that_is_a_file_fails_every_write_without_throwing_until_it_is_a_folder_again()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Root)!);
        // A file at the root's path makes it impossible to create config.json below it, on any
        // platform and without changing permissions.
        File.WriteAllText(Root, "not a folder");
        using var log = CaptureLogSink.Attach();
        Config.SetAccountData("a@example.com", "pw");
        Config.AddCover(CoverFolder.Part, "4", "p4");
        Config.Flush();
        Assert.True(Config.Unsaved);
        Assert.Equal("not a folder", File.ReadAllText(Root));
        // The account never reached config.json, so its password must not be in the store either.
        Assert.Equal("", state.StoredSecret());
        Assert.Contains(log.Lines, l => l.StartsWith("config.json not written", StringComparison.Ordinal));

        File.Delete(Root);
        Config.AddNews([3]);
        // One unrelated change after the repair is enough to bring the earlier account, cover and
        // password to the disk.
        var written = Json(Config.ConfigPath);
        Assert.Equal("a@example.com", (string)written["email"]!);
        Assert.Equal("p4", (string)written["CoverPart"]!["4"]!);
        Assert.Equal("pw", state.StoredSecret());
    }

    /// <summary>
    /// Each content either fails to parse or parses to something other than an object. They are
    /// bytes and not strings so that the last case can hold invalid UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not JSON", "{\"email\": \"a@example.com\", \"news_id\": [1,"u8.ToArray() },
        { "an array", "[1, 2, 3]"u8.ToArray() },
        { "a string", "\"config\""u8.ToArray() },
        { "not UTF-8", [0xFF, 0xFE, 0x00, 0x7B, 0xC3] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_at_launch_is_moved_aside_whole_with_one_log_line_and_the_app_starts_from_defaults(string what, byte[] content)
    {
        Config.SetAccountData("kept@example.com", "pw");
        Config.Flush();
        File.WriteAllBytes(Config.ConfigPath, content);
        using var log = CaptureLogSink.Attach();

        var relaunched = Relaunch();

        Assert.Equal("", relaunched.GetEmail());
        Assert.Empty(relaunched.GetChapterId());
        // The launch moves the bad file but writes no new one; config.json appears again with the
        // first change.
        Assert.False(File.Exists(relaunched.ConfigPath), what);
        Assert.Equal(content, File.ReadAllBytes(relaunched.SetAsidePath));
        Assert.Equal(Root, Path.GetDirectoryName(relaunched.SetAsidePath));
        // One line for the whole incident: neither the failed read nor the move may add a second.
        Assert.Single(log.Lines, l => l.StartsWith("config.json ", StringComparison.Ordinal));

        relaunched.AddChapters([5]);
        Assert.Equal([5], Ids(Json(relaunched.ConfigPath), "chapter_id"));
        Assert.Equal(content, File.ReadAllBytes(relaunched.SetAsidePath));

        // A second bad file at a later launch gets a name of its own.
        File.WriteAllBytes(relaunched.ConfigPath, content);
        var again = Relaunch();
        // With a fixed name the second bad file would overwrite the first, and its content would
        // be lost.
        Assert.NotEqual(relaunched.SetAsidePath, again.SetAsidePath);
        Assert.True(File.Exists(relaunched.SetAsidePath) && File.Exists(again.SetAsidePath));
    }

    [Fact]
    public void A_folder_at_the_files_place_is_moved_aside_with_what_it_holds()
    {
        // This makes config.json itself a folder, with a subfolder to show that the move takes the
        // contents along.
        Directory.CreateDirectory(Path.Combine(Config.ConfigPath, "inside"));
        var relaunched = Relaunch();
        Assert.True(Directory.Exists(Path.Combine(relaunched.SetAsidePath, "inside")));
        relaunched.AddNews([1]);
        Assert.Equal([1], Ids(Json(relaunched.ConfigPath), "news_id"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("{\"email\": 5, \"news_id\": \"x\", \"chapter_id\": [1, \"2\", 3.5, null, 4]}")]
    public void Files_with_nothing_to_lose_or_of_the_right_kind_stay_in_place_without_a_log_line(string content)
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Config.ConfigPath, content);
        using var log = CaptureLogSink.Attach();
        var relaunched = Relaunch();
        // An empty SetAsidePath is how the store reports that nothing was moved.
        Assert.Equal("", relaunched.SetAsidePath);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("config.json", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(relaunched.ConfigPath));
        // Only whole JSON numbers count as ids: from 1, "2", 3.5, null and 4 the list keeps 1 and
        // 4. The wrongly typed email and news_id do not make the file a bad one.
        int[] chapters = content.Contains("chapter_id") ? [1, 4] : [];
        Assert.Equal(chapters, relaunched.GetChapterId());
    }

    [Fact]
    public void An_unwritable_password_store_logs_once_and_the_password_stays_for_the_session()
    {
        // A file where a folder is needed stops the credential file from being created, while
        // config.json lies elsewhere and can still be written.
        var blocked = Path.Combine(state.DataFolder, "blocked");
        File.WriteAllText(blocked, "a file where the store's folder should be");
        var store = new TestCredentialFile(Path.Combine(blocked, "credentials.json"));
        using var log = CaptureLogSink.Attach();
        var config = Relaunch(store);

        config.SetAccountData("a@example.com", "pw-session");
        config.AddNews([1]);
        config.AddCover(CoverFolder.Subject, "3", "s3");

        Assert.Equal("pw-session", config.GetPassword());
        Assert.Equal("a@example.com", (string)Json(config.ConfigPath)["email"]!);
        Assert.DoesNotContain("pw-session", config.Written());
        // Three changes were made while the store was blocked, yet the failure is reported once.
        var line = Assert.Single(log.Lines, l => l.StartsWith("credential store:", StringComparison.Ordinal));
        Assert.Contains("this session only", line);
        Assert.DoesNotContain("pw-session", string.Join("\n", log.Lines));
        Assert.False(config.Unsaved); // the file itself was written

        // Once the store works again it is written, and a later failure (of a new password: an
        // unchanged one is not written again) is reported anew.
        File.Delete(blocked);
        // A change that has nothing to do with the account still retries the password, because it
        // has not been stored yet.
        config.AddNews([2]);
        config.Flush();
        Assert.Equal("pw-session", store.Secret());
        Directory.Delete(blocked, recursive: true);
        File.WriteAllText(blocked, "blocked again");
        config.AddNews([3]);
        config.Flush();
        // The password was stored by now, so adding news does not touch the blocked store and the
        // count stays at one. The changed password below does need a write, which fails and gives
        // the second line.
        Assert.Equal(1, log.Lines.Count(l => l.StartsWith("credential store:", StringComparison.Ordinal)));
        config.SetAccountData("a@example.com", "pw-changed");
        config.Flush();
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("credential store:", StringComparison.Ordinal)));
    }

    private sealed class Removal(params int[] ids) : IRecordRemoval
    {
        public int[] GetRemoveIds() => [.. ids];
    }

    [Theory]
    [DiskFaultData(DiskFaultForm.Real, DiskFaultKind.ReadOnly)]
    [DiskFaultData(DiskFaultForm.Injected, DiskFaultKind.ReadOnly)]
    public void Downloads_whose_folders_cannot_be_deleted_stay_listed_until_a_later_removal_deletes_them(DiskFaultKind kind, DiskFaultForm form)
    {
        // The chapters belong to the current user's folder, so the fault is placed there and not
        // on Root; config.json stays writable throughout.
        var user = state.Folders!.FolderPath();
        Config.AddChapters([4, 5, 6]);
        // Fills the folder it is given with chapters 4 and 5 and leaves out 6, so that one removal
        // meets both a folder that cannot be deleted and one that does not exist.
        void Chapters(string f)
        {
            foreach (var id in new[] { "4", "5" })
            {
                Directory.CreateDirectory(Path.Combine(f, id, "9"));
                File.WriteAllText(Path.Combine(f, id, "9", "a.dat"), "audio");
            }
        }
        using var log = CaptureLogSink.Attach();
        using (var disk = DiskFault.Make(kind, form, user, Chapters))
        {
            Config.UpdateRemoveDownload(new Removal(4, 6));
            Assert.Equal([4, 5], Config.GetChapterId()); // 6 had no folder: gone; 4 is still on the disk
            Assert.True(File.Exists(Path.Combine(user, "4", "9", "a.dat")));
            // The file has to agree with memory, or the next launch would lose sight of chapter 4
            // while its audio still takes up space.
            Assert.Equal([4, 5], Ids(Json(Config.ConfigPath), "chapter_id"));

            disk.Heal();
            Config.UpdateRemoveDownload(new Removal(4));
            Assert.Equal([5], Config.GetChapterId());
            Assert.False(Directory.Exists(Path.Combine(user, "4")));
            Assert.True(Directory.Exists(Path.Combine(user, "5")));
        }
        // One line for each of the two calls, the failed one included.
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("removing ", StringComparison.Ordinal)));
    }

    [Theory]
    [DiskFaultData(DiskFaultForm.Real, DiskFaultKind.Full)]
    [DiskFaultData(DiskFaultForm.Injected, DiskFaultKind.Full)]
    public void The_logout_forgets_the_stored_password_even_when_the_file_cannot_be_written(DiskFaultKind kind, DiskFaultForm form)
    {
        Config.SetAccountData("a@example.com", "pw");
        Config.Flush();
        var old = File.ReadAllBytes(Config.ConfigPath);
        using var disk = DiskFault.Make(kind, form, Root, f => File.WriteAllBytes(Path.Combine(f, "config.json"), old));
        // Unlike a change of account, where the password waits for the file, a logout clears the
        // password whether or not the file can be written.
        Config.UpdateLogoutData();
        Assert.Equal("", state.StoredSecret());
        Assert.Equal("", Config.GetEmail());
        // The file still holds the state from before the logout, so it names the account while its
        // password is gone.
        Assert.Equal(Encoding.UTF8.GetString(old), Config.Written());
    }
}
