/*
 * Connects the subject page's view to the year, grade, subject and chapter models and to the
 * navigation. The constructor registers the year, grade, press and index handlers with the view;
 * the retry, marquee and login handlers are called from outside. A year or grade change goes to
 * one shared model, while a pressed subject becomes the current one before the chapter page opens.
 */
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>Turns the subject page's list events into model calls and page changes.</summary>
public class SubjectController : ILoginListener
{
    public YearsAndGrades model_YearGrade;
    public SubjectCatalogue model_Subjects;
    public ChapterCatalogue model_Chapter;
    public CurrentChapter PartDataCur;
    public Navigator model_SwcithCanvas;
    public SubjectView view_Subject;
    public NewsTicker? view_Marquee;

    public SubjectController(YearsAndGrades yearGrade, SubjectCatalogue subjects, ChapterCatalogue chapter, CurrentChapter partDataCur,
        Navigator switchCanvas, SubjectView view, NewsTicker? marquee)
    {
        model_YearGrade = yearGrade;
        model_Subjects = subjects;
        model_Chapter = chapter;
        PartDataCur = partDataCur;
        model_SwcithCanvas = switchCanvas;
        view_Subject = view;
        view_Marquee = marquee;
        view.SetYearScrollChangeAction(SelectYear);
        view.SetGradeScrollChangeAction(SelectGrade);
        view.SetSubjectScrollPressedCellAction(SelectSubject);
        view.SetSubjectSelectedIndexChange(SubjectIndexChange);
    }

    public void SelectYear(int index) => model_YearGrade.SetCurrentYear(index);

    public void SelectGrade(int index) => model_YearGrade.SetCurrentGrade(index);

    public void SelectSubject(ListCell context)
    {
        // A cell with no row bound has no id to select, so the press is ignored and the page
        // stays.
        if (context.cellDot is null) return;
        model_Subjects.SetCurrentSubject(context.cellDot.GetId());
        model_SwcithCanvas.SwitchPage(PageId.Chapter);
    }

    public void SubjectIndexChange(int index) => model_Subjects.SetSubjectIndex(index);

    public void OnClickReTryConnectSubject() => model_Subjects.StartRequest();

    /// <summary>
    /// The marquee is optional; without one, closing it does nothing.
    /// </summary>
    public void OnClickCloseMarquee() => view_Marquee?.HideMarquee();

    /// <summary>After every login change the current subject's chapters are fetched again.</summary>
    public void UpdateLoginData(ILoginRecord context)
    {
        // Emptied before the request starts, so the chapter chosen under the previous login does
        // not stay current while the new list loads. The login record itself is not read, so every
        // call does the same.
        PartDataCur.Empty();
        model_Chapter.StartRequest();
    }
}
