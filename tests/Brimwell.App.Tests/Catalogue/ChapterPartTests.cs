/*
 * Tests the chapter list, the part loader, the current chapter and the part manifest wired
 * together as one chain. A chapter list event goes to the manifest, which has the parts of the
 * listed chapters loaded; each part event comes back to the manifest, which stores the record and
 * updates the screens, here replaced by two recorders. The tests move the app along with RunUntil,
 * Run and Frames, then compare what was recorded. Faults set on a server path serve to count
 * requests, drop a connection, or hold replies at a gate so that overlapping routines can be lined
 * up in a known order.
 */
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests.Catalogue;

/// <summary>Chapters, parts and the part manifest against the content server on loopback.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class ChapterPartTests : IAsyncLifetime
{
    // The demo catalogue: subject 33 opens the long list of year 3, grade 1; its 30 chapters start at 97.
    // Chapter 97 has 30 parts, chapter 100 has none, every third chapter (99, 102, ...) is for members.
    private const int LongSubject = 33;
    /// <summary>
    /// Its 30 parts fill two pages, 25 and then 5, which the paging tests below depend on.
    /// </summary>
    private const int LongChapter = 97;
    private const int EmptyChapter = 100;

    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync before the test body, so
    /// these are set by then and no list or manifest entry carries over between tests.
    /// </summary>
    private LoopbackApp app = null!;
    private ChapterCatalogue chapters = null!;
    private PartLoader parts = null!;
    private CurrentChapter current = null!;
    private PartManifest manager = null!;
    private readonly ChapterScreen chapterScreen = new();
    private readonly PartScreen partScreen = new();
    /// <summary>
    /// One string per chapter event: list length, index and the event's last flag, as in "25 0
    /// True".
    /// </summary>
    private readonly List<string> chapterEvents = [];

    /// <summary>
    /// Stores the length at the moment of the call, so a later change to the list cannot alter what
    /// was recorded.
    /// </summary>
    private sealed class ChapterScreen : IChapterListView
    {
        public readonly List<(int Count, int Index)> Shown = [];

        public void SetChapterContent(IChapterList context, int index) => Shown.Add((context.GetData().Length, index));
    }

    /// <summary>
    /// Keeps the chapter id as well, so a test can tell which chapter's parts were put on screen.
    /// </summary>
    private sealed class PartScreen : IPartListView
    {
        public readonly List<(int CId, int Count, int Index)> Shown = [];

        public void UpdatePartData(IPartList context, int index) => Shown.Add((context.GetChapter().GetCId(), context.GetData().Length, index));
    }

    public async Task InitializeAsync()
    {
        app = await LoopbackApp.StartAsync();
        chapters = new ChapterCatalogue(app.Scheduler, app.Client);
        parts = new PartLoader(app.Scheduler, app.Client, app.Folders);
        current = new CurrentChapter();
        manager = new PartManifest(app.Scheduler, parts, current, app.Switcher)
        {
            IChapterListView = chapterScreen,
            IPartListView = partScreen,
        };
        // Handlers run in the order they were added, so an event is noted here before the manifest
        // acts on it.
        chapters.ChapterDataEvent += (d, i, last) => chapterEvents.Add($"{d.GetData().Length} {i} {last}");
        chapters.ChapterDataEvent += manager.UpdateChapterContents;
        parts.PartDataEvent += manager.UpdatePartData;
        // Leaves the app on the chapter page, the page that must be back once the waiting page
        // goes.
        app.Switcher.SwitchPage(PageId.Subject);
        app.Switcher.SwitchPage(PageId.Chapter);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    private static Subject Subject(int id) => new() { SubjectId = id };

    private static Chapter Chapter(int id) => new() { ChapterId = id };

    /// <summary>
    /// Null means the field was not sent, which is how the login test sees a request without a
    /// member key.
    /// </summary>
    private static string? Field(EndpointRequest request, string name) =>
        request.GetSendData().Fields.Where(f => f.Key == name).Select(f => f.Value).FirstOrDefault();

    /// <summary>
    /// The fault has no settings and serves to have requests to the path counted in Applied. That
    /// count is a running total, so the returned function subtracts its value at the start.
    /// </summary>
    private Func<int> CountRequests(string path)
    {
        app.Faults.Set(path, new Fault());
        var start = app.Faults.Applied;
        return () => app.Faults.Applied - start;
    }

    /// <summary>
    /// The first screen update is the empty list, the second the 25 chapters of page one. The
    /// second comes after the part loads, so callers find the manifest filled when this returns.
    /// </summary>
    private void OpenLongSubject()
    {
        chapters.UpdataSubjectData(Subject(LongSubject));
        app.RunUntil(() => chapterScreen.Shown.Count == 2);
    }

    [Fact]
    public void Picking_a_subject_announces_the_empty_list_then_the_first_page_and_the_manifest_fills_the_screen()
    {
        OpenLongSubject();

        Assert.Equal(["0 0 True", "25 0 True"], chapterEvents);
        Assert.Equal([(0, 0), (25, 0)], chapterScreen.Shown);
        // One entry per listed chapter whose parts arrived; the empty chapter counts as on the device.
        Assert.Equal(25, manager.Entries.Count);
        Assert.True(manager.IsDownload(EmptyChapter));
        Assert.False(manager.IsDownload(LongChapter));
        // Loading a chapter list fetches the first page of parts, hence 25 of this chapter's 30.
        Assert.Equal(25, manager.GetManifestPartData(LongChapter).Parts.Length);
        // The waiting page came over the chapter page and the chapter page came back.
        Assert.Equal(PageId.Chapter, app.Switcher.GetCurrentStatus());
        // The current page alone would not show that the waiting page had ever been there, so the
        // record of switches is checked too.
        Assert.Contains(PageId.Wait, app.Switches);
    }

    /// <summary>
    /// The 25 loaded rows are 0 to 24, so 23 and 24 ask for more and 22 does not.
    /// </summary>
    [Theory]
    [InlineData(22, false)]
    [InlineData(23, true)]
    [InlineData(24, true)]
    public void The_next_chapter_page_is_appended_when_the_list_shows_one_of_its_last_two_rows(int lastShown, bool asks)
    {
        OpenLongSubject();
        var chapterRequests = CountRequests("/api/v1/chapter/get");
        var first = chapters.Data.GetData().Select(c => c.GetCId()).ToArray();

        // A place other than 0, so that the "30 20 True" below proves it was kept when the list
        // grew.
        chapters.SetChapterIndex(20);
        chapters.LastRowShown(lastShown);
        // When no request is expected there is nothing to wait for, so 30 frames give a wrong one
        // time to show up.
        if (asks) app.RunUntil(() => chapterScreen.Shown.Count == 3);
        else app.Frames(30);

        Assert.Equal(asks ? 1 : 0, chapterRequests());
        if (!asks) return;
        // The list is not emptied: no event with an empty list, the longer list at the kept place.
        Assert.Equal(["0 0 True", "25 0 True", "30 20 True"], chapterEvents);
        Assert.Equal((30, 20), chapterScreen.Shown[^1]);
        Assert.Equal(first, chapters.Data.GetData().Take(25).Select(c => c.GetCId()));

        // Row 29 is the last of 30, but the list is complete, so reaching it sends nothing more.
        chapters.LastRowShown(29);
        app.Frames(30);
        Assert.Equal(1, chapterRequests());
    }

    /// <summary>
    /// Place 3 is within the first 25 rows, so one page restores it. Place 27 is beyond row 24, so
    /// the second page must be fetched as well.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1)]
    [InlineData(27, 27, 2)]
    public void A_resend_after_the_second_page_reloads_from_the_first_and_keeps_the_place(int place, int kept, int pages)
    {
        OpenLongSubject();
        chapters.LastRowShown(24);
        app.RunUntil(() => chapterScreen.Shown.Count == 3);
        var all = chapters.Data.GetData().Select(c => c.GetCId()).ToArray();
        Assert.Equal(30, all.Length);
        chapters.SetChapterIndex(place);
        var chapterRequests = CountRequests("/api/v1/chapter/get");

        // What a login, a logout or the retry button does.
        chapters.StartRequest();
        // A finished request is not enough to end the wait: the latest event must also be flagged
        // True and carry a list that is not empty.
        app.RunUntil(() => chapters.CRequest is { IsDone: true } && chapterEvents[^1].EndsWith(" True", StringComparison.Ordinal) && !chapterEvents[^1].StartsWith("0 ", StringComparison.Ordinal));

        Assert.Equal(pages, chapterRequests());
        var now = chapters.Data.GetData().Select(c => c.GetCId()).ToArray();
        // The reloaded list may hold 25 or 30 chapters, so it is compared with as much of the old
        // one.
        Assert.Equal(all.Take(now.Length), now);
        Assert.Equal(all[0], now[0]);
        Assert.Equal(kept, chapters.Index);
        // The same index is not enough; it must still point at the same chapter.
        Assert.Equal(all[place], now[chapters.Index]);
    }

    [Fact]
    public void A_failed_chapter_request_keeps_the_list_and_a_member_chapter_is_marked()
    {
        OpenLongSubject();
        // Set after page one has arrived and for one request, so the failure falls on the second
        // page.
        app.Faults.Set("/api/v1/chapter/get", new Fault { DropConnection = true, Times = 1 });

        chapters.LastRowShown(24);
        app.RunUntil(() => chapters.IsError() && chapters.CRequest!.IsDone);

        Assert.Equal(25, chapters.Data.GetData().Length);
        Assert.True(chapters.SelectChapter(99).GetMemberEnabled());
        Assert.False(chapters.SelectChapter(98).GetMemberEnabled());
        // An id that is not in the list gives an empty chapter, not null.
        Assert.True(chapters.SelectChapter(5000).IsEmpty());
    }

    [Fact]
    public void The_parts_of_a_chapter_list_are_fetched_one_after_another_in_list_order()
    {
        var order = new List<int>();
        var pages = new List<int>();
        parts.PartDataEvent += d =>
        {
            order.Add(d.GetChapter().GetCId());
            pages.Add(((PartList)d).Page);
        };
        // Each reply held until the test lets it go: a request sent before the previous reply was handled
        // would abandon it, and would be seen here as a second request at the gate.
        var gate = new FaultGate();
        app.Faults.Set("/api/v1/part/get", new Fault { Hold = gate });

        // 9999 is not in the catalogue: its reply has "status" false and raises nothing.
        var fetch = app.Scheduler.Start(parts.UpdatePartDataCoro([Chapter(103), Chapter(98), Chapter(9999), Chapter(101)]));
        // Four rounds, one per requested chapter: the unknown 9999 also costs a request, and the
        // list must go on after it.
        for (var released = 0; released < 4; released++)
        {
            // Accepting the end of the fetch here makes a missing request fail at the next assert
            // instead of running into the wait's limit.
            app.RunUntil(() => gate.Held > 0 || fetch.IsDone, what: $"part request {released + 1} at the server");
            Assert.Equal(1, gate.Held);
            gate.Release();
            // Finished counts replies already let go, so round 0 waits for 1, round 1 for 2, and
            // so on.
            app.RunUntil(() => gate.Finished > released, what: $"part reply {released + 1}");
            // Gives the routine time to handle the reply and send its next request before the gate
            // is looked at.
            app.Frames(3);
            Assert.True(gate.Held <= 1, "a part request was sent while another was unanswered");
        }
        app.RunUntil(() => fetch.IsDone, what: "the part fetch to end");

        Assert.Equal([103, 98, 101], order);
        Assert.Equal([1, 1, 1], pages);
        Assert.Equal(4, app.Faults.Applied);
        // An empty list sends nothing, so the count stays at 4.
        app.Run(parts.UpdatePartDataCoro(Array.Empty<IChapter>()));
        Assert.Equal(4, app.Faults.Applied);
    }

    [Fact]
    public void Overlapping_part_list_loads_and_a_login_resend_each_get_every_chapter_into_the_manifest()
    {
        // Replies held and let go one at a time, so that the routines overlap on the one request object.
        var gate = new FaultGate();
        app.Faults.Set("/api/v1/part/get", new Fault { Hold = gate });
        var first = app.Scheduler.Start(parts.UpdatePartDataCoro([Chapter(98), Chapter(101), Chapter(103)]));
        app.RunUntil(() => gate.Held == 1, what: "the first list's request at the server");
        var second = app.Scheduler.Start(parts.UpdatePartDataCoro([Chapter(104), Chapter(105)]));
        app.Frames(2);
        // The third sender: a login resends the part request while both lists are still loading.
        parts.UpdateLoginData(new LoginSession.LoginData());
        app.Frames(2);
        app.RunUntil(() =>
        {
            // At most one reply is let go per check, so the senders keep taking turns on the
            // request.
            if (gate.Held > 0) gate.Release();
            return first.IsDone && second.IsDone && parts.CRequest is { IsDone: true };
        }, what: "both lists and the login resend to end");
        gate.Open();

        // A reply lost to another sender would leave its chapter without an entry.
        foreach (var id in new[] { 98, 101, 103, 104, 105 })
            Assert.False(manager.GetManifestPartData(id).IsEmpty(), "chapter " + id + " has no manifest entry");
    }

    [Fact]
    public void Each_sender_on_the_shared_part_request_reads_its_own_reply_though_the_next_one_is_waiting_for_its_turn()
    {
        // A page-1 record of the long chapter, as a download holds it before it fetches the rest.
        app.Run(parts.UpdatePartDataCoro([Chapter(LongChapter)]));
        // A copy, because the refetch below updates the manifest's record while this one must stay
        // at page 1 of 2.
        var firstPage = manager.GetManifestPartData(LongChapter).Held.Clone();
        Assert.Equal((1, 2), (firstPage.Page, firstPage.TotalPages));

        // What a routine finds in the model once its sends are over: the reply it reads back.
        var read = new List<string>();
        // Runs the sends to their end, then notes chapter, page and error state from the shared
        // model. Had the next sender taken over too early, the note would name that sender's
        // chapter or page.
        System.Collections.IEnumerator Reading(string who, System.Collections.IEnumerator sends)
        {
            yield return sends;
            var d = (PartList)parts.Data;
            read.Add($"{who} {d.Chapter.ChapterId}/{d.Page} {(parts.IsError() ? "error" : "ok")}");
        }
        var events = new List<string>();
        parts.PartDataEvent += d => events.Add($"{d.GetChapter().GetCId()}/{((PartList)d).Page}");

        // The first routine's reply is held while the others queue behind it, then every reply is let go
        // alone: each one lands while the next sender is already waiting to take the request over.
        var gate = new FaultGate();
        app.Faults.Set("/api/v1/part/get", new Fault { Hold = gate });
        var refetch = app.Scheduler.Start(Reading("refetch", parts.UpdatePagesAgainCoro(LongChapter, 2)));
        app.RunUntil(() => gate.Held == 1, what: "the refetch's first page at the server");
        var list = app.Scheduler.Start(Reading("list", parts.UpdatePartDataCoro([Chapter(98)])));
        var remaining = app.Scheduler.Start(Reading("remaining", parts.UpdateRemainingPagesCoro(firstPage)));
        parts.UpdateLoginData(new LoginSession.LoginData());
        // Lets the later senders queue up behind the held reply before the first one is let go.
        app.Frames(3);
        var most = 0;
        app.RunUntil(() =>
        {
            // Records the highest number of requests waiting at once; 1 at the end proves that no
            // two were ever unanswered together.
            most = Math.Max(most, gate.Held);
            if (gate.Held > 0) gate.Release();
            return refetch.IsDone && list.IsDone && remaining.IsDone && parts.CRequest is { IsDone: true };
        }, what: "every sender to end");
        gate.Open();

        Assert.Equal(1, most);
        // The remaining pages of a record at page 1 of 2 are just page 2, so that routine ends on
        // 97/2 after a single request.
        Assert.Equal(["refetch 97/2 ok", "list 98/1 ok", "remaining 97/2 ok"], read);
        // Both pages of the refetch, the list, the missing page, then the login resend as the request stood.
        Assert.Equal(["97/1", "97/2", "98/1", "97/2", "97/2"], events);
        Assert.Equal(5, gate.Finished);
        var entry = manager.GetManifestPartData(LongChapter);
        Assert.True(entry.IsComplete());
        // Page 2 of this chapter arrived three times, yet the entry holds 30 parts, so a repeated
        // page must not be appended again.
        Assert.Equal(30, entry.Parts.Length);
    }

    [Fact]
    public void The_next_part_page_goes_to_a_copy_and_reaches_the_current_chapter_through_the_manifest()
    {
        OpenLongSubject();
        manager.SetChapterId(LongChapter);
        var entry = manager.GetManifestPartData(LongChapter);
        // The current chapter and the manifest share one record, so a page merged into the entry
        // is at once seen by both.
        Assert.Same(entry.PartData, current.Data);
        Assert.Equal((LongChapter, 25, 0), partScreen.Shown[^1]);

        // Place 20 is too far from the end of the 25 parts to fetch more. Place 22, used below, is
        // near enough, although row 22 of the chapter list is not.
        manager.SetCurrentPartIndex(20);
        app.Frames(20);
        Assert.Single(partScreen.Shown);

        IPartList? seen = null;
        parts.PartDataEvent += d => seen = d;
        var notified = new List<int>();
        current.CurrentPartDatasEvent += (_, i) => notified.Add(i);
        var gate = new FaultGate();
        app.Faults.Set("/api/v1/part/get", new Fault { Hold = gate, Times = 1 });
        manager.SetCurrentPartIndex(22);
        app.RunUntil(() => gate.Held == 1, what: "the next part page to be asked for");
        app.Frames(5);

        // The caller's record is unchanged until the event carries the longer copy.
        Assert.Equal(25, entry.Parts.Length);
        gate.Open();
        app.RunUntil(() => partScreen.Shown.Count == 2);
        // The event carried the loader's own copy, and the manifest moved its parts into the
        // shared record.
        Assert.NotSame(entry.PartData, seen);
        Assert.Equal(30, entry.Parts.Length);
        // Part ids in a chapter run on without gaps, so this shows that no part is missing,
        // doubled or out of order across the two pages.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => entry.Parts[0].PartId + i), entry.Parts.Select(p => p.PartId));
        Assert.Equal((LongChapter, 30, 22), partScreen.Shown[^1]);
        // One notice for the longer list, at the place the user had reached.
        Assert.Equal([22], notified);
        Assert.False(current.HadNextPage(27));

        // Another chapter opens at position 0.
        manager.SetChapterId(98);
        Assert.Equal((98, 2, 0), partScreen.Shown[^1]);
        Assert.Equal(0, current.Index);
    }

    [Fact]
    public void The_on_device_flag_follows_the_audio_files_as_they_appear_and_disappear()
    {
        OpenLongSubject();
        var entry = manager.GetManifestPartData(98);
        Assert.False(entry.IsDownload());
        var files = entry.Parts.Select(p => p.GetAudioPath()).ToArray();
        Assert.All(files, f => Assert.StartsWith(app.Folders.GetChapterPath("98"), f, StringComparison.Ordinal));
        foreach (var p in entry.Parts) SavedPart.Write(p);

        // Raises the chapter list again, which makes the manifest look at the files anew. Each
        // such call adds one screen update, hence the waits for 3 and then 4.
        chapters.UpdateChapterData(true);
        app.RunUntil(() => chapterScreen.Shown.Count == 3);
        Assert.True(manager.IsDownload(98));

        // One missing file is enough to take the whole chapter off the device.
        File.Delete(files[^1]);
        chapters.UpdateChapterData(true);
        app.RunUntil(() => chapterScreen.Shown.Count == 4);
        Assert.False(manager.IsDownload(98));

        // The downloader's own recheck.
        File.WriteAllBytes(files[^1], [1]);
        // Asks the entry itself to look again, without a new chapter list. A file of one byte will
        // do, since the check is for existence.
        manager.GetManifestPartData(98).UpdateFilesExists();
        Assert.True(manager.IsDownload(98));
    }

    [Fact]
    public void A_chapter_never_loaded_is_not_on_the_device_and_adds_no_entry_and_a_login_empties_the_manifest()
    {
        OpenLongSubject();
        var count = manager.Entries.Count;

        // Asking about an unknown chapter must not create an entry for it, so the count is taken
        // before and compared after.
        Assert.False(manager.IsDownload(4242));
        Assert.True(manager.GetManifestPartData(4242).IsEmpty());
        Assert.Equal(count, manager.Entries.Count);

        manager.UpdateLoginData(new LoginSession.LoginData { UserId = 7, Safe = "k" });
        Assert.Empty(manager.Entries);
        // This chapter counted as on the device while it had an entry; once the login has removed
        // that, it no longer does.
        Assert.False(manager.IsDownload(EmptyChapter));
    }

    [Fact]
    public void Choosing_parts_keeps_list_order_and_skips_unknown_ids()
    {
        OpenLongSubject();
        manager.SetChapterId(LongChapter);
        var ids = current.PartData.Data.Select(p => p.PartId).ToArray();
        IPart[]? chosen = null;
        current.CurrentPartContentEvent += c => chosen = c;

        // The ids come out of order, with one unknown and one repeated; the choice is the first
        // and third parts, once each, in list order.
        current.SetCurrentPart([ids[2], ids[0], 99999, ids[2]]);
        Assert.Equal([ids[0], ids[2]], chosen!.Select(p => p.GetPId()));

        // The part belongs to chapter 97, so opening chapter 98 with it chooses nothing.
        manager.SetCurrentChapter(98, current.PartData.Data[0].PartId);
        Assert.Empty(chosen!);

        current.Empty();
        Assert.Empty(chosen!);
        Assert.Equal(-1, current.GetCurrentChapter().GetCId());
    }

    [Fact]
    public void A_login_resends_the_part_request_with_the_member_key()
    {
        var seen = 0;
        parts.PartDataEvent += _ => seen++;
        app.Run(parts.UpdatePartDataCoro([Chapter(98)]));
        Assert.Equal(1, seen);
        Assert.Null(Field(parts.Connect, "u_id"));

        parts.UpdateLoginData(new LoginSession.LoginData { Status = true, UserId = 3, Safe = "key" });
        // Read without running a frame, so the login must put the member fields into the request
        // during the call itself.
        Assert.Equal("3", Field(parts.Connect, "u_id"));
        Assert.Equal("key", Field(parts.Connect, "safe"));
        // The second event shows that the request was really sent again and answered, not just
        // given new fields.
        app.RunUntil(() => seen == 2);
    }

    [Fact]
    public void Opening_another_subject_stops_the_part_loads_of_the_older_list_and_only_the_newest_list_reaches_the_chapter_page()
    {
        // Subject 34 follows the long subject: its three chapters are 127 to 129, one page of parts each.
        const int OtherSubject = LongSubject + 1;
        int[] otherChapters = [127, 128, 129];
        var gate = new FaultGate();
        app.Faults.Set("/api/v1/part/get", new Fault { Hold = gate });
        // The chapter of each part request, read when it reaches the server: a send sets the chapter only
        // once the previous reply was handled, and no reply is let go before its request is noted here.
        var sent = new List<int>();
        var arrived = 0;
        // Held plus Finished is the number of requests that have reached the server, and the loop
        // adds the current chapter id for those not yet noted. It must run before a release,
        // because the next send overwrites that id.
        void Note()
        {
            for (; arrived < gate.Held + gate.Finished; arrived++)
                sent.Add(int.Parse(Field(parts.Connect, "c_id")!));
        }

        chapters.UpdataSubjectData(Subject(LongSubject));
        app.RunUntil(() => gate.Held == 1, what: "the long list's first part request at the server");
        Note();
        Assert.Equal([LongChapter], sent);
        // Updates up to here belong to the long subject and are skipped when the screen is
        // checked.
        var beforeSwitch = chapterScreen.Shown.Count;

        chapters.UpdataSubjectData(Subject(OtherSubject));
        app.RunUntil(() =>
        {
            Note();
            if (gate.Held > 0) gate.Release();
            // No routine may be left with either owner, otherwise a leftover load of the long list
            // could still send after the wait.
            return chapters.CRequest is { IsDone: true }
                && app.Scheduler.CountOwnedBy(manager) == 0 && app.Scheduler.CountOwnedBy(parts) == 0;
        }, what: "the other subject's list and its part loads to end");
        Note();
        gate.Open();

        // No part of the long list was asked for after the switch, and its list never came back on screen.
        Assert.Equal([LongChapter, .. otherChapters], sent);
        Assert.Equal([(0, 0), (3, 0)], chapterScreen.Shown.Skip(beforeSwitch));
        // The long list was still loading its parts at the switch, so its 25 chapters had not
        // reached the screen and must not do so later.
        Assert.DoesNotContain(chapterScreen.Shown, s => s.Count == 25);
        Assert.Equal(PageId.Chapter, app.Switcher.GetCurrentStatus());
        foreach (var id in otherChapters)
        {
            var entry = manager.GetManifestPartData(id);
            Assert.False(entry.IsEmpty(), "chapter " + id + " has no manifest entry");
            Assert.True(entry.IsComplete(), "chapter " + id + " is not complete");
            Assert.Equal(entry.Held.Total, entry.Held.Data.Count);
        }
        // Chapter 98 was next in the long list, so an entry for it would mean that the older load
        // had gone on.
        Assert.True(manager.GetManifestPartData(LongChapter + 1).IsEmpty());
    }
}
