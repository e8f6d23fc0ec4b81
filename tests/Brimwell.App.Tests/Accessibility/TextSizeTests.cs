/*
 * Follows the text size through key presses, the option page and a restart. Two app launches share
 * one data folder, which is how the second can show what the first saved. Launch starts an app and
 * waits for its page, Key sends one key press, and Dispose removes the folder once the test is
 * over.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Accessibility;

[Collection(ServerCollection.Name)]
public sealed class TextSizeTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so settings from another run
    /// cannot leak in.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "brimwell-textsize-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // A folder that was never created also lands here, because DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
    }

    private AppHarness Launch(PageId page = PageId.Subject)
    {
        // The server is shared through the fixture, so faults set by another test are cleared
        // before the app starts. The caller owns the returned harness and must dispose it.
        server.Faults.ClearAll();
        var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        h.Options = h.Options with { DataFolder = dataFolder };
        h.Start();
        h.Frames.Until(() => h.App.Core.Navigator.CurrentStatus == page, what: "the " + page + " page");
        return h;
    }

    private static void Key(AppHarness h, Key key, KeyModifiers mods = KeyModifiers.Control)
    {
        h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
        // Posting only queues the input; the step lets the app act on it before the caller
        // asserts.
        h.Frames.Step(1);
    }

    [Fact]
    public void Ctrl_keys_and_the_option_page_set_the_text_size_which_the_next_launch_keeps()
    {
        Directory.CreateDirectory(dataFolder);
        using (var h = Launch())
        {
            var ui = h.Runtime.Ui;
            Assert.Equal(1f, ui.TextScale);
            (Key Key, KeyModifiers Mods, int Percent)[] steps =
            [
                (Platform.Hosting.Key.Plus, KeyModifiers.Control, 125), (Platform.Hosting.Key.Plus, KeyModifiers.Control | KeyModifiers.Shift, 150),
                (Platform.Hosting.Key.Minus, KeyModifiers.Control, 125), (Platform.Hosting.Key.Plus, KeyModifiers.Control, 150),
                (Platform.Hosting.Key.Plus, KeyModifiers.Control, 200), (Platform.Hosting.Key.Plus, KeyModifiers.Control, 200),
                (Platform.Hosting.Key.D0, KeyModifiers.Control, 100), (Platform.Hosting.Key.Minus, KeyModifiers.Control, 100),
                // Without Ctrl the keys are the player's and the page's, not the text size's.
                (Platform.Hosting.Key.Plus, KeyModifiers.None, 100),
            ];
            // Each row starts from the size the previous one left, so their order matters. Plus at
            // 200 and Minus at 100 change nothing, which pins both ends of the range.
            foreach (var (key, mods, percent) in steps)
            {
                Key(h, key, mods);
                Assert.Equal(percent, h.App.TextSize.Percent);
                Assert.Equal(percent / 100f, ui.TextScale);
            }

            // 設定 → 文字大小: the four sizes, the one in use chosen.
            h.App.Core.Navigator.SwitchPage(PageId.Option);
            h.Frames.Step(5);
            var chosen = ui.Find("TextSize150") as Button;
            Assert.NotNull(chosen);
            chosen!.Click();
            h.Frames.Step(2);
            Assert.Equal(150, h.App.TextSize.Percent);
            Assert.Equal([false, false, true, false], new[] { 100, 125, 150, 200 }.Select(p => ui.Find("TextSize" + p)!.AccessibleSelected));
            // Writes the settings out before this app is disposed, so the second launch finds 150
            // in the folder.
            h.App.Core.ConfigurationManager.Flush();
        }
        // The next launch comes back to the page it left, the option page.
        using var again = Launch(PageId.Option);
        Assert.Equal(150, again.App.TextSize.Percent);
        Assert.Equal(1.5f, again.Runtime.Ui.TextScale);
    }
}
