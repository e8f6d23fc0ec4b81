/*
 * Checks the accessible tree directly, with no accessibility bus: what it contains, which events
 * it reports, and what its actions do to the widgets. Each test makes its own A11yFixture and an
 * AccessibleTree over that fixture's UI, so no state passes between tests. Refresh brings the tree
 * up to date and returns its root, and TakeEvents hands over the differences found since they were
 * last taken. A change that depends on layout, such as scrolling, needs a frame before the
 * Refresh.
 */
using Brimwell.Platform.Accessibility;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.Platform.Tests.Accessibility;

public sealed class AccessibleTreeTests
{
    /// <summary>
    /// Refreshes first, so the node reflects the widgets as they are now. Single throws when no
    /// node or more than one carries the name, so a widget looked up here needs a unique name.
    /// Nodes without a widget are passed over.
    /// </summary>
    private static AccessibleNode Node(AccessibleTree tree, string widget) =>
        tree.Refresh().Descendants().Single(n => n.Widget?.Name == widget);

    [Fact]
    public void A_reader_finds_every_control_on_screen_with_its_name_role_states_and_value()
    {
        var f = new A11yFixture();
        var tree = new AccessibleTree(f.Runtime.Ui, "Brimwell");
        var app = tree.Refresh();
        Assert.Equal(AccessibleRole.Application, app.Role);
        // The fixture's Hidden canvas would show up as an extra child if it were let in, so Single
        // checks here that one frame holds one page.
        var frame = Assert.Single(app.Children);
        Assert.Equal((AccessibleRole.Frame, A11yFixture.PageName), (frame.Role, frame.Name));
        var page = Assert.Single(frame.Children);
        Assert.Equal((AccessibleRole.Panel, "Lesson"), (page.Role, page.Widget!.Name));

        (string Widget, AccessibleRole Role, string Name)[] expected =
        [
            ("Title", AccessibleRole.Label, "國語 第一課"),
            ("BackButton", AccessibleRole.Button, ""),
            ("PlayButton", AccessibleRole.Button, "播放"),
            ("LoopButton", AccessibleRole.Button, "循環"),
            ("RememberToggle", AccessibleRole.CheckBox, "記住我的帳號"),
            ("Account", AccessibleRole.Entry, "帳號"),
            ("Password", AccessibleRole.PasswordText, "請輸入密碼"),
            ("SeekBar", AccessibleRole.Slider, "播放進度"),
            ("YearTabs", AccessibleRole.TabList, "年級"),
            ("SendButton", AccessibleRole.Button, "送出"),
            ("Cover", AccessibleRole.Image, ""),
            ("RowScroll", AccessibleRole.ScrollPane, ""),
        ];
        // The arrays are compared in order, so this also fixes the reading order: children come in
        // the order the fixture added them. The faded and inactive buttons would appear as extra
        // entries.
        Assert.Equal(expected, page.Children.Select(n => (n.Widget!.Name, n.Role, n.Name)).ToArray());
        // A control's labels make its name and are not read again on their own.
        Assert.DoesNotContain(app.Descendants(), n => n.Widget?.Name is "PlayButtonText" or "RememberText" or "Tab1Text");
        // Neither tab has an accessible name of its own; each takes the text of the label inside
        // it.
        Assert.Equal(["一年級", "二年級"], Node(tree, "YearTabs").Children.Select(n => n.Name));

        var play = Node(tree, "PlayButton");
        Assert.True(play.Has(AccessibleStates.Enabled | AccessibleStates.Sensitive | AccessibleStates.Focusable | AccessibleStates.Showing | AccessibleStates.Visible));
        Assert.Equal(["press"], play.Actions);
        // A disabled button stays in the tree with its name, but loses the Enabled state and
        // offers no action.
        var send = Node(tree, "SendButton");
        Assert.False(send.Has(AccessibleStates.Enabled));
        Assert.Empty(send.Actions);
        Assert.True(Node(tree, "RememberToggle").Has(AccessibleStates.Checkable));
        Assert.False(Node(tree, "RememberToggle").Has(AccessibleStates.Checked));
        Assert.True(Node(tree, "Tab1").Has(AccessibleStates.Selectable | AccessibleStates.Selected));
        Assert.False(Node(tree, "Tab2").Has(AccessibleStates.Selected));
        // The fixture sets Max and leaves the minimum at its default of 0. The text comes from the
        // slider's ValueText function, which turns 35 into "35 秒".
        Assert.Equal(new AccessibleValue(0, 100, 35, 1, "35 秒"), Node(tree, "SeekBar").Value);
        // The password is never read out: its text is the mask.
        Assert.Equal("••••••", Node(tree, "Password").Text);
        Assert.True(Node(tree, "Account").Has(AccessibleStates.Editable | AccessibleStates.SingleLine));
        Assert.Equal("春天的公園", Node(tree, "Cover").Description);
        // Bounds are the widget's rectangle on the page.
        Assert.Equal(f.Play.Rect, play.Bounds);
        // The unnamed icon button is the one control a reader could not announce.
        Assert.Equal(["BackButton"], tree.Unnamed().Select(n => n.Widget!.Name));
    }

    /// <summary>
    /// A list item's name joins the texts inside it in order, separated by a space: the title "第一課
    /// 春天" and the button's "下載" give "第一課 春天 下載".
    /// </summary>
    [Fact]
    public void A_row_reads_out_everything_in_it_and_its_button_keeps_a_name_of_its_own()
    {
        var f = new A11yFixture();
        var row = f.Page.Add(new Group("LessonRow") { AccessibleRole = AccessibleRole.ListItem });
        row.Place(0.5f, 0.5f, 800, 120);
        row.Add(new Label("LessonTitle", "第一課 春天")).Stretch(0, 0, 300, 0);
        var download = row.Add(Button.Create("Download", "下載", ButtonStyle.Primary, 200, 100));
        download.Place(1, 0.5f, 200, 100);
        // The row was added after the fixture's own frames, so it needs one more to be laid out
        // before the tree is read.
        f.Frames(1);
        var tree = new AccessibleTree(f.Runtime.Ui, "Brimwell");
        var node = Node(tree, "LessonRow");
        Assert.Equal("第一課 春天 下載", node.Name);
        // The title is in the row's name, not a child of its own; the button is.
        Assert.Equal([("Download", "下載")], node.Children.Select(c => (c.Widget!.Name, c.Name)));
    }

    [Fact]
    public void Only_rows_and_pages_on_screen_are_in_the_tree_and_scrolling_tells_which_rows_came_and_went()
    {
        var f = new A11yFixture();
        var tree = new AccessibleTree(f.Runtime.Ui, "Brimwell");
        var all = tree.Refresh().Descendants().Select(n => n.Widget?.Name).ToList();
        Assert.DoesNotContain("FadedButton", all);
        Assert.DoesNotContain("OffButton", all);
        Assert.DoesNotContain("HiddenButton", all);
        Assert.Equal(["第1課", "第2課", "第3課", "第4課"], Node(tree, "RowScroll").Children.Select(n => n.Name));

        // The view now covers 250 to 650. Row 3 (200 to 300) and row 7 (600 to 700) are cut by its
        // edges but still count as on screen, so five rows are listed where there were four.
        f.Rows.ScrollBy(250);
        f.Frames(1);
        tree.Refresh();
        Assert.Equal(["第3課", "第4課", "第5課", "第6課", "第7課"], Node(tree, "RowScroll").Children.Select(n => n.Name));
        // Rows that left are reported first, from the last to the first, then the new ones from
        // the first on. Rows 3 and 4 stayed, so they cause no event.
        var changes = tree.TakeEvents().Where(e => e.Kind == AccessibleEventKind.ChildrenChanged).Select(e => (e.On, e.Child!.Name)).ToList();
        Assert.Equal([(false, "第2課"), (false, "第1課"), (true, "第5課"), (true, "第6課"), (true, "第7課")], changes);
    }

    [Fact]
    public void Changes_between_builds_become_the_events_a_reader_announces()
    {
        var f = new A11yFixture();
        var ui = f.Runtime.Ui;
        var tree = new AccessibleTree(ui, "Brimwell");
        tree.Refresh();
        // The first build has nothing to be compared with, so it reports no events; a reader is
        // not flooded with a whole page of additions.
        Assert.Empty(tree.TakeEvents());

        // Makes one change and returns the events it led to as text. The frame runs before the
        // refresh so that the change is laid out, and taking the events empties the list, so each
        // step sees just its own.
        List<string> Step(Action change)
        {
            change();
            f.Frames(1);
            tree.Refresh();
            return tree.TakeEvents().Select(e => e.ToString()).ToList();
        }

        // C# evaluates arguments from left to right, so the expected text is built from the node
        // before Step makes the change. That works as long as the change leaves the node's role,
        // name and id alone.
        Assert.Equal(["Focused=1 Button '' #" + Node(tree, "BackButton").Id], Step(() => f.Runtime.Input.FocusNext(null, false)));
        var play = Node(tree, "PlayButton");
        Assert.Equal(["Focused=0 Button '' #" + Node(tree, "BackButton").Id, "Focused=1 " + play], Step(() => f.Runtime.Input.FocusNext(f.Back, false)));
        Assert.Equal(["Checked=1 " + Node(tree, "RememberToggle")], Step(() => f.Remember.IsOn = true));
        // One assignment gives two events, because the fixture's handler switches the first tab
        // off. Sorting the texts puts Selected=0 before Selected=1 whatever order they were
        // reported in.
        Assert.Equal(["Selected=0 " + Node(tree, "Tab1"), "Selected=1 " + Node(tree, "Tab2")], Step(() => f.SecondTab.IsOn = true).Order().ToList());
        // The step runs before the expected text is built, unlike the others here: the event
        // prints the node with its new name, which does not exist until the label has changed.
        var renamed = Step(() => f.Play.Label!.SetText("暫停"));
        Assert.Equal("暫停", Node(tree, "PlayButton").Name);
        Assert.Equal(["NameChanged " + Node(tree, "PlayButton")], renamed);
        // Set without notifying, yet the event still comes: the tree compares values between
        // builds and does not depend on the slider's own notification.
        Assert.Equal(["ValueChanged " + Node(tree, "SeekBar")], Step(() => f.Seek.SetValueWithoutNotify(60)));
        Assert.Equal(["Enabled=1 " + Node(tree, "SendButton"), "Sensitive=1 " + Node(tree, "SendButton")], Step(() => f.Disabled.SetInteractable(true)));

        // A page in front names the window after itself; a notice on it is announced.
        var events = Step(() =>
        {
            var chapter = ui.CreateCanvas("Chapter", "Top");
            chapter.AccessibleName = "章節";
            var notice = chapter.Add(new Group("Notice") { AccessibleRole = AccessibleRole.Alert });
            notice.Place(0.5f, 0.5f, 600, 300);
            notice.Add(new Label("NoticeText", "網路連線失敗")).Stretch();
        });
        Assert.Equal("章節", tree.Refresh().Children[0].Name);
        var alert = tree.Refresh().Descendants().Single(n => n.Role == AccessibleRole.Alert);
        Assert.Equal("網路連線失敗", alert.Name);
        Assert.Contains("PageChanged Frame '章節' #1", events);
        Assert.Contains("AlertShown " + alert, events);
        Assert.Contains(events, e => e.StartsWith("add Panel", StringComparison.Ordinal));
    }

    [Fact]
    public void What_a_reader_does_acts_as_the_pointer_and_keys_would()
    {
        var f = new A11yFixture();
        var tree = new AccessibleTree(f.Runtime.Ui, "Brimwell");
        Assert.True(tree.DoAction(Node(tree, "PlayButton"), 0));
        Assert.Equal(1, f.Clicks);
        // Actions are numbered from 0 and this button has just "press", so index 1 is refused. The
        // disabled button has no actions, so even index 0 fails.
        Assert.False(tree.DoAction(Node(tree, "PlayButton"), 1));
        Assert.False(tree.DoAction(Node(tree, "SendButton"), 0));

        Assert.True(tree.SetValue(Node(tree, "SeekBar"), 72));
        Assert.Equal([72f], f.Seeks);
        // A value beyond the range is accepted and held at the slider's Max: 500 becomes 100.
        Assert.True(tree.SetValue(Node(tree, "SeekBar"), 500));
        Assert.Equal(100, f.Seek.Value);

        Assert.True(tree.SetText(Node(tree, "Account"), "pupil01"));
        // Positions count from 0: inserting at 5 turns "pupil01" into "pupil_01", and deleting
        // from 0 to 1 then leaves "upil_01".
        Assert.True(tree.InsertText(Node(tree, "Account"), 5, "_"));
        Assert.True(tree.DeleteText(Node(tree, "Account"), 0, 1));
        Assert.Equal("upil_01", f.Account.Value);
        Assert.False(tree.SetText(Node(tree, "Title"), "x"));

        var tabs = Node(tree, "YearTabs");
        // Index 1 is the second tab. The first one going off shows that the selection raised
        // ValueChanged, since that handler is what unchooses it. Index 5 lies past the two tabs
        // and is refused.
        Assert.True(tree.SelectChild(tabs, 1));
        Assert.True(f.SecondTab.IsOn);
        Assert.False(f.FirstTab.IsOn);
        Assert.False(tree.SelectChild(tabs, 5));

        Assert.True(tree.GrabFocus(Node(tree, "Account")));
        Assert.Same(f.Account, f.Runtime.Ui.Focused);
        Assert.False(tree.GrabFocus(Node(tree, "Title")));
        // The centre of the button is covered by its label, but the hit is the button, because the
        // label has no node of its own.
        Assert.Equal("PlayButton", tree.At(new System.Numerics.Vector2(f.Play.Rect.MidX, f.Play.Rect.MidY))!.Widget!.Name);
    }

    /// <summary>
    /// BuildCount shows when the work is done: five frames without a request build nothing, three
    /// refreshes with idle frames between them build once, and a changed label makes the next
    /// refresh build again, even with no frame in between.
    /// </summary>
    [Fact]
    public void The_tree_is_built_only_when_asked_and_again_only_after_the_widgets_changed()
    {
        var f = new A11yFixture();
        var tree = new AccessibleTree(f.Runtime.Ui, "Brimwell");
        f.Frames(5);
        Assert.Equal(0, tree.BuildCount);
        tree.Refresh();
        tree.Refresh();
        f.Frames(3);
        tree.Refresh();
        Assert.Equal(1, tree.BuildCount);
        f.Play.Label!.SetText("暫停");
        tree.Refresh();
        Assert.Equal(2, tree.BuildCount);
    }
}
