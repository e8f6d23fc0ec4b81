using Brimwell.App.Lists;
using Brimwell.App.Records;
using Brimwell.App.Shell;
using Brimwell.App.Tests.Catalogue;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Records;

/// <summary>
/// A board's own state. The selection of a board with more rows than fit: rows ticked out of view
/// count, leaving edit mode in any way forgets them, and a removal takes exactly the rows shown ticked,
/// on the server or on the device. A fetch that failed: said apart from an empty list, and sent again.
/// </summary>
[Collection(LoopbackApp.Collection)]
public sealed class BoardStateTests : IAsyncLifetime
{
    private RecordsRig rig = null!;

    private RecordsPage R => rig.Records;

    public async Task InitializeAsync() => rig = await RecordsRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    public enum Board { Bookmarks, History, Download }

    public enum EditEnd { LeavePage, CancelButton, CancelNotice, NewReply }

    /// <summary>What the test works a board with.</summary>
    private sealed record Parts(PageId Page, IRecordList List, Action Refetch, ScrollList Scroll, RecordBoardWidgets Widgets, Func<int[]> Kept);

    [Theory]
    [InlineData(Board.Bookmarks, EditEnd.LeavePage)]
    [InlineData(Board.Bookmarks, EditEnd.CancelButton)]
    [InlineData(Board.Bookmarks, EditEnd.CancelNotice)]
    [InlineData(Board.Bookmarks, EditEnd.NewReply)]
    [InlineData(Board.History, EditEnd.LeavePage)]
    [InlineData(Board.Download, EditEnd.LeavePage)]
    [InlineData(Board.Download, EditEnd.CancelNotice)]
    public void A_removal_after_edit_mode_ended_takes_only_the_row_ticked_since(Board which, EditEnd end)
    {
        const int count = 13;
        var ids = Fill(which, count);
        var b = Of(which);
        rig.Show(b.Page);
        Assert.Equal(count, b.Scroll.Count);
        Assert.True(b.Scroll.ItemsInView < count, "more rows than fit");

        // Tick the first row, scroll to the end and tick the last, then select all.
        b.Widgets.Edit.Click();
        Tick(Shown(b)[0]);
        ScrollToEnd(b.Scroll);
        var last = Shown(b)[^1];
        Assert.Equal(count - 1, last.Index);
        Tick(last);
        Assert.Equal("已選 2 / " + count, b.Widgets.Summary.Text);
        b.Widgets.SelectAll.Click();
        Assert.Equal(count, b.List.SelectedIds().Length);
        b.Scroll.JumpTo(0);
        rig.App.Frames(3);

        switch (end)
        {
            case EditEnd.LeavePage:
                rig.Show(PageId.Subject);
                rig.Show(b.Page);
                break;
            case EditEnd.CancelButton:
                b.Widgets.Cancel.Click();
                break;
            case EditEnd.CancelNotice:
                b.Widgets.Clean.Click();
                Assert.Equal(PageId.Notice, rig.App.Switcher.CurrentStatus);
                rig.NoticeAnswer.OnClickCancelled();
                rig.App.Frames(3);
                break;
            case EditEnd.NewReply:
                b.Refetch();
                rig.Settle();
                break;
        }
        Assert.False(b.List.IsEditModel);
        Assert.Empty(b.List.SelectedIds());

        // Back in edit mode nothing is ticked, in view or out of it; the one row ticked now is the one removed.
        b.Widgets.Edit.Click();
        Assert.Equal("已選 0 / " + count, b.Widgets.Summary.Text);
        Assert.All(Shown(b), c => Assert.False(Toggle(c).IsOn));
        ScrollToEnd(b.Scroll);
        Assert.All(Shown(b), c => Assert.False(Toggle(c).IsOn));
        var ticked = Shown(b)[^1];
        var gone = ticked.CellDot!.GetId();
        Tick(ticked);
        Assert.Equal("已選 1 / " + count, b.Widgets.Summary.Text);
        b.Widgets.Clean.Click();
        Assert.Contains("1 ", rig.Notice.CurrentNotice.GetNotiftText());
        Assert.DoesNotContain(count.ToString(), rig.Notice.CurrentNotice.GetNotiftText());
        rig.NoticeAnswer.OnClickApply();

        int[] left = [.. ids.Where(i => i != gone).Order()];
        rig.Until(() => b.List.RecordIds().Order().SequenceEqual(left) && b.Kept().Order().SequenceEqual(left), "the one record removed");
        rig.Settle();
        Assert.Equal(left, b.List.RecordIds().Order());
        Assert.Equal(left, b.Kept().Order());
    }

    [Theory]
    [InlineData(Board.History, "/api/v1/history/get", "尚無播放歷史")]
    [InlineData(Board.Bookmarks, "/api/v1/bookmarks/get", "尚無書籤")]
    [InlineData(Board.Download, "/api/v1/download/get", "尚無下載")]
    public void A_board_whose_fetch_failed_says_so_and_fetches_again_when_shown(Board which, string path, string empty)
    {
        var b = Of(which);
        rig.App.Faults.Set(path, new ContentServer.Fault { DropConnection = true });
        if (which == Board.Download) R.DownloadGet.StartRequest();
        else rig.LogIn();
        rig.Settle();
        rig.Show(b.Page);
        // Showing a board whose fetch failed fetches again: let that one end before counting.
        rig.Settle();
        Assert.NotEqual(empty, T(b.Widgets.EmptyTitle));
        Assert.Equal("無法取得清單", T(b.Widgets.EmptyTitle));
        Assert.Equal("重試", T(b.Widgets.EmptyButton.Label!));

        // Still failing: the button sends it again; once the server is back, showing the board does.
        var before = rig.App.Faults.Applied;
        b.Widgets.EmptyButton.Click();
        rig.Settle();
        Assert.Equal(before + 1, rig.App.Faults.Applied);
        Assert.Equal("無法取得清單", T(b.Widgets.EmptyTitle));
        rig.App.Faults.ClearAll();
        rig.Show(PageId.Subject);
        rig.Show(b.Page);
        rig.Settle();
        Assert.Equal(empty, T(b.Widgets.EmptyTitle));
        Assert.False(b.List.IsEditModel);
    }

    private static string T(Label label) => (label.Text ?? "").Replace('\u00A0', ' ');

    /// <summary>Makes <paramref name="count"/> records of a board: on the server for the member's boards, on the device for the downloads.</summary>
    private int[] Fill(Board which, int count)
    {
        switch (which)
        {
            case Board.Bookmarks:
                rig.LogIn();
                var chapters = Enumerable.Range(1, count).ToArray();
                foreach (var id in chapters)
                {
                    R.BookmarksPut.UpdateBookmarks(id);
                    rig.Until(() => R.BookmarksGet.Contains(id), "bookmark " + id);
                }
                rig.Settle();
                return chapters;
            case Board.History:
                rig.LogIn();
                // The long chapter's parts: the first of the first subject of the long year and grade.
                var longChapter = 2 * 4 * 4 * 3 + 1;
                rig.App.Run(rig.Parts.UpdatePartDataCoro([longChapter]));
                var parts = rig.Manager.GetManifestPartData(longChapter).Parts.Take(count).Select(p => p.PartId).ToArray();
                for (var i = 0; i < parts.Length; i++)
                {
                    R.HistoryPut.UpdateHistory(parts[i]);
                    var n = i + 1;
                    rig.Until(() => R.HistoryGet.Data.GetData().Length == n, n + " history records");
                }
                rig.Settle();
                return parts;
            default:
                // Every third chapter is for members: a guest downloads the others.
                var downloads = Enumerable.Range(1, count * 3 / 2 + 1).Where(c => c % 3 != 0).Take(count).ToArray();
                foreach (var id in downloads) rig.Download(id);
                R.DownloadGet.StartRequest();
                rig.Settle();
                return downloads;
        }
    }

    private Parts Of(Board which) => which switch
    {
        Board.Bookmarks => new(PageId.Bookmarks, R.BookmarksGet, R.BookmarksGet.StartRequest, R.BookmarksBoard.ScrollView, R.BookmarksBoard.Widgets, () => ServerBookmarks()),
        Board.History => new(PageId.History, R.HistoryGet, R.HistoryGet.StartRequest, R.HistoryBoard.ScrollView, R.HistoryBoard.Widgets, () => ServerHistory()),
        _ => new(PageId.Download, R.DownloadGet, R.DownloadGet.StartRequest, R.DownloadBoard.ScrollView, R.DownloadBoard.Widgets, OnDevice),
    };

    // A second model of its own asks the server afresh.
    private int[] ServerBookmarks()
    {
        var other = new BookmarkList(rig.App.Scheduler, rig.App.Client);
        other.UpdateLoginData(rig.Login.Data);
        rig.App.Run(other.SendRequest());
        return other.RecordIds();
    }

    private int[] ServerHistory()
    {
        var other = new HistoryList(rig.App.Scheduler, rig.App.Client);
        other.UpdateLoginData(rig.Login.Data);
        rig.App.Run(other.SendRequest());
        return other.RecordIds();
    }

    // What the configuration lists, each with its folder still there.
    private int[] OnDevice() =>
        [.. rig.App.Config.GetChapterId().Where(id => Directory.Exists(rig.App.Folders.GetChapterPath(id.ToString())))];

    private static Toggle Toggle(ListCell cell) => cell switch
    {
        ChapterRecordCell c => c.Toggle,
        PartRecordCell p => p.Toggle,
        _ => throw new InvalidOperationException(cell.GetType().Name),
    };

    private void Tick(ListCell cell)
    {
        Toggle(cell).Click();
        rig.App.Frames(1);
    }

    private static List<ListCell> Shown(Parts b) => [.. b.Scroll.Cells.OfType<ListCell>().Where(c => c.Active).OrderBy(c => c.Index)];

    /// <summary>Scrolls with the keys, a page at a time, until the list stops moving.</summary>
    private void ScrollToEnd(ScrollList list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            list.ScrollByKeys(list.ItemsInView);
            rig.App.Frames(30);
        }
    }
}
