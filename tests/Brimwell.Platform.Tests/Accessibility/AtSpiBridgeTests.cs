/*
 * Runs the whole route from widgets to a screen reader: the app publishes its tree on an
 * accessibility bus, and a separate reader asks for it, operates controls and waits for events.
 * The fixture lives on a FrameThread, which keeps its frames running, so the test reaches widgets
 * and the link through Invoke and never directly. The order matters: the link is attached first,
 * then the screen reader is switched on, and the reader connects once the bridge exists. Requests
 * and answers are JSON objects, with the op field choosing the request.
 */
using System.Text.Json.Nodes;
using Brimwell.Platform.Accessibility;
using Brimwell.Platform.Core;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.Platform.Tests.Accessibility;

public sealed class AtSpiBridgeTests
{
    /// <summary>
    /// Yields the node itself, then each child's subtree in order. A node without a children
    /// property counts as a leaf.
    /// </summary>
    private static IEnumerable<JsonObject> Walk(JsonObject n)
    {
        yield return n;
        foreach (var c in n["children"]?.AsArray() ?? [])
            foreach (var d in Walk(c!.AsObject())) yield return d;
    }

    /// <summary>
    /// Role and name must both match exactly, so "播放" does not find the slider "播放進度". No match or
    /// several make Single throw, which fails the test at the lookup.
    /// </summary>
    private static JsonObject Named(JsonObject tree, string role, string name) =>
        Walk(tree).Single(n => (string)n["role"]! == role && (string)n["name"]! == name);

    private static string[] Strings(JsonNode? a) => a!.AsArray().Select(x => (string)x!).ToArray();

    /// <summary>
    /// Runs inside a click listener, and so on the frame thread. The canvas on the Top layer
    /// renames the window, and the alert group takes its name from the label in it.
    /// </summary>
    private static void OpenChapter(UiRoot ui)
    {
        var chapter = ui.CreateCanvas("Chapter", "Top");
        chapter.AccessibleName = "章節";
        var notice = chapter.Add(new Group("Notice") { AccessibleRole = AccessibleRole.Alert });
        notice.Place(0.5f, 0.5f, 600, 300);
        notice.Add(new Label("NoticeText", "網路連線失敗")).Stretch();
    }

    [Fact]
    public void A_screen_reader_on_the_accessibility_bus_reads_the_page_operates_its_controls_and_hears_its_changes()
    {
        // The captured lines go into the failure messages below. Using declarations are released
        // in reverse order, so the frame thread stops before the bus goes away, and the log
        // outlasts both.
        using var log = Platform.Logging.CaptureLogSink.Attach();
        using var bus = new AccessibilityBus();
        using var frames = new FrameThread<A11yFixture>(() => new A11yFixture(new StopwatchFrameClock()), f => f.Runtime);
        var link = frames.Invoke(f => ScreenReaderLink.Attach(f.Runtime, "Brimwell", sessionAddress: bus.SessionAddress));
        try
        {
            // While no reader is on, nothing connects and no tree is built.
            Thread.Sleep(300);
            Assert.Equal((0L, true), frames.Invoke(_ => (link.Tree.BuildCount, link.Bridge == null)));

            bus.EnableScreenReader();
            // The desktop's switch reaches the app, which registers with the bus's registry.
            Assert.True(SpinWait.SpinUntil(() => frames.Invoke(_ => link.Bridge != null), TimeSpan.FromSeconds(20)), "the bridge did not start: " + string.Join("\n", log.Lines));
            // The reader must be listening before the changes are made, or their events would be
            // missed. The three prefixes cover the more specific types waited for below, such as
            // state-changed:focused.
            using var reader = new ScreenReader(bus, "object:state-changed:", "object:property-change:", "object:children-changed:");
            var answer = reader.Ask(new { op = "tree", app = "Brimwell" });
            var app = answer["tree"]?.AsObject() ?? throw new Xunit.Sdk.XunitException("no tree: " + answer + "\n" + reader.Errors + "\n" + string.Join("\n", log.Lines) + "\n" + bus.Output);
            Assert.Contains("Brimwell", Strings(reader.Ask(new { op = "apps" })["apps"]));
            var frame = app["children"]![0]!.AsObject();
            Assert.Equal(("frame", A11yFixture.PageName), ((string)frame["role"]!, (string)frame["name"]!));

            var play = Named(app, "push button", "播放");
            Assert.Equal(["press"], Strings(play["actions"]));
            Assert.Contains("focusable", Strings(play["states"]));
            Assert.Equal("PlayButton", (string)play["id"]!);
            // Extents on the screen in points: the page is 1080 reference units across a 540-pixel window.
            Assert.Equal([60, 50, 150, 50], play["extents"]!.AsArray().Select(x => (int)x!));
            Assert.Equal(["一年級"], Strings(Named(app, "page tab list", "年級")["selected"]));
            Assert.Equal(2, Walk(app).Count(n => (string)n["role"]! == "page tab"));
            // The order is minimum, current, maximum, so index 1 is the current value; the later
            // "get" request reads it from there.
            Assert.Equal([0.0, 35.0, 100.0], Named(app, "slider", "播放進度")["value"]!.AsArray().Select(x => (double)x!));
            // The place in words, as the slider gives it.
            Assert.Equal("35 秒", (string)Named(app, "slider", "播放進度")["valuetext"]!);
            Assert.Equal("••••••", (string)Named(app, "password text", "請輸入密碼")["text"]!);
            Assert.Contains("checkable", Strings(Named(app, "check box", "記住我的帳號")["states"]));
            Assert.Equal("春天的公園", (string)Walk(app).Single(n => (string)n["role"]! == "image")["description"]!);
            // The name is spoken; the text is the characters as shown, the no-break space that keeps the title whole included.
            Assert.Equal("國語\u00A0第一課", (string)Named(app, "label", "國語 第一課")["text"]!);
            // Four rows of 100 units fit the 400-unit list. The role check keeps out labels that
            // might begin with the same character.
            Assert.Equal(4, Walk(app).Count(n => ((string)n["name"]!).StartsWith('第') && (string)n["role"]! == "push button"));
            string[] controls = ["push button", "check box", "entry", "password text", "slider", "page tab"];
            // The image and the scroll area have no name either; the list of roles leaves them
            // out, so the icon button alone remains.
            Assert.Equal(["BackButton"], Walk(app).Where(n => controls.Contains((string)n["role"]!) && ((string)n["name"]!).Length == 0).Select(n => (string)n["id"]!));

            // Operating: a press opens a page whose name the window takes, and its notice is announced.
            frames.Invoke(f => f.Play.AddListener(() => OpenChapter(f.Runtime.Ui)));
            // The press runs both listeners on the button: the fixture's counter, checked next,
            // and the one just added that opens the chapter page.
            Assert.True((bool)reader.Ask(new { op = "do", app = "Brimwell", role = "push button", name = "播放", action = "press" })["ok"]!);
            Assert.Equal(1, frames.Invoke(f => f.Clicks));
            var renamed = reader.Ask(new { op = "wait", type = "object:property-change:accessible-name", role = "frame" });
            Assert.Equal("章節", (string)renamed["event"]!["data"]!);
            var alert = reader.Ask(new { op = "wait", type = "object:state-changed:showing", role = "alert" });
            Assert.Equal("網路連線失敗", (string)alert["event"]!["name"]!);

            // The chapter page is in front by now, yet the controls of the page behind it can
            // still be found and operated.
            Assert.True((bool)reader.Ask(new { op = "do", app = "Brimwell", role = "slider", name = "播放進度", action = "value", arg = 72 })["ok"]!);
            Assert.Equal([72f], frames.Invoke(f => f.Seeks.ToArray()));
            Assert.Equal(72.0, (double)reader.Ask(new { op = "get", app = "Brimwell", role = "slider", name = "播放進度" })["node"]!["value"]![1]!);
            Assert.True((bool)reader.Ask(new { op = "do", app = "Brimwell", role = "entry", name = "帳號", action = "text", arg = "pupil01" })["ok"]!);
            Assert.Equal("pupil01", frames.Invoke(f => f.Account.Value));
            // The argument is a zero-based index, so 1 chooses the second tab.
            Assert.True((bool)reader.Ask(new { op = "do", app = "Brimwell", role = "page tab list", name = "年級", action = "select", arg = 1 })["ok"]!);
            Assert.True(frames.Invoke(f => f.SecondTab.IsOn));
            // Two tabs change state here; the name and detail1 = 1 pick the event of the tab that
            // became selected.
            var selected = reader.Ask(new { op = "wait", type = "object:state-changed:selected", name = "二年級", detail1 = 1 });
            Assert.NotNull(selected["event"]);

            // Tab moves the focus in the order the page shows its controls, and each move is heard.
            reader.Ask(new { op = "events" });
            var focused = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                // The key is posted as ordinary input on the frame thread. Waiting for the focus
                // event before the next Tab keeps the moves apart, so each name belongs to one key
                // press.
                frames.Invoke(f => f.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Tab)));
                var e = reader.Ask(new { op = "wait", type = "object:state-changed:focused", detail1 = 1 });
                // A wait that brings no event is recorded with its answer, so the comparison below
                // shows which step failed and why.
                focused.Add((string?)e["event"]?["name"] ?? "(none: " + e + ")");
            }
            // The empty name is the icon button. The walk goes from the loop button straight to
            // the account field, passing over the remember toggle.
            Assert.Equal(["", "播放", "循環", "帳號"], focused);
        }
        finally
        {
            // The link is disposed on the thread it was attached on. The reader, declared inside
            // the try, is already gone by then, while the frame thread and the bus are still
            // running.
            frames.Invoke(_ => link.Dispose());
        }
    }
}
