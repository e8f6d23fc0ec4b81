using System.Diagnostics;
using System.Globalization;
using Brimwell.Platform.Audio;

namespace Brimwell.Bench.Audio;

/// <summary>CPU time of work in this process and of shell commands, medians, the load: what the audio benches share.</summary>
internal static class Measure
{
    public static double CpuSeconds(Action a)
    {
        var p = Process.GetCurrentProcess();
        var t0 = p.TotalProcessorTime;
        a();
        p.Refresh();
        return (p.TotalProcessorTime - t0).TotalSeconds;
    }

    /// <summary>User plus system CPU of a shell command line's children, from the shell's `times`.</summary>
    public static double ChildCpu(string tool, string args)
    {
        var psi = new ProcessStartInfo("bash", ["-c", $"{tool} {args}; times"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var lines = p.StandardOutput.ReadToEnd().Trim().Split('\n');
        p.WaitForExit();
        var parts = lines[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return ParseTimes(parts[0]) + ParseTimes(parts[1]);
    }

    private static double ParseTimes(string s)
    {
        // "0m1.234s"
        int m = s.IndexOf('m');
        return double.Parse(s[..m], CultureInfo.InvariantCulture) * 60 + double.Parse(s[(m + 1)..^1], CultureInfo.InvariantCulture);
    }

    public static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}

/// <summary>A clip decoder as a frame source (for the time stretch).</summary>
internal sealed class DecoderSource(IClipDecoder d) : IFrameSource
{
    public bool Ended { get; private set; }

    public int Pull(Span<float> dest)
    {
        int n = d.Read(dest);
        if (n == 0) Ended = true;
        return n;
    }
}
