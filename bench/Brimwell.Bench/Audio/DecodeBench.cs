/*
 * Times the MPEG decoder in two roles of the same command. Called with --decode and a file, it
 * decodes that file once and exits. Called normally, it prepares two MP3s, times DecodeOnce inside
 * this process, then starts itself again in the first role through OurCommand, so that start-up,
 * JIT and loading count as they do for mpg123 and ffmpeg. Medians of the runs go to the console,
 * and AllocatedWhileDecoding adds a memory figure per file. The child role must keep its output
 * and its arguments in step with OurCommand, which builds its command line.
 */
using System.Globalization;
using Brimwell.Platform.Audio;

namespace Brimwell.Bench.Audio;

/// <summary>
/// Our MPEG decoder against mpg123 and ffmpeg on the same files in one run: a 10-minute 22.05 kHz
/// mono speech MP3 and a 5-minute 44.1 kHz joint-stereo one (speech, tones, noise, bursts). CPU
/// seconds, the median of five runs, whole process (ours: a fresh process that loads the file and
/// decodes it) and warm in one process; the tools run in turn with ours, so load drifts hit all.
/// </summary>
public sealed class DecodeBench : IBenchCommand
{
    /// <summary>
    /// An odd count gives Measure.Median a true middle value: with 5 runs it takes index 5 / 2 = 2,
    /// the third smallest.
    /// </summary>
    private const int Runs = 5;

    public string Name => "audio-decode";

    public string Description => "MPEG decode CPU vs mpg123 and ffmpeg, whole process and warm (needs espeak-ng, sox, lame, mpg123, ffmpeg)";

    public int Run(string[] args)
    {
        // Checked before SpeechInput.Prepare, which takes args[0] as the folder and would
        // otherwise create one named "--decode" and measure everything again inside the child.
        if (args.Length == 2 && args[0] == "--decode")
        {
            DecodeOnce(args[1]);
            return 0;
        }
        if (!SpeechInput.Prepare(args, "audio-decode", out string dir, out _, out string speech)) return 1;
        string mix = Path.Combine(dir, "mix-5min-44k.mp3");
        try
        {
            // An existing mix is used again, so only the first run in a folder pays for synthesis.
            if (!File.Exists(mix)) SpeechInput.MakeMix(dir, mix, seconds: 300);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"audio-decode bench: cannot make the 44.1 kHz input ({e.Message}); it needs espeak-ng, sox and lame");
            return 1;
        }

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"audio-decode bench: {Environment.ProcessorCount} cores, load average {Measure.LoadAverage()} at start"));
        foreach (var file in new[] { speech, mix })
        {
            // The probe lives only for the one line printed below, so its clip is disposed before
            // anything is timed.
            using (var probe = AudioClip.Load(file, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error))
                Console.WriteLine(string.Create(ci, $"{Path.GetFileName(file)}: {probe.Length:0} s, {probe.SampleRate} Hz, {probe.Channels} ch, {new FileInfo(file).Length / 1e6:0.00} MB"));
            DecodeOnce(file); // JIT and page cache
            var warm = new List<double>();
            for (int i = 0; i < Runs; i++) warm.Add(Measure.CpuSeconds(() => DecodeOnce(file)));
            var whole = new List<double>();
            var mpg = new List<double>();
            var ff = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                // OurCommand already holds the whole command with its arguments, hence the empty
                // second argument.
                whole.Add(Measure.ChildCpu(OurCommand(file), ""));
                mpg.Add(Measure.ChildCpu("mpg123", $"-q -e f32 -s \"{file}\" > /dev/null"));
                ff.Add(Measure.ChildCpu("ffmpeg", $"-v quiet -threads 1 -i \"{file}\" -f f32le -y /dev/null"));
            }
            double w = Measure.Median(warm), p = Measure.Median(whole), m = Measure.Median(mpg), f = Measure.Median(ff);
            Console.WriteLine(string.Create(ci, $"  ours warm in process   {w:0.000} s   {w / m:0.00}x mpg123   {w / f:0.00}x ffmpeg"));
            Console.WriteLine(string.Create(ci, $"  ours whole process     {p:0.000} s   {p / m:0.00}x mpg123   {p / f:0.00}x ffmpeg"));
            Console.WriteLine(string.Create(ci, $"  mpg123 -e f32          {m:0.000} s"));
            Console.WriteLine(string.Create(ci, $"  ffmpeg -threads 1 f32  {f:0.000} s   ({f / m:0.00}x mpg123)"));
            Console.WriteLine(string.Create(ci, $"  ours: {AllocatedWhileDecoding(file)} bytes allocated while decoding (after the load)"));
        }
        Console.WriteLine($"load average {Measure.LoadAverage()} at the end; goal: warm within 1.5x mpg123 and below ffmpeg");
        return 0;
    }

    /// <summary>
    /// Reads until the decoder returns 0 and drops the samples, so the cost is loading plus
    /// decoding. A clip that cannot be loaded throws with the loader's message.
    /// </summary>
    private static void DecodeOnce(string file)
    {
        using var clip = AudioClip.Load(file, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error);
        using var d = clip.CreateDecoder();
        var buf = new float[8192];
        while (d.Read(buf) > 0) { }
    }

    /// <summary>
    /// Clip, decoder and buffer exist before the first reading, which leaves only what the Read
    /// calls allocate. The counter covers the current thread alone, so work done on another thread
    /// would not show.
    /// </summary>
    private static long AllocatedWhileDecoding(string file)
    {
        using var clip = AudioClip.Load(file, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error);
        using var d = clip.CreateDecoder();
        var buf = new float[8192];
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (d.Read(buf) > 0) { }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static string OurCommand(string file)
    {
        string host = Environment.ProcessPath ?? "dotnet";
        string self = typeof(DecodeBench).Assembly.Location;
        // Under the dotnet host the assembly path must follow the host: "/usr/bin/dotnet"
        // "/x/bench.dll" audio-decode and so on. When the process is the program's own executable,
        // its path alone is enough. The quotes keep paths with spaces whole in the shell.
        string start = Path.GetFileNameWithoutExtension(host) == "dotnet" ? $"\"{host}\" \"{self}\"" : $"\"{host}\"";
        return $"{start} audio-decode --decode \"{file}\"";
    }
}
