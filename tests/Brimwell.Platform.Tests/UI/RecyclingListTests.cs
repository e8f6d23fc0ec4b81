/*
 * Checks a list that shows long data through a small pool of reused cells: which items are bound,
 * where cells sit, and how the scroller moves by thumb, wheel, drag, animation and script.
 * Positions are counted in items, so position 5 puts item 5 at the scroll offset, and a cell's own
 * position is a fraction of the viewport. Make builds the vertical list for most tests and Visible
 * picks out its active cells. A manual clock advances by a fixed sixtieth of a second, so frame
 * counts stand for exact times.
 */
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

public class RecyclingListTests
{
    public sealed class Ctx
    {
        public int Created;
    }

    /// <summary>
    /// Keeps the item it was last given, so tests can tell which data a reused cell holds. The two
    /// later test classes build their lists from it as well.
    /// </summary>
    public sealed class Cell : RecyclingCell<string, Ctx>
    {
        public readonly Label Title;
        public int Binds;
        public string? Item;

        public Cell() : base("Cell")
        {
            // The height of 200 equals one interval of the lists built here, 0.125 of 1600, so
            // neighbouring cells touch without overlapping.
            SizeDelta = new System.Numerics.Vector2(1040, 200);
            Title = Add(new Label("Title"));
            Title.Stretch();
        }

        /// <summary>
        /// Runs on each bind, not when a cell merely moves, so everything that depends on the item
        /// must be set here; a reused cell still carries the previous item's text.
        /// </summary>
        public override void UpdateContent(string item)
        {
            Binds++;
            Item = item;
            Title.SetText(item);
        }
    }

    /// <summary>
    /// Returns after one frame, so the first cells are already bound and counted in BindCount. The
    /// caller disposes the runtime.
    /// </summary>
    private static (AppRuntime Rt, RecyclingList<string, Ctx> List) Make(int count)
    {
        var rt = new AppRuntime(new HeadlessHost(), new ManualFrameClock(1.0 / 60));
        rt.Ui.SetLayerOrder("Page");
        var page = rt.Ui.CreateCanvas("P", "Page");
        // A 1600-high viewport with a cell every 0.125: eight cells across it.
        var list = page.Add(new RecyclingList<string, Ctx>("List", () => new Cell()) { CellInterval = 0.125f, ScrollOffset = 0.0625f });
        list.Place(0.5f, 1, 1080, 1600, 0, -160);
        list.UpdateContents(Enumerable.Range(0, count).Select(i => $"項目{i}").ToList());
        rt.RunFrame();
        return (rt, list);
    }

    /// <summary>
    /// The pool also holds inactive cells and its order need not follow the items, hence the filter
    /// and the sort; element 0 is the topmost cell.
    /// </summary>
    private static List<Cell> Visible(RecyclingList<string, Ctx> list) =>
        list.Cells.Where(c => c.Active).Cast<Cell>().OrderBy(c => c.Index).ToList();

    [Fact]
    public void The_scroll_bar_shows_the_place_and_share_in_view_and_dragging_its_thumb_scrolls_to_the_end()
    {
        var (rt, list) = Make(40);
        using var _ = rt;
        // Seven items stay in view after the one at the top, so the scroller's end is 39 - 7 = 32
        // and not the last index.
        list.Scroller.ItemsAfterInView = 7;
        // A sibling of the list, placed over the same rectangle, so that its track spans the 1600
        // viewport.
        var bar = list.Parent!.Add(new ListScrollBar("Bar", list.Scroller));
        bar.Place(0.5f, 1, 1080, 1600, 0, -160);
        var shown = new List<int>();
        list.LastShownChanged = shown.Add;
        rt.RunFrame();
        Assert.True(bar.Shown);
        // Eight of forty in view: a fifth of the track, at its top.
        var thumb = bar.Thumb;
        Assert.Equal(1600 / 5f, thumb.Height, 1);
        Assert.Equal(bar.Rect.Top, thumb.Top, 1);

        // Pressed on the thumb and drawn to the bottom of the track, through the window's pointer.
        SkiaSharp.SKPoint Px(float x, float y) { var r = rt.Ui.ToPixels(new SkiaSharp.SKRect(x, y, x, y)); return new(r.Left, r.Top); }
        var from = Px(thumb.MidX, thumb.MidY);
        // Aims 200 units past the track's end, so the drag also shows that the position is
        // clamped.
        var to = Px(thumb.MidX, bar.Rect.Bottom + 200);
        rt.PostInput(new InputEvent(InputKind.PointerMove, from.X, from.Y));
        rt.PostInput(new InputEvent(InputKind.PointerDown, from.X, from.Y));
        rt.RunFrame();
        // Ten moves with a frame after each, so the scroller follows the thumb step by step as in
        // a real drag.
        for (var i = 1; i <= 10; i++)
        {
            rt.PostInput(new InputEvent(InputKind.PointerMove, from.X, from.Y + (to.Y - from.Y) * i / 10));
            rt.RunFrame();
        }
        rt.PostInput(new InputEvent(InputKind.PointerUp, to.X, to.Y));
        // One second for the scroller to come to rest before its exact position is compared.
        for (var i = 0; i < 60; i++) rt.RunFrame();

        Assert.Equal(list.Scroller.MaxPosition, list.Scroller.Position);
        Assert.Equal(32, list.Scroller.MaxPosition);
        Assert.Equal(bar.Rect.Bottom, bar.Thumb.Bottom, 1);
        // The last item shown is the position plus the seven after it, 32 + 7 = 39, and the
        // callback and the property must agree.
        Assert.Equal(39, shown[^1]);
        Assert.Equal(39, list.LastShownIndex);

        // A list that fits has no bar, and the bar takes no pointer then.
        list.UpdateContents(["一", "二"]);
        rt.RunFrame();
        Assert.False(bar.Shown);
        Assert.False(bar.ContainsPoint(new System.Numerics.Vector2(bar.Rect.Right - 2, bar.Rect.MidY)));
    }

    [Fact]
    public void Binds_only_the_visible_cells_at_their_positions()
    {
        var (rt, list) = Make(10_000);
        using var _ = rt;
        var visible = Visible(list);
        // Items 0..8 (8 across the viewport plus one in the margin below), none above the first.
        Assert.Equal(Enumerable.Range(0, 9), visible.Select(c => c.Index));
        // The pool is bounded by the viewport and not by the 10,000 items.
        Assert.True(list.Cells.Count <= 11);
        Assert.Equal(9, list.BindCount);
        Assert.Equal("項目3", visible[3].Item);
        // Cell i is centred at 0.0625 + i * 0.125 of the viewport. Item 8 comes to 1.0625, a
        // centre 100 below the bottom edge, so its top just touches that edge.
        for (var i = 0; i < visible.Count; i++) Assert.Equal(0.0625f + i * 0.125f, visible[i].CurrentPosition, 4);
        // Cell 0 centred 100 below the top edge of the viewport (0.0625 of 1600).
        Assert.Equal(160 + 100, visible[0].Rect.MidY, 1);
        Assert.Equal(160 + 300, visible[1].Rect.MidY, 1);
    }

    [Fact]
    public void Scrolling_far_rebinds_a_constant_number_of_cells_per_step()
    {
        var (rt, list) = Make(10_000);
        using var _ = rt;
        var before = list.BindCount;
        list.JumpTo(5000);
        rt.RunFrame();
        var visible = Visible(list);
        Assert.Contains(visible, c => c.Index == 5000 && c.Item == "項目5000");
        // Away from the start an item above the viewport is kept too: 4999 is centred at -0.0625,
        // its bottom on the top edge.
        Assert.Equal(4999, visible[0].Index);
        // Even a jump over thousands of items binds each pooled cell at most once; the items
        // between are never bound.
        Assert.True(list.BindCount - before <= list.Cells.Count);
        // One item further: one cell leaves, one arrives; the rest only move.
        before = list.BindCount;
        list.JumpTo(5001);
        rt.RunFrame();
        // Item 4999 leaves and 5009 arrives. A higher count would mean that cells are rebound just
        // for moving.
        Assert.Equal(1, list.BindCount - before);
        Assert.True(list.Cells.Count <= 11);
    }

    [Fact]
    public void UpdateContents_and_Refresh_rebind_visible_cells()
    {
        var (rt, list) = Make(20);
        using var _ = rt;
        var before = list.BindCount;
        list.Refresh();
        // Read without running a frame, so Refresh has to rebind at once, and only the active
        // cells.
        Assert.Equal(Visible(list).Count, list.BindCount - before);
        list.UpdateContents(["甲", "乙"]);
        rt.RunFrame();
        var v = Visible(list);
        // With two items left, the cells that showed the other rows must be inactive, or they
        // would appear here with old text.
        Assert.Equal(["甲", "乙"], v.Select(c => c.Item));
        // Cells get the list's own context object, so state put there is shared between them.
        Assert.Same(list.Context, v[0].Context);
    }

    [Fact]
    public void ScrollTo_animates_reports_values_and_settles_on_the_index()
    {
        var (rt, list) = Make(100);
        using var _ = rt;
        var values = new List<float>();
        var selections = new List<int>();
        list.Scroller.OnValueChanged = values.Add;
        list.Scroller.OnSelectionChanged = selections.Add;
        // Half a second is 30 frames, so the first check after 20 frames falls during the
        // animation and the second, after 40, past its end.
        list.ScrollTo(40, 0.5f, Ease.OutCubic);
        for (var i = 0; i < 20; i++) rt.RunFrame();
        // The selection is reported on arrival, not for items passed on the way.
        Assert.Empty(selections);
        for (var i = 0; i < 20; i++) rt.RunFrame();
        Assert.Equal([40], selections);
        Assert.Equal(40, list.Scroller.Position);
        Assert.True(values.Count >= 25);
        // No value is below the one before it: the easing neither overshoots nor jitters back.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First));
        Assert.Contains(Visible(list), c => c.Index == 40);
    }

    [Fact]
    public void Wheel_steps_add_up_while_gliding_and_small_touchpad_deltas_reach_the_next_item()
    {
        var (rt, list) = Make(100);
        using var _ = rt;
        var centre = new System.Numerics.Vector2(list.Rect.MidX, list.Rect.MidY);
        void Wheel(float dy, int frames)
        {
            rt.PostInput(new InputEvent(InputKind.Wheel, centre.X, centre.Y, WheelDelta: dy));
            for (var i = 0; i < frames; i++) rt.RunFrame();
        }
        // Three quick notches, a frame apart: three items, none lost to the glide.
        Wheel(-1, 1);
        Wheel(-1, 1);
        // The first two notches get one frame each, so the next arrives during the glide and must
        // add to its target, not to the current position. The last gets a second to settle.
        Wheel(-1, 60);
        Assert.Equal(3, list.Scroller.Position);
        // A touchpad: tenths of a notch, a frame apart, move on by whole items too.
        for (var i = 0; i < 20; i++) Wheel(-0.1f, 1);
        for (var i = 0; i < 60; i++) rt.RunFrame();
        Assert.Equal(5, list.Scroller.Position);
    }

    [Fact]
    public void A_drag_flings_with_inertia_and_snaps_to_a_whole_index()
    {
        var (rt, list) = Make(1000);
        using var _ = rt;
        var selections = new List<int>();
        list.Scroller.OnSelectionChanged = selections.Add;
        rt.PostInput(new InputEvent(InputKind.PointerDown, 540, 1500));
        rt.RunFrame();
        // Twelve moves of 50, one per frame, give the steady speed that the fling continues from.
        for (var y = 1450; y >= 900; y -= 50)
        {
            rt.PostInput(new InputEvent(InputKind.PointerMove, 540, y));
            rt.RunFrame();
        }
        rt.PostInput(new InputEvent(InputKind.PointerUp, 540, 900));
        rt.RunFrame();
        var atRelease = list.Scroller.Position;
        // The full drag is worth 600 / 200 = 3 items; the bound leaves some slack.
        Assert.True(atRelease > 2.5f); // 600 of 1600 units at 8 items per viewport
        // Stops at the first report of rest; the limit of ten seconds keeps a list that never
        // settles from hanging the test.
        for (var i = 0; i < 600 && selections.Count == 0; i++) rt.RunFrame();
        Assert.Single(selections);
        Assert.True(list.Scroller.Position > atRelease); // coasted on
        // Inertia alone could end between two items, so a whole number shows that the snap took
        // place.
        Assert.Equal(MathF.Round(list.Scroller.Position), list.Scroller.Position);
        Assert.Equal(selections[0], (int)list.Scroller.Position);
        // At rest nothing is drawn.
        Assert.False(rt.RunFrame());
    }

    [Fact]
    public void A_cell_shown_again_gets_its_last_position_again()
    {
        var (rt, list) = Make(50);
        using var _ = rt;
        var cell = Visible(list)[2];
        var p = cell.CurrentPosition;
        cell.Active = false;
        // Moves the anchors away while the cell is hidden, so the cell can be right again only if
        // showing it applies the stored position once more.
        cell.AnchorMin = cell.AnchorMax = new System.Numerics.Vector2(0, 0);
        cell.Active = true;
        Assert.Equal(p, cell.CurrentPosition);
        rt.RunFrame();
        // Item 2 sits at 0.0625 + 2 * 0.125 = 0.3125, so its centre must be 500 below the list's
        // top.
        Assert.Equal(list.Rect.Top + p * list.Rect.Height, cell.Rect.MidY, 1);
    }
}

public class RecyclingListScriptTests
{
    [Fact]
    public void The_scroll_command_moves_a_list_and_waits_until_it_rests()
    {
        using var rt = new AppRuntime(new HeadlessHost(), new ManualFrameClock(1.0 / 60));
        rt.Ui.SetLayerOrder("Page");
        var page = rt.Ui.CreateCanvas("P", "Page");
        // The name matters here: the script's scroll command finds the list by it.
        var list = page.Add(new RecyclingList<string, RecyclingListTests.Ctx>("Lessons", () => new RecyclingListTests.Cell()) { CellInterval = 0.125f, ScrollOffset = 0.0625f });
        list.Place(0.5f, 1, 1080, 1600, 0, -160);
        list.UpdateContents(Enumerable.Range(0, 500).Select(i => $"第{i}課").ToList());
        var rests = new List<int>();
        list.Scroller.OnSelectionChanged = rests.Add;
        var output = new StringWriter();
        // The test runs no frames itself, so the driver must run them until the list rests, or the
        // expectations would see the old rows. 第0課 is not contained in 第10課, so the last line
        // cannot match the top row by accident.
        var code = new ScriptDriver(rt, output).RunLines(["scroll Lessons 2000", "expect \"第10課\"", "expectnot \"第0課\""]);
        // Passes the driver's output on as the failure message, which tells which line failed.
        Assert.True(code == 0, output.ToString());
        Assert.Equal([10], rests); // 2000 units = 10 cells of 200
    }
}

public class HorizontalRecyclingListTests
{
    [Fact]
    public void A_horizontal_tab_strip_moves_left_when_dragged_left()
    {
        using var rt = new AppRuntime(new HeadlessHost(), new ManualFrameClock(1.0 / 60));
        rt.Ui.SetLayerOrder("Page");
        var page = rt.Ui.CreateCanvas("P", "Page");
        // The frame points run from the left edge to the right at mid-height, so a cell's position
        // moves it along x. Cells are 200 wide at an interval of 0.25 * 1000 = 250, which leaves
        // gaps of 50.
        var strip = page.Add(new RecyclingList<string, RecyclingListTests.Ctx>("Years", () =>
            new RecyclingListTests.Cell { FrameStart = new System.Numerics.Vector2(0, 0.5f), FrameEnd = new System.Numerics.Vector2(1, 0.5f), SizeDelta = new System.Numerics.Vector2(200, 100) })
        { CellInterval = 0.25f, ScrollOffset = 0.5f });
        strip.Scroller.Axis = ScrollAxis.Horizontal;
        strip.Place(0.5f, 1, 1000, 120, 0, 0);
        strip.UpdateContents(["一年級", "二年級", "三年級", "四年級", "五年級", "六年級"]);
        rt.RunFrame();
        // Keeps the cell object itself; it still shows item 0 after the drag, since 300 to the
        // left leaves its centre inside the strip.
        var first = strip.Cells.Cast<RecyclingListTests.Cell>().First(c => c.Index == 0 && c.Active);
        Assert.Equal(540, first.Rect.MidX, 1); // item 0 in the middle (offset 0.5 of a 1000-wide strip at x 40)
        rt.PostInput(new InputEvent(InputKind.PointerDown, 800, 60));
        rt.RunFrame();
        // Fourteen moves of 20 bring the pointer 300 left of where it was pressed, worth 300 / 250
        // = 1.2 items; the bounds below are looser than that.
        for (var x = 760; x >= 500; x -= 20) { rt.PostInput(new InputEvent(InputKind.PointerMove, x, 60)); rt.RunFrame(); }
        Assert.True(first.Rect.MidX < 540 - 200);
        Assert.True(strip.Scroller.Position > 0.8f);
        rt.PostInput(new InputEvent(InputKind.PointerUp, 500, 60));
        var rests = new List<int>();
        // Attached before the next frame, so the snap that follows the release is recorded.
        strip.Scroller.OnSelectionChanged = rests.Add;
        for (var i = 0; i < 300 && rests.Count == 0; i++) rt.RunFrame();
        Assert.Single(rests);
        // The reported index must be where the strip stands, not just the item it was heading for.
        Assert.Equal(rests[0], strip.Scroller.Position);
    }
}
