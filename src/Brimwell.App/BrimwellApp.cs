using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Bars;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.News;
using Brimwell.App.Options;
using Brimwell.App.Player;
using Brimwell.App.Records;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Resources;
using Brimwell.Platform.Security;
using Brimwell.Platform.Settings;

namespace Brimwell.App;

/// <summary>
/// The composition root: makes the app's long-lived objects page group by page group, makes the
/// subscriptions and starts the start-up sequence. One instance per run. Each group's module has a
/// Build that returns what it made and a Connect that subscribes it; the app holds what they return.
/// </summary>
public sealed partial class BrimwellApp
{
    private BrimwellApp(AppRuntime runtime, AppOptions options)
    {
        Runtime = runtime;
        Options = options;
        ProductName = options.ProductName;
        PublisherLine = options.PublisherLine;
        var ui = runtime.Ui;
        var scheduler = runtime.Scheduler;

        // The models first: each binds its request object as it is made.
        Core = AppCoreObjects.Build(runtime, options, RefreshMemory, LeaveFullScreen);
        var s = Core.Navigator;
        Catalogue = CatalogueModels.Build(scheduler, Core.Client, Core.FolderManager, Core.ConfigurationManager, s);
        Account = AccountModels.Build(scheduler, Core.Client, Core.ConfigurationManager, s, Core.Notices, Catalogue.AudioDownloader, options.DemoMailbox, runtime.Host.OpenFile);
        PowerSaving = new ScreenSaverInhibitor(runtime);

        // The pages, in their order: each sets its layout on the switcher.
        ShellPages.BuildLayers(ui);
        Logo = LogoPages.Build(ui, runtime.Tweens, scheduler, s, ProductName, PublisherLine);
        // The bookmark put and delete go to the part page's button and the bookmarks board alike.
        var bookmarkAddition = new BookmarkAddition(scheduler, Core.Client);
        var bookmarkRemoval = new BookmarkRemoval(scheduler, Core.Client);
        CatalogueViews = CataloguePages.Build(runtime, Catalogue, s, Core.ConfigurationManager, bookmarkAddition, bookmarkRemoval, StartPlayer);
        Records = RecordPages.Build(ui, scheduler, Core.Client, Core.FolderManager, Core.ConfigurationManager, Catalogue.PartManifest, Catalogue.AudioDownloader, s,
            bookmarkAddition, bookmarkRemoval);
        TextSize = new TextSize(ui, Core.ConfigurationManager);
        TextSize.Load();
        Option = OptionPages.BuildOption(ui, scheduler, s, Account.LogoutService, Core.ConfigurationManager,
            new OptionSettings(options.Version, options.ServiceUrl, options.PublisherUrl), runtime.Host.OpenUrl, Core.Listening, TextSize);
        Guide = OptionPages.BuildGuide(ui, s);
        Member = AccountPages.Build(ui, scheduler, Account.LoginSession, s, Core.ConfigurationManager);
        Register = AccountPages.BuildRegister(ui, Account.RegistrationForm, s);
        Forgotten = AccountPages.BuildForgotten(ui, Account.ForgottenPasswordForm, s);
        Privacy = OptionPages.BuildPrivacy(ui, s, Core.BackStack);
        News = NewsPages.Build(ui, scheduler, runtime.Tweens, Core.NewsFeed, s);
        AudioOutput = options.OpenAudio?.Invoke(AudioMixer) ?? new SilentAudioOutput(AudioMixer);
        Player = PlayerPages.Build(ui, scheduler, AudioMixer, Core.ConfigurationManager);
        s.CanvasAudio = new(Player.Canvas, ShellPages.PageLayer(PageId.Audio));
        (Microphone, var microphoneProblem) = options.OpenMicrophone?.Invoke() ?? (null, null);
        Sentences = SentenceStrip.Build(Player, AudioMixer, Microphone, microphoneProblem);
        Shell = ShellPages.Build(ui, runtime.Tweens, Core.Notices, s, text => runtime.Host.SetClipboardText(text));
        Bars = BarsPages.Build(ui, scheduler, s, Core.BackStack,
            new PageTitle(ProductName, Catalogue.SubjectCatalogue, Catalogue.CurrentChapter));
        Sleep = SleepTimerControl.Build(Player, scheduler);
        NowPlaying = NowPlayingBar.Build(ui, Player, Sleep.Timer);
        Skip = PartSkipControl.Build(Player);
        Player.Model.Listening = Core.Listening;
        var resume = new ResumePoints(Core.FolderManager);
        Player.Model.Resume = resume;
        Player.View.StartAt = (part, length) => resume.StartAt(part.GetCId(), part.GetPId(), length);

        // The subscriptions, once every page exists.
        ShellPages.ConfigureNotices(Core.Notices, Core.WebAPIManager);
        Pages = new PageRegistry(s, runtime.Input);
        ShellPages.Connect(Shell, Core.Navigator, Core.BackStack, Core.Notices, Logo, Core.WebAPIManager, Pages, ui);
        CatalogueModels.Connect(Catalogue);
        AccountModels.Connect(Account, Core.WebAPIManager, Core.ZoneList, Core.UserGroupList, Core.Notices);
        Account.LoginSession.CollectListeners(LoginListeners());
        AccountPages.Connect(Member, Register, Forgotten, Account, Pages);
        OptionPages.Connect(Option, Privacy, Guide, Core.ServerSettings, Core.NewsFeed, s, Core.Notices);
        CataloguePages.Connect(CatalogueViews, Catalogue, Shell, Pages);
        PlayerPages.Connect(Player, runtime, s, Pages, Catalogue.CurrentChapter);
        SentenceStrip.Connect(Sentences, runtime, s);
        // A part's file on the device that is no sound was removed: say so; it downloads again on the part page.
        Player.View.DeviceFileRefused = _ =>
        {
            Core.Notices.Ask(RefusedFileText, NoticeResponse.Apply, _ => { });
            s.SwitchPage(PageId.Notice);
        };
        BarsPages.Connect(Bars, s, Core.BackStack, Core.NewsFeed, runtime.Input);
        NowPlaying.Connect(scheduler, s, ui.Canvases, Catalogue.CurrentChapter);
        Sleep.Connect(scheduler);
        Skip.Connect(scheduler);
        Memory = new ListeningMemory(Core.Listening, Player, NowPlaying, Core.FolderManager);
        Memory.Connect(scheduler, s, Catalogue.CurrentChapter, Catalogue.YearsAndGrades, CatalogueViews.SubjectView);
        Continue = new ContinueListening(CatalogueViews.ContinueCard, Player, NowPlaying, resume);
        Continue.Connect(scheduler, s);
        if (Core.Listening.KeepSpeed) Player.Model.SetAudioSpeed((SpeedStep)Core.Listening.Speed);
        Title = new WindowTitle(runtime.Host, Bars.PageTitle, Player.Model, ProductName);
        Tooltips = new Tooltips(ui, scheduler);
        AddTooltips();
        scheduler.AddFrameCheck(Title.Update);
        NowPlaying.PlayingChanged += Bars.MenuBarView.SetPlaying;
        // F11 on every page, the logo's too: the window's full-screen state, kept for the next launch by the host.
        runtime.Input.KeyDown += (key, mods) =>
        {
            if (key == Key.F11 && mods == KeyModifiers.None) runtime.Host.FullScreen = !runtime.Host.FullScreen;
            else TextSize.OnKey(key, mods);
        };
        NewsPages.Connect(News, Core.NewsFeed, s, Pages, CatalogueViews.NewsTicker, CatalogueViews.MarqueeOpenNews);
        RecordPages.Connect(Records, Core.Navigator, Core.BackStack, Core.Notices, Catalogue, Account, CatalogueViews, Shell, Player, Pages, Core.ConfigurationManager);
        BackKey = new BackKey(runtime, Core.BackStack, Core.Navigator, Shell.NoticeController);
        Offline = OfflineBanner.Build(ui, Core.WebAPIManager);
        ConnectOffline();
        WatchPictureBoxes(runtime);
        AddStartupModels();
        Wide = WideShell.Connect(ui, Bars, NowPlaying, FramedPages());
    }

    /// <summary>
    /// What the wide frame moves right of the sidebar: the pages under the bars but the player (it
    /// arranges itself), and the strips under the title bar; not the logo nor the overlays.
    /// </summary>
    private IEnumerable<Platform.UI.Canvas> FramedPages()
    {
        foreach (var (page, layout) in Core.Navigator.Layouts())
            if (page is not (PageId.NONE or PageId.Audio) && !Navigator.IsSpecialPage(page) && layout.Canvas is { } canvas) yield return canvas;
        yield return Offline.Strip.Parent as Platform.UI.Canvas ?? throw new InvalidOperationException("the offline strip has no page");
        yield return Shell.DownloadFailureBar.Notify.Parent as Platform.UI.Canvas ?? throw new InvalidOperationException("the failure bar has no page");
    }

    /// <summary>Play-all on the part page: the player, handed the list, plays.</summary>
    private void StartPlayer() => Player.Model.SetPlayStatus(PlayStatus.Play);

    /// <summary>
    /// Pictures are decoded to the pixels of the box they are shown in. When the window grows or moves to
    /// a denser screen, those shown with fewer pixels than their box now asks are decoded again (each
    /// stays shown until replaced); a shrink keeps what was decoded.
    /// </summary>
    private void WatchPictureBoxes(AppRuntime runtime)
    {
        runtime.Ui.ScaleChanged += before =>
        {
            if (runtime.Ui.Scale <= before) return;
            CatalogueViews.SubjectView.RedecodeCoversIfGrown();
            runtime.Scheduler.Start(CatalogueViews.ChapterView.ChapterContent.RedecodeIfGrown(), this, "chapter cover again");
            runtime.Scheduler.Start(CatalogueViews.PartView.PartContent.RedecodeIfGrown(), this, "part cover again");
            Player.View.RedecodeCoversIfGrown();
        };
    }

    /// <summary>
    /// Offline listening: the downloads board of the last login's folder in front, the strip on the
    /// pages that need the server; once the server answers, the way back is kept and the boards are
    /// fetched again, behind the page in front.
    /// </summary>
    private void ConnectOffline()
    {
        var startup = Core.WebAPIManager;
        var page = PageId.NONE;
        Core.Navigator.PageStatusEvent += p =>
        {
            page = p;
            Offline.UpdatePageStatus(p);
        };
        startup.OfflineStarted += () =>
        {
            Core.FolderManager.UseLastUserFolder(Core.ConfigurationManager.Config.UserFolder);
            Core.Navigator.Invoker.UnDo();
            Core.BackStack.ClearStep();
            Core.Navigator.SwitchPage(PageId.Download);
            Records.DownloadGet.StartRequest();
            // The last member's changes are kept and shown as made, on the boards of the member's kept lists.
            var member = Core.FolderManager.UserId == DataFolders.GuestFolder ? "" : Core.FolderManager.UserId;
            Records.Changes.UseMember(member);
            Records.HistoryBoard.ShowAsMember(member.Length > 0);
            Records.BookmarksBoard.ShowAsMember(member.Length > 0);
            if (member.Length == 0) return;
            Records.HistoryGet.StartRequest();
            Records.BookmarksGet.StartRequest();
        };
        startup.OnlineAgain += () =>
        {
            Offline.Refresh();
            // A login on the way back starts the way again at the subjects; the page in front stays on it.
            if (page != PageId.Subject) Core.BackStack.UpdatePageStatus(page);
            Records.DownloadGet.StartRequest();
            Records.Changes.TryNow();
        };
    }

    /// <summary>The strip that says the app is offline.</summary>
    public OfflineBanner Offline { get; }

    public AppRuntime Runtime { get; }

    public AppOptions Options { get; }

    public string ProductName { get; }

    public string PublisherLine { get; }

    /// <summary>The switcher, history, notices, start-up sequence, folders, configuration and settings.</summary>
    public AppCore Core { get; }

    /// <summary>The catalogue's models and the audio downloader.</summary>
    public CatalogueData Catalogue { get; }

    /// <summary>The login and the logout.</summary>
    public AccountData Account { get; }

    public LogoPage Logo { get; }

    /// <summary>The subject, chapter and part pages with the news strip and the retry notices.</summary>
    public CatalogueViews CatalogueViews { get; }

    public MemberPage Member { get; }

    public RegisterPage Register { get; }

    public ForgottenPage Forgotten { get; }

    public OptionPage Option { get; }

    public PrivacyPage Privacy { get; }

    public GuidePage Guide { get; }

    /// <summary>The mixer every sound of the app goes through.</summary>
    public AudioMixer AudioMixer { get; } = new();

    /// <summary>Where the mixer's samples go: the host's device, or a silent real-time pull.</summary>
    public IAudioOutput AudioOutput { get; }

    public PlayerPage Player { get; }

    /// <summary>The strip above the menu bar while a list is loaded and another page is in front.</summary>
    public NowPlayingBar NowPlaying { get; }

    /// <summary>The previous and next part buttons and the place in the list on the player.</summary>
    public PartSkipControl Skip { get; }

    /// <summary>The icon buttons' tooltips.</summary>
    public Tooltips Tooltips { get; }

    /// <summary>Each icon button's name and key, as its tooltip says them.</summary>
    private void AddTooltips()
    {
        Tooltips.Add(Bars.PrevButton, "返回", "Esc");
        Tooltips.Add(Player.PlayButton, "播放／暫停", "空白鍵");
        Tooltips.Add(Player.LoopButton, "循環", "R");
        Tooltips.Add(Player.AddSpeedButton, "加快", "+");
        Tooltips.Add(Player.LessSpeedButton, "放慢", "−");
        Tooltips.Add(Skip.Previous, "上一段");
        Tooltips.Add(Skip.Next, "下一段");
        Tooltips.Add(Sleep.Button, "睡眠定時");
        Tooltips.Add(NowPlaying.Play, "播放／暫停");
        Tooltips.Add(NowPlaying.Next, "下一段");
        // The menu's six entries with their keys, Ctrl+1 to Ctrl+6 in their order.
        var entries = Bars.MenuBarView.Buttons;
        for (var i = 0; i < entries.Length; i++)
            Tooltips.Add(entries[i].Button, entries[i].Text?.Value ?? entries[i].Button.AccessibleName, "Ctrl+" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The window's title, after the page or the part playing.</summary>
    public WindowTitle Title { get; }

    /// <summary>The year, grade, page and play list brought back at launch.</summary>
    public ListeningMemory Memory { get; }

    /// <summary>The sleep timer and its button on the player.</summary>
    public SleepTimerControl Sleep { get; }

    /// <summary>The frame of a wide window: the sidebar, the strip along the content's foot, the pages right of the sidebar.</summary>
    public WideShell Wide { get; }

    /// <summary>繼續收聽 on the subject page.</summary>
    public ContinueListening Continue { get; }

    /// <summary>Sentence practice on the player page.</summary>
    public SentenceStrip Sentences { get; }

    /// <summary>The default microphone for 錄音, when the host has one.</summary>
    public IAudioInput? Microphone { get; }

    /// <summary>The desktop's media controls, once attached.</summary>
    public MediaSession? MediaSession { get; private set; }

    /// <summary>The text size (設定 → 文字大小, Ctrl+= / Ctrl+− / Ctrl+0), kept across launches.</summary>
    public TextSize TextSize { get; private set; } = null!;

    /// <summary>Hands the player to the desktop's media controls; they are stepped every frame from now on.</summary>
    public MediaSession AttachMediaControls(Platform.Media.IMediaControls controls)
    {
        var session = new MediaSession(Player, Core.Navigator, controls);
        MediaSession = session;
        Runtime.Scheduler.AddFrameCheck(() =>
        {
            session.Update();
            return false;
        });
        return session;
    }

    /// <summary>
    /// Follows the person's reduced-motion choice (the desktop's, or the app's setting): while it holds,
    /// transitions are instant and the news ticker stands still.
    /// </summary>
    public void AttachMotionPreference(Platform.Accessibility.MotionPreference motion)
    {
        void Apply(bool reduce)
        {
            Runtime.Tweens.Instant = reduce;
            Runtime.Ui.ReduceMotion = reduce;
            CatalogueViews.NewsTicker.StandStill = reduce;
        }
        Apply(motion.ReduceMotion);
        motion.Changed += Apply;
    }

    /// <summary>The News page.</summary>
    public NewsPage News { get; }

    /// <summary>The title bar and the menu bar over every page.</summary>
    public BarsPage Bars { get; }

    /// <summary>The history, bookmark and download pages with their lists.</summary>
    public RecordsPage Records { get; }

    /// <summary>The waiting overlay, the notice and the network-failure bar.</summary>
    public ShellViews Shell { get; }

    /// <summary>Every page's list, keys and rows, by page.</summary>
    public PageRegistry Pages { get; }

    public ScreenSaverInhibitor PowerSaving { get; }

    public BackKey BackKey { get; }

    /// <summary>
    /// Everything that follows the login state, in the order the broadcast calls it: the part models,
    /// the logout, the member page, the folders, the history, then the catalogue pages.
    /// </summary>
    private IEnumerable<ILoginListener> LoginListeners() =>
    [
        Catalogue.PartLoader,
        Catalogue.PartManifest,
        Account.LogoutService,
        Member.MemberView,
        Option.OptionView,
        Option.OptionController,
        Core.FolderManager,
        Core.BackStack,
        CatalogueViews.SubjectController,
        CatalogueViews.ChapterView,
        .. Records.LoginListeners,
    ];

    /// <summary>
    /// Builds the app on the runtime and starts it. Throws <see cref="SettingsException"/> when a
    /// setting is unusable (the message names it; the client secret is never shown).
    /// </summary>
    public static BrimwellApp Start(AppRuntime runtime, AppOptions options)
    {
        options.Validate();
        var app = new BrimwellApp(runtime, options);
        app.Run();
        return app;
    }

    /// <summary>The start-up models, in their sending order.</summary>
    private void AddStartupModels() =>
        Core.WebAPIManager.SetStartupModels(Core.ServerSettings, Core.NewsFeed, Catalogue.YearsAndGrades, Core.ZoneList, Core.UserGroupList);

    private void Run()
    {
        // Start steps after every creation step: the app runs at the target rate, the screen kept awake while audio plays.
        PowerSaving.Start(() => Player.Player.IsPlaying);
        Core.GameSetting.Start(Runtime);
        if (Options.SettingsProblem.Length > 0)
        {
            Log.Info("settings: " + Options.SettingsProblem + "; nothing is sent until it is fixed");
            Core.WebAPIManager.SettingsProblem = Options.SettingsProblem;
            Core.WebAPIManager.ShowSettingsProblem = text =>
            {
                Core.Notices.SetCurrentNotifyText(text);
                Core.Navigator.SwitchPage(PageId.Notice);
            };
        }
        if (Options.PendingServer is null)
        {
            Core.WebAPIManager.Start();
            return;
        }
        Core.Navigator.SwitchPage(PageId.NONE);
        Runtime.Scheduler.Start(CoStartWhenServerReady(Options.PendingServer), this, nameof(CoStartWhenServerReady));
    }

    private System.Collections.IEnumerator CoStartWhenServerReady(Task<ServerAddress> pending)
    {
        yield return pending;
        if (pending.IsCompletedSuccessfully)
        {
            var server = pending.Result;
            Core.Client.UseServer(server.BaseAddress, server.ClientSecret, keepTestAddress: Options.TestDomain.Length > 0);
        }
        else
        {
            // The requests then fail and the connection-failed notice says so.
            Log.Error("the embedded content server did not start: " + (pending.Exception?.GetBaseException().Message ?? "cancelled"));
        }
        Core.WebAPIManager.Start();
    }

    /// <summary>The configuration manager's start takes the window out of full screen, unless the user asked for it.</summary>
    private void LeaveFullScreen()
    {
        if (!Options.KeepFullScreen) Runtime.Host.FullScreen = false;
    }

    /// <summary>The memory clean-up: unreferenced images and clips released, garbage collected.</summary>
    private static void RefreshMemory()
    {
        var released = ResourceRegistry.RefreshMemory();
        if (released > 0) Log.Info("memory clean-up released " + released);
    }

    /// <summary>Adds the app's script commands (see <see cref="ScriptCommands"/>).</summary>
    public void RegisterScriptCommands(ScriptDriver driver) => ScriptCommands.Register(driver, this);

    /// <summary>The notice when a part's file on the device was refused.</summary>
    public const string RefusedFileText = "這段音檔已損壞，已從這台電腦移除。\n回到章節即可重新下載。";

    /// <summary>Forgets the class-wide instances (end of a run, and tests).</summary>
    public void Stop()
    {
        Core.WebAPIManager.Running?.Stop();
        Runtime.Scheduler.StopAll();
        Player.Model.KeepPosition();
        Player.Player.Dispose();
        Sentences.Dispose();
        Microphone?.Dispose();
        AudioOutput.Dispose();
        Core.ConfigurationManager.Flush();
        Records.Changes.Flush();
        DataFolders.ResetInstance();
        ConfigurationStore.ResetInstance();
        CatalogueViews.SubjectView.Destroy();
    }
}
