/*
 * Checks playback through the software mixer: speed and pitch, position, seeking, fades, summing,
 * and the silent output used without a device. Most tests act as the device themselves, pulling
 * stereo blocks with Render while the decoder works ahead in the background. Because a late
 * decoder would leave a block short, helpers wait for decoded audio before they render.
 * PlayedFrames counts frames at the device rate, while Time is a position in the clip, so the two
 * differ by rate and latency. The silent-output tests use a manual clock instead, which makes
 * frame counts exact.
 */
using Brimwell.Platform.Audio;
using static Brimwell.Platform.Tests.Audio.AudioTestKit;

namespace Brimwell.Platform.Tests.Audio;

public class AudioPlayerTests
{
    private const int DeviceRate = 48000;

    /// <summary>
    /// Sets the mixer's rate before the player is made, and returns both because the test drives
    /// the mixer and the player separately. The clip stays the caller's to dispose.
    /// </summary>
    private static (AudioMixer, AudioPlayer) Setup(AudioClip clip)
    {
        var mixer = new AudioMixer { SampleRate = DeviceRate };
        var player = new AudioPlayer(mixer) { Clip = clip };
        return (mixer, player);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.0)]
    [InlineData(1.25)]
    [InlineData(1.5)]
    public void At_each_rate_duration_is_length_over_rate_and_pitch_is_kept(double rate)
    {
        const double f0 = 140;
        using var clip = AudioClip.Load(Wav(Voiced(f0, 3.0, 22050), 22050), AudioType.Wav, "voiced", out _)!;
        var (mixer, player) = Setup(clip);
        player.Pitch = (float)rate;
        // Pitch alone speeds the sound up and raises it; a bend of 1/rate takes the raise back. At
        // rate 0.5 the bend is 2, which is also the highest value a group keeps.
        player.OutputGroup.SetFloat("pitchBend", (float)(1 / rate));
        player.Play();
        var heard = RenderUntilEnd(mixer, player, capSeconds: 10);
        Assert.False(player.IsPlaying);
        double duration = (double)player.PlayedFrames / DeviceRate;
        // A 3 s clip at rate 1.5 should take 2 s, or 96000 device frames, give or take 1%.
        Assert.InRange(duration, clip.Length / rate * 0.99, clip.Length / rate * 1.01);
        // Taken from a third of the way in, clear of the start and the end. 9600 samples are 0.2
        // s, which holds 28 periods of the 140 Hz voice.
        var middle = heard.GetRange(heard.Count / 3, 9600).ToArray();
        double f = Fundamental(middle, DeviceRate);
        Assert.InRange(f, f0 * 0.98, f0 * 1.02);
        player.Dispose();
    }

    [Theory]
    [InlineData("speech-stereo.mp3", 1.5)]
    [InlineData("speech-48k.mp3", 0.5)]
    [InlineData("speech-vbr.mp3", 1.25)]
    public void Speech_mp3_plays_for_length_over_rate(string file, double rate)
    {
        using var clip = Load(file);
        var (mixer, player) = Setup(clip);
        player.Pitch = (float)rate;
        player.OutputGroup.SetFloat("pitchBend", (float)(1 / rate));
        player.Play();
        var heard = RenderUntilEnd(mixer, player, 30);
        Assert.False(player.IsPlaying);
        Assert.InRange((double)player.PlayedFrames / DeviceRate, clip.Length / rate * 0.99, clip.Length / rate * 1.01);
        Assert.True(heard.Max(Math.Abs) > 0.2f);
        Assert.All(heard, s => Assert.True(Math.Abs(s) < 1.5f));
        player.Dispose();
    }

    [Fact]
    public void Pitch_without_pitch_bend_changes_speed_and_pitch_together()
    {
        using var clip = AudioClip.Load(Wav(Voiced(140, 2.0, 22050), 22050), AudioType.Wav, "voiced", out _)!;
        var (mixer, player) = Setup(clip);
        player.Pitch = 1.25f;
        player.Play();
        var heard = RenderUntilEnd(mixer, player, 10);
        Assert.InRange((double)player.PlayedFrames / DeviceRate, clip.Length / 1.25 * 0.99, clip.Length / 1.25 * 1.01);
        // Without the bend the voice rises with the speed: 140 Hz times 1.25 is 175 Hz.
        Assert.InRange(Fundamental(heard.GetRange(heard.Count / 3, 9600).ToArray(), DeviceRate), 175 * 0.98, 175 * 1.02);
    }

    [Fact]
    public void Is_playing_turns_false_at_the_end_and_play_after_a_rewind_plays_again()
    {
        using var clip = Load("speech-cbr.mp3");
        var (mixer, player) = Setup(clip);
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.True(player.IsPlaying);
        RenderUntilEnd(mixer, player, 20);
        Assert.False(player.IsPlaying);
        // The position stays at the end rather than jumping back to 0, which is why the rewind
        // below comes before the second Play.
        Assert.InRange(player.Time, clip.Length - 0.1, clip.Length);
        player.Time = 0;
        player.Play();
        Assert.True(player.IsPlaying);
        mixer.Render(new float[4800 * 2]);
        Assert.True(player.IsPlaying);
        player.Dispose();
    }

    [Fact]
    public void Seek_lands_within_10_ms_and_position_follows_what_is_heard()
    {
        // A clip at the device rate, so output samples can be matched to source samples one to one.
        var src = Chirp(4.0, DeviceRate);
        using var clip = AudioClip.Load(Wav(src, DeviceRate), AudioType.Wav, "chirp", out _)!;
        var source = clip.DecodeAll();
        var (mixer, player) = Setup(clip);
        player.Play();
        var buf = new float[480 * 2];
        foreach (double target in new[] { 2.5, 0.7, 3.3 })
        {
            player.Time = target;
            // The new position is reported at once, before any block has been rendered from there.
            Assert.Equal(target, player.Time, 3);
            // Past the fades, the output is the source from the target on.
            for (int i = 0; i < 8; i++) WaitFull(mixer, player, buf);
            long before = player.PlayedFrames;
            WaitFull(mixer, player, buf);
            // Read after the render, so it stands for the end of the block, which is also what
            // BestMatch returns.
            double at = player.Time;
            // The block just rendered was heard from 'at'; find where in the source it best fits.
            int best = BestMatch(source, buf, (int)(target * DeviceRate), DeviceRate);
            // Compares the reported position with where the sound really came from, so a seek that
            // lands wrong and a clock that drifts both show.
            Assert.InRange(best / (double)DeviceRate, at - 0.010, at + 0.010);
            Assert.InRange(at, target, target + 0.4);
            Assert.True(player.PlayedFrames > before);
        }
        player.Dispose();
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    [InlineData(2.0)]
    public void Position_follows_the_rate_allows_for_output_latency_and_never_runs_back_past_a_seek(double rate)
    {
        using var clip = AudioClip.Load(Wav(Chirp(4.0, DeviceRate), DeviceRate), AudioType.Wav, "chirp", out _)!;
        var (mixer, player) = Setup(clip);
        mixer.OutputLatency = 0.05;
        player.Pitch = (float)rate;
        player.OutputGroup.SetFloat("pitchBend", (float)(1 / rate));
        player.Play();
        var buf = new float[480 * 2];
        for (int i = 0; i < 30; i++)
        {
            WaitFull(mixer, player, buf);
            // Every block, not only at hop boundaries: the rendered time at the rate, less what the device still holds.
            double rendered = player.PlayedFrames / (double)DeviceRate;
            // The first 50 ms are skipped, since nothing has left the device yet. After 10 blocks
            // 0.1 s is rendered; at rate 2 the position is then 2 × (0.1 − 0.05) = 0.1 s.
            if (rendered > 0.05) Assert.Equal(rate * (rendered - 0.05), player.Time, 0.0005);
        }
        player.Time = 2.0;
        // Starts at the target, so subtracting the latency right after the seek must not report a
        // place before 2.0.
        double last = 2.0;
        for (int i = 0; i < 30; i++)
        {
            WaitFull(mixer, player, buf);
            Assert.True(player.Time >= last - 1e-9, $"position ran back from {last} to {player.Time}");
            last = player.Time;
        }
        // 30 blocks are 0.3 s, less 0.05 s of latency. At rate 1 the position should end near
        // 2.25, and anything from 2.22 to 2.255 passes.
        Assert.InRange(last, 2.0 + rate * (0.3 - 0.05 - 0.03), 2.0 + rate * (0.3 - 0.05 + 0.005));
        player.Dispose();
    }

    /// <summary>
    /// Renders blocks until the player has filled one completely, and leaves that one in the
    /// buffer; partly filled ones are overwritten. The player must be playing, or no block ever
    /// counts as full and the call ends in an exception.
    /// </summary>
    private static void WaitFull(AudioMixer mixer, AudioPlayer player, float[] buf)
    {
        for (int tries = 0; tries < 500; tries++)
        {
            // Render only once the decoder is ahead, as it is when a device pulls in real time; a block cut short
            // by a decoder that a busy machine held back would be missing from what the test hears.
            Assert.True(SpinWait.SpinUntil(() => player.DecodedAhead(4096), TimeSpan.FromSeconds(30)), "the decoder never got ahead");
            long before = player.PlayedFrames;
            mixer.Render(buf);
            // The buffer is interleaved stereo, so a full block is half as many frames as it has
            // floats.
            if (player.PlayedFrames - before == buf.Length / 2) return;
            Thread.Sleep(2);
        }
        throw new TimeoutException("no audio came out");
    }

    /// <summary>
    /// Slides the block's left channel along a mono source, up to half a second either side of the
    /// expected frame, and takes the offset with the smallest summed difference. On a tie the
    /// earliest wins. The source must be at the output's rate, since samples are compared one to
    /// one.
    /// </summary>
    private static int BestMatch(float[] source, float[] stereoBlock, int from, int rate)
    {
        int n = stereoBlock.Length / 2;
        int best = from;
        double bestErr = double.MaxValue;
        for (int s = Math.Max(0, from - rate / 2); s < Math.Min(source.Length - n, from + rate / 2); s++)
        {
            double e = 0;
            // Every second frame is enough to tell offsets apart, and halves the work.
            for (int i = 0; i < n; i += 2) e += Math.Abs(stereoBlock[2 * i] - source[s + i]);
            if (e < bestErr) { bestErr = e; best = s; }
        }
        return best + n; // the block ends where the position is read
    }

    [Fact]
    public void Back_at_tempo_1_after_a_stretch_the_stretch_passes_the_source_through_sample_for_sample()
    {
        var source = Chirp(2.0, DeviceRate);
        var stretch = new TimeStretch(new ArraySource(source), 1, DeviceRate, source.Length) { Tempo = 1.5 };
        // 48000 / 80 is 600 samples.
        const int hop = DeviceRate / 80; // 12.5 ms: whole hops, so the first one at tempo 1 is the block pulled
        var block = new float[hop];
        // Twenty hops at tempo 1.5 get the stretch well under way, so the switch to 1 happens in
        // the middle of overlapping frames rather than at a fresh start.
        for (int i = 0; i < 20; i++) Assert.Equal(hop, stretch.Pull(block));
        stretch.Tempo = 1;
        Assert.Equal(hop, stretch.Pull(block));
        // The first frame at 1 starts where the last stretched one naturally goes on, so the overlap adds
        // the same samples under both windows: somewhere in the source, this block stands as it is.
        double best = double.MaxValue;
        // Tries every offset in the source and judges each by its largest single difference. The
        // search ends at the first match within 1e-5, and an offset is dropped as soon as it is
        // worse than the best so far.
        for (int s = 0; s + block.Length <= source.Length && best > 1e-5; s++)
        {
            double worst = 0;
            for (int i = 0; i < block.Length && worst < best; i++) worst = Math.Max(worst, Math.Abs(block[i] - source[s + i]));
            best = Math.Min(best, worst);
        }
        Assert.True(best <= 1e-5, $"no stretch of the source matches the block: the closest differs by {best}");
    }

    [Fact]
    public void Pause_resume_seek_and_rate_changes_have_no_clicks()
    {
        var src = Voiced(150, 3.0, 22050);
        using var clip = AudioClip.Load(Wav(src, 22050), AudioType.Wav, "voiced", out _)!;
        var (mixer, player) = Setup(clip);
        player.Play();
        var outp = new List<float>();
        var buf = new float[256 * 2];
        // Collects only the left channel, one value per frame, so that neighbours in the list are
        // neighbours in time. The list runs on through every pause, seek and rate change, which
        // lets the final check see the joins.
        void Block(int count)
        {
            for (int i = 0; i < count; i++)
            {
                WaitFull(mixer, player, buf);
                for (int k = 0; k < 256; k++) outp.Add(buf[2 * k]);
            }
        }
        Block(40);
        player.Pause();
        // Rendered directly, because WaitFull waits for a block played in full. Three blocks are
        // 768 frames, or 16 ms, and the last one starts at frame 512, past the 480 frames of a 10
        // ms fade.
        for (int b = 0; b < 3; b++)
        {
            mixer.Render(buf);
            for (int k = 0; k < 256; k++) outp.Add(buf[2 * k]);
        }
        Assert.All(buf, s => Assert.Equal(0f, s)); // quiet once the 10 ms fade is through
        double pausedAt = player.Time;
        mixer.Render(buf);
        // Rendering while paused must not move the position.
        Assert.Equal(pausedAt, player.Time, 6);
        player.Play();
        int resumedAt = outp.Count;
        Block(20);
        // Resuming fades in: the first half millisecond stays far below the signal's own level.
        float peak = outp.Max(Math.Abs);
        float start = outp.GetRange(resumedAt, 24).Max(Math.Abs);
        Assert.True(start < 0.1f * peak, $"resumed at {start} against a peak of {peak}");
        // Each change is made while playing and followed by 15 blocks, 80 ms, so the next one
        // meets settled sound.
        foreach (float r in new[] { 1.5f, 0.5f, 1.25f, 0.75f, 1f })
        {
            player.Pitch = r;
            player.OutputGroup.SetFloat("pitchBend", 1 / r);
            Block(15);
        }
        foreach (double t in new[] { 0.4, 2.2, 1.1 })
        {
            player.Time = t;
            Block(15);
        }
        // A click is a jump between neighbouring samples far above what the signal itself does.
        double maxNatural = 0;
        for (int i = 1; i < src.Length; i++) maxNatural = Math.Max(maxNatural, Math.Abs(src[i] - src[i - 1]));
        double maxJump = 0;
        for (int i = 1; i < outp.Count; i++) maxJump = Math.Max(maxJump, Math.Abs(outp[i] - outp[i - 1]));
        // The source's largest step is measured at 22050 Hz; at 48000 Hz neighbours lie closer
        // together, so the same slope gives a step 0.46 times as large. The factor 1.6 and the
        // added 0.01 leave room for the stretch and the fades.
        Assert.True(maxJump < maxNatural * 22050.0 / DeviceRate * 1.6 + 0.01, $"jump {maxJump} vs natural {maxNatural}");
        player.Dispose();
    }

    [Fact]
    public void The_mixer_sums_its_players()
    {
        // Two tones, each heard alone through a mixer of its own, then both through one.
        float[] Tone(double f)
        {
            var x = new float[22050];
            for (int i = 0; i < x.Length; i++) x[i] = (float)(0.3 * Math.Sin(2 * Math.PI * f * i / 22050));
            return x;
        }
        using var low = AudioClip.Load(Wav(Tone(300), 22050), AudioType.Wav, "low", out _)!;
        using var high = AudioClip.Load(Wav(Tone(700), 22050), AudioType.Wav, "high", out _)!;
        // Plays the clips together through a fresh mixer and returns the interleaved output. Runs
        // are comparable index by index only because every player advances by exactly one block
        // per render.
        float[] Heard(params AudioClip[] clips)
        {
            var mixer = new AudioMixer { SampleRate = DeviceRate };
            var players = clips.Select(c => new AudioPlayer(mixer) { Clip = c }).ToArray();
            var heard = new List<float>();
            var buf = new float[480 * 2];
            mixer.Render(buf); // a new clip starts with a seek to 0, which drops what was decoded ahead
            foreach (var p in players) p.Play();
            // 40 blocks are 0.4 s, well inside the one-second tones, so no player reaches its end.
            for (int block = 0; block < 40; block++)
            {
                // All players have to be ahead before a render, or one would fall behind the
                // others and shift its part of the sum.
                Assert.True(SpinWait.SpinUntil(() => players.All(p => p.DecodedAhead(4096)), TimeSpan.FromSeconds(30)), "the decoder never got ahead");
                var before = players.Select(p => p.PlayedFrames).ToArray();
                mixer.Render(buf);
                Assert.All(players, (p, i) => Assert.Equal(before[i] + 480, p.PlayedFrames));
                heard.AddRange(buf);
            }
            foreach (var p in players) p.Dispose();
            return [.. heard];
        }
        var a = Heard(low);
        var b = Heard(high);
        var both = Heard(low, high);
        Assert.True(a.Max(Math.Abs) > 0.25f && b.Max(Math.Abs) > 0.25f);
        // Each tone peaks at 0.3, so one alone cannot pass 0.45, while two in step come near 0.6.
        Assert.True(both.Max(Math.Abs) > 0.45f, "two tones together are no louder than one");
        // Holds only for a plain sum: any scaling by the number of players, or limiting, would
        // break it.
        for (int i = 0; i < both.Length; i++)
            Assert.True(Math.Abs(both[i] - (a[i] + b[i])) < 1e-5f, $"sample {i}: {both[i]}, not {a[i]} + {b[i]}");
    }

    [Fact]
    public void Mixer_group_parameters_are_named_and_clamped()
    {
        var mixer = new AudioMixer();
        var g = mixer.CreateGroup("Speech");
        Assert.True(g.GetFloat("pitchBend", out var pb));
        Assert.Equal(1f, pb);
        Assert.True(g.SetFloat("pitchBend", 1 / 1.5f));
        Assert.True(g.GetFloat("pitchBend", out pb));
        Assert.Equal(1 / 1.5f, pb, 5);
        // An out-of-range value is accepted and stored at the limit, so the call returns true
        // although 10 becomes 2. Only an unknown name returns false.
        Assert.True(g.SetFloat("pitchBend", 10f));
        g.GetFloat("pitchBend", out pb);
        Assert.Equal(2f, pb);
        Assert.False(g.SetFloat("noSuchThing", 1f));
        Assert.False(g.GetFloat("noSuchThing", out _));
        var other = new AudioMixer();
        var p = new AudioPlayer(mixer);
        // A group belongs to the mixer that made it, and a player can only be routed within its
        // own mixer.
        Assert.Throws<ArgumentException>(() => p.OutputGroup = other.Master);
        p.OutputGroup = g;
        Assert.Same(g, p.OutputGroup);
    }

    [Fact]
    public void Without_a_device_a_silent_output_keeps_time_and_ends_clips()
    {
        using var clip = AudioClip.Load(Wav(Voiced(140, 0.8, 22050), 22050), AudioType.Wav, "short", out _)!;
        var mixer = new AudioMixer();
        var time = new Brimwell.Tests.ManualTime();
        using var output = new SilentAudioOutput(mixer, 48000, time);
        var player = new AudioPlayer(mixer) { Clip = clip };
        // Needed before the first advance: the output has to take its starting time, or the step
        // below would not count as time passed.
        Assert.True(time.Settle(), "the output never read its clock");
        // A new clip starts with a seek to 0, which drops what was decoded ahead: render it before playing.
        time.Advance(0.125);
        Assert.True(time.Settle());
        // 0.125 s at 48000 Hz is 6000 frames.
        Assert.Equal(6000, mixer.RenderedFrames);
        // Waits for the entire clip, because the manual clock will ask for half a second at once
        // and leaves the decoder no time to catch up.
        Assert.True(SpinWait.SpinUntil(() => player.DecodedAhead((int)clip.SampleFrames), TimeSpan.FromSeconds(30)), "the clip was never decoded");
        player.Play();
        // The output renders what the clock says is due, no more: the position follows it, and the clip
        // ends once its length has passed.
        time.Advance(0.5);
        Assert.True(time.Settle());
        // Another 0.5 s adds 24000 frames, and the 0.8 s clip is still playing.
        Assert.Equal(6000 + 24000, mixer.RenderedFrames);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5, player.Time, 3);
        time.Advance(0.5);
        Assert.True(time.Settle());
        Assert.Equal(6000 + 48000, mixer.RenderedFrames);
        // A full second has now passed since Play, so the clip has ended, yet the output rendered
        // all 48000 frames and the position stopped at the clip's length.
        Assert.False(player.IsPlaying);
        Assert.Equal(clip.Length, player.Time, 3);
        player.Dispose();
    }

    [Fact]
    public void The_silent_output_sleeps_while_the_mixer_is_quiet_and_a_play_wakes_it()
    {
        using var clip = AudioClip.Load(Wav(Voiced(140, 0.4, 22050), 22050), AudioType.Wav, "short", out _)!;
        var mixer = new AudioMixer();
        var time = new Brimwell.Tests.ManualTime();
        using var output = new SilentAudioOutput(mixer, 48000, time);
        var player = new AudioPlayer(mixer) { Clip = clip };
        Assert.True(time.Settle(), "the output never read its clock");
        // Quiet: past half a second of silence the output stops, and what passes while it sleeps is never rendered.
        time.Advance(0.625);
        // Sleep is awaited in real time, since the output's own thread has to notice the silence
        // after the clock has moved.
        Assert.True(SpinWait.SpinUntil(() => output.IsSleeping, TimeSpan.FromSeconds(30)), "the output kept pulling a quiet mixer");
        // 0.625 s is 30000 frames: the step that crosses the half-second limit is still rendered
        // in full.
        Assert.Equal(30000, mixer.RenderedFrames);
        Assert.True(mixer.IsQuiet);
        // Five seconds would be 240000 frames if they were rendered; the count after the wake
        // shows that none were.
        time.Advance(5);
        Assert.True(SpinWait.SpinUntil(() => player.DecodedAhead((int)clip.SampleFrames), TimeSpan.FromSeconds(30)), "the clip was never decoded");
        // A play wakes it: the clip plays from the wake, at the clock's pace.
        player.Play();
        // The wake must settle before the clock moves on, so that the next quarter second counts
        // from the wake and not from before the sleep.
        Assert.True(time.Settle(), "the output did not wake");
        time.Advance(0.25);
        Assert.True(time.Settle());
        // 0.25 s after the wake adds 12000 frames to the 30000 from before the sleep.
        Assert.Equal(30000 + 12000, mixer.RenderedFrames);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.25, player.Time, 3);
        time.Advance(0.25);
        Assert.True(time.Settle());
        Assert.Equal(30000 + 24000, mixer.RenderedFrames);
        // The two steps make 0.5 s, more than the 0.4 s clip, so it has ended.
        Assert.False(player.IsPlaying);
        Assert.Equal(clip.Length, player.Time, 3);
        player.Dispose();
    }

    [Fact]
    public void A_released_clip_ends_playback_quietly()
    {
        var clip = Load("speech-cbr.mp3");
        var (mixer, player) = Setup(clip);
        player.Play();
        // 4800 floats are 2400 stereo frames, 50 ms, so the clip is released in the middle of
        // playing.
        mixer.Render(new float[4800]);
        clip.Dispose();
        Assert.True(clip.IsReleased);
        // The player must come to its end by itself, without an exception from the render. Only a
        // direct use of the released clip throws.
        RenderUntilEnd(mixer, player, 20);
        Assert.False(player.IsPlaying);
        Assert.Throws<ObjectDisposedException>(() => clip.DecodeAll());
    }
}
