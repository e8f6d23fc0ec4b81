/*
 * Checks the layout engine on a bare UiRoot, with no runtime, host or drawing. Page gives a test
 * its own root and one canvas; the test adds widgets, calls root.Layout() and compares the
 * resulting Rect values, which stay stale until that call. Rectangles are in canvas units, 1080
 * across whatever the window width, with y growing downwards, whereas AnchoredPosition has y
 * growing upwards. The last test needs no layout, as it looks only at the order of canvases.
 */
using System.Numerics;
using Brimwell.Platform.UI;
using SkiaSharp;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The default size equals the 1080-unit reference width, so scale is 1 and one unit is one
    /// pixel; other sizes exercise the scaling.
    /// </summary>
    internal static (UiRoot Root, Canvas Page) Page(int pw = 1080, int ph = 1920)
    {
        var root = new UiRoot();
        root.SetLayerOrder("Page");
        root.Resize(pw, ph);
        var page = root.CreateCanvas("P", "Page");
        return (root, page);
    }

    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta; the pivot is the point of
    /// the widget that the position moves. In the third row the span is the whole parent: 1080 - 40
    /// = 1040 wide and 1920 - 300 = 1620 high, centred at a top of 150, then raised by 15 to 135.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, SKRect> Anchors => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition (y up) -> rect (y down) in a 1080x1920 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new SKRect(490, 935, 590, 985) },
        { new(0, 1), new(0, 1), new(0, 1), new(200, 100), new(20, -30), new SKRect(20, 30, 220, 130) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-40, -300), new(0, 15), new SKRect(20, 135, 1060, 1755) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, 150), Vector2.Zero, new SKRect(0, 0, 1080, 150) },
        { new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(1040, 120), new(0, 10), new SKRect(20, 1790, 1060, 1910) },
        { new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(180, 80), new(-30, 0), new SKRect(870, 920, 1050, 1000) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_pivot_size_and_position_give_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 pos, SKRect expected)
    {
        var (root, page) = Page();
        var w = page.Add(new Widget("W") { AnchorMin = min, AnchorMax = max, Pivot = pivot, SizeDelta = size, AnchoredPosition = pos });
        root.Layout();
        Assert.Equal(expected, w.Rect);
    }

    [Fact]
    public void Reference_width_scales_to_the_window_and_height_follows_the_aspect()
    {
        var (root, page) = Page(540, 1200);
        // 540 / 1080 = 0.5, and 1200 pixels / 0.5 = 2400 units of height. Resize alone sets both,
        // before any layout; the bar's top is then 2400 - 180 = 2220.
        Assert.Equal(0.5f, root.Scale);
        Assert.Equal(2400, root.Height);
        var bar = page.Add(new Widget("Bar")).DockBottom(180);
        root.Layout();
        Assert.Equal(new SKRect(0, 2220, 1080, 2400), bar.Rect);
    }

    [Fact]
    public void Vertical_group_stacks_with_spacing_and_padding_and_fits_its_content()
    {
        var (root, page) = Page();
        var g = page.Add(new LayoutGroup("G") { Spacing = 10, PaddingLeft = 20, PaddingRight = 20, PaddingTop = 5, PaddingBottom = 7 });
        g.DockTop(0, 100);
        var a = g.Add(new Widget("A") { LayoutHeight = 100 });
        // Inactive, so it must add neither its 999 height nor a second spacing between A and B.
        var hidden = g.Add(new Widget("H") { LayoutHeight = 999, Active = false });
        var b = g.Add(new Widget("B") { LayoutHeight = 50 });
        root.Layout();
        // A starts at the group's top 100 plus padding 5. B follows at 205 + 10 = 215, and both
        // lose 20 units on each side to padding.
        Assert.Equal(new SKRect(20, 105, 1060, 205), a.Rect);
        Assert.Equal(new SKRect(20, 215, 1060, 265), b.Rect);
        Assert.Equal(100 + 5 + 100 + 10 + 50 + 7, g.Rect.Bottom);
        _ = hidden;

        // Switched off after a layout: everything stays where it was laid out, then moves on its own.
        var groupRect = g.Rect;
        g.Enabled = false;
        root.Layout();
        Assert.Equal(groupRect, g.Rect);
        Assert.Equal(new SKRect(20, 105, 1060, 205), a.Rect);
        Assert.Equal(new SKRect(20, 215, 1060, 265), b.Rect);
        b.AnchoredPosition += new Vector2(0, -100); // y up: 100 lower
        // Would push the group's bottom down if it were still arranging; the unchanged rectangle
        // below shows that a disabled group ignores new children too.
        g.Add(new Widget("Late") { LayoutHeight = 500 });
        root.Layout();
        Assert.Equal(new SKRect(20, 315, 1060, 365), b.Rect);
        Assert.Equal(groupRect, g.Rect);

        // Fitting switched off: the group keeps its own size.
        g.Enabled = true;
        g.FitContent = false;
        // Without fitting, the height comes from SizeDelta and no longer from the children.
        // Enabling the group again also overwrites the position B was moved to, bringing it back
        // from 315 to 215.
        g.SizeDelta = new Vector2(0, 1000);
        root.Layout();
        Assert.Equal(1000, g.Rect.Height);
        Assert.Equal(new SKRect(20, 215, 1060, 265), b.Rect); // arranged again
    }

    [Fact]
    public void Horizontal_group_places_side_by_side_and_nested_labels_give_heights()
    {
        var (root, page) = Page();
        var col = page.Add(new LayoutGroup("Col") { Spacing = 0 });
        col.DockTop(0);
        var row = col.Add(new LayoutGroup("Row", LayoutAxis.Horizontal) { Spacing = 40, FitContent = true });
        var x = row.Add(new Widget("X") { LayoutWidth = 300, LayoutHeight = 120 });
        var y = row.Add(new Widget("Y") { LayoutWidth = 200, LayoutHeight = 120 });
        // Has no LayoutHeight, so its height must come from its text as wrapped at the column's
        // width. At 50 units a glyph, 21 fit on a line and 60 need three lines.
        var label = col.Add(new Label("L", new string('國', 60)) { FontSize = 50 });
        root.Layout();
        Assert.Equal(0, x.Rect.Left);
        // X's width of 300 plus the spacing of 40.
        Assert.Equal(340, y.Rect.Left);
        Assert.Equal(120, x.Rect.Height);
        // 60 wide glyphs of 50 units do not fit in 1080: the label wraps and the column grows with it.
        Assert.True(label.TextLayout.LineCount >= 3);
        Assert.Equal(label.TextLayout.Height, label.Rect.Height, 2);
        Assert.Equal(label.Rect.Bottom, col.Rect.Bottom, 2);
    }

    [Fact]
    public void Template_clone_copies_the_subtree_into_a_container()
    {
        var (root, page) = Page();
        var template = new Button("Cell") { CornerRadius = 7, LayoutHeight = 90 };
        template.Add(new Label("Title", "範本") { FontSize = 30 });
        // The clones must come out active although their template is not, so a template can stay
        // hidden itself.
        template.Active = false;
        var list = page.Add(new LayoutGroup("List"));
        list.DockTop(0);
        var a = Widget.Instantiate(template, list);
        var b = Widget.Instantiate(template, list);
        ((Label)b.Find("Title")!).SetText("第二");
        root.Layout();
        Assert.True(a.Active && b.Active);
        Assert.Equal(7, a.CornerRadius);
        Assert.Equal("範本", a.Find("Title")!.Text);
        Assert.Equal("第二", b.Find("Title")!.Text);
        // The list stacks the clones without spacing, so the second starts where the first, 90
        // high, ends.
        Assert.Equal(90, b.Rect.Top);
        // Filling the list and renaming one clone's title must leave the template with just its
        // own label.
        Assert.Single(template.Children);
    }

    [Fact]
    public void Canvases_on_Default_are_not_drawn_and_moving_a_canvas_brings_it_forward()
    {
        var (root, page) = Page();
        var other = root.CreateCanvas("Q", "Page");
        var hidden = root.CreateCanvas("H");
        // Within a layer the newest canvas comes first. The one created without a layer goes to
        // the default layer and is left out.
        Assert.Equal([other, page], root.VisibleCanvasesTopFirst());
        // Assigns the layer the canvas already has, which still moves it to the front, so a setter
        // that returned early on an equal value would break this.
        page.Layer = "Page";
        Assert.Equal([page, other], root.VisibleCanvasesTopFirst());
        hidden.Layer = "Page";
        Assert.Equal(hidden, root.VisibleCanvasesTopFirst()[0]);
        hidden.Layer = UiRoot.DefaultLayer;
        Assert.DoesNotContain(hidden, root.VisibleCanvasesTopFirst());
    }
}
