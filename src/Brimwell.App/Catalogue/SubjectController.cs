/*
 * Connects the subject page's lists to the models: the constructor registers the handlers, and
 * from then on the view calls them. Year and grade picks go to `YearsAndGrades` by list position,
 * while a subject pick goes to `SubjectCatalogue` by id and then opens the chapter page. A login
 * change empties the current chapter and requests chapters again.
 */
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.News;
using Brimwell.App.Shell;

namespace Brimwell.App.Catalogue;

/// <summary>Turns the subject page's list events into model calls and page changes.</summary>
public class SubjectController : ILoginListener
{
    public YearsAndGrades YearsAndGrades { get; set; }
    public SubjectCatalogue SubjectCatalogue { get; set; }
    public ChapterCatalogue ChapterCatalogue { get; set; }
    public CurrentChapter PartDataCur { get; set; }
    public Navigator Navigator { get; set; }
    public SubjectView SubjectView { get; set; }
    public NewsTicker? NewsTicker { get; set; }

    public SubjectController(YearsAndGrades yearGrade, SubjectCatalogue subjects, ChapterCatalogue chapter, CurrentChapter partDataCur,
        Navigator switchCanvas, SubjectView view, NewsTicker? marquee)
    {
        YearsAndGrades = yearGrade;
        SubjectCatalogue = subjects;
        ChapterCatalogue = chapter;
        PartDataCur = partDataCur;
        Navigator = switchCanvas;
        SubjectView = view;
        NewsTicker = marquee;
        // Each setter assigns a single handler slot on the view's lists, so a second controller on
        // the same view would replace these.
        view.SetYearScrollChangeAction(SelectYear);
        view.SetGradeScrollChangeAction(SelectGrade);
        view.SetSubjectScrollPressedCellAction(SelectSubject);
        view.SetSubjectLastShownAction(subjects.LastRowShown);
    }

    public void SelectYear(int index) => YearsAndGrades.SetCurrentYear(index);

    public void SelectGrade(int index) => YearsAndGrades.SetCurrentGrade(index);

    public void SelectSubject(ListCell context)
    {
        if (context.CellDot is null) return;
        // The subject is made current, and its event raised, before the page switches, so
        // listeners have already run when the chapter page is asked for.
        SubjectCatalogue.SetCurrentSubject(context.CellDot.GetId());
        Navigator.SwitchPage(PageId.Chapter);
    }

    /// <summary>
    /// Sets no year, grade or page, so the request keeps those set last.
    /// </summary>
    public void OnClickReTryConnectSubject() => SubjectCatalogue.StartRequest();

    public void OnClickCloseMarquee() => NewsTicker?.HideMarquee();

    /// <summary>After every login change the current subject's chapters are fetched again.</summary>
    public void UpdateLoginData(ILoginRecord context)
    {
        PartDataCur.Empty();
        ChapterCatalogue.StartRequest();
    }
}
