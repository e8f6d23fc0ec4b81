/*
 * Checks the way from window events to widgets: clicks against drags, hit testing, the back key,
 * focus and text editing, sliders and dropdowns. Posted events wait until RunFrame handles them,
 * and a new widget needs a frame to be laid out, so the tests go build, frame, post, frame,
 * assert. Events carry window pixels while widgets use reference units; Runtime gives a window
 * where one pixel is two units, and the shared Press helper converts for it. Tests about window
 * size or density build their own runtime and work in pixels.
 */
using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

public class InputTests
{
    // Half scale: events in pixels, widgets in reference units.
    private static AppRuntime Runtime() => UiTestRuntime.Create(540, 960, 1, "Page", "Bars").Runtime;

    /// <summary>A page-filling scroll area over a column of 30 buttons, each 200 high; the second one calls back when clicked.</summary>
    private static ScrollArea ButtonColumn(AppRuntime rt, Action secondClicked)
    {
        var page = rt.Ui.CreateCanvas("P", "Page");
        var scroll = page.Add(new ScrollArea("S"));
        scroll.Stretch();
        var col = new LayoutGroup("C");
        // The column hangs from the top without gaps, so button i covers 200 * i to 200 * (i + 1),
        // and 30 buttons make 6000 units, far more than the window shows.
        col.DockTop(0);
        scroll.Content = col;
        for (var i = 0; i < 30; i++)
        {
            var b = col.Add(new Button($"B{i}") { LayoutHeight = 200 });
            if (i == 1) b.Clicked += secondClicked;
        }
        return scroll;
    }

    /// <summary>
    /// Takes reference units and halves them, so it fits only a runtime at half scale: 540, 300 is
    /// posted as 270, 150. Each event gets a frame of its own, so a drag is seen step by step.
    /// </summary>
    private static void Press(AppRuntime rt, float x, float y, params (float X, float Y)[] moves)
    {
        rt.PostInput(new InputEvent(InputKind.PointerDown, x / 2, y / 2));
        rt.RunFrame();
        foreach (var (mx, my) in moves)
        {
            rt.PostInput(new InputEvent(InputKind.PointerMove, mx / 2, my / 2));
            rt.RunFrame();
        }
        // The release comes where the last move ended, or at the press point when there were no
        // moves.
        var last = moves.Length > 0 ? moves[^1] : (x, y);
        rt.PostInput(new InputEvent(InputKind.PointerUp, last.Item1 / 2, last.Item2 / 2));
        rt.RunFrame();
    }

    [Fact]
    public void A_press_clicks_but_a_press_that_moves_scrolls_instead()
    {
        using var rt = Runtime();
        var clicks = 0;
        var scroll = ButtonColumn(rt, () => clicks++);
        rt.RunFrame();
        Press(rt, 540, 300); // B1 spans 200..400
        Assert.Equal(1, clicks);
        // The finger goes from 300 up to 100, 200 units in all. The offset is only required to
        // pass 150, which leaves room for the distance spent before the drag starts.
        Press(rt, 540, 300, (540, 290), (540, 200), (540, 100));
        Assert.Equal(1, clicks);
        Assert.True(scroll.Offset > 150);
        // A small wobble within the threshold still clicks.
        scroll.NormalizedPosition = 1;
        // Position 1 is the top of the content; after this frame B1 is back under the press point.
        rt.RunFrame();
        // 5 units across and 10 down are 2.5 and 5 pixels, short of what turns a press into a
        // drag.
        Press(rt, 540, 300, (545, 310));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Hits_respect_active_flags_input_blocking_groups_and_layer_order()
    {
        using var rt = Runtime();
        var page = rt.Ui.CreateCanvas("P", "Page");
        var bars = rt.Ui.CreateCanvas("B", "Bars");
        var under = page.Add(new Button("Under"));
        under.Stretch();
        var over = bars.Add(new Group("Overlay"));
        over.Stretch();
        var blocker = over.Add(new Image("Dim"));
        blocker.Stretch();
        rt.RunFrame();
        // HitTest takes reference units, so this is the middle of the 1080 by 1920 page.
        var centre = new Vector2(540, 960);
        // "Bars" comes after "Page" in the layer order given to the runtime, so its canvas is on
        // top.
        Assert.Same(blocker, rt.Ui.HitTest(centre));
        // Switching this off on the group lets the hit through its children too, although the
        // blocker itself hasn't changed.
        over.BlocksInput = false;
        Assert.Same(under, rt.Ui.HitTest(centre));
        over.BlocksInput = true;
        blocker.Active = false;
        // The overlay group still covers the point but is no target itself; without an active
        // child the hit falls through.
        Assert.Same(under, rt.Ui.HitTest(centre));
        bars.Layer = "Page"; // still above: moved to the front of Page? no: page drawn first, bars later
        blocker.Active = true;
        Assert.Same(blocker, rt.Ui.HitTest(centre));
        // Setting the layer moves the canvas to the front even though the value is the one it
        // already has.
        page.Layer = "Page"; // brought forward
        Assert.Same(under, rt.Ui.HitTest(centre));
        page.Layer = UiRoot.DefaultLayer; // parked pages are not hit
        // The bars canvas is in the "Page" layer by now and its blocker would take the hit; with
        // it inactive too, nothing is left.
        bars.Active = false;
        Assert.Null(rt.Ui.HitTest(centre));
    }

    [Fact]
    public void Non_interactable_groups_and_buttons_do_not_click()
    {
        using var rt = Runtime();
        var page = rt.Ui.CreateCanvas("P", "Page");
        var g = page.Add(new Group("G"));
        g.Stretch();
        var b = g.Add(new Button("B"));
        b.Stretch();
        var clicks = 0;
        b.Clicked += () => clicks++;
        rt.RunFrame();
        // The group's flag alone has to stop the click, as the button's own is still on.
        g.Interactable = false;
        Press(rt, 540, 960);
        b.IsInteractable = true;
        // Now the reverse: the group is on again and the button's own flag goes off.
        g.Interactable = true;
        b.IsInteractable = false;
        Press(rt, 540, 960);
        Assert.Equal(0, clicks);
        // With both flags on the same press clicks, so the zero before came from the flags and not
        // from a missed position.
        b.IsInteractable = true;
        Press(rt, 540, 960);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each inner array holds the events posted before one frame, an empty one being a frame
    /// without input, and the number is the presses expected in total. A key-down counts only when
    /// it isn't a repeat: the held key sends one first press and two repeats, which makes 1, and
    /// the row of repeats alone makes 0.
    /// </summary>
    public static TheoryData<string, InputEvent[][], int> BackKeyPresses => new()
    {
        { "held five frames with the system's repeats", [[Esc(InputKind.KeyDown)], [Esc(InputKind.KeyDown, true)], [Esc(InputKind.KeyDown, true)], [], [Esc(InputKind.KeyUp)]], 1 },
        { "a tap queued down and up in one frame", [[Esc(InputKind.KeyDown), Esc(InputKind.KeyUp)], [], []], 1 },
        { "two taps in one frame", [[Esc(InputKind.KeyDown), Esc(InputKind.KeyUp), Esc(InputKind.KeyDown), Esc(InputKind.KeyUp)]], 2 },
        { "two taps in two frames", [[Esc(InputKind.KeyDown)], [Esc(InputKind.KeyUp)], [Esc(InputKind.KeyDown)], [Esc(InputKind.KeyUp)]], 2 },
        { "only repeats (the press came before the window had the keys)", [[Esc(InputKind.KeyDown, true)], [Esc(InputKind.KeyDown, true)]], 0 },
    };

    private static InputEvent Esc(InputKind kind, bool repeat = false) => new(kind, Key: Key.Escape, Repeat: repeat);

    [Theory]
    [MemberData(nameof(BackKeyPresses))]
    public void The_back_key_counts_one_press_a_press_however_long_it_is_held(string what, InputEvent[][] frames, int presses)
    {
        using var rt = Runtime();
        var counted = 0;
        // BackPresses covers the current frame only, so it is summed from a callback that runs in
        // each frame. Two taps queued in one frame have to read as 2 there.
        rt.Scheduler.AddFrameCallback(() => counted += rt.Input.BackPresses);
        foreach (var frame in frames)
        {
            foreach (var e in frame) rt.PostInput(e);
            rt.RunFrame();
        }
        // An extra frame without input would show a press that is counted late or a second time.
        rt.RunFrame();
        Assert.True(presses == counted, what + ": " + counted);
    }

    [Fact]
    public void Escape_in_a_text_field_leaves_the_field_and_is_no_back_press()
    {
        using var rt = Runtime();
        var field = rt.Ui.CreateCanvas("P", "Page").Add(new InputField("f"));
        rt.RunFrame();
        rt.Ui.SetFocus(field);
        var counted = 0;
        rt.Scheduler.AddFrameCallback(() => counted += rt.Input.BackPresses);
        rt.PostInput(Esc(InputKind.KeyDown));
        rt.PostInput(Esc(InputKind.KeyUp));
        rt.RunFrame();
        // The field used up the key: it lost the focus, and the frame callback saw no back press.
        Assert.Null(rt.Ui.Focused);
        Assert.Equal(0, counted);
        // the next Escape, with no field focused, is a back press
        rt.PostInput(Esc(InputKind.KeyDown));
        rt.RunFrame();
        Assert.Equal(1, counted);
    }

    /// <summary>
    /// The numbers after the density are the height in units, the offset in pixels and the width in
    /// units. In the fourth row 700 pixels show 1440 units, a scale of 0.486; the 1080-unit column
    /// is then 525 pixels wide and leaves 337.5 on either side, of which 337 is expected. The next
    /// row has the same pixels at density 1, so it counts as wide and gets 1200 / 0.486 = 2468.6
    /// units.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1, 1920, 0, 1080)]      // the reference shape: scaled to the width
    [InlineData(360, 1000, 1, 3000, 0, 1080)]     // tall and narrow: a longer page, still the width
    [InlineData(1200, 1800, 1, 1620, 0, 1080)]    // portrait and large: still the phone's column, filled
    [InlineData(1200, 700, 2, 1440, 337, 1080)]   // landscape but 600 points: the page keeps 1440 units, the column centred
    [InlineData(1200, 700, 1, 1440, 0, 2468.6f)]  // wide: the page is as wide as the window, 1440 units high
    [InlineData(1920, 1080, 1, 2160, 0, 3840)]    // wide and tall enough: two units a point
    [InlineData(3840, 2160, 2, 2160, 0, 3840)]    // the same window on a dense screen
    public void A_landscape_window_keeps_the_whole_page_and_presses_land_in_it(int pw, int ph, float density, float height, float offsetX, float width)
    {
        using var rt = new AppRuntime(new HeadlessHost(), new ManualFrameClock(1.0 / 60));
        rt.Resize(pw, ph, density);
        rt.Ui.SetLayerOrder("Page");
        var page = rt.Ui.CreateCanvas("P", "Page");
        var bottom = page.Add(new Button("Bottom"));
        bottom.Place(1, 0, 200, 100); // bottom right corner
        var clicks = 0;
        ((Button)bottom).Clicked += () => clicks++;
        rt.RunFrame();
        // The last argument compares to one decimal place.
        Assert.Equal(height, rt.Ui.Height, 1);
        Assert.Equal(offsetX, rt.Ui.OffsetX, 1);
        Assert.Equal(width, rt.Ui.Width, 1);
        Assert.Equal(width > UiRoot.ReferenceWidth, rt.Ui.Wide);
        // ToPixels includes the offset of the centred column, so the result can be posted as it
        // is. The corner button is the first to fall outside a page that doesn't fit.
        var r = rt.Ui.ToPixels(bottom.Rect);
        // Half a pixel is allowed for rounding.
        Assert.InRange(r.Right, 0, pw + 0.5f);
        Assert.InRange(r.Bottom, 0, ph + 0.5f);
        rt.PostInput(new InputEvent(InputKind.PointerDown, r.MidX, r.MidY));
        rt.RunFrame();
        rt.PostInput(new InputEvent(InputKind.PointerUp, r.MidX, r.MidY));
        rt.RunFrame();
        Assert.Equal(1, clicks);
        // Outside the column nothing is hit.
        if (offsetX > 0)
        {
            // Five pixels from the window's right edge, at 1195, while the column ends at about
            // 862. The height is that of the button, so only the horizontal position can make it
            // miss.
            rt.PostInput(new InputEvent(InputKind.PointerDown, pw - 5, r.MidY));
            rt.RunFrame();
            rt.PostInput(new InputEvent(InputKind.PointerUp, pw - 5, r.MidY));
            rt.RunFrame();
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void Password_dots_sit_close_together_and_the_field_still_reports_the_mask()
    {
        using var rt = Runtime();
        var page = rt.Ui.CreateCanvas("P", "Page");
        var field = page.Add(new InputField("Pw") { Password = true });
        var plain = page.Add(new InputField("Plain"));
        rt.RunFrame();
        // Both fields get the same 16 characters, so their widths can be compared. Text then gives
        // the mask and Value what was entered.
        field.SetTextWithoutNotify("parent-demo-2468");
        plain.SetTextWithoutNotify("parent-demo-2468");
        Assert.Equal(new string('•', 16), field.Text);
        Assert.Equal("parent-demo-2468", field.Value);
        // A whole em a dot (the CJK bullet) spreads 16 dots over 16 em; half-width cells keep them near
        // the width of the typed text.
        var perDot = field.CaretOffset(16) / 16 / field.FontSize;
        // The caret offset after 16 dots, divided by 16 and by the font size, is the width of a
        // dot in ems. Half-width cells give about 0.5; a full em would give 1 and fail.
        Assert.InRange(perDot, 0.35f, 0.65f);
        Assert.True(field.CaretOffset(16) < plain.CaretOffset(16) * 1.3f);
    }

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 1920, 2f)]  // a 540-point window on a 2x display
    public void The_click_or_drag_distance_is_the_same_few_points_in_any_window(int pw, int ph, float density)
    {
        using var rt = UiTestRuntime.Create(pw, ph, density, "Page").Runtime;
        var clicks = 0;
        var scroll = ButtonColumn(rt, () => clicks++);
        rt.RunFrame();
        // Pixels per reference unit: 0.5 in the first row and 1 in the other two.
        var k = rt.Ui.Scale;
        // In pixels: the middle of B1 (200..400 units), then moves of 6 and 12 points upwards.
        void Press(float movePoints)
        {
            float x = 540 * k, y = 300 * k;
            rt.PostInput(new InputEvent(InputKind.PointerDown, x, y));
            rt.RunFrame();
            // Points times density gives pixels, so 6 points are 6 pixels in the first two rows
            // and 12 in the third. In units that is 12, 6 and 12, so a limit kept in units or in
            // raw pixels would not be the same distance in all three.
            rt.PostInput(new InputEvent(InputKind.PointerMove, x, y - movePoints * density));
            rt.RunFrame();
            rt.PostInput(new InputEvent(InputKind.PointerUp, x, y - movePoints * density));
            rt.RunFrame();
            // Goes back to the top and lets 30 frames pass, so that any leftover scrolling has
            // ended and B1 is in place for the next press.
            scroll.NormalizedPosition = 1;
            for (var i = 0; i < 30; i++) rt.RunFrame();
        }
        Press(6);
        Assert.Equal(1, clicks);
        // 12 points are a drag, so the count stays at the 1 from the press before.
        Press(12);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Field_edits_with_keys_masks_passwords_and_switches_text_input_on_focus()
    {
        var host = new HeadlessHost();
        using var rt = new AppRuntime(host, new ManualFrameClock());
        rt.Ui.SetLayerOrder("Page");
        var page = rt.Ui.CreateCanvas("P", "Page");
        var col = page.Add(new LayoutGroup("C"));
        col.DockTop(0);
        var a = col.Add(new InputField("A"));
        var b = col.Add(new InputField("B") { Password = true });
        var ended = new List<string>();
        a.EndEdit += ended.Add;
        rt.RunFrame();
        a.Focus();
        Assert.True(host.TextInputActive);
        // The events are all handled in order within one frame. With the caret at the end, Left
        // puts it before 了, Backspace removes 來, Home goes to the start and Delete removes 春,
        // which leaves 天了.
        rt.PostInput(new InputEvent(InputKind.TextInput, Text: "春天來了"));
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Left));
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Backspace));
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Home));
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Delete));
        // Text still being composed in an input method shows as CompositionText and isn't part of
        // Value.
        rt.PostInput(new InputEvent(InputKind.TextEditing, Text: "ㄔㄨㄣ", EditCursor: 3));
        rt.RunFrame();
        Assert.Equal("天了", a.Value);
        Assert.Equal("ㄔㄨㄣ", a.CompositionText);
        // The committed character goes in at the caret, which is at the start, and ends the
        // composition.
        rt.PostInput(new InputEvent(InputKind.TextInput, Text: "春"));
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.End));
        // Selects the last character, 了, for the copy that follows; Tab then moves the focus to
        // the second field.
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Left, Modifiers: KeyModifiers.Shift));
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.C, Modifiers: KeyModifiers.Control));
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Tab));
        rt.RunFrame();
        Assert.Equal("春天了", a.Value);
        Assert.Equal("", a.CompositionText);
        Assert.Equal("了", host.GetClipboardText());
        Assert.Same(b, rt.Ui.Focused);
        // Leaving the field by Tab reports the finished text once; the single edits before it
        // reported nothing here.
        Assert.Equal(["春天了"], ended);
        // The paste comes before the typed text, so the value is 了 and pw1: four characters, and
        // so four dots.
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.V, Modifiers: KeyModifiers.Control));
        rt.PostInput(new InputEvent(InputKind.TextInput, Text: "pw1"));
        rt.RunFrame();
        Assert.Equal("了pw1", b.Value);
        Assert.Equal("••••", b.Text);
        // Enter ends the editing, which clears the focus and has to switch off the host's text
        // input as well.
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Enter));
        rt.RunFrame();
        Assert.Null(rt.Ui.Focused);
        Assert.False(host.TextInputActive);
    }

    [Fact]
    public void The_text_input_area_follows_the_focused_field_in_window_pixels_through_a_resize()
    {
        var (rt, host) = UiTestRuntime.Create(1080, 1920, 1, "Page");
        using var owned = rt;
        var field = rt.Ui.CreateCanvas("P", "Page").Add(new InputField("F"));
        field.Place(0, 1, 400, 100, 100, -200); // 100..500 across, 200..300 down, at any width
        rt.RunFrame();
        field.Focus();
        rt.RunFrame();
        Assert.Equal((100f, 200f, 400f, 100f), host.TextInputRect);
        // Narrower: the same layout in reference units, three quarters of the pixels.
        rt.Resize(810, 1920, 1);
        rt.RunFrame();
        // The scale is now 810 / 1080 = 0.75, so 100, 200, 400, 100 become 75, 150, 300, 75. The
        // field kept its focus; the area has to be sent again without a new Focus call.
        Assert.Equal((75f, 150f, 300f, 75f), host.TextInputRect);
    }

    [Fact]
    public void Slider_follows_drag_and_click_in_whole_numbers_and_dropdown_reports_the_position()
    {
        using var rt = Runtime();
        var page = rt.Ui.CreateCanvas("P", "Page");
        var s = page.Add(new Slider("S") { Min = 0, Max = 10, WholeNumbers = true });
        s.Place(0, 1, 1044, 100, 0, 0); // thumb 44: usable track 1000 from x=22
        var values = new List<float>();
        var downs = 0;
        var ups = 0;
        s.ValueChanged += values.Add;
        s.PointerDown += () => downs++;
        s.PointerUp += () => ups++;
        rt.RunFrame();
        // The value is (x - 22) / 100: 522 gives 5.
        Press(rt, 522, 50);
        Assert.Equal(5, s.Value);
        // The press at 122 gives 1, the move to 300 gives 2.78, rounded to 3, and 922 gives 9.
        Press(rt, 122, 50, (300, 50), (922, 50));
        Assert.Equal(9, s.Value);
        Assert.Equal(2, downs);
        Assert.Equal(2, ups);
        // Each change is reported once and in order; the release at 922 repeats the 9 but isn't a
        // change.
        Assert.Equal([5, 1, 3, 9], values);

        var d = page.Add(new Dropdown("D"));
        // The box covers 400 to 530 down, so the press at 465 lands in its middle.
        d.Place(0, 1, 600, 130, 0, -400);
        d.SetOptions(["甲", "乙", "丙"]);
        var chosen = -1;
        d.ValueChanged += i => chosen = i;
        rt.RunFrame();
        Press(rt, 300, 465);
        Assert.True(d.IsOpen);
        rt.RunFrame();
        // List entries are found by the dropdown's name, "Item" and the index from 0, so this is
        // the third option. They are looked up after a further frame, when the open list has been
        // laid out.
        var item = rt.Ui.Find("DItem2")!;
        Press(rt, item.Rect.MidX, item.Rect.MidY);
        Assert.False(d.IsOpen);
        Assert.Equal(2, chosen);
        Assert.Equal("丙", d.SelectedText);
    }
}
