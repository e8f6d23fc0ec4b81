/*
 * Gives the app's objects flat names by forwarding to the records of the page groups, such as
 * Core, Catalogue, Shell and Player. Each property is evaluated on every read and stores nothing,
 * so the records stay the single owners of the objects. A name is therefore usable only once its
 * group's record has been assigned.
 */
namespace Brimwell;

/// <summary>
/// The app's objects by their own names, read from the records the page groups returned (for the
/// scripts, the tests and the benches); nothing here is set after the build.
/// </summary>
public sealed partial class BrimwellApp
{
    public DataFolders FolderManager => Core.FolderManager;
    public ConfigurationStore ConfigurationManager => Core.ConfigurationManager;
    /// <summary>
    /// Property names and type names differ here: Model_SwitchCanvas yields a Navigator, so search
    /// for both when tracing a use.
    /// </summary>
    public Navigator Model_SwitchCanvas => Core.Model_SwitchCanvas;
    public BackStack Model_CommandSteps => Core.Model_CommandSteps;
    public Notices Model_Notice => Core.Model_Notice;
    public StartupSequence WebAPIManager => Core.WebAPIManager;
    public ServerSettings Model_Setting => Core.Model_Setting;
    public FrameRateSetting GameSetting => Core.GameSetting;
    public NewsFeed Model_News => Core.Model_News;
    public ZoneList Model_ZoneGet => Core.Model_ZoneGet;
    public UserGroupList Model_UserGroupGet => Core.Model_UserGroupGet;

    /// <summary>
    /// The catalogue names follow the data's flow: CatalogueModels.Connect subscribes the subjects
    /// to the chosen year and grade, the chapters to the chosen subject, and the part manifest to
    /// chapter and part data.
    /// </summary>
    public YearsAndGrades Model_YearGrade => Catalogue.Model_YearGrade;
    public SubjectCatalogue Model_Subjects => Catalogue.Model_Subjects;
    public ChapterCatalogue Model_Chapter => Catalogue.Model_Chapter;
    public PartLoader Model_Part => Catalogue.Model_Part;
    public CurrentChapter Model_PartDataCur => Catalogue.Model_PartDataCur;
    /// <summary>
    /// The manifest and the downloader refer to each other: the downloader takes the manifest in
    /// its constructor, and the manifest's AudioManager is set afterwards.
    /// </summary>
    public PartManifest Model_PartManager => Catalogue.Model_PartManager;
    public AudioDownloader Model_AudioManager => Catalogue.Model_AudioManager;
    /// <summary>
    /// Login and logout come from the Account record, not from Catalogue like the names above them.
    /// </summary>
    public LoginSession Model_Login => Account.Model_Login;
    public LogoutService Model_Logout => Account.Model_Logout;

    public NoticeView View_Notice => Shell.View_Notice;
    public NoticeController Controller_Notice => Shell.Controller_Notice;
    public WaitingOverlay View_Waiting => Shell.View_Waiting;
    public DownloadFailureBar View_NetFailNotice => Shell.View_NetFailNotice;

    public NewsTicker View_Marquee => CatalogueViews.View_Marquee;
    public SubjectView View_Subject => CatalogueViews.View_Subject;
    public SubjectController Controller_Subject => CatalogueViews.Controller_Subject;
    /// <summary>
    /// The subject and chapter pages have separate notices of one type, so the suffix tells which
    /// page's notice is meant.
    /// </summary>
    public RetryNotice View_RetryConnectNotice_Subject => CatalogueViews.View_RetryConnectNotice_Subject;
    public ChapterView View_Chapter => CatalogueViews.View_Chapter;
    public ChapterController Controller_Chapter => CatalogueViews.Controller_Chapter;
    public RetryNotice View_RetryConnectNotice_Chapter => CatalogueViews.View_RetryConnectNotice_Chapter;
    public PartView View_Part => CatalogueViews.View_Part;
    public PartController Controller_Part => CatalogueViews.Controller_Part;

    public MemberView View_Member => Member.View_Member;
    public MemberController Controller_Member => Member.Controller_Member;

    public MenuBarView View_Menu => Bars.View_Menu;
    public MenuBarController Controller_Menu => Bars.Controller_Menu;
    public PageTitle Model_MainTitle => Bars.Model_MainTitle;
    public TitleBarView View_MainTitle => Bars.View_MainTitle;
    public View_News View_News => News.View;
    public Controller_News Controller_News => News.Controller;

    /// <summary>
    /// The record calls these Model, View and Controller; the Audio suffix keeps them distinct
    /// among the app's other names.
    /// </summary>
    public PlayerState Model_Audio => Player.Model;
    public PlayerView View_Audio => Player.View;
    public PlayerController Controller_Audio => Player.Controller;
}
