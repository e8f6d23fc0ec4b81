/*
 * Tests the chain from the years and grades reply to the subject list. InitializeAsync wires it:
 * the arrival of the lists selects a year and a grade, each selection raises the current event,
 * and that event drives the subject catalogue, which sends its own request. The events list
 * records what was raised and in which order, and CountRequests shows what reached the server.
 * Most tests begin with Launch, then clear or start counting, so that only their own action is
 * measured.
 */
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests.Catalogue;

/// <summary>Years, grades and subjects against the content server on loopback.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class YearGradeSubjectTests : IAsyncLifetime
{
    private LoopbackApp app = null!;
    private YearsAndGrades yearGrade = null!;
    private SubjectCatalogue subjects = null!;
    /// <summary>
    /// Shared log of the three events; tests clear it after Launch when they check only what
    /// follows.
    /// </summary>
    private readonly List<string> events = [];

    public async Task InitializeAsync()
    {
        app = await LoopbackApp.StartAsync();
        yearGrade = new YearsAndGrades(app.Scheduler, app.Client);
        subjects = new SubjectCatalogue(app.Scheduler, app.Client);
        yearGrade.YearsGradesDataEvent += d => events.Add($"years {d.GetYears().Length} grades {d.GetGrades().Length}");
        yearGrade.CurrentYearGradeEvent += c => events.Add($"current {c.GetYear().GetId()}/{c.GetGrade().GetId()}");
        // Handlers run in the order they were added. The logging handler comes first, so "current"
        // is recorded before the "subjects 0" that this handler causes.
        yearGrade.CurrentYearGradeEvent += subjects.UpdateYearGradeData;
        subjects.SubjectDataEvent += d => events.Add($"subjects {d.GetData().Length}");
        // What the subject screen does when the lists arrive: the last year, then the first grade.
        yearGrade.YearsGradesDataEvent += d =>
        {
            // Each setter raises its own event. With three years, index 2 selects year id 3 while
            // the grade is still -1; the grade then completes the pair as 3/1.
            yearGrade.SetCurrentYear(d.GetYears().Length - 1);
            yearGrade.SetCurrentGrade(0);
        };
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    /// <summary>Counts the requests that reach one path from now on.</summary>
    private Func<int> CountRequests(string path)
    {
        // A fault with nothing set lets replies through but is still counted when applied. The
        // counter is not split by path, so the value at the start is subtracted and another fault
        // applied meanwhile would be counted too.
        app.Faults.Set(path, new Fault());
        var start = app.Faults.Applied;
        return () => app.Faults.Applied - start;
    }

    private void Launch()
    {
        app.Run(yearGrade.SendRequest());
        // The routine ends with the years and grades; the subjects come from a separate request
        // started by the events, so they need a wait of their own.
        app.RunUntil(() => subjects.Data.GetData().Length > 0);
    }

    [Fact]
    public void Launch_makes_the_last_year_and_first_grade_current_and_sends_one_subject_request()
    {
        var subjectRequests = CountRequests("/api/v1/subjects/get");

        Launch();
        // The extra frames give a second, unwanted request time to show up before the count is
        // checked.
        app.Frames(30);

        Assert.False(yearGrade.IsError());
        // The year alone, 3/-1, causes no subject event. Only the full pair empties the list and
        // then fills it with 25 rows.
        Assert.Equal(
            ["years 3 grades 4", "current 3/-1", "current 3/1", "subjects 0", "subjects 25"],
            events);
        Assert.Equal(1, subjectRequests());
        var current = yearGrade.GetCurrentYearGrade();
        Assert.Equal("115學年度", current.GetYear().GetTitle());
        Assert.Equal("一年級", current.GetGrade().GetTitle());
        Assert.Same(current, yearGrade.GetCurrentYearGrade());
    }

    [Fact]
    public void Selecting_the_current_year_again_raises_nothing_and_sends_nothing()
    {
        Launch();
        var subjectRequests = CountRequests("/api/v1/subjects/get");
        events.Clear();

        // Index 2 is the third and last year, which Launch has already made current.
        yearGrade.SetCurrentYear(2);
        app.Frames(20);

        Assert.Empty(events);
        Assert.Equal(0, subjectRequests());
    }

    [Fact]
    public void A_position_outside_the_list_gives_the_default_year_and_no_subject_request()
    {
        Launch();
        var subjectRequests = CountRequests("/api/v1/subjects/get");
        events.Clear();

        yearGrade.SetCurrentYear(7);
        app.Frames(20);

        // Only the year falls back to -1; the grade stays 1. A pair with one half missing counts
        // as empty, and no subject event follows.
        Assert.Equal(["current -1/1"], events);
        Assert.True(yearGrade.GetCurrentYearGrade().IsEmpty());
        Assert.Equal(0, subjectRequests());
    }

    [Fact]
    public void Switching_the_grade_empties_the_list_first_and_starts_again_at_page_one()
    {
        Launch();
        events.Clear();

        yearGrade.SetCurrentGrade(1);
        // Both events are raised inside the setter, before any frame runs, so rows of the old
        // grade are not left showing during the request.
        Assert.Equal(["current 3/2", "subjects 0"], events);
        Assert.Equal(1, subjects.Connect.P);
        app.RunUntil(() => events.Count == 3);

        Assert.Equal("subjects 4", events[2]);
        Assert.Equal(2, subjects.Connect.GradeId);
    }

    /// <summary>
    /// With 25 rows held, the last two have the indexes 23 and 24, so 22 is the nearest one that
    /// must not ask.
    /// </summary>
    [Theory]
    [InlineData(22, false)]
    [InlineData(23, true)]
    [InlineData(24, true)]
    public void The_next_page_is_asked_for_when_the_list_shows_one_of_its_last_two_rows(int index, bool asks)
    {
        Launch();
        var subjectRequests = CountRequests("/api/v1/subjects/get");
        var held = subjects.Data.GetData();
        Assert.Equal(25, held.Length);

        subjects.LastRowShown(index);
        if (asks) app.RunUntil(() => subjects.Data.GetData().Length == 30);
        else app.Frames(30);

        Assert.Equal(asks ? 1 : 0, subjectRequests());
        var now = subjects.Data.GetData();
        Assert.Equal(asks ? 30 : 25, now.Length);
        Assert.Equal(now.Length, now.Select(s => s.GetSId()).Distinct().Count());
        // The first page is kept in front, in its order.
        Assert.Equal(held.Select(s => s.GetSId()), now.Take(25).Select(s => s.GetSId()));
    }

    [Fact]
    public void Nothing_is_asked_for_once_the_last_page_is_held_and_a_repeated_page_adds_nothing()
    {
        Launch();
        subjects.LastRowShown(24);
        app.RunUntil(() => subjects.Data.GetData().Length == 30);
        var subjectRequests = CountRequests("/api/v1/subjects/get");

        // Row 29 is the last of 30 and would ask by its position, but no page is left.
        subjects.LastRowShown(29);
        app.Frames(30);
        Assert.Equal(0, subjectRequests());

        // The same page again (the retry button resends what the request holds): no duplicates.
        var count = 0;
        subjects.SubjectDataEvent += _ => count++;
        subjects.StartRequest();
        // The length is 30 before and after, so waiting on the event is what proves that the
        // repeated reply was handled.
        app.RunUntil(() => count == 1);
        Assert.Equal(30, subjects.Data.GetData().Length);
    }

    [Fact]
    public void Picking_a_subject_raises_the_event_every_time_and_titles_break_lines_only_there()
    {
        Launch();
        var picked = new List<ISubject>();
        subjects.CurrentSubjectEvent += picked.Add;
        var withBreak = subjects.Data.GetData().First(s => s.GetTitle().Contains('\n'));

        // Picking the same subject twice must raise two events, unlike selecting the current year
        // again, which is silent.
        subjects.SetCurrentSubject(withBreak.GetSId());
        subjects.SetCurrentSubject(withBreak.GetSId());

        Assert.Equal(2, picked.Count);
        Assert.Same(withBreak, subjects.GetCurrentData());
        Assert.DoesNotContain("\\n", withBreak.GetTitle());
        Assert.Equal(["數學", "練習本"], withBreak.GetTitle().Split('\n'));
    }

    [Fact]
    public void A_failed_subject_request_keeps_the_list()
    {
        Launch();
        app.Faults.Set("/api/v1/subjects/get", new Fault { Status = 500, Times = 1 });
        // Attached before the request is sent, so the error line cannot be missed. The wait is on
        // that line because a failed request leaves the list unchanged.
        using var log = CaptureLogSink.Attach();

        subjects.LastRowShown(24);
        app.RunUntil(() => log.Lines.Any(l => l.StartsWith("request error. path: /api/v1/subjects/get code: 500", StringComparison.Ordinal)));

        Assert.True(subjects.IsError());
        Assert.Equal(25, subjects.Data.GetData().Length);
    }

    [Fact]
    public void Year_and_grade_replies_are_read_tolerantly()
    {
        // Covers values of the wrong type: the text "5" reads as 5, a missing id as 0, the number
        // 7 as the title "7", and a grade field that is not a list as no grades. Here the
        // backslash and n in a title stay as they are, unlike in subject titles.
        var data = YearsAndGrades.YearGradeData.Create("""{"status":"true","data":{"year":[{"y_id":"5","title":"A\\nB"},{"title":7}],"grade":"x"}}""");

        Assert.True(data.Status);
        Assert.Equal([5, 0], data.GetYears().Select(y => y.GetId()));
        Assert.Equal("A\\nB", data.GetYears()[0].GetTitle());
        Assert.Equal("7", data.GetYears()[1].GetTitle());
        Assert.Empty(data.GetGrades());
        // A reply that is not JSON gives an empty record instead of throwing.
        Assert.Empty(YearsAndGrades.YearGradeData.Create("<html>").GetYears());
    }
}
