/*
 * Launches the app several times over the same data folder and credential store to follow a
 * remembered password from one run to the next. Launch injects both into a new harness, and LogIn
 * logs in and flushes the configuration so that the following launch finds the e-mail. A harness
 * is disposed before the next one starts, while the folder and the store last until Dispose. The
 * final test stays within one launch and holds the configuration writer to count its writes.
 */
using Brimwell.App.Account;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.IO;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests.Account;

/// <summary>The remembered password across launches: whom it belongs to, a locked or absent store, a stale one, and when it is written.</summary>
[Collection(ServerCollection.Name)]
public sealed class RememberedPasswordTests(ServerFixture server) : IDisposable
{
    private const string Email = "demo.parent@example.com";
    private const string Password = "parent-demo-2468";

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "brimwell-remember-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// The store lies outside the data folder, so launches with different folders share it.
    /// </summary>
    private readonly TestCredentialFile store = new(Path.Combine(Path.GetTempPath(), "brimwell-remember-store-" + Guid.NewGuid().ToString("N")[..10] + ".json"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was not made is tolerated
        // too.
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        File.Delete(store.FilePath);
    }

    private AppHarness Launch(string? folder = null)
    {
        server.Faults.ClearAll();
        var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        // The options are replaced before Start, so the start-up already runs with this folder and
        // store.
        h.Options = h.Options with { DataFolder = folder ?? dataFolder, Credentials = store };
        h.Start();
        return h;
    }

    /// <summary>
    /// The pattern fails for null as well, so this also waits while no start-up is running yet.
    /// </summary>
    private static void WaitForStart(AppHarness h) =>
        h.Frames.Until(() => h.App.Core.WebAPIManager.Running is { IsDone: true }, what: "the start-up");

    private static void LogIn(AppHarness h, string email = Email, string password = Password)
    {
        WaitForStart(h);
        var login = h.App.Account.LoginSession;
        h.Runtime.Scheduler.Start(login.AutoAccount(email, password));
        h.Frames.Until(() => !login.Data.IsError(), what: "the login");
        // Configuration writes happen in the background; the flush makes sure the e-mail is on
        // disk before a test ends this launch.
        h.App.Core.ConfigurationManager.Flush();
    }

    /// <summary>
    /// A password is filed under server address and e-mail, without the data folder.
    /// </summary>
    private CredentialKey Key(string email = Email) => new(server.Host.BaseAddress, email);

    /// <summary>
    /// Why no password can be used at the second launch: the store holds one but is locked, it
    /// holds one the server turns down, or it can keep none.
    /// </summary>
    public enum Relaunch { Locked, Refused, NoStore }

    [Theory]
    [InlineData(Relaunch.Locked, LoginSession.StoreLockedText)]
    [InlineData(Relaunch.Refused, LoginSession.AutoLoginFailedText)]
    [InlineData(Relaunch.NoStore, null)]
    public void At_a_launch_without_a_usable_password_the_member_page_has_the_email_and_says_why(Relaunch what, string? notice)
    {
        Directory.CreateDirectory(dataFolder);
        // Set before the first launch, because it must already hold when that login would save the
        // password. The other two cases need a saved password and change things afterwards.
        if (what == Relaunch.NoStore) store.CanRemember = false;
        using (var first = Launch()) LogIn(first);
        Assert.Equal(what == Relaunch.NoStore ? "" : Password, store.Secret());
        if (what == Relaunch.Locked) store.Answer = CredentialState.Locked;
        if (what == Relaunch.Refused) store.Write(Key(), "changed-elsewhere-1");

        using var h = Launch();
        WaitForStart(h);
        h.Frames.Step(5);
        var app = h.App;

        Assert.True(app.Account.LoginSession.Data.IsError()); // a guest
        // A request goes out just where a password could be read: the stale one reaches the server
        // and is refused, while the locked and the absent store end before any login is sent.
        Assert.Equal(what == Relaunch.Refused, app.Account.LoginSession.Connect.Request.IsSent);
        Assert.Equal(Email, app.Member.MemberView.Account!.Value);
        Assert.Equal(Email, app.Core.ConfigurationManager.GetEmail());
        if (notice is null)
        {
            Assert.Equal(PageId.Subject, app.Core.Navigator.CurrentStatus);
        }
        else
        {
            Assert.Equal(PageId.Notice, app.Core.Navigator.CurrentStatus);
            // The notice lies over the member page, which is what the back stack holds beneath it.
            Assert.Equal(PageId.Member, app.Core.BackStack.GetLastPage());
            Assert.Equal(notice, app.Core.Notices.CurrentNotice.GetNotiftText());
        }
        // a refused pair is not tried again at the next launch
        if (what == Relaunch.Refused) Assert.Equal("", store.Secret());
        Assert.Equal(what == Relaunch.NoStore, h.Runtime.Ui.Find("MemberNoStore") is not null);
    }

    [Fact]
    public void Two_data_folders_keep_their_own_accounts_passwords()
    {
        string other = dataFolder + "-second";
        Directory.CreateDirectory(dataFolder);
        Directory.CreateDirectory(other);
        try
        {
            using (var first = Launch()) LogIn(first);
            using (var second = Launch(other)) LogIn(second, "demo.teacher@example.com", "teacher-demo-1357");
            Assert.Equal(2, store.Keys().Length);

            using var again = Launch();
            WaitForStart(again);
            // LogIn is not called here. Both passwords are in the shared store, so the right
            // account can only come from the e-mail kept in the first folder.
            again.Frames.Until(() => !again.App.Account.LoginSession.Data.IsError(), what: "the automatic login of the first folder");
            Assert.Equal(Email, again.App.Account.LoginSession.Data.GetEmail());
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void The_password_is_written_once_and_configuration_writes_are_coalesced_off_the_frame_thread()
    {
        Directory.CreateDirectory(dataFolder);
        using var h = Launch();
        LogIn(h);
        var config = h.App.Core.ConfigurationManager;
        var changes = store.Changes;
        int frameThread = Environment.CurrentManagedThreadId;

        // The writer is held inside its first write while the frame thread makes fifty changes.
        using var inWrite = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var writeThreads = new System.Collections.Concurrent.ConcurrentBag<int>();
        // The hook is static and sees the writes of other files too, so those return at once. It
        // returns null on both paths, as it is used to delay and observe writes, not to make them
        // fail.
        Files.WriteFault = path =>
        {
            if (path != Path.GetFullPath(config.ConfigPath)) return null;
            writeThreads.Add(Environment.CurrentManagedThreadId);
            inWrite.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            return null;
        };
        try
        {
            var writes = config.Writer.Writes;
            config.AddNews([9001]);
            // Going on before the writer is inside the hook could let some of the fifty changes
            // join the first write and spoil the count.
            Assert.True(inWrite.Wait(TimeSpan.FromSeconds(30)));
            for (int i = 0; i < 50; i++) config.AddCover(CoverFolder.Subject, "s" + i, "c" + i);
            // Released before Flush, which would otherwise wait on a writer that is itself held.
            release.Set();
            config.Flush();
            Assert.Equal(2, config.Writer.Writes - writes); // the first, then the other fifty as one
            Assert.DoesNotContain(frameThread, writeThreads);
        }
        finally
        {
            // Left in place, the static hook would go on to act on the writes of later tests.
            Files.WriteFault = null;
        }
        // Index 49 is the last of the fifty changes, so the single combined write holds the newest
        // state.
        Assert.Contains("\"s49\":\"c49\"", config.Written());
        Assert.Equal(changes, store.Changes); // the password did not change, so it was not written again
        Assert.Equal(Password, store.Secret());
    }
}
