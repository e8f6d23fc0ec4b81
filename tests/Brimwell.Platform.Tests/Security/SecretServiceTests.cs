/*
 * Tests the credential store over D-Bus against a real keyring that is separate from the user's
 * own. PrivateKeyring starts a message bus, reads the address it prints, then starts a keyring
 * daemon on that address; the order matters because the daemon needs the bus. The test class
 * shares one such pair through a class fixture, and each test calls Open, which retries until the
 * daemon answers. Dispose ends both processes and deletes their temporary home.
 */
using System.Diagnostics;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.Platform.Tests.Security;

/// <summary>A Secret Service fact: skipped off Linux; on Linux it runs, and fails when the bus or keyring is not installed.</summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        // xUnit reports a fact with a Skip text as skipped and does not run its body.
        if (!OperatingSystem.IsLinux()) Skip = "the Secret Service is a Linux desktop service";
    }
}

/// <summary>A private session bus with an unlocked keyring of its own, in a temporary home.</summary>
public sealed class PrivateKeyring : IDisposable
{
    private readonly Process? bus;
    private readonly Process? keyring;
    /// <summary>
    /// The output handlers add lines from other threads while Open may be reading them for its
    /// error message, hence a concurrent queue.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> keyringOutput = new();

    public PrivateKeyring()
    {
        Home = Directory.CreateTempSubdirectory("bw-keyring").FullName;
        var runtime = Directory.CreateDirectory(Path.Combine(Home, "run"));
        // A runtime directory is meant to be accessible to its owner alone, so the mode is set to
        // 0700.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(Home, ".cache"));
        Directory.CreateDirectory(Path.Combine(Home, ".local", "share"));
        // Off Linux the fixture ends here with both processes null and an empty bus address;
        // Dispose then has only the folder to delete.
        if (!OperatingSystem.IsLinux()) return;
        string dbus = Tool("dbus-daemon") ?? throw Missing("dbus-daemon", "dbus");
        string gkd = Tool("gnome-keyring-daemon") ?? throw Missing("gnome-keyring-daemon", "gnome-keyring");

        // Without forking, the started process is the bus itself, so killing it in Dispose stops
        // the bus. The address goes to descriptor 1, standard output.
        var busStart = new ProcessStartInfo(dbus, ["--session", "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        busStart.Environment["HOME"] = Home;
        busStart.Environment["XDG_RUNTIME_DIR"] = runtime.FullName;
        bus = Process.Start(busStart)!;
        // Blocks until the bus has printed its address, so the keyring below is not started too
        // early. If the bus exits without printing, the address is empty.
        BusAddress = bus.StandardOutput.ReadLine() ?? "";

        var ringStart = new ProcessStartInfo(gkd, ["--foreground", "--unlock", "--components=secrets"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (k, v) in new[] { ("HOME", Home), ("XDG_RUNTIME_DIR", runtime.FullName), ("XDG_DATA_HOME", Path.Combine(Home, ".local", "share")), ("DBUS_SESSION_BUS_ADDRESS", BusAddress) })
            ringStart.Environment[k] = v;
        keyring = Process.Start(ringStart)!;
        // With --unlock the daemon takes the password from standard input up to its end, so the
        // stream must be closed for it to go on.
        keyring.StandardInput.Write("keyring-test-password");
        keyring.StandardInput.Close();
        keyring.OutputDataReceived += (_, e) => { if (e.Data != null) keyringOutput.Enqueue(e.Data); };
        keyring.ErrorDataReceived += (_, e) => { if (e.Data != null) keyringOutput.Enqueue(e.Data); };
        // Reading both streams continuously keeps a full pipe from blocking the daemon, and keeps
        // its words for the timeout message.
        keyring.BeginOutputReadLine();
        keyring.BeginErrorReadLine();
    }

    /// <summary>
    /// Deletes the home folder itself, because an exception from the constructor leaves no object
    /// on which Dispose could be called.
    /// </summary>
    private InvalidOperationException Missing(string tool, string package)
    {
        try { Directory.Delete(Home, recursive: true); } catch (IOException) { }
        return new InvalidOperationException($"{tool} is not on the PATH ({Environment.GetEnvironmentVariable("PATH")}); " +
            $"the Secret Service tests need it: scripts/deps.sh installs the Debian package {package}");
    }

    public string Home { get; }

    public string BusAddress { get; } = "";

    /// <summary>Waits until the keyring answers; fails, with what the keyring said, when it does not within the deadline.</summary>
    public SecretServiceStore Open(string entry)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            // TryOpen gives null while the service does not answer yet; the loop then tries again
            // after 100 ms, for up to 30 seconds.
            if (SecretServiceStore.TryOpen(entry, BusAddress) is { } store) return store;
            // A daemon that has exited will not answer any more, so the wait ends early and the
            // message carries its exit code.
            if (keyring is { HasExited: true }) break;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the keyring never answered on the bus '{BusAddress}'" +
            (keyring is { HasExited: true } ? $" (gnome-keyring-daemon exited with {keyring.ExitCode})" : " within 30 s") +
            "; it said: " + string.Join(" | ", keyringOutput));
    }

    public static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // The keyring goes first, as it is a client of the bus. Waiting for each exit comes before
        // the folder is deleted, so the processes are no longer writing there.
        foreach (var p in new[] { keyring, bus })
        {
            if (p is null) continue;
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(Home, recursive: true); } catch (IOException) { }
    }
}

public sealed class SecretServiceTests(PrivateKeyring keyring) : IClassFixture<PrivateKeyring>
{
    [SecretServiceFact]
    public void The_secret_service_stores_reads_replaces_and_removes()
    {
        const string first = "密碼-one-" + "7f3a";
        const string second = "second-" + "c0de";
        using var guard = new LogSecretGuard(first, second);
        // The keyring is shared by the class, so a random entry name keeps this test's first read
        // empty.
        using var store = keyring.Open("test-" + Guid.NewGuid().ToString("N")[..8]);

        Assert.Equal("", store.Read());
        Assert.True(store.Write(first));
        Assert.Equal(first, store.Read());
        Assert.True(store.Write(second));
        Assert.Equal(second, store.Read());
        store.Remove();
        Assert.Equal("", store.Read());
        guard.AssertClean();
    }

    [SecretServiceFact]
    public void Opening_prefers_the_secret_service_and_moves_a_secret_left_in_the_file()
    {
        string data = Path.Combine(keyring.Home, "data-" + Guid.NewGuid().ToString("N")[..8]);
        // The secret has to be in the file before CredentialStores.Open runs, since the move takes
        // place during that call.
        new FileCredentialStore(Path.Combine(data, CredentialStores.FileName)).Write("moved-secret");
        using var service = keyring.Open("password"); // waits for the keyring to answer
        // Clears the entry, so a value left there cannot pass for the one moved from the file.
        service.Remove();

        using var capture = CaptureLogSink.Attach();
        var store = CredentialStores.Open(data, busAddress: keyring.BusAddress);
        Assert.IsType<SecretServiceStore>(store);
        Assert.Equal("moved-secret", store.Read());
        // The file is gone after opening: the secret was moved, not copied.
        Assert.False(File.Exists(Path.Combine(data, CredentialStores.FileName)));
        Assert.Contains(capture.Lines, l => l.StartsWith("credential store: Secret Service over D-Bus"));
        // Leaves the shared keyring without this secret for whichever test runs next.
        store.Remove();
        ((IDisposable)store).Dispose();
    }
}
