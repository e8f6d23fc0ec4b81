/*
 * Forwards each name to a property of a group object, such as Core or Catalogue, so a read goes
 * through the group and no reference is stored here. The constructor assigns the groups one by
 * one, Core first, so a name read while it runs works only once its group is set; before that the
 * group is null and the read throws. The groups have no setter, so they stay the same for the
 * whole run.
 */
using Brimwell.App.Account;
using Brimwell.App.Bars;
using Brimwell.App.Catalogue;
using Brimwell.App.News;
using Brimwell.App.Options;
using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.App.Storage;

namespace Brimwell.App;

/// <summary>
/// The app's objects by their own names, read from the records the page groups returned (for the
/// scripts, the tests and the benches); nothing here is set after the build.
/// </summary>
public sealed partial class BrimwellApp
{
    public DataFolders FolderManager => Core.FolderManager;
    public ConfigurationStore ConfigurationManager => Core.ConfigurationManager;
    public Navigator Navigator => Core.Navigator;
    public NavigationHistory BackStack => Core.BackStack;
    public Notices Notices => Core.Notices;
    /// <summary>
    /// Started last, at once or when the pending server task ends, since its events reach pages the
    /// constructor has subscribed.
    /// </summary>
    public StartupSequence WebAPIManager => Core.WebAPIManager;
    public ServerSettings ServerSettings => Core.ServerSettings;
    public FrameRateSetting GameSetting => Core.GameSetting;
    public NewsFeed NewsFeed => Core.NewsFeed;
    public ZoneList ZoneList => Core.ZoneList;
    public UserGroupList UserGroupList => Core.UserGroupList;

    /// <summary>
    /// Catalogue is also a namespace under Brimwell.App; inside this class the simple name means
    /// the property.
    /// </summary>
    public YearsAndGrades YearsAndGrades => Catalogue.YearsAndGrades;
    public SubjectCatalogue SubjectCatalogue => Catalogue.SubjectCatalogue;
    public ChapterCatalogue ChapterCatalogue => Catalogue.ChapterCatalogue;
    public PartLoader PartLoader => Catalogue.PartLoader;
    public CurrentChapter CurrentChapter => Catalogue.CurrentChapter;
    public PartManifest PartManifest => Catalogue.PartManifest;
    /// <summary>
    /// The account models and record pages are handed this same instance, so they share its queue
    /// and running downloads.
    /// </summary>
    public AudioDownloader AudioDownloader => Catalogue.AudioDownloader;
    public LoginSession LoginSession => Account.LoginSession;
    public LogoutService LogoutService => Account.LogoutService;

    public NoticeView NoticeView => Shell.NoticeView;
    public NoticeController NoticeController => Shell.NoticeController;
    public WaitingOverlay WaitingOverlay => Shell.WaitingOverlay;
    /// <summary>
    /// Its Notify must sit on a canvas, or building the wide frame throws.
    /// </summary>
    public DownloadFailureBar DownloadFailureBar => Shell.DownloadFailureBar;

    public NewsTicker NewsTicker => CatalogueViews.NewsTicker;
    public SubjectView SubjectView => CatalogueViews.SubjectView;
    public SubjectController SubjectController => CatalogueViews.SubjectController;
    public RetryNotice SubjectRetryNotice => CatalogueViews.SubjectRetryNotice;
    public ChapterView ChapterView => CatalogueViews.ChapterView;
    public ChapterController ChapterController => CatalogueViews.ChapterController;
    public RetryNotice ChapterRetryNotice => CatalogueViews.ChapterRetryNotice;
    public PartView PartView => CatalogueViews.PartView;
    public PartController PartController => CatalogueViews.PartController;

    public MemberView MemberView => Member.MemberView;
    public MemberController MemberController => Member.MemberController;

    public MenuBarView MenuBarView => Bars.MenuBarView;
    public MenuBarController MenuBarController => Bars.MenuBarController;
    public PageTitle PageTitle => Bars.PageTitle;
    public TitleBarView TitleBarView => Bars.TitleBarView;
    public NewsView NewsView => News.View;
    public NewsController NewsController => News.Controller;

    /// <summary>
    /// Stop calls KeepPosition on this model before it disposes the page's own Player.
    /// </summary>
    public PlayerState PlayerState => Player.Model;
    public PlayerView PlayerView => Player.View;
    public PlayerController PlayerController => Player.Controller;
}
