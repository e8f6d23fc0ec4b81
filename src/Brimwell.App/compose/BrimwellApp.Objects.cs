/*
 * Gives callers a flat view of an app whose constructor assembles it group by group. No property
 * stores anything: a read goes to its group's record and returns the very instance the constructor
 * wired up. A record is null until the constructor assigns it, in the order Core, Catalogue,
 * Account, CatalogueViews, Member, News, Player, Shell, Bars, so code running during construction
 * can read a property only once its group is built.
 */
namespace Brimwell;

/// <summary>
/// The app's objects by their own names, read from the records the page groups returned (for the
/// scripts, the tests and the benches); nothing here is set after the build.
/// </summary>
public sealed partial class BrimwellApp
{
    /// <summary>
    /// Inside this class the bare name can mean this property or its type, and C# decides by the
    /// member that follows, as in Stop's call to ResetInstance.
    /// </summary>
    public FolderManager FolderManager => Core.FolderManager;
    public ConfigurationManager ConfigurationManager => Core.ConfigurationManager;
    public Model_SwitchCanvas Model_SwitchCanvas => Core.Model_SwitchCanvas;
    public Model_CommandSteps Model_CommandSteps => Core.Model_CommandSteps;
    public Model_Notice Model_Notice => Core.Model_Notice;
    public WebAPIManager WebAPIManager => Core.WebAPIManager;
    public Model_Setting Model_Setting => Core.Model_Setting;
    public GameSetting GameSetting => Core.GameSetting;
    public Model_News Model_News => Core.Model_News;
    public Model_ZoneGet Model_ZoneGet => Core.Model_ZoneGet;
    public Model_UserGroupGet Model_UserGroupGet => Core.Model_UserGroupGet;

    /// <summary>
    /// Held with the catalogue, yet passed third to SetStartupModels, after the settings and the
    /// news.
    /// </summary>
    public Model_YearGrade Model_YearGrade => Catalogue.Model_YearGrade;
    public Model_Subjects Model_Subjects => Catalogue.Model_Subjects;
    public Model_Chapter Model_Chapter => Catalogue.Model_Chapter;
    public Model_Part Model_Part => Catalogue.Model_Part;
    public Model_PartDataCur Model_PartDataCur => Catalogue.Model_PartDataCur;
    public Model_PartManager Model_PartManager => Catalogue.Model_PartManager;
    public Model_AudioManager Model_AudioManager => Catalogue.Model_AudioManager;
    public Model_Login Model_Login => Account.Model_Login;
    public Model_Logout Model_Logout => Account.Model_Logout;

    public View_Notice View_Notice => Shell.View_Notice;
    public Controller_Notice Controller_Notice => Shell.Controller_Notice;
    public View_Waiting View_Waiting => Shell.View_Waiting;
    public View_NetFailNotice View_NetFailNotice => Shell.View_NetFailNotice;

    public View_Marquee View_Marquee => CatalogueViews.View_Marquee;
    public View_Subject View_Subject => CatalogueViews.View_Subject;
    public Controller_Subject Controller_Subject => CatalogueViews.Controller_Subject;
    /// <summary>
    /// The suffix keeps this notice apart from the chapter page's, which has the same type.
    /// </summary>
    public View_RetryConnectNotice View_RetryConnectNotice_Subject => CatalogueViews.View_RetryConnectNotice_Subject;
    public View_Chapter View_Chapter => CatalogueViews.View_Chapter;
    public Controller_Chapter Controller_Chapter => CatalogueViews.Controller_Chapter;
    public View_RetryConnectNotice View_RetryConnectNotice_Chapter => CatalogueViews.View_RetryConnectNotice_Chapter;
    public View_Part View_Part => CatalogueViews.View_Part;
    public Controller_Part Controller_Part => CatalogueViews.Controller_Part;

    public View_Member View_Member => Member.View_Member;
    public Controller_Member Controller_Member => Member.Controller_Member;

    public View_Menu View_Menu => Bars.View_Menu;
    public Controller_Menu Controller_Menu => Bars.Controller_Menu;
    /// <summary>
    /// Made by the constructor, not by BarsPages.Build, which sets its view and hands the same
    /// object back.
    /// </summary>
    public Model_MainTitle Model_MainTitle => Bars.Model_MainTitle;
    public View_MainTitle View_MainTitle => Bars.View_MainTitle;
    public View_News View_News => News.View;
    public Controller_News Controller_News => News.Controller;

    /// <summary>
    /// The constructor also gives this instance to Controller_Part, so the part page and the player
    /// share one model.
    /// </summary>
    public Model_Audio Model_Audio => Player.Model;
    public View_Audio View_Audio => Player.View;
    public Controller_Audio Controller_Audio => Player.Controller;
}
