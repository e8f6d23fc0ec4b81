using System.Collections;
using Brimwell.Platform.Core;
using Brimwell.ScrollList.Basic;

namespace Brimwell;

/// <summary>
/// The home page: the year and grade tab strips and the subject list, with the cover queue that
/// loads the subjects' covers one at a time in the order the cells asked for them.
/// </summary>
public class View_Subject : IPageParts
{
    private readonly Scheduler scheduler;

    /// <summary>The one subject screen; cells reach the cover queue through it.</summary>
    public static View_Subject? Instance { get; private set; }

    public ScrollList.Focus.ScrollView Scroll_Year;

    public ScrollList.Focus.ScrollView Scroll_Grade;

    public ScrollView Scroll_Subject;

    public AutoLayoutSwicth? AutoLayoutSwicth;

    /// <summary>The records the subject list shows.</summary>
    public ICellDto[] subjectCellDto = [];

    /// <summary>The cover queue: one cover routine per request, in the order queued.</summary>
    public List<IEnumerator> CoverList = [];

    /// <summary>The running queue runner; none when idle.</summary>
    public Routine? DLCover;

    /// <summary>Routines of the queue that were started (so that stopping the queue ends loads in flight).</summary>
    private readonly List<Routine> started = [];

    /// <summary>True when this screen was destroyed at creation because another one already is <see cref="Instance"/>.</summary>
    public bool IsDestroyed { get; private set; }

    public View_Subject(Scheduler scheduler, ScrollList.Focus.ScrollView year, ScrollList.Focus.ScrollView grade, ScrollView subject, AutoLayoutSwicth? autoLayout = null)
    {
        this.scheduler = scheduler;
        Scroll_Year = year;
        Scroll_Grade = grade;
        Scroll_Subject = subject;
        AutoLayoutSwicth = autoLayout;
        if (Instance is not null)
        {
            IsDestroyed = true;
            return;
        }
        Instance = this;
    }

    /// <summary>Forgets the class-wide screen (the app's end, and tests).</summary>
    public static void ResetInstance() => Instance = null;

    /// <summary>The page's layout of the first frame stays fixed.</summary>
    public void Start() => AutoLayoutSwicth?.SetLayout(false);

    /// <summary>The screen goes away: loads stop and the covers are freed.</summary>
    public void Destroy()
    {
        ReflashSubjectScrollCellTexture();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void UpdateYearsGradesData(IYearsGradesData context)
    {
        SetScrollYearContent(context.GetYears());
        SetScrollGradeContent(context.GetGrades());
    }

    public void SetScrollYearContent(IYearGradeContent[] context) => SetScrollContent(Scroll_Year, context, context.Length - 1);

    public void SetScrollGradeContent(IYearGradeContent[] context) => SetScrollContent(Scroll_Grade, context, 0);

    public void SetScrollContent(ScrollList.Focus.ScrollView scrollView, IYearGradeContent[] contects, int index)
    {
        scrollView.UpdateData(GetScrollCellData(contects));
        scrollView.SelectCell(index);
    }

    public ScrollList.Focus.CellDto[] GetScrollCellData(IYearGradeContent[] context) => [.. context.Select(CellDtoFactoy.CreateCell)];

    public void UpdateSubjectData(ISubjectData datas)
    {
        ReflashSubjectScrollCellTexture();
        subjectCellDto = GetScrollCellData(datas.GetData());
        Scroll_Subject.UpdateData(subjectCellDto);
        Scroll_Subject.SelectCell(0);
    }

    public ICellDto[] GetScrollCellData(ISubjectContect[] context) => [.. context.Select(s => (ICellDto)CellDtoFactoy.CreateCell(s))];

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
        foreach (var cell in Scroll_Subject.Cells) (cell as Cell_Subject)?.ShowPlaceholder();
        foreach (var record in subjectCellDto) (record as CellDto_Subject)?.DestroyCover();
    }

    /// <summary>The window grew or moved to a denser screen: covers shown with fewer pixels than their box now asks are loaded again.</summary>
    public void RedecodeCoversIfGrown()
    {
        foreach (var cell in Scroll_Subject.Cells) if (cell is Cell_Subject { Active: true } subject) subject.RedecodeIfGrown();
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

    public void SetYearScrollChangeAction(Action<int> action) => Scroll_Year.onSelectedIndexChanged = action;

    public void SetGradeScrollChangeAction(Action<int> action) => Scroll_Grade.onSelectedIndexChanged = action;

    public void SetSubjectScrollPressedCellAction(Action<Cell> action) => Scroll_Subject.onPressedCell = action;

    public void SetSubjectSelectedIndexChange(Action<int> action) => Scroll_Subject.onSelectionChanged = action;

    PageStatus IPageParts.Page => PageStatus.Subject;

    ScrollView? IPageParts.KeyList => Scroll_Subject;

    bool IPageParts.RowsShown => Scroll_Subject.Count > 0;
}
