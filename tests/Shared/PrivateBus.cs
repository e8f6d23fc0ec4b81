/*
 * Starts a dbus-daemon for a test, offers its address to clients and kills it on Dispose.
 */
using System.Diagnostics;

namespace Brimwell.Tests;

/// <summary>A session bus of the test's own (dbus-daemon), so nothing of the desktop's is touched.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process bus;

    public PrivateBus()
    {
        var dbus = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, "dbus-daemon")).FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("dbus-daemon is not on the PATH; scripts/deps.sh installs the Debian package dbus");
        // With --nofork the daemon stays the process started here, so Kill reaches it. It prints
        // its address to standard output, and ReadLine below waits for that line.
        var start = new ProcessStartInfo(dbus, ["--session", "--nofork", "--print-address=1"]) { RedirectStandardOutput = true, UseShellExecute = false };
        bus = Process.Start(start)!;
        Address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");
    }

    public string Address { get; }

    public void Dispose()
    {
        // The wait is limited to five seconds so that a stuck daemon cannot hang the tests.
        try { bus.Kill(); bus.WaitForExit(5000); } catch (InvalidOperationException) { }
        bus.Dispose();
    }
}
