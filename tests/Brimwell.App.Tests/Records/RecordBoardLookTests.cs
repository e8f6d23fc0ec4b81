/*
 * Takes pictures of the record boards at a phone and a wide size, and checks the rows' layout
 * while edit mode is on. The order of steps matters: the guest's board comes first, then the empty
 * boards after the login, and only then are a download, bookmarks and history made to fill them.
 * CheckRow works on the live widgets, so frames are run after each click before rows are measured
 * or a picture is taken.
 */
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Lists;
using Brimwell.App.Records;
using Brimwell.App.Shell;
using Brimwell.App.Tests.Catalogue;
using SkiaSharp;

namespace Brimwell.App.Tests.Records;

/// <summary>Screenshots of the record boards into artifacts/ (filled, edit mode, empty), with checks on the widget tree behind them.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class RecordBoardLookTests : IAsyncLifetime
{
    private RecordsRig rig = null!;

    private RecordsPage R => rig.Records;

    public async Task InitializeAsync() => rig = await RecordsRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private void Shot(string name) => File.WriteAllBytes(Path.Combine(Repo.Artifacts, "records-" + name + ".png"), rig.App.Runtime.ScreenshotPng());

    [Theory]
    [InlineData(540, 960, "phone", 1020, 370)]
    [InlineData(1600, 900, "wide", 2604, 136)] // one line of columns across the content beside the sidebar
    public void Boards_filled_in_edit_mode_and_empty(int width, int height, string size, float rowWidth, float rowHeight)
    {
        rig.App.Runtime.Resize(width, height, 1);
        rig.Show(PageId.History);
        Shot(size + "-history-guest");
        Assert.True(R.HistoryBoard.Widgets.Empty.Active);
        Assert.False(R.HistoryBoard.Widgets.Tools.Active);

        rig.LogIn();
        rig.Show(PageId.Download);
        Shot(size + "-download-empty");
        rig.Show(PageId.History);
        Shot(size + "-history-empty");

        rig.Download(1);
        foreach (var c in new[] { 1, 4, 7 })
        {
            R.BookmarksPut.UpdateBookmarks(c);
            rig.Until(() => R.BookmarksGet.Contains(c), "bookmark " + c);
        }
        // The parts of both chapters are loaded first, because the history is built from their
        // part ids.
        rig.App.Run(rig.Parts.UpdatePartDataCoro([1, 4]));
        var played = rig.Manager.GetManifestPartData(1).Parts.Concat(rig.Manager.GetManifestPartData(4).Parts).ToArray();
        for (var i = 0; i < played.Length; i++)
        {
            R.HistoryPut.UpdateHistory(played[i].PartId);
            // A copy for the closure. The history must grow by one record per part, so after the
            // third part the wait is for exactly three.
            var n = i + 1;
            rig.Until(() => R.HistoryGet.Data.GetData().Length == n, n + " records");
        }
        rig.Settle();
        R.DownloadGet.StartRequest();
        rig.Settle();

        // The history board has another list type than the two chapter boards, so its entry gives
        // null and its button and list are picked separately below.
        foreach (var (page, board) in new (PageId, Func<RecordBoardView<IChapterRecordList>?>)[]
            { (PageId.History, () => null), (PageId.Bookmarks, () => R.BookmarksBoard), (PageId.Download, () => R.DownloadBoard) })
        {
            rig.Show(page);
            Shot(size + "-" + page.ToString().ToLowerInvariant() + "-filled");
            var edit = page switch { PageId.History => R.HistoryBoard.ButtonEdit, PageId.Bookmarks => R.BookmarksBoard.ButtonEdit, _ => R.DownloadBoard.ButtonEdit };
            edit.Click();
            rig.App.Frames(2);
            var list = page == PageId.History ? R.HistoryBoard.ScrollView : board()!.ScrollView;
            // Only active cells are checked, in index order, so rows[0] is the first row shown.
            var rows = list.Cells.Where(c => c.Active).OrderBy(c => c.Index).ToList();
            Assert.NotEmpty(rows);
            foreach (var row in rows) CheckRow(row, rowWidth, rowHeight);
            rows[0].FindFirst<Platform.UI.Toggle>()!.Click();
            rig.App.Frames(2);
            Shot(size + "-" + page.ToString().ToLowerInvariant() + "-edit");
            rig.App.Frames(1);
        }
    }

    /// <summary>Nothing of a row spills out of its card or under its tick box.</summary>
    private static void CheckRow(Platform.UI.Widget row, float width, float height)
    {
        var card = row.Children[0];
        var tick = row.FindFirst<Platform.UI.Toggle>()!;
        foreach (var label in card.Children.OfType<Platform.UI.Label>().Where(l => l.Active && !string.IsNullOrEmpty(l.Text)))
        {
            Assert.True(card.Rect.Contains(label.Rect), label.Name + " leaves its card: " + label.Rect + " in " + card.Rect);
            // A label may overlap the box by up to 4 units at its lower edge. With the box ending
            // at 100, an overlapping label that starts at 97 passes and one at 95 fails.
            if (tick.Active) Assert.False(tick.Rect.IntersectsWith(label.Rect) && label.Rect.Top < tick.Rect.Bottom - 4, label.Name + " runs under the tick box");
        }
        // Compared to one decimal place.
        Assert.Equal(width, card.Rect.Width, 1);
        Assert.Equal(height, card.Rect.Height, 1);
    }
}
