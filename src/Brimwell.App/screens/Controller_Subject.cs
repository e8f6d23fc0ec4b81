/*
 * Connects the subject page's lists to the models on construction and responds to login changes.
 * Year, grade and scroll changes arrive as indexes and go straight to a model, while a tapped
 * subject is passed on by its record's id before the chapter page opens. A login change clears the
 * part data and requests chapters again, with no page switch.
 */
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>Turns the subject page's list events into model calls and page changes.</summary>
public class Controller_Subject : IUpdateLoginData
{
    public Model_YearGrade model_YearGrade;
    public Model_Subjects model_Subjects;
    public Model_Chapter model_Chapter;
    public Model_PartDataCur PartDataCur;
    public Model_SwitchCanvas model_SwcithCanvas;
    public View_Subject view_Subject;
    public View_Marquee? view_Marquee;

    public Controller_Subject(Model_YearGrade yearGrade, Model_Subjects subjects, Model_Chapter chapter, Model_PartDataCur partDataCur,
        Model_SwitchCanvas switchCanvas, View_Subject view, View_Marquee? marquee)
    {
        model_YearGrade = yearGrade;
        model_Subjects = subjects;
        model_Chapter = chapter;
        PartDataCur = partDataCur;
        model_SwcithCanvas = switchCanvas;
        view_Subject = view;
        view_Marquee = marquee;
        // Registered after the fields are set, so a callback raised during registration already
        // finds its models.
        view.SetYearScrollChangeAction(SelectYear);
        view.SetGradeScrollChangeAction(SelectGrade);
        view.SetSubjectScrollPressedCellAction(SelectSubject);
        view.SetSubjectSelectedIndexChange(SubjectIndexChange);
    }

    public void SelectYear(int index) => model_YearGrade.SetCurrentYear(index);

    public void SelectGrade(int index) => model_YearGrade.SetCurrentGrade(index);

    public void SelectSubject(Cell context)
    {
        if (context.cellDot is null) return;
        // Takes the id, not the row index, and comes before the switch so the chapter page opens
        // with this subject current.
        model_Subjects.SetCurrentSubject(context.cellDot.GetId());
        model_SwcithCanvas.SwitchPage(PageStatus.Chapter);
    }

    public void SubjectIndexChange(int index) => model_Subjects.SetSubjectIndex(index);

    public void OnClickReTryConnectSubject() => model_Subjects.StartRequest();

    public void OnClickCloseMarquee() => view_Marquee?.HideMarquee();

    /// <summary>After every login change the current subject's chapters are fetched again.</summary>
    public void UpdateLoginData(ILoginData context)
    {
        // Emptied before the request starts, so part data from before the login change is not kept
        // while chapters load.
        PartDataCur.Empty();
        model_Chapter.StartRequest();
    }
}
