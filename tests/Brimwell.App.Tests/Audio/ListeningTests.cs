using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.Desktop.Audio;
using SDL;
using static SDL.SDL3;

namespace Brimwell.App.Tests.Audio;

/// <summary>The whole app headless against the real content server, sounding through SDL's dummy device: listening while browsing.</summary>
[Collection(ServerCollection.Name)]
public sealed class ListeningTests(ServerFixture server)
{
    private AppHarness Launch()
    {
        server.Faults.ClearAll();
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        h.Options = h.Options with { OpenAudio = SdlAudioOutput.Open };
        h.Start();
        return h;
    }

    [Fact]
    public void Playback_goes_on_across_pages_with_the_strip_above_the_menu_bar_and_stops_only_when_asked()
    {
        using var h = Launch();
        var app = h.App;
        var shots = Repo.ClearShots("listening-subject.png", "listening-option.png");
        var output = new StringWriter();
        var rc = h.Driver(output).RunFile(Path.Combine(Repo.Root, "tests", "scripts", "listening.txt"));
        Assert.True(rc == 0, output.ToString());
        Repo.AssertShotsWritten(shots);

        // Back on a page other than the player: the strip names the part and its chapter, and the
        // contents that ended at the menu bar end above the strip.
        var subject = h.Runtime.Ui.FindCanvas("Canvas_Subject")!;
        app.Core.Navigator.SwitchPage(PageId.Subject);
        h.Frames.Step(2);
        var bar = app.NowPlaying;
        Assert.True(bar.Shown);
        var title = app.PlayerState.CurrentPartContent!.GetTitle();
        var chapter = app.CurrentChapter.GetCurrentChapter().GetTitle();
        Assert.Equal((title + " · " + chapter).Replace(' ', '\u00A0'), bar.Title.Text);
        Assert.Matches(@"^\d\d:\d\d / \d\d:\d\d$", bar.Time.Text);
        Assert.NotEqual("00:00", bar.Time.Text![^5..]);
        var strip = bar.Strip.Rect;
        foreach (var content in subject.Children.Where(c => c.Rect.Bottom > 0 && c.Rect.Height > 0 && c.Rect.Top >= PageKitTitle))
            Assert.True(content.Rect.Bottom <= strip.Top + 0.5f, $"{content.Name} reaches {content.Rect.Bottom}, under the strip at {strip.Top}");

        // The sleep timer's time left follows the position on the strip.
        app.Sleep.Timer.Choose(20);
        h.Frames.Step(2);
        Assert.EndsWith("　睡眠 20:00", bar.Time.Text);
        app.Sleep.Timer.Choose(SleepTimer.Off);
        h.Frames.Step(2);
        Assert.DoesNotContain("睡眠", bar.Time.Text);

        // The setting brings back the pause on leaving the player.
        app.Core.Listening.SetPauseOnLeave(true);
        app.Core.Navigator.SwitchPage(PageId.Audio);
        h.Frames.Step(2);
        Assert.True(app.PlayerView.AudioPlayer.IsPlaying);
        app.Core.Navigator.SwitchPage(PageId.History);
        h.Frames.Step(2);
        Assert.Equal(PlayStatus.Pause, app.PlayerState.GetPlayStatus());
        Assert.False(app.PlayerView.AudioPlayer.IsPlaying);
        Assert.False(app.Bars.MenuBarView.PlayingMark!.Active);
        Assert.True(bar.Shown);
    }

    private const float PageKitTitle = 150;
}
