using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brimwell.Desktop.Tests.Window;

/// <summary>
/// A private X server for window tests: started with -displayfd so the number is free by construction,
/// and made the process's DISPLAY (the C environment too, which is what Xlib reads) before SDL starts.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    private readonly Process? server;

    public string Display { get; }

    public XvfbDisplay()
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Xvfb is needed for the window tests; ./test.sh installs it (package xvfb)");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out var n))
            throw new InvalidOperationException("Xvfb did not report its display number");
        Display = ":" + n;
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        _ = setenv("DISPLAY", Display, 1);
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
        server?.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
