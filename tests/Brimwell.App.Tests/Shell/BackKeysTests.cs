/*
 * Drives the whole app with posted key events and checks which page the navigator ends on. Started
 * walks a fixed trail of pages ending on Register, and each test then presses back keys from
 * there. Frames are stepped by hand after input is posted, so the app has handled it before the
 * page is read.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.Hosting;

namespace Brimwell.App.Tests.Shell;

/// <summary>The whole app's back keys: Escape, Alt+Left and the mouse's back button go back one page a press.</summary>
[Collection(ServerCollection.Name)]
public sealed class BackKeysTests(ServerFixture server)
{
    private static readonly PageId[] Way = [PageId.Subject, PageId.Option, PageId.Member, PageId.Register];

    private static AppHarness Started(ServerFixture server)
    {
        // Faults live in the shared server and could outlast another test, so they are cleared
        // before the app sends its start-up requests.
        server.Faults.ClearAll();
        var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        var app = h.Start();
        // The trail begins only once start-up has reached Subject by itself; the caller owns the
        // returned harness and must dispose it.
        h.Frames.Until(() => app.Core.Navigator.CurrentStatus == PageId.Subject, what: "the start-up");
        foreach (var p in Way) app.Core.Navigator.SwitchPage(p);
        h.Frames.Step(2);
        return h;
    }

    /// <summary>
    /// The mouse's back button reaches the app as a key, Key.BrowserBack, so it takes the same path
    /// as the other two.
    /// </summary>
    public static TheoryData<string, Key, KeyModifiers> BackKeys => new()
    {
        { "Escape", Key.Escape, KeyModifiers.None },
        { "Alt+Left", Key.Left, KeyModifiers.Alt },
        { "the mouse's back button", Key.BrowserBack, KeyModifiers.None },
    };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void A_press_held_with_the_systems_repeats_goes_back_one_page(string what, Key key, KeyModifiers mods)
    {
        using var h = Started(server);
        var nav = h.App.Core.Navigator;
        h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
        h.Frames.Step();
        // If each of these eight repeats counted as a press, the app would go back well past
        // Member.
        for (var i = 0; i < 8; i++)
        {
            h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods, Repeat: true));
            h.Frames.Step();
        }
        h.Runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: key, Modifiers: mods));
        h.Frames.Step(3);
        // One step back along the trail: Register to Member.
        Assert.True(nav.CurrentStatus == PageId.Member, what + ": " + nav.CurrentStatus);

        // two presses, two pages
        for (var i = 0; i < 2; i++)
        {
            h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: key, Modifiers: mods));
            h.Runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: key, Modifiers: mods));
            h.Frames.Step(2);
        }
        // Two more steps back: Member to Option to Subject.
        Assert.True(nav.CurrentStatus == PageId.Subject, what + ": " + nav.CurrentStatus);
    }

    [Fact]
    public void Escape_on_a_notice_closes_the_notice_only_and_in_a_field_leaves_the_field()
    {
        using var h = Started(server);
        var app = h.App;
        var nav = app.Core.Navigator;
        app.Core.Notices.SetCurrentNotifyText("請確認所填寫的資料");
        nav.SwitchPage(PageId.Notice);
        h.Frames.Step(2);
        h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Escape));
        h.Runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: Key.Escape));
        h.Frames.Step(3);
        // A page step taken from Register would have ended on Member, so Register shows that
        // Escape closed just the notice.
        Assert.Equal(PageId.Register, nav.CurrentStatus);

        var field = (Brimwell.Platform.UI.InputField)h.Runtime.Ui.Find("RegisterAccount")!;
        // With the field focused, Escape is spent on dropping the focus, and the page stays.
        h.Runtime.Ui.SetFocus(field);
        h.Runtime.PostInput(new InputEvent(InputKind.KeyDown, Key: Key.Escape));
        h.Runtime.PostInput(new InputEvent(InputKind.KeyUp, Key: Key.Escape));
        h.Frames.Step(3);
        Assert.Null(h.Runtime.Ui.Focused);
        Assert.Equal(PageId.Register, nav.CurrentStatus);
    }
}
