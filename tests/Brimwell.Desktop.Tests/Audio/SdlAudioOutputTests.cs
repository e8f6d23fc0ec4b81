using Brimwell.Desktop.Audio;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Logging;
using Brimwell.Tests;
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
    private static AudioClip Tone(double seconds) => AudioClip.Load(ToneWav.Make(seconds), AudioType.Wav, "tone", out _)!;

    private static bool WaitFor(Func<bool> done, double seconds) => SpinWait.SpinUntil(done, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Runs <paramref name="body"/> against SDL's dummy driver, its clock sped up tenfold: the device still
    /// pulls the frames a real one would, at the rate it reports, but a second of sound takes a tenth.
    /// </summary>
    private static void OnDummyDevice(Action body)
    {
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DUMMY_TIMESCALE, "0.1", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try { body(); }
        finally
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DUMMY_TIMESCALE);
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }

    /// <summary>
    /// Plays the clip to its end; returns the frames the player produced (what a busy machine's decoder
    /// failed to deliver in time is left out), once the device has pulled them all.
    /// </summary>
    private static long PlayToEnd(AudioMixer mixer, AudioClip clip, float rate)
    {
        var player = new AudioPlayer(mixer) { Clip = clip, Pitch = rate };
        player.OutputGroup.SetFloat("pitchBend", 1 / rate);
        long before = mixer.RenderedFrames;
        player.Play();
        Assert.True(WaitFor(() => !player.IsPlaying, 60), "the clip did not play to its end");
        long played = player.PlayedFrames;
        Assert.True(WaitFor(() => mixer.RenderedFrames - before >= played, 10), "the device did not pull what was played");
        player.Dispose();
        return played;
    }

    [Fact]
    public void Dummy_driver_pulls_the_mix_at_its_rate_and_ends_clips() => OnDummyDevice(() =>
    {
        var mixer = new AudioMixer();
        using var output = SdlAudioOutput.TryOpen(mixer, out var error);
        Assert.True(output != null, error);
        Assert.Equal("dummy", output.Driver);
        Assert.Equal(output.SampleRate, mixer.SampleRate);
        using var clip = Tone(3.0);
        foreach (float rate in new[] { 1f, 1.5f })
        {
            // The clip lasts its length over the rate in the device's frames.
            long played = PlayToEnd(mixer, clip, rate);
            double expected = clip.Length / rate * output.SampleRate;
            Assert.InRange(played, expected * 0.99, expected * 1.01);
        }
    });

    [Fact]
    public void A_quiet_mixer_pauses_the_stream_and_play_resumes_it_with_sound() => OnDummyDevice(() =>
    {
        var mixer = new AudioMixer();
        using var output = SdlAudioOutput.TryOpen(mixer, out var error);
        Assert.True(output != null, error);
        using var clip = Tone(0.6);
        var player = new AudioPlayer(mixer) { Clip = clip };
        // Nothing plays: once the mix has been silent for a moment the device is paused, in SDL's own
        // state too, so its callback no longer pulls the mixer.
        Assert.True(WaitFor(() => output.IsPaused, 10), "the stream did not pause while quiet");
        Assert.True(output.DevicePaused, "the device runs on while the stream says it is paused");

        // Play wakes it, the clip sounds to its end, and the stream pauses again after.
        var rendered = mixer.RenderedFrames;
        player.Play();
        Assert.False(output.IsPaused);
        Assert.False(output.DevicePaused);
        Assert.True(WaitFor(() => !player.IsPlaying, 30), "the clip did not play to its end");
        Assert.True(WaitFor(() => mixer.RenderedFrames - rendered >= (long)(clip.Length * 0.99 * mixer.SampleRate), 10), "the clip ended before the device pulled its length");
        Assert.True(WaitFor(() => output.IsPaused, 10), "the stream did not pause after the clip");
        Assert.True(output.DevicePaused);

        // A seek while paused wakes it too, so the next play starts from a stream already repositioned.
        player.Time = 0.3;
        Assert.False(output.IsPaused);
        Assert.False(output.DevicePaused);
        player.Dispose();
    });

    /// <summary>SDL's playback threads of this process (one for each open device, "SDLAudioP" and its id).</summary>
    private static int PlaybackThreads() => Directory.EnumerateDirectories("/proc/self/task")
        .Count(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).StartsWith("SDLAudioP", StringComparison.Ordinal); } catch (IOException) { return false; } });

    [Fact]
    public void A_device_closed_after_a_quiet_spell_opens_again_on_play_and_plays_the_clip_whole() => OnDummyDevice(() =>
    {
        using var sink = CaptureLogSink.Attach();
        var mixer = new AudioMixer();
        using var output = SdlAudioOutput.TryOpen(mixer, out var error, TimeSpan.FromMilliseconds(100));
        Assert.True(output != null, error);
        using var clip = Tone(3.0);
        var player = new AudioPlayer(mixer) { Clip = clip };
        for (var round = 1; round <= 2; round++)
        {
            // Quiet: the stream pauses, then the device closes and SDL's thread for it ends.
            Assert.True(WaitFor(() => output.IsClosed, 10), $"round {round}: the device did not close while quiet");
            Assert.True(output.DevicePaused);
            Assert.True(WaitFor(() => PlaybackThreads() == 0, 10), $"round {round}: SDL's playback thread runs on with the device closed");

            var rendered = mixer.RenderedFrames;
            player.Time = 0;
            player.Play();
            Assert.False(output.IsClosed);
            Assert.False(output.DevicePaused);
            Assert.True(WaitFor(() => PlaybackThreads() >= 1, 10), $"round {round}: no playback thread for the device opened again");
            Assert.True(WaitFor(() => !player.IsPlaying, 30), $"round {round}: the clip did not play to its end");
            Assert.True(WaitFor(() => mixer.RenderedFrames - rendered >= (long)(clip.Length * 0.99 * mixer.SampleRate), 10),
                $"round {round}: the clip ended before the device pulled its length");
        }
        Assert.Equal(2, sink.Lines.Count(l => l.Contains("audio: device opened again, first pull")));
        player.Dispose();
    });

    [Fact]
    public void No_device_keeps_time_silently_and_says_so_once()
    {
        using var sink = CaptureLogSink.Attach();
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "no-such-driver", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            var mixer = new AudioMixer();
            var time = new ManualTime();
            using var output = SdlAudioOutput.Open(mixer, time);
            Assert.False(output.IsAudible);
            Assert.Single(sink.Lines, l => l.Contains("sound is off"));
            using var clip = Tone(0.6);
            var player = new AudioPlayer(mixer) { Clip = clip };
            Assert.True(time.Settle(), "the silent clock was never read");
            // A new clip starts with a seek to 0, which drops what was decoded ahead: render it before playing.
            time.Advance(0.125);
            Assert.True(time.Settle());
            Assert.True(WaitFor(() => player.DecodedAhead((int)clip.SampleFrames), 30), "the clip was never decoded");
            player.Play();
            // The clip keeps the silent clock's time: under way before its length has passed, ended after.
            time.Advance(0.5);
            Assert.True(time.Settle());
            Assert.Equal(0.625 * output.SampleRate, mixer.RenderedFrames);
            Assert.True(player.IsPlaying);
            Assert.Equal(0.5, player.Time, 3);
            time.Advance(0.125);
            Assert.True(time.Settle());
            Assert.False(player.IsPlaying);
            Assert.Equal(clip.Length, player.Time, 3);
            player.Dispose();
        }
        finally
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }
}
