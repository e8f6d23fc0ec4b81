using System.Reflection;
using Brimwell.Platform.Hosting;

namespace Brimwell;

/// <summary>
/// The catalogue data and the account: years, grades, subjects, chapters, parts, the part manifest,
/// login and logout, with the subscriptions between them.
/// </summary>
public sealed partial class BrimwellApp
{
    public Model_YearGrade Model_YearGrade { get; private set; } = null!;

    public Model_Subjects Model_Subjects { get; private set; } = null!;

    public Model_Chapter Model_Chapter { get; private set; } = null!;

    public Model_Part Model_Part { get; private set; } = null!;

    public Model_PartDataCur Model_PartDataCur { get; private set; } = null!;

    public Model_PartManager Model_PartManager { get; private set; } = null!;

    public Model_Login Model_Login { get; private set; } = null!;

    public Model_Logout Model_Logout { get; private set; } = null!;

    public View_Member View_Member { get; internal set; } = null!;

    public Controller_Member Controller_Member { get; internal set; } = null!;

    /// <summary>The models, made before the pages (each binds its request object as it is made).</summary>
    private void MakeAccountAndCatalogueModels()
    {
        var scheduler = Runtime.Scheduler;
        Model_YearGrade = new Model_YearGrade(scheduler);
        Model_Subjects = new Model_Subjects(scheduler);
        Model_Chapter = new Model_Chapter(scheduler);
        Model_Part = new Model_Part(scheduler);
        Model_PartDataCur = new Model_PartDataCur();
        Model_PartManager = new Model_PartManager(scheduler, Model_Part, Model_PartDataCur, Model_SwitchCanvas);
        Model_Login = new Model_Login(scheduler) { model_SwitchCanvas = Model_SwitchCanvas };
        Model_Logout = new Model_Logout(scheduler) { model_SwitchCanvas = Model_SwitchCanvas };
    }

    /// <summary>The subscriptions, once every page exists.</summary>
    private void WireAccountAndCatalogue()
    {
        Model_YearGrade.CurrentYearGradeEvent += Model_Subjects.UpdateYearGradeData;
        Model_Subjects.CurrentSubjectEvent += Model_Chapter.UpdataSubjectData;
        Model_Chapter.ChapterDataEvent += Model_PartManager.UpdateChapterContents;
        Model_Part.PartDataEvent += Model_PartManager.UpdatePartData;
        Model_Logout.LogoutDataEvenet += Model_Login.UpdateLogoutData;

        Model_Subjects.view_Waiting = View_Waiting;
        Model_Subjects.view_RetryConnectNotice = View_RetryConnectNotice_Subject;
        Model_Chapter.view_Waiting = View_Waiting;
        Model_Chapter.view_RetryConnectNotice = View_RetryConnectNotice_Chapter;

        WebAPIManager.AutoAccount = Model_Login.AutoAccount;

        // Every login listener of the app's objects gets each new login state.
        Model_Login.CollectListeners(ComposedObjects());
    }

    /// <summary>Every long-lived object the app is made of (its public properties).</summary>
    internal IEnumerable<object?> ComposedObjects()
    {
        foreach (var property in typeof(BrimwellApp).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.GetIndexParameters().Length == 0) yield return property.GetValue(this);
    }

    /// <summary>Script commands of the account: loggedin and loggedout fail unless the login state is so.</summary>
    private void RegisterAccountScriptCommands(ScriptDriver driver)
    {
        driver.Register("loggedin", (d, a) =>
        {
            if (Model_Login.Data.IsError()) throw new ScriptFailure("nobody is logged in");
        });
        driver.Register("loggedout", (d, a) =>
        {
            if (!Model_Login.Data.IsError()) throw new ScriptFailure("a member is logged in");
        });
    }
}
