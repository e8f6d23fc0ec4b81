using System.Diagnostics;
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
    private const int Runs = 5;

    public string Name => "audio-decode";

    public string Description => "MPEG decode CPU vs mpg123 and ffmpeg, whole process and warm (needs espeak-ng, sox, lame, mpg123, ffmpeg)";

    public int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--decode")
        {
            DecodeOnce(args[1]);
            return 0;
        }
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("artifacts", "bench-audio"));
        Directory.CreateDirectory(dir);
        string speechWav = Path.Combine(dir, "speech-10min.wav"), speech = Path.Combine(dir, "speech-10min.mp3");
        string mix = Path.Combine(dir, "mix-5min-44k.mp3");
        try
        {
            if (!File.Exists(speech) || !File.Exists(speechWav)) SpeechInput.Make(dir, speechWav, speech, repeat: 40, seconds: 600);
            if (!File.Exists(mix)) SpeechInput.MakeMix(dir, mix, seconds: 300);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"audio-decode bench: cannot make the inputs ({e.Message}); it needs espeak-ng, sox and lame");
            return 1;
        }

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"audio-decode bench: {Environment.ProcessorCount} cores, load average {LoadAverage()} at start"));
        foreach (var file in new[] { speech, mix })
        {
            using (var probe = AudioClip.Load(file, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error))
                Console.WriteLine(string.Create(ci, $"{Path.GetFileName(file)}: {probe.Length:0} s, {probe.SampleRate} Hz, {probe.Channels} ch, {new FileInfo(file).Length / 1e6:0.00} MB"));
            DecodeOnce(file); // JIT and page cache
            var warm = new List<double>();
            for (int i = 0; i < Runs; i++) warm.Add(InProcessCpu(() => DecodeOnce(file)));
            var whole = new List<double>();
            var mpg = new List<double>();
            var ff = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                whole.Add(ChildCpu(OurCommand(file)));
                mpg.Add(ChildCpu($"mpg123 -q -e f32 -s \"{file}\" > /dev/null"));
                ff.Add(ChildCpu($"ffmpeg -v quiet -threads 1 -i \"{file}\" -f f32le -y /dev/null"));
            }
            double w = Median(warm), p = Median(whole), m = Median(mpg), f = Median(ff);
            Console.WriteLine(string.Create(ci, $"  ours warm in process   {w:0.000} s   {w / m:0.00}x mpg123   {w / f:0.00}x ffmpeg"));
            Console.WriteLine(string.Create(ci, $"  ours whole process     {p:0.000} s   {p / m:0.00}x mpg123   {p / f:0.00}x ffmpeg"));
            Console.WriteLine(string.Create(ci, $"  mpg123 -e f32          {m:0.000} s"));
            Console.WriteLine(string.Create(ci, $"  ffmpeg -threads 1 f32  {f:0.000} s   ({f / m:0.00}x mpg123)"));
        }
        Console.WriteLine($"load average {LoadAverage()} at the end; goal: warm within 1.5x mpg123 and below ffmpeg");
        return 0;
    }

    private static void DecodeOnce(string file)
    {
        using var clip = AudioClip.Load(file, AudioType.Mpeg, out var error) ?? throw new InvalidOperationException(error);
        using var d = clip.CreateDecoder();
        var buf = new float[8192];
        while (d.Read(buf) > 0) { }
    }

    private static string OurCommand(string file)
    {
        string host = Environment.ProcessPath ?? "dotnet";
        string self = typeof(DecodeBench).Assembly.Location;
        string start = Path.GetFileNameWithoutExtension(host) == "dotnet" ? $"\"{host}\" \"{self}\"" : $"\"{host}\"";
        return $"{start} audio-decode --decode \"{file}\"";
    }

    private static double InProcessCpu(Action a)
    {
        var p = Process.GetCurrentProcess();
        var t0 = p.TotalProcessorTime;
        a();
        p.Refresh();
        return (p.TotalProcessorTime - t0).TotalSeconds;
    }

    /// <summary>User plus system CPU of a shell command's children, from the shell's `times`.</summary>
    private static double ChildCpu(string command)
    {
        var psi = new ProcessStartInfo("bash", ["-c", $"{command}; times"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var lines = p.StandardOutput.ReadToEnd().Trim().Split('\n');
        p.WaitForExit();
        var parts = lines[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return ParseTimes(parts[0]) + ParseTimes(parts[1]);
    }

    private static double ParseTimes(string s)
    {
        int m = s.IndexOf('m');
        return double.Parse(s[..m], CultureInfo.InvariantCulture) * 60 + double.Parse(s[(m + 1)..^1], CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
