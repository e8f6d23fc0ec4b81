/*
 * Drives the composed app to the member page, provokes both field hints with an empty login, then
 * fills the fields one at a time and watches each hint go. The login button's rectangle, read
 * before the click, is the reference for both later comparisons. The one theory method runs this
 * path in a tall and in a wide window, each with its own harness and screenshot.
 */
using Brimwell.App.Shell;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Account;

/// <summary>The member page's form: its hints go when their field changes, and showing them moves nothing.</summary>
[Collection(ServerCollection.Name)]
public sealed class MemberFormTests(ServerFixture server)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void A_hint_clears_when_its_field_changes_and_the_login_button_keeps_its_place(int width, int height)
    {
        server.Faults.ClearAll();
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret, width, height);
        var app = h.Start();
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, what: "the start-up");
        app.Navigator.SwitchPage(PageId.Member);
        h.Frames.Step(5);
        var button = (Button)h.Runtime.Ui.Find("LoginButton")!;
        var view = app.MemberView;
        var before = button.Rect;

        button.Click(); // both fields empty: both hints
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Member, what: "the member page again");
        h.Frames.Step(5);
        Assert.True(view.NoteAccount!.Active && view.NotePassword!.Active);
        Assert.Equal(before, button.Rect);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, $"member-hints-{width}x{height}.png"), h.Runtime.ScreenshotPng());

        view.Account!.Value = "demo.parent@example.com";
        h.Frames.Step(5);
        // The account changed and the password did not, so one hint must go while the other stays:
        // each follows its own field.
        Assert.False(view.NoteAccount.Active);
        Assert.True(view.NotePassword.Active);
        view.Password!.Value = "x";
        h.Frames.Step(5);
        Assert.False(view.NotePassword.Active);
        Assert.Equal(before, button.Rect);
    }
}
