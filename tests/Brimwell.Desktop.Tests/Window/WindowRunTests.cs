using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brimwell.Desktop.Tests.Window;

/// <summary>The executable in window mode on the private X server: it opens, shows the page, and quits cleanly on a signal.</summary>
[Collection("sdl")]
public sealed partial class WindowRunTests(XvfbDisplay display)
{
    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT (Ctrl+C)
    public void The_window_opens_and_a_signal_closes_it_cleanly(int signal)
    {
        // A job a non-interactive shell starts in the background (a test run under `&`, some CI runners) has
        // SIGINT ignored, and a child inherits that: .NET then keeps ignoring it, as nohup'd programs should.
        // The window must be started as from a terminal, with every signal at its default.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--default-signal", "dotnet", Path.Combine(AppContext.BaseDirectory, "brimwell.dll") }) psi.ArgumentList.Add(a);
        psi.Environment["BRIMWELL_SAMPLE_PAGE"] = "1"; // the host's own page, without the app and its server
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["SDL_VIDEO_DRIVER"] = "x11";
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        var opened = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("window: ", StringComparison.Ordinal)) opened.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(opened.Wait(TimeSpan.FromMinutes(2)), "no window line: " + string.Join('\n', lines));
            Assert.Contains("x11 video", lines.First(l => l.StartsWith("window: ", StringComparison.Ordinal)));
            Assert.False(p.HasExited, Log());
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"did not quit on signal {signal} ({Ignored(p.Id)}); its log:\n{Log()}");
            p.WaitForExit();
            lock (lines)
            {
                Assert.True(p.ExitCode == 0, string.Join('\n', lines));
                Assert.Contains("window closed", lines);
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }

        string Log()
        {
            lock (lines) return string.Join('\n', lines);
        }
    }

    [Fact]
    public async Task A_script_runs_in_the_window_through_its_own_loop_and_ends_the_run()
    {
        var dir = Directory.CreateTempSubdirectory("brimwell-window-script-").FullName;
        try
        {
            var script = Path.Combine(dir, "run.txt");
            var shot = Path.Combine(dir, "shot.png");
            File.WriteAllLines(script, ["frames 3", "say first", "wait 0.6", "say second", $"shot {shot}", "expect \"no such text\""]);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "brimwell.dll"), "--script", script }) psi.ArgumentList.Add(a);
            psi.Environment["BRIMWELL_SAMPLE_PAGE"] = "1";
            psi.Environment["DISPLAY"] = display.Display;
            psi.Environment["SDL_VIDEO_DRIVER"] = "x11";
            using var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the script did not end");
            var log = await err;
            // The window opened, the marks came in order, the shot was taken, and the failing last line is the run's result.
            Assert.Contains("window: ", log);
            // Frames reach the window's own framebuffer unless the environment asks for a GL renderer.
            Assert.Contains("window framebuffer", log);
            Assert.True(log.IndexOf("say: first", StringComparison.Ordinal) is var a1 && a1 >= 0 && log.IndexOf("say: second", StringComparison.Ordinal) > a1, log);
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 1000, log);
            Assert.Contains("FAILED expect", log);
            Assert.Equal(1, p.ExitCode);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>The signals a process ignores, as its status in /proc lists them.</summary>
    private static string Ignored(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is null ? "no SigIgn line" : line.Replace('\t', ' ');
        }
        catch (IOException e) { return "status unreadable: " + e.Message; }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
