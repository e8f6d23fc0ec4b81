using Brimwell.App.Player;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Desktop.Audio;
using SDL;
using static SDL.SDL3;

namespace Brimwell.App.Tests.Audio;

/// <summary>
/// The whole app headless against the real content server, sounding through SDL's dummy device:
/// listening while browsing, and what the next launch on the same data folder brings back.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ListeningTests(ServerFixture server) : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "brimwell-listening-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private AppHarness Launch()
    {
        server.Faults.ClearAll();
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        Directory.CreateDirectory(dataFolder);
        var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        h.Options = h.Options with
        {
            OpenAudio = SdlAudioOutput.Open,
            DataFolder = dataFolder,
            Credentials = new TestCredentialFile(Path.Combine(dataFolder, "credentials.json")),
        };
        h.Start();
        return h;
    }

    private static void Run(AppHarness h, string script)
    {
        var output = new StringWriter();
        var rc = h.Driver(output).RunFile(Path.Combine(Repo.Root, "tests", "scripts", script));
        Assert.True(rc == 0, output.ToString());
    }

    [Fact]
    public void Playback_goes_on_across_pages_with_the_strip_and_the_next_launch_brings_the_list_speed_grade_and_page_back()
    {
        var shots = Repo.ClearShots("listening-subject.png", "listening-option.png", "listening-history.png",
            "listening-relaunch-history.png", "listening-relaunch-player.png");
        int grade, part, count;
        double stopped;
        using (var first = Launch())
        {
            Run(first, "listening.txt");
            var app = first.App;
            grade = app.Catalogue.YearsAndGrades.GetCurrentYearGrade().GetGrade().GetId();
            part = app.PlayerState.CurrentPartContent!.GetPId();
            count = app.PlayerState.PartContents.Length;
            stopped = app.PlayerView.AudioPlayer.Time;
            Assert.True(stopped > 2);
            Assert.Equal(SpeedStep.Speed125, app.PlayerState.GetAudioSpeed());
        }

        using var h = Launch();
        Run(h, "listening-relaunch.txt");
        var again = h.App;
        Assert.Equal(grade, again.Catalogue.YearsAndGrades.GetCurrentYearGrade().GetGrade().GetId());
        Assert.Equal(count, again.PlayerState.PartContents.Length);
        Assert.Equal(part, again.PlayerState.CurrentPartContent!.GetPId());
        Assert.Equal(PlayStatus.Pause, again.PlayerState.GetPlayStatus());
        Assert.Equal(1.25f, again.PlayerView.AudioPlayer.Pitch);
        Assert.Equal(stopped - 2, again.PlayerView.AudioPlayer.Time, 0.01); // kept to the hundredth
        Assert.StartsWith(PlayerView.FormatTime((int)Math.Floor(stopped - 2)) + " / ", again.NowPlaying.Time.Text);
        Assert.NotEqual("00:00", again.NowPlaying.Time.Text![^5..]);
        Repo.AssertShotsWritten(shots);

        // On a page other than the player the strip names the part and its chapter, and the contents
        // that ended at the menu bar end above the strip.
        var subject = h.Runtime.Ui.FindCanvas("Canvas_Subject")!;
        var bar = again.NowPlaying;
        Assert.True(bar.Shown);
        var title = again.PlayerState.CurrentPartContent!.GetTitle();
        Assert.StartsWith((title + " · 第一課").Replace(' ', '\u00A0'), bar.Title.Text);
        Assert.Matches(@"^\d\d:\d\d / \d\d:\d\d$", bar.Time.Text);
        Assert.NotEqual("00:00", bar.Time.Text![^5..]);
        // The strip's small cover is the part's first picture, as the player shows it.
        h.Frames.Until(() => bar.Cover.Texture is not null && again.Player.Covers.Children.Count > 0, what: "the covers");
        var shown = again.Player.Covers.Children[0].Find<Platform.UI.Image>("AudioCoverImage")!;
        h.Frames.Until(() => shown.Texture is not null, what: "the player's first picture");
        Assert.Equal(shown.Texture!.SourceWidth, bar.Cover.Texture!.SourceWidth);
        Assert.Equal(shown.Texture.SourceHeight, bar.Cover.Texture.SourceHeight);
        Assert.True(bar.Cover.Rect.Right < bar.Title.Rect.Left && bar.Cover.Rect.Height <= NowPlayingBar.CoverSide);
        var strip = bar.Strip.Rect;
        foreach (var content in subject.Children.Where(c => c.Rect.Height > 0 && c.Rect.Top >= TitleBar))
            Assert.True(content.Rect.Bottom <= strip.Top + 0.5f, $"{content.Name} reaches {content.Rect.Bottom}, under the strip at {strip.Top}");

        // The sleep timer's time left follows the position on the strip.
        again.Sleep.Timer.Choose(20);
        h.Frames.Step(2);
        Assert.EndsWith("　睡眠 20:00", bar.Time.Text);
        again.Sleep.Timer.Choose(SleepTimer.Off);
        h.Frames.Step(2);
        Assert.DoesNotContain("睡眠", bar.Time.Text);

        // The setting brings back the pause on leaving the player.
        again.Core.Listening.SetPauseOnLeave(true);
        again.Core.Navigator.SwitchPage(PageId.Audio);
        again.PlayerState.SetPlayStatus(PlayStatus.Play);
        h.Frames.Step(2);
        Assert.True(again.PlayerView.AudioPlayer.IsPlaying);
        Assert.Equal(title.Replace('\n', ' ') + " – Brimwell 課本朗讀", h.Frames.Host.WindowTitle);
        again.Core.Navigator.SwitchPage(PageId.History);
        h.Frames.Step(2);
        Assert.Equal("播放歷史 – Brimwell 課本朗讀", h.Frames.Host.WindowTitle);
        Assert.Equal(PlayStatus.Pause, again.PlayerState.GetPlayStatus());
        Assert.False(again.PlayerView.AudioPlayer.IsPlaying);
        Assert.False(again.Bars.MenuBarView.PlayingMark!.Active);
        Assert.True(bar.Shown);
    }

    [Fact]
    public void Continue_listening_offers_the_part_last_played_and_resumes_it_and_a_logout_keeps_no_place_under_the_guest()
    {
        using var s = new Screens.ScreensApp(server);
        var app = s.App;
        s.ToSubjects();
        var card = app.CatalogueViews.ContinueCard;
        Assert.False(card.Shown);
        s.LogIn();
        var member = app.Core.FolderManager.FolderPath();
        var code = s.Harness.Driver(TextWriter.Null).RunLines(
        [
            "page Subject", "waittext \"數學\" 60", "tap \"數學\"", "waittext \"第一課\" 60", "waitidle 60", "tap \"第一課\"",
            "waitdownloads 120", "frames 10", "tap \"第一課\"", "waitpage Part 60", "waittext \"全部播放\" 60", "tap \"全部播放\"",
            "waitpage Audio 30", "waitplayer loaded 60", "tapname AudioPlay", "frames 5",
        ]);
        Assert.Equal(0, code);
        var part = app.PlayerState.CurrentPartContent!;
        var folder = Path.GetDirectoryName(part.GetAudioPath())!;
        Assert.StartsWith(member, folder);

        // Loaded and paused before a second was heard, the place is kept; on the subject page the card offers it.
        app.Player.Slider.Value = 7;
        app.PlayerState.SetPlayStatus(PlayStatus.Pause);
        app.Core.Navigator.SwitchPage(PageId.Subject);
        s.Frames.Step(3);
        Assert.True(card.Shown);
        Assert.Equal("繼續收聽 · 聽到 00:07", card.Where.Text);
        Assert.StartsWith(part.GetTitle().Replace(' ', '\u00A0'), card.Title.Text);
        var list = s.Harness.Runtime.Ui.Find("SubjectViewport")!;
        Assert.True(list.Rect.Top >= card.Button.Rect.Bottom, "the subject list starts under the card");

        // One tap plays it on the player from that place; while it plays the card is not offered.
        card.Button.Click();
        s.Frames.Step(2);
        Assert.Equal(PageId.Audio, s.Page);
        Assert.Equal(PlayStatus.Play, app.PlayerState.GetPlayStatus());
        Assert.InRange(app.PlayerView.AudioPlayer.Time, 7, 9);
        app.Core.Navigator.SwitchPage(PageId.Subject);
        s.Frames.Step(2);
        Assert.False(card.Shown);

        // Logged out with the part loaded and moved: its place stays with the member's folder (which the
        // logout removes with the downloads), none is written for the guest, and no folder is made again.
        app.PlayerState.SetPlayStatus(PlayStatus.Pause);
        app.PlayerState.SeekBy(5);
        app.Core.Navigator.SwitchPage(PageId.Option);
        s.Frames.Step(3);
        app.Option.OptionController.OnClickLogout();
        s.Frames.Step(5);
        app.NoticeView.ApplyButton.Click();
        s.Until(() => app.LoginSession.Data.IsError(), "the logout");
        s.Frames.Step(5);
        var guest = app.Core.FolderManager.FolderPath();
        Assert.NotEqual(member, guest);
        Assert.Empty(Directory.Exists(guest) ? Directory.GetFiles(guest, ResumePoints.FileName, SearchOption.AllDirectories) : []);
        Assert.False(Directory.Exists(folder), "the member's part folder was made again after the logout removed it");
        app.Core.Navigator.SwitchPage(PageId.Subject);
        s.Frames.Step(3);
        Assert.False(card.Shown);
    }

    private const float TitleBar = 150;
}
