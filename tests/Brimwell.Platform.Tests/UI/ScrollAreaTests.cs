/*
 * Checks ScrollArea's offsets, wheel, rubber band and fling in a headless runtime, and the change
 * event of Toggle on its own. Make builds a viewport 1000 units high over 30 images of 100, so the
 * content is 3000 high and the offset runs from 0 to 2000. The scroll tests post input and step
 * frames of 1/60 s, then read Offset.
 */
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

public class ScrollAreaTests
{
    /// <summary>
    /// The frame run here lays out the content, which MaxOffset depends on. The caller disposes the
    /// runtime.
    /// </summary>
    private static (AppRuntime Rt, ScrollArea Area) Make()
    {
        var rt = new AppRuntime(new HeadlessHost(), new ManualFrameClock(1.0 / 60));
        rt.Ui.SetLayerOrder("Page");
        var page = rt.Ui.CreateCanvas("P", "Page");
        var area = page.Add(new ScrollArea("S"));
        area.Stretch(0, 0, 0, 920); // 1000 high
        var col = new LayoutGroup("C");
        col.DockTop(0);
        area.Content = col;
        for (var i = 0; i < 30; i++) col.Add(new Image($"I{i}") { LayoutHeight = 100 });
        rt.RunFrame();
        return (rt, area);
    }

    [Fact]
    public void Normalised_position_is_one_at_the_top_and_zero_at_the_bottom()
    {
        var (rt, area) = Make();
        using var _ = rt;
        Assert.Equal(2000, area.MaxOffset);
        Assert.Equal(1, area.NormalizedPosition);
        area.NormalizedPosition = 0;
        rt.RunFrame();
        Assert.Equal(2000, area.Offset);
        Assert.Equal(1000, rt.Ui.Find("I29")!.Rect.Bottom, 1); // the last item ends at the viewport's bottom
    }

    [Fact]
    public void Wheel_scrolls_and_a_fling_coasts_then_springs_back_from_the_edge()
    {
        var (rt, area) = Make();
        using var _ = rt;
        rt.PostInput(new InputEvent(InputKind.Wheel, 500, 500, WheelDelta: -2));
        rt.RunFrame();
        // Two notches at 120 units each, applied in full within a single frame.
        Assert.Equal(240, area.Offset);
        // Pull down past the top edge: it gives way, then returns to 0 once released.
        area.NormalizedPosition = 1;
        rt.PostInput(new InputEvent(InputKind.PointerDown, 500, 200));
        rt.RunFrame();
        for (var y = 240; y <= 600; y += 40) { rt.PostInput(new InputEvent(InputKind.PointerMove, 500, y)); rt.RunFrame(); }
        // The finger moves 400 units down in all. The offset must go below zero, yet by clearly
        // less than that.
        Assert.True(area.Offset < -50);
        Assert.True(area.Offset > -360); // rubber band: less than the finger moved
        rt.PostInput(new InputEvent(InputKind.PointerUp, 500, 600));
        // Two seconds are enough for the spring to end at exactly 0, not merely near it.
        for (var i = 0; i < 120; i++) rt.RunFrame();
        Assert.Equal(0, area.Offset);
        // A quick upward flick keeps moving after release.
        rt.PostInput(new InputEvent(InputKind.PointerDown, 500, 800));
        rt.RunFrame();
        for (var y = 760; y >= 400; y -= 60) { rt.PostInput(new InputEvent(InputKind.PointerMove, 500, y)); rt.RunFrame(); }
        rt.PostInput(new InputEvent(InputKind.PointerUp, 500, 400));
        rt.RunFrame();
        var atRelease = area.Offset;
        for (var i = 0; i < 30; i++) rt.RunFrame();
        // The flick leaves the offset near 400, far from the end at 2000, so the edge cannot stop
        // the coasting.
        Assert.True(area.Offset > atRelease + 50);
    }

    [Fact]
    public void Toggle_listeners_can_be_removed()
    {
        var t = new Toggle("T");
        var seen = new List<bool>();
        // A named function is needed here: the delegates made for += and -= compare equal, while a
        // lambda written out twice would not be removed.
        void Listener(bool v) => seen.Add(v);
        t.ValueChanged += Listener;
        t.IsOn = true;
        t.ValueChanged -= Listener;
        t.IsOn = false;
        t.SetIsOnWithoutNotify(true);
        // Only the first change is recorded, as the second comes after removal. The final IsOn
        // comes from the setter that does not notify.
        Assert.Equal([true], seen);
        Assert.True(t.IsOn);
    }
}
