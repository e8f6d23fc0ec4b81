/*
 * Runs one shadowing session with SDL's disk driver as both microphone and speaker, so that the
 * recorded take can be compared with a known sweep. The order of setup matters: the driver hints
 * come before the first device is opened, and the microphone is started once on an empty file to
 * learn the format in which the sweep must be written. That same open microphone is then handed to
 * the app, a driver script plays through to sentence 2, and the test checks the take in memory and
 * after saving.
 */
using Brimwell.Desktop.Audio;
using Brimwell.Platform.Audio;
using Brimwell.Tests;
using SDL;
using static SDL.SDL3;

namespace Brimwell.App.Tests.Audio;

/// <summary>跟讀 with 錄音 in the whole app: the microphone is SDL's disk driver reading a raw file, the sound its disk output.</summary>
[Collection(ServerCollection.Name)]
public sealed class SentenceRecordingTests(ServerFixture server)
{
    [Fact]
    public void The_take_recorded_in_a_shadowing_pause_plays_back_and_saves_as_it_was_heard()
    {
        server.Faults.ClearAll();
        var dir = Directory.CreateTempSubdirectory("app-take-").FullName;
        string input = Path.Combine(dir, "in.raw");
        File.WriteAllBytes(input, []);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "disk", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE, input);
        SDL_SetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, Path.Combine(dir, "out.raw"));
        try
        {
            using var mic = SdlAudioInput.TryOpen(out var error) ?? throw new InvalidOperationException(error);
            // Started on the empty file to read DeviceSpec. The sweep is written after Stop, so
            // this first start cannot use up any of it.
            Assert.True(mic.Start(out error), error);
            var device = mic.DeviceSpec;
            mic.Stop();
            var fed = DiskAudio.Sweep(mic.SampleRate);
            File.WriteAllBytes(input, DiskAudio.Raw(fed, device));

            using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
            // The app gets the microphone opened above instead of opening another, because the
            // sweep was made for that device's rate and format.
            h.Options = h.Options with { OpenAudio = SdlAudioOutput.Open, OpenMicrophone = () => (mic, null) };
            var app = h.Start();
            var output = new StringWriter();
            // Waiting until sentence 2 plays puts the pause and the playback of sentence 1 in the
            // past, so LastTake is complete when it is read below.
            var rc = h.Driver(output).RunLines(
            [
                "waitpage Subject 60", "waittext \"數學\" 60", "tap \"數學\"", "waittext \"第一課\" 60", "waitidle 60",
                "tap \"第一課\"", "waitdownloads 120", "frames 10", "tap \"第一課\"", "waitpage Part 60",
                "waittext \"全部播放\" 60", "tap \"全部播放\"", "waitpage Audio 30", "waitplayer loaded 60", "sentences 60",
                "scroll AudioScroll 4000", "practice shadow on", "practice record on", "practice factor 1.0", "expect \"錄音：開\"",
                "sentence 1", "waitpractice playback 1 1 60", "waitpractice play 2 1 60",
                "expectpractice \"play 1, pause 1, playback 1, play 2\"",
            ], "take");
            Assert.True(rc == 0, output.ToString());

            var strip = app.Sentences;
            var take = strip.Practice.LastTake ?? throw new InvalidOperationException("no take");
            // The take may begin anywhere in the sweep, so any offset from 0 up will do.
            Assert.True(DiskAudio.Find(take.Samples.Span, fed) >= 0, "the take is not what the microphone was fed");
            // It covers the whole pause, on the microphone's clock (the test's frames run faster than the wall's).
            var pause = strip.Practice.History.First(s => s.Kind == "pause");
            // A pause of 3 s, for example, accepts a take of 2.94 to 3.5 s.
            Assert.InRange(take.Length, pause.Seconds - 0.06, pause.Seconds + 0.5);
            Assert.Null(strip.Practice.MicrophoneProblem);
            Assert.True(strip.Save.IsInteractable);

            // 儲存錄音 keeps it in the part's folder, as it was heard; until then it was only in memory.
            var path = strip.SaveTake() ?? throw new InvalidOperationException("not saved");
            Assert.Equal(Path.GetDirectoryName(app.PlayerState.CurrentPartContent!.GetAudioPath()), Path.GetDirectoryName(path));
            // Compared sample for sample with no tolerance, so the save must lose nothing.
            using (var saved = AudioClip.Load(path, AudioType.Wav, out error) ?? throw new InvalidOperationException(error))
                Assert.True(saved.DecodeAll().AsSpan().SequenceEqual(take.Samples.Span));
            Assert.False(strip.Save.IsInteractable);
            Assert.Equal("已儲存錄音", strip.Status.Text);
        }
        finally
        {
            // Hints hold for the whole process, and later tests would otherwise open the disk
            // driver. The app and the microphone, declared inside the try, are disposed before
            // their folder is deleted.
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE);
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
            Directory.Delete(dir, true);
        }
    }
}
