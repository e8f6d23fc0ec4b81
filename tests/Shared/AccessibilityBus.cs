using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tmds.DBus.Protocol;

namespace Brimwell.Tests;

/// <summary>
/// A private session bus with the desktop's accessibility bus on it (at-spi-bus-launcher, which starts
/// the bus and its registry), as a desktop with assistive technology on has. Its sockets live in a
/// runtime folder of its own, so parallel runs never meet.
/// </summary>
public sealed class AccessibilityBus : IDisposable
{
    private readonly PrivateBus session = new();
    private readonly Process launcher;
    private readonly string runtimeDir = Directory.CreateTempSubdirectory("brimwell-a11y-").FullName;

    public AccessibilityBus()
    {
        var exe = new[] { "/usr/libexec/at-spi-bus-launcher", "/usr/lib/at-spi2-core/at-spi-bus-launcher", "/usr/lib/at-spi-bus-launcher" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("at-spi-bus-launcher not found; scripts/deps.sh installs the Debian package at-spi2-core");
        var start = new ProcessStartInfo(exe, ["--launch-immediately"]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        Environ(start.Environment);
        launcher = Process.Start(start)!;
        launcher.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        launcher.BeginErrorReadLine();
        launcher.BeginOutputReadLine();
        // The launcher takes its name on the session bus once the accessibility bus runs.
        using var c = new DBusConnection(session.Address);
        c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        if (!SpinWait.SpinUntil(() => Answers(c), TimeSpan.FromSeconds(20)))
            throw new InvalidOperationException("the accessibility bus did not start");
    }

    public string SessionAddress => session.Address;

    private readonly List<string> output = [];

    /// <summary>What the launcher and its buses wrote (for a failing test's message).</summary>
    public string Output { get { lock (output) return string.Join("\n", output); } }

    /// <summary>The environment a client of this desktop runs with.</summary>
    public void Environ(IDictionary<string, string?> env)
    {
        env["DBUS_SESSION_BUS_ADDRESS"] = session.Address;
        env["XDG_RUNTIME_DIR"] = runtimeDir;
        // The launcher keeps the screen reader switch in the desktop's settings: in memory, so no run leaves it on.
        env["GSETTINGS_BACKEND"] = "memory";
        env.Remove("DISPLAY");
        env.Remove("WAYLAND_DISPLAY");
        env.Remove("AT_SPI_BUS_ADDRESS");
    }

    private static bool Answers(DBusConnection c)
    {
        try
        {
            using var w = c.GetMessageWriter();
            w.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress", null, MessageFlags.None);
            var t = c.CallMethodAsync(w.CreateMessage(), (m, _) => m.GetBodyReader().ReadString(), null);
            return t.Wait(TimeSpan.FromSeconds(2)) && t.Result.Length > 0;
        }
        catch (AggregateException) { Thread.Sleep(50); return false; }
    }

    /// <summary>Turns the desktop's screen reader setting on, as the reader does when it starts.</summary>
    public void EnableScreenReader()
    {
        using var c = new DBusConnection(session.Address);
        c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.freedesktop.DBus.Properties", "Set", "ssv", MessageFlags.None);
        w.WriteString("org.a11y.Status");
        w.WriteString("ScreenReaderEnabled");
        w.WriteVariantBool(true);
        c.CallMethodAsync(w.CreateMessage()).Wait(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        try { launcher.Kill(entireProcessTree: true); launcher.WaitForExit(5000); } catch (InvalidOperationException) { }
        launcher.Dispose();
        session.Dispose();
        try { Directory.Delete(runtimeDir, true); } catch (IOException) { }
    }
}

/// <summary>A screen reader's client (tests/Shared/reader.py over pyatspi) on an accessibility bus, driven a command at a time.</summary>
public sealed class ScreenReader : IDisposable
{
    private readonly Process python;

    /// <param name="events">Event types it collects from the start ("object:state-changed:focused").</param>
    public ScreenReader(AccessibilityBus bus, params string[] events)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "reader.py");
        // Debian's interpreter, which has python3-pyatspi (a python3 earlier on the PATH may not).
        var start = new ProcessStartInfo(File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3", [script, .. events])
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
            StandardInputEncoding = new System.Text.UTF8Encoding(false),
        };
        bus.Environ(start.Environment);
        python = Process.Start(start)!;
        python.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        python.BeginErrorReadLine();
        var first = ReadLine();
        if (first == null || !first.Contains("ready")) throw new InvalidOperationException("the reader did not start: " + Errors);
    }

    private readonly List<string> errors = [];

    public string Errors { get { lock (errors) return string.Join("\n", errors); } }

    private string? ReadLine()
    {
        var t = python.StandardOutput.ReadLineAsync();
        return t.Wait(TimeSpan.FromSeconds(60)) ? t.Result : throw new TimeoutException("the reader did not answer: " + Errors);
    }

    /// <summary>Sends one command and returns its answer.</summary>
    public JsonObject Ask(object command)
    {
        python.StandardInput.WriteLine(JsonSerializer.Serialize(command));
        python.StandardInput.Flush();
        var line = ReadLine() ?? throw new InvalidOperationException("the reader ended: " + Errors);
        return JsonNode.Parse(line)!.AsObject();
    }

    public void Dispose()
    {
        try { python.StandardInput.Close(); if (!python.WaitForExit(5000)) python.Kill(); } catch (InvalidOperationException) { }
        python.Dispose();
    }
}
