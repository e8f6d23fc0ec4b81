/*
 * Builds a working set of the app's record pages (downloads, bookmarks and history) for tests to
 * drive. StartAsync starts the loopback app, and Compose then creates the models in dependency
 * order, joins them by events and properties, and opens the subject page. Tests usually call
 * LogIn, Download or Show next and read the boards through Rows. Waiting goes through Until, which
 * steps the app until a condition holds, so results are there when the call returns. The caller
 * disposes the rig, which disposes the app.
 */
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.Records;
using Brimwell.App.Shell;
using Brimwell.App.Tests.Catalogue;

namespace Brimwell.App.Tests.Records;

/// <summary>
/// The record pages as the app connects them, with the real login, logout, part, manifest and
/// downloader models, against the content server on loopback, in a 540×960 window on the manual clock.
/// </summary>
public sealed class RecordsRig : IAsyncDisposable
{
    public const string Email = "demo.parent@example.com";
    public const string Password = "parent-demo-2468";

    /// <summary>
    /// Private because a rig is of no use before Compose has run: the properties declared with
    /// null! get their values there, so StartAsync is the way in.
    /// </summary>
    private RecordsRig(LoopbackApp app) => App = app;

    public LoopbackApp App { get; }

    public LoginSession Login { get; private set; } = null!;
    public LogoutService Logout { get; private set; } = null!;
    public PartLoader Parts { get; private set; } = null!;
    public CurrentChapter Current { get; private set; } = null!;
    public PartManifest Manager { get; private set; } = null!;
    public AudioDownloader Downloader { get; private set; } = null!;
    public Notices Notice { get; private set; } = null!;
    public NoticeController NoticeAnswer { get; private set; } = null!;
    public RecordsPage Records { get; private set; } = null!;

    public static async Task<RecordsRig> StartAsync()
    {
        var rig = new RecordsRig(await LoopbackApp.StartAsync());
        rig.Compose();
        return rig;
    }

    /// <summary>
    /// The order matters: a model is created before the ones that take it in their constructor, and
    /// events are joined before the first page switch at the end.
    /// </summary>
    private void Compose()
    {
        var s = App.Scheduler;
        App.Runtime.Resize(540, 960, 1);
        Login = new LoginSession(s, App.Client, App.Config) { Navigator = App.Switcher };
        Logout = new LogoutService(s, App.Client) { Navigator = App.Switcher };
        Logout.LogoutDataEvenet += Login.UpdateLogoutData;
        Parts = new PartLoader(s, App.Client, App.Folders);
        Current = new CurrentChapter();
        // Manifest and downloader need each other. The manifest is built first and passed to the
        // downloader's constructor; the link back is set through AudioManager just after.
        Manager = new PartManifest(s, Parts, Current, App.Switcher);
        Parts.PartDataEvent += Manager.UpdatePartData;
        Downloader = new AudioDownloader(s, App.Switcher, Manager, App.Folders, App.Config);
        Manager.AudioManager = Downloader;
        Login.AudioManager = Downloader;
        Notice = new Notices();
        NoticeAnswer = new NoticeController(Notice, App.Switcher);
        App.Switcher.SpecialPageStatusEvent += Notice.UpdateSpecialPageStatus;
        Records = RecordPages.Build(App.Runtime.Ui, s, App.Client, App.Folders, App.Config, Manager, Downloader, App.Switcher,
            new BookmarkAddition(s, App.Client), new BookmarkRemoval(s, App.Client));
        RecordPages.Connect(Records, new RecordLinks
        {
            Switcher = App.Switcher,
            History = App.History,
            Notice = Notice,
            Logout = Logout,
            PartDataCur = Current,
            Configuration = App.Config,
            Part = Parts,
        });
        // Has to follow RecordPages.Build, because the download list request and LoginListeners
        // belong to the built page.
        Login.IDownloadListRefresh = Records.DownloadGet;
        Login.CollectListeners([App.Folders, Parts, Manager, App.History, Logout, .. Records.LoginListeners]);
        App.Runtime.Ui.SetLayerOrder([ShellPages.PageLayer(PageId.Download), ShellPages.PageLayer(PageId.Bookmarks), ShellPages.PageLayer(PageId.History)]);
        App.Switcher.SwitchPage(PageId.Subject);
    }

    public void Until(Func<bool> done, string what = "condition")
    {
        try
        {
            App.RunUntil(done);
        }
        catch (TimeoutException)
        {
            // Replaces the plain timeout with one that names the awaited state, so a failed test
            // tells which wait gave up.
            throw new TimeoutException("not reached: " + what);
        }
    }

    /// <summary>Logs the demo member in and waits until the history and bookmark lists came for the member.</summary>
    public void LogIn()
    {
        Login.SetEmail(Email);
        Login.SetPassword(Password);
        Login.StartRequest();
        // StartRequest does not deliver the login by itself; the frames stepped here do, until the
        // login data no longer reports an error.
        Until(() => !Login.Data.IsError(), "login");
        Settle();
    }

    /// <summary>Steps until no record request is running and the manifest fetches have ended.</summary>
    public void Settle()
    {
        // Looks at two routines for each of the three lists: the record request and the part fetch
        // that goes with it. One that was not started counts as idle.
        Until(() => Idle(Records.HistoryGet.CRequest) && Idle(Records.BookmarksGet.CRequest) && Idle(Records.DownloadGet.CRequest)
            && Idle(Records.HistoryGet.CoParts) && Idle(Records.BookmarksGet.CoParts) && Idle(Records.DownloadGet.CoParts), "the record lists to settle");
        // A few more frames after the last routine ended, so that work put off to a following
        // frame is done before a test reads the rows.
        App.Frames(3);
    }

    private static bool Idle(Platform.Core.Routine? r) => r is null || r.IsDone;

    /// <summary>Fetches a chapter's parts into the manifest and downloads all its files, as a tap on its row would.</summary>
    public void Download(int c_id)
    {
        // Runs to its end first, since the download below works from the parts in the manifest.
        App.Run(Parts.UpdatePartDataCoro([c_id]));
        // A row made by hand in place of a shown one. IsMember answers false, so the chapter is
        // not treated as members only, and IsDownload asks the manifest anew at each call.
        var record = new ChapterRow { Id = c_id, DownloadHelper = new RowDownload { IsMember = () => false, IsDownload = () => Manager.IsDownload(c_id) } };
        var done = false;
        // Set before the download starts, so that an early completion cannot be missed.
        record.DownloadHelper.OnCompleteExternal = () => done = true;
        Downloader.UpdateDownloadChapter(record);
        Until(() => done, "download of chapter " + c_id);
    }

    /// <summary>The shown rows of a board, in list order.</summary>
    public static List<TCell> Rows<TCell>(RecordBoardView<IChapterRecordList> board) where TCell : ListCell =>
        [.. board.ScrollView.Cells.Select(c => (object)c).OfType<TCell>().Where(c => c.Active).OrderBy(c => c.Index)];

    /// <summary>The shown rows of the history board, in list order.</summary>
    public static List<PartRecordCell> Rows(PartBoardView board) =>
        [.. board.ScrollView.Cells.OfType<PartRecordCell>().Where(c => c.Active).OrderBy(c => c.Index)];

    public void Show(PageId page)
    {
        App.Switcher.SwitchPage(page);
        App.Frames(3);
    }

    public async ValueTask DisposeAsync() => await App.DisposeAsync();
}
