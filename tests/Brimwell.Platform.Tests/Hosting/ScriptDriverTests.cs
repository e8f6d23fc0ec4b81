/*
 * Runs short text scripts through ScriptDriver against the sample page on a headless host, then
 * checks exit codes, messages, widget state and written files. Make wires a fresh host, runtime,
 * driver and output writer for each test. RunLines returns 0 for a script that succeeds, 1 when an
 * expectation or a tap target fails, and 2 when a line cannot be parsed or has unusable arguments.
 */
using System.Text.Json;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;
using Xunit;

namespace Brimwell.Platform.Tests.Hosting;

public class ScriptDriverTests
{
    private static (AppRuntime Rt, ScriptDriver Driver, StringWriter Out, HeadlessHost Host) Make()
    {
        var host = new HeadlessHost();
        var rt = new AppRuntime(host, new Brimwell.Platform.Core.ManualFrameClock(1.0 / 60));
        rt.Resize(540, 960, 1);
        SamplePage.Build(rt);
        var output = new StringWriter();
        // Relative paths in dump and shot resolve against this folder; the GUID keeps runs from
        // meeting each other's output.
        var d = new ScriptDriver(rt, output) { BaseDirectory = Path.Combine(Path.GetTempPath(), "brimwell-script-" + Guid.NewGuid().ToString("N")) };
        return (rt, d, output, host);
    }

    [Fact]
    public void A_script_taps_types_scrolls_and_checks_the_sample_page()
    {
        var (rt, d, output, host) = Make();
        using var _ = rt;
        var clicks = 0;
        ((Button)rt.Ui.Find("CancelButton")!).Clicked += () => clicks++;
        var menuClicks = 0;
        ((Button)rt.Ui.Find("PlayerButton")!).Clicked += () => menuClicks++;
        // The order of the lines matters: tapname puts the focus on Account, Tab moves it to
        // Password, and each type goes to the field that has the focus. The last expect stands
        // after quit, so a result of 0 relies on quit ending the script there.
        var code = d.RunLines(
        [
            "# sample page walk-through",
            "expect \"國語 第一課 春天來了\"",
            "expect \"第一課 春天來了\"",      // shown with a no-break space, matched as a space
            "expectnot \"第九課\"",
            "tapname Account",
            "type \"王小明\"",
            "key Tab",
            "type \"secret\"",
            "key Enter",
            "scroll LessonScroll 900",
            "wait 0.5",
            "tap \"取消\"",
            "tap \"播放\"",                     // the menu bar's, above the page
            "frames 3",
            "expect \"王小明\"",
            "expectnot \"secret\"",
            "dump out/tree.json",
            "shot out/page.png",
            "quit",
            "expect \"never reached\"",
        ], "walk.txt");
        // The driver's output is the assertion message, so a failed run shows which script line
        // stopped it.
        Assert.True(code == 0, output.ToString());
        Assert.Equal(1, clicks);
        Assert.Equal(1, menuClicks);
        Assert.True(host.QuitRequested);
        Assert.Equal("王小明", ((InputField)rt.Ui.Find("Account")!).Value);
        Assert.Equal("secret", ((InputField)rt.Ui.Find("Password")!).Value);
        Assert.True(((ScrollArea)rt.Ui.Find("LessonScroll")!).Offset > 0);
        var png = File.ReadAllBytes(Path.Combine(d.BaseDirectory, "out/page.png"));
        // 0x89 is the first byte of the PNG signature.
        Assert.Equal(0x89, png[0]);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(d.BaseDirectory, "out/tree.json")));
        var account = json.RootElement.EnumerateArray().First(e => e.GetProperty("name").GetString() == "Account");
        Assert.Equal("InputField", account.GetProperty("kind").GetString());
        Assert.True(account.GetProperty("interactable").GetBoolean());
        Assert.Equal(4, account.GetProperty("rect").GetArrayLength());
        // The runtime is only 540 pixels wide, so a value of 1040 could not come from pixel
        // coordinates.
        Assert.Equal(1040, account.GetProperty("rect")[2].GetSingle(), 1); // reference units, not pixels
        var password = json.RootElement.EnumerateArray().First(e => e.GetProperty("name").GetString() == "Password");
        // The field's Value still holds the typed word, as checked above, but the dumped text must
        // not reveal it.
        Assert.DoesNotContain("secret", password.GetProperty("text").GetString());
        Directory.Delete(d.BaseDirectory, true);
    }

    [Theory]
    [InlineData("expect \"沒有這段字\"", 1, "walk.txt:3: FAILED")]
    [InlineData("expectnot \"春天來了\"", 1, "walk.txt:3: FAILED")]
    [InlineData("tap \"不存在的按鈕\"", 1, "walk.txt:3: FAILED")]
    [InlineData("jump 3", 2, "walk.txt:3: unknown command \"jump\"")]
    [InlineData("wait soon", 2, "walk.txt:3: bad arguments")]
    [InlineData("key Hyper", 2, "walk.txt:3: bad arguments")]
    [InlineData("type \"unterminated", 2, "walk.txt:3: unterminated quote")]
    public void A_failing_line_exits_non_zero_naming_the_line(string line, int expectedCode, string expectedMessage)
    {
        var (rt, d, output, _) = Make();
        using var __ = rt;
        // The line under test comes third, after a blank one that still counts, hence "walk.txt:3"
        // in the messages. The closing expect matches text on the page, so the non-zero code has
        // to come from the third line.
        var code = d.RunLines(["frames 1", "", line, "expect \"國語\""], "walk.txt");
        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedMessage, output.ToString());
    }

    [Fact]
    public void The_app_can_register_commands()
    {
        var (rt, d, output, _) = Make();
        using var __ = rt;
        var pages = new List<string>();
        // The handler receives the words after the command name, so "page News" arrives with
        // "News" in args[0].
        d.Register("page", (drv, args) => pages.Add(args[0]));
        Assert.Equal(0, d.RunLines(["page News", "page Player"]));
        Assert.Equal(["News", "Player"], pages);
        _ = output;
    }
}
