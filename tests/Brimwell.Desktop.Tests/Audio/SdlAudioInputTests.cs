using System.Buffers.Binary;
using Brimwell.Desktop.Audio;
using Brimwell.Platform.Audio;
using Brimwell.Tests;
using SDL;
using static SDL.SDL3;

namespace Brimwell.Desktop.Tests.Audio;

[Collection(SdlAudio.Collection)]
public class SdlAudioInputTests
{
    private const double Lead = DiskAudio.Lead, Seconds = DiskAudio.Seconds;

    private static int FirstSound(ReadOnlySpan<float> x)
    {
        for (int i = 0; i < x.Length; i++) if (x[i] != 0) return i;
        return -1;
    }

    /// <summary>
    /// SDL's disk driver feeds a raw file to the recording device: the take holds exactly its samples,
    /// the take as a clip decodes to them, and a player plays them back through the disk driver's
    /// playback device as they were fed (to a float's rounding).
    /// </summary>
    [Fact]
    public void Recorded_samples_played_back_are_the_samples_fed_in()
    {
        var dir = Directory.CreateTempSubdirectory("sdl-disk-").FullName;
        string input = Path.Combine(dir, "in.raw"), output = Path.Combine(dir, "out.raw");
        File.WriteAllBytes(input, []);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "disk", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE, input);
        SDL_SetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, output);
        try
        {
            using var mic = SdlAudioInput.TryOpen(out var error);
            Assert.True(mic != null, error);
            Assert.Equal("disk", mic.Driver);
            Assert.False(mic.IsRecording);
            Assert.Equal(0, mic.Stop().Samples.Length);

            // A first take of the empty file tells the device's own format, which the raw input must be in.
            Assert.True(mic.Start(out error), error);
            var spec = mic.DeviceSpec;
            Assert.DoesNotContain(mic.Stop().Samples.ToArray(), v => v != 0);
            var fed = DiskAudio.Sweep(mic.SampleRate);
            Assert.Equal(mic.SampleRate, spec.freq);
            File.WriteAllBytes(input, DiskAudio.Raw(fed, spec));

            Assert.True(mic.Start(out error), error);
            Assert.True(mic.IsRecording);
            float loudest = 0;
            Assert.True(SpinWait.SpinUntil(() =>
            {
                loudest = Math.Max(loudest, mic.Level);
                Thread.Sleep(5);
                return mic.RecordedSeconds >= Lead + Seconds + 0.2;
            }, TimeSpan.FromSeconds(30)), "the take did not grow");
            var take = mic.Stop();
            Assert.False(mic.IsRecording);
            Assert.Equal(0, mic.Level);
            Assert.InRange(loudest, 0.4, 0.51); // the meter heard the half-scale sweep

            // The sweep's first sample is 0: line it up by its first sound.
            var samples = take.Samples.Span;
            int first = FirstSound(samples) - FirstSound(fed);
            Assert.True(first >= 0, "nothing recorded");
            Assert.True(first + fed.Length <= samples.Length, "the take ends inside the sweep");
            Assert.True(samples.Slice(first, fed.Length).SequenceEqual(fed), "the take is not the samples fed in");
            Assert.True(samples[(first + fed.Length)..].ToArray().All(v => v == 0), "sound after the sweep");

            // Played back: the take's clip through a player and the disk driver's playback device.
            using var clip = take.ToClip("take", out error) ?? throw new InvalidOperationException(error);
            Assert.True(clip.DecodeAll().AsSpan().SequenceEqual(samples));
            var mixer = new AudioMixer();
            using (var speaker = SdlAudioOutput.TryOpen(mixer, out error))
            {
                Assert.True(speaker != null, error);
                Assert.Equal(take.SampleRate, speaker.SampleRate);
                var player = new AudioPlayer(mixer) { Clip = clip };
                player.Play();
                Assert.True(SpinWait.SpinUntil(() => !player.IsPlaying, TimeSpan.FromSeconds(30)), "the take did not play to its end");
                player.Dispose();
            }
            var played = File.ReadAllBytes(output);
            var left = new float[played.Length / 8];
            for (int i = 0; i < left.Length; i++) left[i] = BinaryPrimitives.ReadSingleLittleEndian(played.AsSpan(8 * i));
            int start = Array.FindIndex(left, v => Math.Abs(v) > 1e-3f);
            Assert.True(start >= 0, "nothing played");
            // Line the sweep up by its first sample that rose above the threshold, then compare it whole.
            int offset = Array.FindIndex(fed, v => Math.Abs(v) > 1e-3f);
            double worst = 0;
            for (int i = 0; i < fed.Length - offset; i++) worst = Math.Max(worst, Math.Abs(left[start + i] - fed[offset + i]));
            Assert.True(worst < 1e-6, $"played back differs from the take by up to {worst:0.0000000}");
        }
        finally
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE);
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void No_sound_system_means_no_microphone_with_the_reason()
    {
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "no-such-driver", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            Assert.Null(SdlAudioInput.TryOpen(out var error));
            Assert.False(string.IsNullOrEmpty(error));
        }
        finally
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }
}
