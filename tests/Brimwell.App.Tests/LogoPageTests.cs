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
        // The first request answers only after a while of real time; the frames run on much faster.
        server.Faults.Set("*", new Fault { Delay = TimeSpan.FromSeconds(2), Times = 1 });
        var app = h.Start();
        var status = app.Logo.Status;

        h.Frames.Step((int)(LogoPage.ConnectingAfter * 60) - 10);
        Assert.Equal(PageStatus.NONE, app.Model_SwitchCanvas.currentStatus);
        Assert.Equal("", status.Text);
        h.Frames.Step(20);
        Assert.Equal(PageStatus.NONE, app.Model_SwitchCanvas.currentStatus);
        Assert.Equal(LogoPage.ConnectingText, status.Text);
        Assert.True(status.ActiveInHierarchy);
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, "logo-connecting.png"), h.Runtime.ScreenshotPng());

        h.Frames.Until(() => app.Model_SwitchCanvas.currentStatus == PageStatus.Subject, 60, "the subject page");
        Assert.Equal("", status.Text);
    }
}
