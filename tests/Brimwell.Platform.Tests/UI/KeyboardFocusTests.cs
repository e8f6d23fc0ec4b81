/*
 * Drives a small form, and later a slider and a flow group, in a test runtime with posted key and
 * pointer events, then checks focus, values and which keys fall through to the application. Build
 * makes the form that most tests share, Press sends one key and runs the frame that handles it,
 * and FocusOf reads the focus from the two properties that can hold it. Each test takes ownership
 * of the runtime it receives and disposes it at its end.
 */
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Xunit;

namespace Brimwell.Platform.Tests.UI;

/// <summary>Forms by keyboard: Tab through fields and tab-stop controls, Space and Enter on them, the drop-down's keys and wheel.</summary>
public class KeyboardFocusTests
{
    private sealed class Form
    {
        /// <summary>
        /// Handed out with the widgets because the test, not Build, has to dispose it.
        /// </summary>
        public required AppRuntime Runtime;
        public required InputField Name, Secret;
        public required Toggle Agree;
        public required Dropdown Zone;
        public required Button Send, NotAStop;
        public required ScrollArea Scroll;
    }

    /// <summary>A scrolling column: field, password field, a plain button (no tab stop), toggle, drop-down, and a send button far below.</summary>
    private static Form Build()
    {
        var (rt, _) = UiTestRuntime.Create(540, 960, 1, "Page");
        var page = rt.Ui.CreateCanvas("P", "Page");
        var scroll = page.Add(new ScrollArea("S"));
        scroll.Stretch();
        var col = new LayoutGroup("C") { Spacing = 20 };
        col.DockTop(0);
        scroll.Content = col;
        var name = col.Add(new InputField("Name"));
        var secret = col.Add(new InputField("Secret") { Password = true });
        var plain = col.Add(Button.Create("Plain", "plain", ButtonStyle.Plain));
        var agree = col.Add(new Toggle("Agree") { TabStop = true, LayoutHeight = 120 });
        var zone = col.Add(new Dropdown("Zone") { TabStop = true });
        zone.SetOptions(["北部", "中部", "南部", ""]);
        // Pushes the send button far below the others, so reaching it by Tab has to scroll the
        // area; without the gap the in-view check would prove little.
        col.Add(new Widget("Gap") { LayoutHeight = 2400 });
        var send = col.Add(Button.Create("Send", "send"));
        send.TabStop = true;
        // Runs one frame before returning, so tests start from laid-out rectangles.
        rt.RunFrame();
        return new Form { Runtime = rt, Name = name, Secret = secret, Agree = agree, Zone = zone, Send = send, NotAStop = plain, Scroll = scroll };
    }

    /// <summary>
    /// Posts a key-down without a matching key-up, then runs one frame so the effect can be
    /// asserted as soon as this returns.
    /// </summary>
    private static void Press(AppRuntime rt, Key key, KeyModifiers mods = KeyModifiers.None)
    {
        rt.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
        rt.RunFrame();
    }

    /// <summary>
    /// A focused text field is held in Focused and another tab stop in FocusedControl, so both must
    /// be read. The cast gives the two operands of ?? a common type.
    /// </summary>
    private static Widget? FocusOf(AppRuntime rt) => (Widget?)rt.Ui.Focused ?? rt.Ui.FocusedControl;

    [Fact]
    public void Tab_and_shift_tab_walk_fields_and_tab_stops_in_reading_order_with_the_ring_and_scroll_the_focus_into_view()
    {
        var f = Build();
        using var rt = f.Runtime;
        // Leaves out the plain button between Secret and Agree, so landing on it would fail the
        // walk at the third Tab.
        Widget[] order = [f.Name, f.Secret, f.Agree, f.Zone, f.Send];
        foreach (var expected in order)
        {
            Press(rt, Key.Tab);
            Assert.Same(expected, FocusOf(rt));
            Assert.True(rt.Ui.FocusVisible);
            Assert.True(expected.Rect.Top >= f.Scroll.Rect.Top && expected.Rect.Bottom <= f.Scroll.Rect.Bottom, expected.Name + " out of view");
        }
        // One more Tab at the last stop wraps to the first, and Shift+Tab there wraps back to the
        // last.
        Press(rt, Key.Tab);
        Assert.Same(f.Name, FocusOf(rt));
        Press(rt, Key.Tab, KeyModifiers.Shift);
        Assert.Same(f.Send, FocusOf(rt));
        Press(rt, Key.Tab, KeyModifiers.Shift);
        Assert.Same(f.Zone, FocusOf(rt));
        // The drop-down has the focus here, yet the text-field slot must be empty.
        Assert.Null(rt.Ui.Focused);

        // A press with the pointer takes the keyboard focus (and its ring) away.
        rt.PostInput(new InputEvent(InputKind.PointerDown, 10, 10));
        rt.PostInput(new InputEvent(InputKind.PointerUp, 10, 10));
        rt.RunFrame();
        Assert.Null(FocusOf(rt));
        Assert.False(rt.Ui.FocusVisible);
    }

    [Fact]
    public void Space_switches_a_focused_toggle_enter_clicks_a_button_and_keys_a_control_does_not_use_reach_the_app()
    {
        var f = Build();
        using var rt = f.Runtime;
        var appKeys = new List<Key>();
        rt.Input.KeyDown += (k, _) => appKeys.Add(k);
        var sent = 0;
        f.Send.Clicked += () => sent++;

        rt.Ui.FocusByKeyboard(f.Agree);
        Press(rt, Key.Space);
        Assert.True(f.Agree.IsOn);
        Press(rt, Key.Space);
        Assert.False(f.Agree.IsOn);
        Press(rt, Key.Enter);
        Assert.False(f.Agree.IsOn);
        // The list holds Enter alone: both Space presses were used up by the toggle, while Enter,
        // which it ignores, went on to the application.
        Assert.Equal([Key.Enter], appKeys);

        rt.Ui.FocusByKeyboard(f.Send);
        Press(rt, Key.Enter);
        Press(rt, Key.Space);
        Assert.Equal(2, sent);
    }

    [Fact]
    public void The_drop_down_opens_and_chooses_by_keyboard_escape_only_closes_it_and_the_wheel_steps_it_while_focused()
    {
        var f = Build();
        using var rt = f.Runtime;
        var chosen = new List<int>();
        f.Zone.ValueChanged += chosen.Add;
        rt.Ui.FocusByKeyboard(f.Zone);

        // While closed, Down changes the value at once, from 0 to 1, without opening the list.
        Press(rt, Key.Down);
        Assert.Equal(1, f.Zone.Value);
        Press(rt, Key.Space);
        Assert.True(f.Zone.IsOpen);
        Assert.Same(f.Zone, rt.Ui.OpenDropdown);
        // While open, the arrows move only the highlight, here from 1 to 3; the value waits for
        // Enter.
        Press(rt, Key.Down);
        Press(rt, Key.Down);
        Assert.Equal(3, f.Zone.Highlight);
        Press(rt, Key.Enter);
        Assert.False(f.Zone.IsOpen);
        Assert.Equal(3, f.Zone.Value);
        // One report for the closed step and one for the choice: passing over 2 with the highlight
        // raised no change.
        Assert.Equal([1, 3], chosen);

        Press(rt, Key.Down, KeyModifiers.Alt);
        Assert.True(f.Zone.IsOpen);
        // Moves the highlight off the chosen option, so the value staying at 3 shows that Escape
        // drops the highlight instead of choosing it.
        Press(rt, Key.Up);
        Press(rt, Key.Escape);
        Assert.False(f.Zone.IsOpen);
        // Escape was used up by the open list; if it also counted as back, closing a list could
        // leave the page too.
        Assert.False(rt.Input.BackPressed);
        Assert.Equal(3, f.Zone.Value);

        // The wheel over the focused drop-down steps it; over an unfocused one it scrolls the page.
        var centre = rt.Ui.ToPixels(f.Zone.Rect);
        // Pointer events take pixels, hence the converted centre. A positive delta steps towards
        // the first option, from 3 to 2.
        rt.PostInput(new InputEvent(InputKind.Wheel, centre.MidX, centre.MidY, WheelDelta: 1));
        rt.RunFrame();
        Assert.Equal(2, f.Zone.Value);
        // Only the focus changes before the next wheel event, so it alone decides between stepping
        // the value and scrolling.
        rt.Ui.SetControlFocus(null);
        var before = f.Scroll.Offset;
        centre = rt.Ui.ToPixels(f.Zone.Rect);
        rt.PostInput(new InputEvent(InputKind.Wheel, centre.MidX, centre.MidY, WheelDelta: -1));
        rt.RunFrame();
        Assert.Equal(2, f.Zone.Value);
        Assert.True(f.Scroll.Offset > before);
    }

    [Fact]
    public void A_revealed_password_shows_its_text_and_flow_groups_wrap_their_children_into_rows()
    {
        var f = Build();
        using var rt = f.Runtime;
        f.Secret.Value = "abc123";
        // One bullet for each of the six characters; Text is what is displayed, while Value keeps
        // the real content.
        Assert.Equal("••••••", f.Secret.Text);
        f.Secret.Revealed = true;
        Assert.Equal("abc123", f.Secret.Text);

        var page = rt.Ui.CreateCanvas("Flow", "Page");
        var flow = page.Add(new FlowGroup("F") { Spacing = 20, RowSpacing = 10 });
        flow.Place(0, 1, 1000, 0);
        for (var i = 0; i < 4; i++) flow.Add(new Widget("W" + i) { SizeDelta = new(300, 100) });
        // Three children take 3 * 300 + 2 * 20 = 940 of the 1000 width and a fourth would need
        // 1260, so it wraps. Two rows of 100 with a gap of 10 make 210.
        Assert.Equal(210, flow.GetPreferredHeight(1000));
        // Lays the canvases out without running a frame; the child rectangles compared below
        // depend on it.
        rt.Ui.LayoutAll();
        Assert.Equal(flow.Children[0].Rect.Top, flow.Children[2].Rect.Top);
        Assert.Equal(flow.Children[0].Rect.Left, flow.Children[3].Rect.Left);
        Assert.Equal(flow.Children[0].Rect.Top + 110, flow.Children[3].Rect.Top);
    }

    [Fact]
    public void A_tab_stop_slider_takes_the_arrows_home_and_end_and_passes_other_keys_and_modified_arrows_to_the_app()
    {
        using var rt = UiTestRuntime.Create(540, 960, 1, "Page").Runtime;
        var page = rt.Ui.CreateCanvas("P", "Page");
        var other = page.Add(new Slider("Other") { Max = 10 });
        other.Place(0.5f, 1, 800, 60, 0, -100);
        var slider = page.Add(new Slider("S") { Max = 40, WholeNumbers = true, TabStop = true });
        slider.Place(0.5f, 1, 800, 60, 0, -300);
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;
        var appKeys = new List<Key>();
        rt.Input.KeyDown += (k, _) => appKeys.Add(k);
        rt.RunFrame();

        // Only the tab-stop slider is reached; whole numbers step by one, a key step by itself.
        Press(rt, Key.Tab);
        Assert.Same(slider, FocusOf(rt));
        Press(rt, Key.Right);
        Press(rt, Key.Up);
        // Replaces the whole-number step of one, so the next Right goes from 2 to 7.
        slider.KeyStep = 5;
        Press(rt, Key.Right);
        Press(rt, Key.Left);
        Press(rt, Key.Down);
        Press(rt, Key.End);
        Press(rt, Key.Home);
        // The fifth value is clamped: Down by 5 from 2 would give -3 and stops at 0. End then
        // jumps to Max and Home returns to 0.
        Assert.Equal([1, 2, 7, 2, 0, 40, 0], heard);
        Press(rt, Key.Right, KeyModifiers.Control);
        Press(rt, Key.Space);
        // The plain Right, the other arrows, Home, End and the first Tab are absent because they
        // were consumed before reaching the application.
        Assert.Equal([Key.Right, Key.Space], appKeys);
        Assert.Equal(0, slider.Value);
        Press(rt, Key.Tab);
        // With a single tab stop on the page, Tab wraps round to the same slider.
        Assert.Same(slider, FocusOf(rt));
    }
}
