using System.Collections;
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.Shell;
using Brimwell.App.Style;
using Brimwell.Platform.Core;

namespace Brimwell.App.Catalogue;

/// <summary>
/// The home page: the year and grade tab strips and the subject list, with the cover queue that
/// loads the subjects' covers one at a time in the order the cells asked for them.
/// </summary>
public class SubjectView : IPageParts
{
    private readonly Scheduler scheduler;

    public TabList ScrollYear { get; set; }

    public TabList ScrollGrade { get; set; }

    public ScrollList ScrollSubject { get; set; }

    public LayoutFreeze? AutoLayoutSwitch { get; set; }

    /// <summary>The records the subject list shows.</summary>
    public IRow[] SubjectCellDto { get; set; } = [];

    /// <summary>The cover queue: one cover routine per request, in the order queued.</summary>
    public List<IEnumerator> CoverList { get; set; } = [];

    /// <summary>The running queue runner; none when idle.</summary>
    public Routine? DLCover { get; set; }

    /// <summary>Routines of the queue that were started (so that stopping the queue ends loads in flight).</summary>
    private readonly List<Routine> started = [];

    public SubjectView(Scheduler scheduler, TabList year, TabList grade, ScrollList subject, LayoutFreeze? autoLayout = null)
    {
        this.scheduler = scheduler;
        ScrollYear = year;
        ScrollGrade = grade;
        ScrollSubject = subject;
        AutoLayoutSwitch = autoLayout;
    }

    /// <summary>The page's layout of the first frame stays fixed.</summary>
    public void Start() => AutoLayoutSwitch?.SetLayout(false);

    /// <summary>The screen goes away: loads stop and the covers are freed.</summary>
    public void Destroy()
    {
        ReflashSubjectScrollCellTexture();
    }

    public void UpdateYearsGradesData(IYearsGradesReply context)
    {
        SetScrollYearContent(context.GetYears());
        SetScrollGradeContent(context.GetGrades());
    }

    public void SetScrollYearContent(IYearOrGrade[] context) => SetScrollContent(ScrollYear, context, context.Length - 1);

    public void SetScrollGradeContent(IYearOrGrade[] context) => SetScrollContent(ScrollGrade, context, 0);

    public void SetScrollContent(TabList scrollView, IYearOrGrade[] contects, int index)
    {
        scrollView.UpdateData(GetScrollCellData(contects));
        scrollView.SelectCell(index);
    }

    public TabRow[] GetScrollCellData(IYearOrGrade[] context) => [.. context.Select(RowFactory.CreateCell)];

    public void UpdateSubjectData(ISubjectList datas)
    {
        ReflashSubjectScrollCellTexture();
        var before = SubjectCellDto;
        SubjectCellDto = GetScrollCellData(datas.GetData());
        ScrollSubject.UpdateData(SubjectCellDto);
        // A further page of the same list keeps the user's place; another list starts at its top.
        var more = before.Length > 0 && SubjectCellDto.Length > before.Length && SubjectCellDto[0].GetId() == before[0].GetId();
        if (!more) ScrollSubject.SelectCell(0);
    }

    public IRow[] GetScrollCellData(ISubject[] context) => [.. context.Select(s => (IRow)RowFactory.CreateCell(s))];

    /// <summary>Stops all cover loading and frees the covers of the current records.</summary>
    public void ReflashSubjectScrollCellTexture()
    {
        if (DLCover is not null)
        {
            DLCover.Stop();
            DLCover = null;
        }
        foreach (var r in started) r.Stop();
        started.Clear();
        foreach (var coro in CoverList) (coro as IDisposable)?.Dispose();
        CoverList = [];
        // No cell may keep showing a picture that is about to be freed.
        foreach (var cell in ScrollSubject.Cells) (cell as SubjectCell)?.ShowPlaceholder();
        foreach (var record in SubjectCellDto) (record as SubjectRow)?.DestroyCover();
    }

    /// <summary>The window grew or moved to a denser screen: covers shown with fewer pixels than their box now asks are loaded again.</summary>
    public void RedecodeCoversIfGrown()
    {
        foreach (var cell in ScrollSubject.Cells) if (cell is SubjectCell { Active: true } subject) subject.RedecodeIfGrown();
    }

    /// <summary>Appends a cover routine to the queue and starts the runner when none runs.</summary>
    public void AddDownloadCover(IEnumerator coro)
    {
        CoverList.Add(coro);
        if (DLCover is null)
        {
            DLCover = scheduler.Start(CoroDownloadCover(), this, nameof(CoroDownloadCover));
            if (DLCover is { IsDone: true }) DLCover = null;
        }
    }

    /// <summary>The queue runner: each queued routine to its end, one fixed-rate step between loads.</summary>
    public IEnumerator CoroDownloadCover()
    {
        var step = WaitFixedStep.Instance;
        var i = 0;
        while (i < CoverList.Count)
        {
            var coro = CoverList[i];
            var routine = scheduler.Start(coro, this, "cover");
            started.Add(routine);
            if (!routine.IsDone) yield return routine;
            started.Remove(routine);
            yield return step;
            i++;
        }
        DLCover = null;
    }

    public void SetYearScrollChangeAction(Action<int> action) => ScrollYear.OnSelectedIndexChanged = action;

    public void SetGradeScrollChangeAction(Action<int> action) => ScrollGrade.OnSelectedIndexChanged = action;

    public void SetSubjectScrollPressedCellAction(Action<ListCell> action) => ScrollSubject.PressedCellHandler = action;

    public void SetSubjectSelectedIndexChange(Action<int> action) => ScrollSubject.OnSelectionChanged = action;

    /// <summary>Told the last row the list shows whenever it changes.</summary>
    public void SetSubjectLastShownAction(Action<int> action) => ScrollSubject.LastShownChanged = action;

    PageId IPageParts.Page => PageId.Subject;

    ScrollList? IPageParts.KeyList => ScrollSubject;

    bool IPageParts.RowsShown => ScrollSubject.Count > 0;
}
