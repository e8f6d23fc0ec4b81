/*
 * Runs a whole shadowing session against SDL's disk audio driver, so the microphone input is a
 * file the test wrote itself. The microphone is opened once on an empty file to learn the device's
 * format, then the file is filled with a known sweep in that format. A synthetic clip of two
 * voiced stretches is practised by polling Update until the second pause begins. The history, the
 * states seen, the meter level and the recorded take are then checked against what was fed in. The
 * SDL hints are process-wide, so they must be set before the microphone opens and reset
 * afterwards.
 */
using System.Diagnostics;
using Brimwell.Desktop.Audio;
using Brimwell.Platform.Audio;
using SDL;
using static SDL.SDL3;

namespace Brimwell.Desktop.Tests.Audio;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which keeps these process-wide hints
/// away from others in the same collection.
/// </summary>
[Collection(SdlAudio.Collection)]
public class SentencePracticeRecordingTests
{
    /// <summary>
    /// 跟讀 with 錄音 on the desktop's microphone (SDL's disk driver reading a raw file): after each model
    /// sentence the pause records the pupil, the take plays back, then the next sentence comes; the take
    /// holds exactly what was fed in and the meter heard it.
    /// </summary>
    [Fact]
    public void The_pupils_take_is_recorded_in_the_pause_and_played_back_before_the_next_sentence()
    {
        var dir = Directory.CreateTempSubdirectory("sdl-practice-").FullName;
        string input = Path.Combine(dir, "in.raw");
        // The file exists but is empty for the first start, because the samples cannot be encoded
        // before the device's format is known.
        File.WriteAllBytes(input, []);
        // Override priority makes this value win over an SDL audio driver chosen in the
        // environment.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "disk", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE, input);
        try
        {
            using var mic = SdlAudioInput.TryOpen(out var error);
            Assert.True(mic != null, error);
            Assert.True(mic.Start(out error), error);
            // The spec is read while the device is started; the sweep is then built at the
            // microphone's own rate, so the take can be compared without resampling.
            var spec = mic.DeviceSpec;
            mic.Stop();
            var fed = Brimwell.Tests.DiskAudio.Sweep(mic.SampleRate);
            File.WriteAllBytes(input, Brimwell.Tests.DiskAudio.Raw(fed, spec));

            // Two spoken sentences of about a second; the pause after each is twice that, longer than the file.
            const int rate = 22050;
            // Half a second of silence leads in, then each round adds 1.0 s of voice and 0.8 s of
            // silence, so the clip lasts 0.5 + 2 × 1.8 = 4.1 s and has two stretches for
            // SentenceFinder to separate.
            var x = new List<float>(new float[rate / 2]);
            for (int s = 0; s < 2; s++)
            {
                x.AddRange(Voice(130 + 30 * s, 1.0, rate));
                x.AddRange(new float[(int)(0.8 * rate)]);
            }
            using var clip = AudioClip.Load(Brimwell.Tests.ToneWav.Mono16([.. x], rate), AudioType.Wav, "two", out error) ?? throw new InvalidOperationException(error);
            var mixer = new AudioMixer();
            using var output = new SilentAudioOutput(mixer);
            using var player = new AudioPlayer(mixer) { Clip = clip };
            using var practice = new SentencePractice(mixer, player, mic)
            {
                Sentences = SentenceFinder.Find(clip),
                Shadowing = true,
                ShadowFactor = 2.0,
                Recording = true,
            };
            Assert.Equal(2, practice.Sentences.Count);
            Assert.Null(practice.MicrophoneProblem);

            practice.PlaySentence(0);
            var clock = Stopwatch.StartNew();
            float loudest = 0;
            var states = new List<PracticeState>();
            // The loop ends when the second pause is logged. After 30 seconds it gives up, and the
            // history assertion below then fails and shows how far the session got.
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !practice.History.Any(s => s is { Kind: "pause", Sentence: 1 }))
            {
                practice.Update(clock.Elapsed.TotalSeconds);
                loudest = Math.Max(loudest, practice.Level);
                // Only changes of state are kept, so many polls within one state give a single
                // entry.
                if (states.Count == 0 || states[^1] != practice.State) states.Add(practice.State);
                Thread.Sleep(5);
            }
            Assert.Equal(["play 0", "pause 0", "playback 0", "play 1", "pause 1"], practice.History.Select(s => $"{s.Kind} {s.Sentence}"));
            Assert.Equal([PracticeState.Playing, PracticeState.Pausing, PracticeState.PlayingBack, PracticeState.Playing, PracticeState.Pausing], states);
            Assert.InRange(loudest, 0.4, 0.51);

            // The take is the pause's length of what the microphone heard: the sweep, exactly.
            var take = practice.LastTake ?? throw new InvalidOperationException("no take");
            var pause = practice.History[1];
            // The pause entry's own length is the yardstick, with 0.3 s of slack either way for
            // polling and device buffering.
            Assert.InRange(take.Length, pause.Seconds - 0.3, pause.Seconds + 0.3);
            Assert.Equal(take.Length, practice.History[2].Seconds, 6);
            var got = take.Samples.Span;
            // The sweep may itself begin with zeros, which look like silence in the take, so the
            // first non-zero samples are lined up instead. With the first sound at 481 in the take
            // and at 1 in the sweep, the sweep starts at 480. A silent take gives -1 and so a
            // negative start, which the next assertion refuses.
            int first = got.IndexOfAnyExcept(0f) - fed.AsSpan().IndexOfAnyExcept(0f);
            Assert.True(first >= 0 && first + fed.Length <= got.Length, "the sweep is not whole in the take");
            // The samples are compared with no tolerance: any gain, resampling or dropped block
            // would fail here.
            Assert.True(got.Slice(first, fed.Length).SequenceEqual(fed), "the take is not what was fed in");
            // The playback took the take's length before the next sentence began.
            Assert.InRange(practice.History[3].At - practice.History[2].At, take.Length - 0.1, take.Length + 1.0);
            // The session is cancelled in the middle of the second pause, which must also stop the
            // recording.
            practice.Cancel();
            Assert.False(mic.IsRecording);
        }
        finally
        {
            // The using declarations belong to the try block, so the microphone is already
            // disposed when the hints are reset and its input file is deleted.
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Sums eight harmonics of f0, each at 1/h of the strength, under a half-sine envelope that
    /// starts at zero, peaks in the middle and falls away again. The soft edges avoid clicks at the
    /// joins with silence, and the highest partial used here, 8 × 160 = 1280 Hz, is far below half
    /// the sample rate.
    /// </summary>
    private static float[] Voice(double f0, double seconds, int rate)
    {
        var y = new float[(int)(seconds * rate)];
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / rate, v = 0;
            for (int h = 1; h <= 8; h++) v += Math.Sin(2 * Math.PI * f0 * h * t) / h;
            y[i] = (float)(0.2 * v * Math.Sin(Math.PI * i / y.Length));
        }
        return y;
    }
}
