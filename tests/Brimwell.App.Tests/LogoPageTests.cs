using Brimwell.App.Shell;
using Brimwell.ContentServer;

namespace Brimwell.App.Tests;

/// <summary>The logo page while the start-up waits on a server that is slow to answer.</summary>
[Collection(ServerCollection.Name)]
public sealed class LogoPageTests(ServerFixture server)
{
    [Fact]
    public void After_a_few_seconds_without_an_answer_the_logo_page_says_it_is_connecting_and_the_line_goes_with_the_page()
    {
        server.Faults.ClearAll();
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        // The first request is held at the server until the test has seen the logo page say so.
        var gate = new FaultGate();
        server.Faults.Set("*", new Fault { Hold = gate, Times = 1 });
        var app = h.Start();
        h.Frames.Step();
        // Without stepping frames, which would move the page's clock on.
        Assert.True(SpinWait.SpinUntil(() => gate.Held == 1, TimeSpan.FromSeconds(20)), "the first start-up request never reached the server");
        var status = app.Logo.Status;

        h.Frames.Step((int)(LogoPage.ConnectingAfter * 60) - 11);
        Assert.Equal(PageId.NONE, app.Navigator.CurrentStatus);
        Assert.Equal("", status.Text);
        h.Frames.Step(20);
        Assert.Equal(PageId.NONE, app.Navigator.CurrentStatus);
        Assert.Equal(LogoPage.ConnectingText, status.Text);
        Assert.True(status.ActiveInHierarchy);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, "logo-connecting.png"), h.Runtime.ScreenshotPng());

        gate.Open();

        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject, what: "the subject page");
        Assert.Equal("", status.Text);
    }
}
