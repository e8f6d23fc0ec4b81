using System.Diagnostics;
using System.Globalization;
using Brimwell.Platform.Audio;

namespace Brimwell.Bench.Audio;

/// <summary>
/// Our audio engine against the reference tools on one 10-minute speech file, in one run:
/// decode CPU vs mpg123, time stretch at 1.5 vs `sox tempo -s 1.5`, load to first sample,
/// seek to first sample, and memory held for the clip.
/// </summary>
public sealed class AudioBench : IBenchCommand
{
    public string Name => "audio";

    public string Description => "audio engine vs mpg123 and sox on a 10-minute speech MP3 (needs espeak-ng, lame, sox, mpg123)";

    public int Run(string[] args)
    {
        if (!SpeechInput.Prepare(args, "audio", out string dir, out string wav, out string mp3)) return 1;

        long before = Managed();
        // The first load in the process pays for JIT compilation too.
        var cold = Stopwatch.StartNew();
        using (var warm = AudioClip.Load(mp3, AudioType.Mpeg, out _)!)
        {
            var m = new AudioMixer();
            var p = new AudioPlayer(m) { Clip = warm };
            p.Play();
            WaitForSound(m, p, new float[512]);
            cold.Stop();
            p.Dispose();
            Warm(warm);
        }

        // Load to first sample and seek to first sample (the file is in the page cache after the warm-up).
        var mixer = new AudioMixer { SampleRate = 48000 };
        Thread.Sleep(100); // let the decode thread drop its last look at the warm-up stream
        var sw = Stopwatch.StartNew();
        var clip = AudioClip.Load(mp3, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error);
        var player = new AudioPlayer(mixer) { Clip = clip };
        player.Play();
        var block = new float[256 * 2];
        WaitForSound(mixer, player, block);
        double loadMs = sw.Elapsed.TotalMilliseconds;
        double length = clip.Length;

        var rng = new Random(1);
        var seeks = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            for (int k = 0; k < 20; k++) mixer.Render(block);
            double t = rng.NextDouble() * (length - 5);
            sw.Restart();
            player.Time = t;
            // The old sound fades out first (10 ms of output), then the new place must sound.
            long mark = player.PlayedFrames;
            while (player.PlayedFrames - mark < 480 + 1) mixer.Render(block);
            long afterFade = player.PlayedFrames;
            while (player.PlayedFrames == afterFade) { mixer.Render(block); }
            seeks.Add(sw.Elapsed.TotalMilliseconds);
        }
        for (int k = 0; k < 200; k++) mixer.Render(block);
        long after = Managed();
        long held = after - before;
        long workingSet = Process.GetCurrentProcess().WorkingSet64;
        GC.KeepAlive(player);
        player.Dispose();
        clip.Dispose();

        // Decode CPU: our decoder over the whole file vs mpg123 to /dev/null.
        double oursDecode = Measure.CpuSeconds(() =>
        {
            using var c = AudioClip.Load(mp3, AudioType.Mpeg, out _)!;
            using var d = c.CreateDecoder();
            var buf = new float[8192];
            while (d.Read(buf) > 0) { }
        });
        double mpgDecode = Measure.ChildCpu("mpg123", $"-q -s \"{mp3}\" > /dev/null");

        // Time stretch at 1.5 on the decoded speech (WAV in, samples out) vs sox.
        double oursStretch = Measure.CpuSeconds(() =>
        {
            using var c = AudioClip.Load(wav, AudioType.Wav, out _)!;
            var src = new DecoderSource(c.CreateDecoder());
            var ts = new TimeStretch(src, c.Channels, c.SampleRate, c.SampleFrames) { Tempo = 1.5 };
            var buf = new float[8192 * c.Channels];
            while (!ts.Ended) ts.Pull(buf);
        });
        string soxOut = Path.Combine(dir, "sox-tempo.wav");
        double soxStretch = Measure.ChildCpu("sox", $"\"{wav}\" \"{soxOut}\" tempo -s 1.5");

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"audio bench: {Path.GetFileName(mp3)}, {length:0.0} s, {new FileInfo(mp3).Length / 1e6:0.00} MB, {Environment.ProcessorCount} cores"));
        Console.WriteLine(string.Create(ci, $"decode CPU          ours {oursDecode:0.000} s   mpg123 {mpgDecode:0.000} s   ratio {oursDecode / mpgDecode:0.0}x"));
        Console.WriteLine(string.Create(ci, $"stretch 1.5 CPU     ours {oursStretch:0.000} s   sox tempo -s {soxStretch:0.000} s   ratio {oursStretch / soxStretch:0.00}x (goal <= 1)"));
        Console.WriteLine(string.Create(ci, $"load to first sample  {loadMs:0.0} ms warm, {cold.Elapsed.TotalMilliseconds:0.0} ms first in process (goal <= 150)"));
        Console.WriteLine(string.Create(ci, $"seek to first sample  median {Measure.Median(seeks):0.00} ms, max {seeks.Max():0.00} ms over {seeks.Count} (goal <= 50; includes the 10 ms fade-out rendered)"));
        Console.WriteLine(string.Create(ci, $"memory held for the clip while playing  {held / 1e6:0.00} MB managed ({before / 1e6:0.0} -> {after / 1e6:0.0} MB); whole process working set {workingSet / 1e6:0} MB (goal <= 20 for the clip)"));
        return 0;
    }

    private static void Warm(AudioClip c)
    {
        var m = new AudioMixer();
        var p = new AudioPlayer(m) { Clip = c };
        p.Play();
        var b = new float[512];
        WaitForSound(m, p, b);
        p.Time = 30;
        for (int i = 0; i < 50; i++) { m.Render(b); Thread.Sleep(1); }
        p.Dispose();
    }

    private static void WaitForSound(AudioMixer m, AudioPlayer p, float[] block)
    {
        while (p.PlayedFrames == 0) m.Render(block);
    }

    private static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
