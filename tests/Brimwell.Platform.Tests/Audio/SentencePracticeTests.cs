using Brimwell.Platform.Audio;
using static Brimwell.Platform.Tests.Audio.AudioTestKit;

namespace Brimwell.Platform.Tests.Audio;

public class SentencePracticeTests
{
    private const int Rate = 22050;
    private const double Block = 0.01; // a frame of the app, rendered as a device would pull it

    /// <summary>A mixer rendered by hand in 10 ms blocks, a player on a clip of five spoken sentences, and practice over it.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly AudioMixer Mixer = new() { SampleRate = Rate };
        public readonly AudioPlayer Player;
        public readonly SentencePractice Practice;
        public readonly AudioClip Clip;
        public double Now;
        private readonly float[] buf = new float[(int)(Block * Rate) * 2];

        public Rig()
        {
            var x = new List<float>(new float[Rate / 2]);
            var rng = new Random(5);
            for (int s = 0; s < 5; s++)
            {
                x.AddRange(Voiced(120 + 20 * s, 0.8 + 0.3 * rng.NextDouble(), Rate));
                x.AddRange(new float[(int)(0.7 * Rate)]);
            }
            Clip = AudioClip.Load(Wav([.. x], Rate), AudioType.Wav, "five", out var error) ?? throw new InvalidOperationException(error);
            Player = new AudioPlayer(Mixer) { Clip = Clip };
            Practice = new SentencePractice(Mixer, Player, null) { Sentences = SentenceFinder.Find(Clip) };
            Assert.Equal(5, Practice.Sentences.Count);
        }

        /// <summary>Renders and steps practice for this many seconds, or until the condition holds.</summary>
        public void Run(double seconds, Func<bool>? until = null)
        {
            for (double end = Now + seconds; Now < end && !(until?.Invoke() ?? false);)
            {
                SpinWait.SpinUntil(() => Player.DecodedAhead(4096), TimeSpan.FromSeconds(30));
                long before = Player.PlayedFrames;
                Mixer.Render(buf);
                Now += Block;
                Practice.Update(Now);
            }
        }

        public double Length(int i) => Practice.Sentences[i].End - Practice.Sentences[i].Start;

        public void Dispose()
        {
            Practice.Dispose();
            Player.Dispose();
            Clip.Dispose();
        }
    }

    [Fact]
    public void Each_sentence_is_repeated_then_shadowed_for_its_length_times_the_factor()
    {
        using var rig = new Rig();
        var p = rig.Practice;
        p.Repeats = 2;
        p.Shadowing = true;
        p.ShadowFactor = 1.5;
        p.PlaySentence(2);
        var positions = new List<(PracticeState, double, bool)>();
        rig.Run(60, () =>
        {
            positions.Add((p.State, rig.Player.Time, rig.Player.IsPlaying));
            return p.History.Count(s => s is { Kind: "pause", Sentence: 4 }) == 2;
        });
        // Two plays of each sentence from the third on, each followed by its pause.
        Assert.Equal(
            ["play 2", "pause 2", "play 2", "pause 2", "play 3", "pause 3", "play 3", "pause 3", "play 4", "pause 4", "play 4", "pause 4"],
            p.History.Select(s => $"{s.Kind} {s.Sentence}"));
        var steps = p.History;
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.Kind != "pause") continue;
            Assert.Equal(rig.Length(step.Sentence) * 1.5, step.Seconds, 6);
            // The pause lasts its length (to a frame), then the next play begins.
            if (i + 1 < steps.Count) Assert.InRange(steps[i + 1].At - step.At, step.Seconds - Block, step.Seconds + 2 * Block);
            // A play lasts the sentence (to a frame), the one that goes on from the sentence before also the
            // silence between them: the pause begins as the sentence ends.
            var sentences = p.Sentences;
            int k = step.Sentence;
            bool repeated = i >= 2 && steps[i - 2].Sentence == k;
            double heard = sentences[k].End - (repeated || i == 1 ? sentences[k].Start : sentences[k - 1].End);
            Assert.InRange(step.At - steps[i - 1].At, heard - 2 * Block, heard + 3 * Block);
        }
        // During a pause the player stands, and the countdown runs down to 0.
        var pausing = positions.Where(x => x.Item1 == PracticeState.Pausing).ToList();
        Assert.NotEmpty(pausing);
        Assert.DoesNotContain(pausing, x => x.Item3);
        rig.Run(1, () => p.State == PracticeState.Idle || p.State == PracticeState.Playing);

        // No microphone: practice says so, and shadowing goes on without recording.
        Assert.Equal("no microphone", p.MicrophoneProblem);
        Assert.DoesNotContain(p.History, s => s.Kind == "playback");
    }

    [Fact]
    public void At_half_speed_a_sentence_and_its_pause_take_twice_as_long()
    {
        using var rig = new Rig();
        var p = rig.Practice;
        rig.Player.Pitch = 0.5f;
        rig.Player.OutputGroup.SetFloat(AudioMixerGroup.PitchBend, 2f);
        p.Speed = 0.5;
        p.Shadowing = true;
        p.ShadowFactor = 1.0;
        p.PlaySentence(1);
        rig.Run(30, () => p.History.Count(s => s.Kind == "play") == 2);
        var h = p.History;
        Assert.Equal(["play 1", "pause 1", "play 2"], h.Select(s => $"{s.Kind} {s.Sentence}"));
        double len = rig.Length(1);
        Assert.Equal(2 * len, h[1].Seconds, 6);
        Assert.InRange(h[1].At - h[0].At, 2 * len - 3 * Block, 2 * len + 4 * Block);
        Assert.InRange(h[2].At - h[1].At, 2 * len - Block, 2 * len + 2 * Block);
    }

    [Fact]
    public void Always_repeats_one_sentence_and_a_move_by_hand_is_followed()
    {
        using var rig = new Rig();
        var p = rig.Practice;
        p.Repeats = SentencePractice.Always;
        p.PlaySentence(3);
        rig.Run(4 * (rig.Length(3) + 0.2));
        Assert.True(p.History.Count >= 4, string.Join(" ", p.History));
        Assert.All(p.History, s => Assert.Equal(("play", 3), (s.Kind, s.Sentence)));
        Assert.Equal(3, p.Current);

        // The seek bar moves into the second sentence: that one repeats now, from its start.
        p.Repeats = 2;
        var (start, end) = p.Sentences[1];
        rig.Player.Time = (start + end) / 2;
        int before = p.History.Count;
        rig.Run(10, () => p.History.Count(s => s is { Kind: "play", Sentence: 2 }) == 1);
        Assert.Equal(["play 1", "play 1", "play 2"], p.History.Skip(before).Select(s => $"{s.Kind} {s.Sentence}"));
    }

    [Fact]
    public void Previous_and_next_move_by_sentences_and_two_presses_loop_a_span()
    {
        using var rig = new Rig();
        var p = rig.Practice;
        var s = p.Sentences;
        p.PlaySentence(2);
        rig.Run(0.3);
        p.Previous(); // less than a second in: the sentence before
        Assert.Equal(s[1].Start, rig.Player.Time, 3);
        rig.Run(s[1].End - s[1].Start - 0.05 > 1.1 ? 1.1 : 0.0);
        p.Next();
        Assert.Equal(s[2].Start, rig.Player.Time, 3);
        rig.Run(0.5);
        p.Next();
        p.Next();
        p.Next(); // no further than the last
        Assert.Equal(4, p.Current);
        Assert.Equal(s[4].Start, rig.Player.Time, 3);

        // A from 0.5 s into the second sentence to 0.6 s into the fourth: the player goes round it.
        rig.Player.Time = s[1].Start + 0.5;
        rig.Run(0.02);
        p.MarkLoop();
        Assert.NotNull(p.LoopStart);
        rig.Run(s[3].Start + 0.6 - rig.Player.Time);
        p.MarkLoop();
        var loop = p.Loop ?? throw new InvalidOperationException("no loop");
        Assert.InRange(loop.A, s[1].Start + 0.45, s[1].Start + 0.55);
        Assert.InRange(loop.B, s[3].Start + 0.55, s[3].Start + 0.65);
        double latest = 0;
        rig.Run(3 * (loop.B - loop.A), () => { latest = Math.Max(latest, rig.Player.Time); return false; });
        Assert.InRange(latest, loop.B - 0.1, loop.B + 2 * Block);
        Assert.True(p.History.Count(x => x.Kind == "loop") >= 3, string.Join(" ", p.History));
        // The third press clears it, and the player plays on past its end.
        p.MarkLoop();
        Assert.Null(p.Loop);
        rig.Run(3 * (loop.B - loop.A), () => rig.Player.Time > loop.B + 0.5);
        Assert.True(rig.Player.Time > loop.B + 0.5);
    }
}
