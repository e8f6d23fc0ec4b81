using System.Diagnostics;
using Brimwell.Desktop.Audio;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Logging;
using SDL;
using static SDL.SDL3;

namespace Brimwell.Desktop.Tests.Audio;

// SDL's audio subsystem and its hints are process-wide: the audio tests run one after another.
[CollectionDefinition(SdlAudio.Collection, DisableParallelization = true)]
public sealed class SdlAudio
{
    public const string Collection = "sdl-audio";
}

[Collection(SdlAudio.Collection)]
public class SdlAudioOutputTests
{
    private static AudioClip Tone(double seconds) => AudioClip.Load(Brimwell.Tests.ToneWav.Make(seconds), AudioType.Wav, "tone", out _)!;

    private static double PlayToEnd(AudioMixer mixer, AudioClip clip, float rate)
    {
        var player = new AudioPlayer(mixer) { Clip = clip, Pitch = rate };
        player.OutputGroup.SetFloat("pitchBend", 1 / rate);
        var sw = Stopwatch.StartNew();
        player.Play();
        while (player.IsPlaying && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
        double took = sw.Elapsed.TotalSeconds;
        Assert.False(player.IsPlaying);
        player.Dispose();
        return took;
    }

    [Fact]
    public void Dummy_driver_plays_in_real_time_and_ends_clips()
    {
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            var mixer = new AudioMixer();
            using var output = SdlAudioOutput.TryOpen(mixer, out var error);
            Assert.True(output != null, error);
            Assert.Equal("dummy", output.Driver);
            Assert.Equal(output.SampleRate, mixer.SampleRate);
            using var clip = Tone(1.2);
            foreach (float rate in new[] { 1f, 1.5f })
            {
                double took = PlayToEnd(mixer, clip, rate);
                // Real time: never faster than the clip; slack above for a loaded machine.
                Assert.InRange(took, clip.Length / rate * 0.9, clip.Length / rate + 3);
            }
            Assert.True(mixer.RenderedFrames > 0);
        }
        finally
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }

    [Fact]
    public void A_quiet_mixer_pauses_the_stream_and_play_resumes_it_with_sound()
    {
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            var mixer = new AudioMixer();
            using var output = SdlAudioOutput.TryOpen(mixer, out var error);
            Assert.True(output != null, error);
            using var clip = Tone(0.6);
            var player = new AudioPlayer(mixer) { Clip = clip };
            // Nothing plays: once the mix has been silent for a moment the callback stops pulling.
            Assert.True(WaitFor(() => output.IsPaused, 10), "the stream did not pause while quiet");
            var rendered = mixer.RenderedFrames;
            Thread.Sleep(200);
            Assert.Equal(rendered, mixer.RenderedFrames);

            // Play wakes it, the clip sounds to its end in real time, and the stream pauses again after.
            var sw = Stopwatch.StartNew();
            player.Play();
            Assert.False(output.IsPaused);
            Assert.True(WaitFor(() => !player.IsPlaying, 30), "the clip did not play to its end");
            Assert.InRange(sw.Elapsed.TotalSeconds, clip.Length * 0.9, clip.Length + 5);
            Assert.True(mixer.RenderedFrames - rendered >= (long)(clip.Length * 0.9 * mixer.SampleRate));
            Assert.True(WaitFor(() => output.IsPaused, 10), "the stream did not pause after the clip");

            // A seek while paused wakes it too, so the next play starts from a stream already repositioned.
            player.Time = 0.3;
            Assert.False(output.IsPaused);
            player.Dispose();
        }
        finally
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }

    private static bool WaitFor(Func<bool> done, double seconds) => SpinWait.SpinUntil(done, TimeSpan.FromSeconds(seconds));

    [Fact]
    public void No_device_keeps_time_silently_and_says_so_once()
    {
        using var sink = CaptureLogSink.Attach();
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "no-such-driver", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            var mixer = new AudioMixer();
            using var output = SdlAudioOutput.Open(mixer);
            Assert.False(output.IsAudible);
            Assert.Single(sink.Lines, l => l.Contains("sound is off"));
            using var clip = Tone(0.6);
            double took = PlayToEnd(mixer, clip, 1f);
            Assert.InRange(took, 0.5, 4);
        }
        finally
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }
}
