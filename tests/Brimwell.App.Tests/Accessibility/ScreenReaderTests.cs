/*
 * Drives the running app from outside, as a screen reader would, and compares what the reader is
 * told with what the app does. The app lives on a frame thread, so the test touches its objects
 * through frames.Invoke or frames.Until, while the reader sends JSON requests over the
 * accessibility bus. The single test is one long session: each stage starts from the page the
 * previous one left, going from subjects to a chapter, the audio player and a notice. Walk and S
 * are the helpers that read the JSON trees.
 */
using System.Text.Json.Nodes;
using Brimwell.App.Shell;
using Brimwell.App.Tests.Screens;
using Brimwell.Platform.Accessibility;
using Brimwell.Platform.Hosting;
using Brimwell.Tests;

namespace Brimwell.App.Tests.Accessibility;

/// <summary>The whole app read and worked through a screen reader's client on the accessibility bus.</summary>
[Collection(ServerCollection.Name)]
public sealed class ScreenReaderTests(ServerFixture server)
{
    private const string App = "Brimwell";

    /// <summary>
    /// Yields the node itself and then its descendants, depth first, so parents come before
    /// children. A node without a "children" entry counts as a leaf, but a null inside the array
    /// would throw.
    /// </summary>
    private static IEnumerable<JsonObject> Walk(JsonObject n)
    {
        yield return n;
        foreach (var c in n["children"]?.AsArray() ?? [])
            foreach (var d in Walk(c!.AsObject())) yield return d;
    }

    /// <summary>
    /// A missing or null node becomes an empty string, so filters can compare roles and names
    /// without null checks; a JSON value that is not a string still throws.
    /// </summary>
    private static string S(JsonNode? n) => (string?)n ?? "";

    [Fact]
    public void A_reader_finds_the_tabs_and_subjects_opens_a_chapter_by_name_follows_the_focus_and_moves_the_seek_bar()
    {
        using var bus = new AccessibilityBus();
        using var frames = new FrameThread<ScreensApp>(() => new ScreensApp(server), s => s.Harness.Runtime);
        // The link is attached on the frame thread, since it works on the app's runtime, and is
        // kept outside the try so that the finally block can dispose it.
        var link = frames.Invoke(s => ScreenReaderLink.Attach(s.Harness.Runtime, App, always: true, sessionAddress: bus.SessionAddress));
        try
        {
            // The tree is worth reading only once the subject cells have arrived and the bridge
            // exists; asking earlier could give an empty or partial answer.
            Assert.True(frames.Until(s => s.Page == PageId.Subject && s.App.SubjectView.SubjectCellDto.Length > 0 && link.Bridge != null), "the subject page did not come");
            using var reader = new ScreenReader(bus, "object:state-changed:", "object:property-change:accessible-name", "object:children-changed:");
            var answer = reader.Ask(new { op = "tree", app = App });
            var tree = answer["tree"]?.AsObject() ?? throw new Xunit.Sdk.XunitException("no tree: " + answer + "\n" + reader.Errors);
            Assert.Contains(App, reader.Ask(new { op = "apps" })["apps"]!.AsArray().Select(S));

            // The year and grade strips are tab lists of tabs, one chosen; the subjects are buttons by their names.
            var lists = Walk(tree).Where(n => S(n["role"]) == "page tab list").ToDictionary(n => S(n["name"]));
            // Compared as sets, so the order of the two strips does not matter, though two strips
            // with the same name would already have thrown in ToDictionary.
            Assert.True(lists.Keys.ToHashSet().SetEquals(["學年度", "年級"]), string.Join(",", lists.Keys));
            foreach (var list in lists.Values)
            {
                var tabs = list["children"]!.AsArray().Select(c => c!.AsObject()).ToList();
                Assert.NotEmpty(tabs);
                Assert.All(tabs, t => Assert.Equal("page tab", S(t["role"])));
                // The choice is checked from both sides: exactly one tab carries the "selected"
                // state, and the list itself reports exactly one selected child.
                Assert.Single(tabs, t => t["states"]!.AsArray().Select(S).Contains("selected"));
                Assert.Single(list["selected"]!.AsArray());
            }
            var subjects = Walk(tree).Where(n => S(n["role"]) == "push button" && S(n["id"]) == "SubjectButton").Select(n => S(n["name"])).ToList();
            Assert.Contains("國語", subjects);
            Assert.Contains("數學", subjects);

            // Tab walks the controls in the order the page shows them: each focus move is heard, top to bottom, left to right.
            reader.Ask(new { op = "events" });
            var stops = new List<JsonObject>();
            for (var i = 0; i < 6; i++)
            {
                frames.Invoke(s => s.Harness.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Tab)));
                // Waiting after each key pairs one focus event with one Tab. A detail1 of 1 means
                // focus was gained, so the event from the control losing it is not taken for a
                // stop.
                var e = reader.Ask(new { op = "wait", type = "object:state-changed:focused", detail1 = 1 });
                stops.Add(e["event"]?.AsObject() ?? throw new Xunit.Sdk.XunitException("no focus event after Tab " + (i + 1) + ": " + e));
            }
            for (var i = 1; i < stops.Count; i++)
            {
                // Extents are x, y, width and height, so index 1 is the top edge and index 3 the
                // height.
                int[] a = [.. stops[i - 1]["extents"]!.AsArray().Select(x => (int)x!)], b = [.. stops[i]["extents"]!.AsArray().Select(x => (int)x!)];
                // Half the earlier control's height decides what counts as the same row. After a
                // stop at 10,100,80,40, a next top above 120 is a lower row; a top from 80 to 120
                // is the same row, and then x must exceed 10.
                Assert.True(b[1] > a[1] + a[3] / 2 || (Math.Abs(b[1] - a[1]) <= a[3] / 2 && b[0] > a[0]),
                    $"focus went from {S(stops[i - 1]["name"])} {string.Join(',', a)} back to {S(stops[i]["name"])} {string.Join(',', b)}");
            }
            Assert.All(stops, e => Assert.NotEqual("", S(e["name"])));

            // Pressing 國語 through its action opens its chapters, and the window's new name says so.
            reader.Ask(new { op = "events" });
            Assert.True((bool)reader.Ask(new { op = "do", app = App, role = "push button", name = "國語", action = "press" })["ok"]!);
            var page = reader.Ask(new { op = "wait", type = "object:property-change:accessible-name", role = "frame", timeout = 30 });
            Assert.Equal("國語", S(page["event"]?["data"]));
            Assert.True(frames.Until(s => s.Page == PageId.Chapter));

            // To the player with a part loaded, as the tour goes; its seek bar says where it is and takes a new place.
            var code = frames.Invoke(s => s.Harness.Driver(TextWriter.Null).RunLines(
            [
                "page Subject", "waittext \"數學\" 60", "tap \"數學\"", "waittext \"第一課\" 60", "waitidle 60", "tap \"第一課\"",
                "waitdownloads 120", "frames 10", "tap \"第一課\"", "waitpage Part 60", "waittext \"課文朗讀\" 60", "tap \"全部播放\"",
                "waitpage Audio 30", "waitplayer loaded 60", "frames 10",
            ]), seconds: 300);
            // The whole script ran inside a single Invoke, hence its long limit; a nonzero code
            // means the player was not reached, and the seek bar checks below would be
            // meaningless.
            Assert.Equal(0, code);
            var seek = reader.Ask(new { op = "get", app = App, role = "slider", name = "播放進度" })["node"]!.AsObject();
            var value = seek["value"]!.AsArray().Select(x => (double)x!).ToArray();
            var length = frames.Invoke(s => s.App.Player.Player.Clip!.Length);
            // The slider's maximum is the clip length in whole seconds: a clip of 83.6 seconds
            // gives 83. Index 1 is the current place, which must lie between 0 and that maximum.
            Assert.Equal(Math.Floor(length), value[2], 0.01);
            Assert.True(value[1] >= 0 && value[1] <= value[2]);
            var target = Math.Floor(length / 2);
            Assert.True((bool)reader.Ask(new { op = "do", app = App, role = "slider", name = "播放進度", action = "value", arg = target })["ok"]!);
            // The time is polled with a tolerance because playback may carry it past the target
            // between looks. For the 83.6 second clip the target is 41, and a time between 39.5
            // and 42.5 is accepted.
            Assert.True(frames.Until(s => Math.Abs(s.App.Player.Player.Time - target) < 1.5), "the player did not move to the new place");
            // Either label will do, since the button may offer play or pause at this moment.
            Assert.Contains(Walk(reader.Ask(new { op = "tree", app = App })["tree"]!.AsObject()), n => S(n["role"]) == "push button" && S(n["name"]) is "播放" or "暫停");

            // A notice comes as an alert a reader announces.
            reader.Ask(new { op = "events" });
            frames.Invoke(s => s.App.Navigator.SwitchPage(PageId.Download));
            frames.Invoke(s => s.App.Navigator.SwitchPage(PageId.Notice));
            var alert = reader.Ask(new { op = "wait", type = "object:state-changed:showing", role = "alert", timeout = 30 });
            Assert.Contains("刪除", S(alert["event"]?["name"]));
        }
        finally
        {
            // Runs on the frame thread and before the using variables above are released, so the
            // link closes while its runtime and bus still exist, even after a failed assertion.
            frames.Invoke(_ => link.Dispose());
        }
    }
}
