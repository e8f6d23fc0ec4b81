using Brimwell.App.Catalogue;
using Brimwell.Desktop.Audio;
using Brimwell.Platform.Audio;
using SDL;
using static SDL.SDL3;

namespace Brimwell.App.Tests.Audio;

/// <summary>Sentence practice in the whole app headless against the real content server (SDL's dummy device), driven by tests/scripts/sentences.txt.</summary>
[Collection(ServerCollection.Name)]
public sealed class SentenceScriptTests(ServerFixture server)
{
    [Fact]
    public void A_parts_sentences_are_found_kept_beside_it_repeated_and_shadowed()
    {
        server.Faults.ClearAll();
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        h.Options = h.Options with { OpenAudio = SdlAudioOutput.Open };
        var app = h.Start();
        var shots = Repo.ClearShots("sentences-list.png", "sentences-repeat.png", "sentences-shadow-pause.png", "sentences-wide.png", "sentences-1280.png");
        var output = new StringWriter();
        var rc = h.Driver(output).RunFile(Path.Combine(Repo.Root, "tests", "scripts", "sentences.txt"));
        Assert.True(rc == 0, output.ToString());

        // Kept in a file of its own beside the part's audio; its info.json is as the download wrote it.
        var part = app.PlayerState.CurrentPartContent ?? throw new InvalidOperationException("no part");
        var audio = part.GetAudioPath();
        var folder = Path.GetDirectoryName(audio)!;
        var kept = SentenceFile.TryRead(Path.Combine(folder, SentenceFile.FileName), new FileInfo(audio).Length, app.PlayerView.AudioPlayer.Clip!.Length);
        Assert.Equal(app.Sentences.Practice.Sentences, kept);
        Assert.DoesNotContain("sentence", File.ReadAllText(Path.Combine(folder, "info.json")));
        Assert.Equal(app.Sentences.Practice.Sentences.Count, app.Sentences.List.Children.Count);
        Assert.Contains("pause after sentence 2:", output.ToString());

        // The marks stand on the seek bar's track (22 in from each end, half its thumb) at each sentence's
        // start, at the phone's width and beside the pictures, where the bar is narrower.
        var length = app.PlayerView.AudioPlayer.Clip!.Length;
        foreach (var (width, height) in new[] { (540, 960), (1280, 800) })
        {
            h.Runtime.Resize(width, height, 1);
            h.Frames.Step(3);
            var track = app.Player.Slider.Rect;
            var ticks = app.Sentences.Marks.Children.Where(c => c.Name == "SentenceTick").ToList();
            Assert.Equal(app.Sentences.Practice.Sentences.Count, ticks.Count);
            for (var i = 0; i < ticks.Count; i++)
            {
                var f = (float)(app.Sentences.Practice.Sentences[i].Start / length);
                Assert.Equal(track.Left + 22 + f * (track.Width - 44), ticks[i].Rect.MidX, 1);
            }
        }
        Repo.AssertShotsWritten(shots);
    }
}
