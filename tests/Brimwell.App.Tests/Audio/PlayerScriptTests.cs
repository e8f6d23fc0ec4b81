/*
 * Runs the app end to end without a window against the fixture's content server, then checks the
 * state the player is left in. Server faults are cleared and the dummy audio driver is chosen
 * before the harness starts; the script then drives the app, and the model, view and recorded
 * history are read once it has finished. The assertions therefore depend on the last steps in
 * player.txt, and the two must change together.
 */
using Brimwell.App.Catalogue;
using Brimwell.App.Player;
using Brimwell.Desktop.Audio;
using SDL;
using static SDL.SDL3;

namespace Brimwell.App.Tests.Audio;

/// <summary>The whole app headless against the real content server, sounding through SDL's dummy device, driven by tests/scripts/player.txt.</summary>
[Collection(ServerCollection.Name)]
public sealed class PlayerScriptTests(ServerFixture server)
{
    [Fact]
    public void A_downloaded_chapter_plays_all_its_parts_at_the_chosen_speed_one_after_another()
    {
        server.Faults.ClearAll();
        // SDL reads this hint when its audio subsystem starts, so it must be set before the
        // harness opens the output.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        h.Options = h.Options with { OpenAudio = SdlAudioOutput.Open };
        var app = h.Start();
        var reports = new HistoryRecorder();
        app.PlayerState.IHistoryRecorder = reports;
        Assert.IsType<SdlAudioOutput>(app.AudioOutput);

        var shots = Repo.ClearShots("player-e2e-chapter-downloaded.png", "player-e2e-part-page.png", "player-e2e-first-part-loaded.png",
            "player-e2e-speed-150.png", "player-e2e-second-part.png");
        var output = new StringWriter();
        var rc = h.Driver(output).RunFile(Path.Combine(Repo.Root, "tests", "scripts", "player.txt"));
        // The driver's output becomes the failure message, which shows where the script stopped.
        Assert.True(rc == 0, output.ToString());

        var list = app.PlayerState.PartContents;
        Assert.True(list.Length >= 2);
        Assert.Equal(app.CurrentChapter.PartContents.Select(p => p.GetPId()), list.Select(p => p.GetPId()));
        Assert.Equal(1, app.PlayerState.Count);
        Assert.Equal(PlayStatus.Play, app.PlayerState.GetPlayStatus());
        Assert.Equal(SpeedStep.Speed1, app.PlayerState.GetAudioSpeed());
        Assert.Equal(1f, app.PlayerView.AudioPlayer.Pitch);
        Assert.Equal(Path.GetFileName(list[1].GetAudioPath()), app.PlayerView.AudioPlayer.Clip?.Name);
        Assert.True(app.PlayerView.AudioPlayer.IsPlaying);
        Assert.Equal([list[0].GetPId(), list[1].GetPId()], reports.Ids);
        Repo.AssertShotsWritten(shots);
    }
}
