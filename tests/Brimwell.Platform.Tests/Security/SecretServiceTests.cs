/*
 * Runs the Secret Service credential store against a real D-Bus session bus and
 * gnome-keyring-daemon, both started in a temporary home. PrivateKeyring starts the bus first,
 * reads the address it prints and passes that address to the keyring; Open then polls until a
 * store can be opened on it. The tests share one PrivateKeyring as an xUnit class fixture, so they
 * work on keys with random parts and leave that keyring unlocked; the test that needs a lock
 * starts its own. Disposal stops the processes before it deletes the home.
 */
using System.Diagnostics;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.Platform.Tests.Security;

/// <summary>A Secret Service fact: skipped off Linux; on Linux it runs, and fails when the bus or keyring is not installed.</summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped without running it. On Linux Skip
    /// stays null, so a missing tool shows up as a failure out of PrivateKeyring.
    /// </summary>
    public SecretServiceFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the Secret Service is a Linux desktop service";
    }
}

/// <summary>A private session bus with an unlocked keyring of its own, in a temporary home.</summary>
public sealed class PrivateKeyring : IDisposable
{
    /// <summary>
    /// Both processes stay null off Linux, where the constructor returns before it starts them;
    /// Open and Dispose allow for that.
    /// </summary>
    private readonly Process? bus;
    private readonly Process? keyring;
    /// <summary>
    /// Filled from the processes' output callbacks on other threads while Open may be reading it,
    /// hence a concurrent queue.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> keyringOutput = new();

    public PrivateKeyring()
    {
        Home = Directory.CreateTempSubdirectory("bw-keyring").FullName;
        var runtime = Directory.CreateDirectory(Path.Combine(Home, "run"));
        // The runtime folder is to be open to its owner alone, mode 0700. The call isn't supported
        // on Windows, so it is left out there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(Home, ".cache"));
        Directory.CreateDirectory(Path.Combine(Home, ".local", "share"));
        if (!OperatingSystem.IsLinux()) return;
        // Both tools are looked up before either process starts, so a missing one throws with no
        // child left running.
        string dbus = Tool("dbus-daemon") ?? throw Missing("dbus-daemon", "dbus");
        string gkd = Tool("gnome-keyring-daemon") ?? throw Missing("gnome-keyring-daemon", "gnome-keyring");

        // With --nofork the daemon stays the process started here, so Kill reaches it;
        // --print-address=1 writes the address to standard output, which is read below.
        var busStart = new ProcessStartInfo(dbus, ["--session", "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        busStart.Environment["HOME"] = Home;
        busStart.Environment["XDG_RUNTIME_DIR"] = runtime.FullName;
        bus = Process.Start(busStart)!;
        // Blocks until the daemon prints its address or closes its output. The keyring needs the
        // address in its environment, so it can't start earlier.
        BusAddress = bus.StandardOutput.ReadLine() ?? "";

        // In the foreground the daemon doesn't detach, which keeps HasExited and ExitCode
        // meaningful for Open; --unlock takes the password from standard input.
        var ringStart = new ProcessStartInfo(gkd, ["--foreground", "--unlock", "--components=secrets"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Set for the child only: its data, runtime folder and bus all lie in the private home,
        // apart from the keyring of whoever runs the tests.
        foreach (var (k, v) in new[] { ("HOME", Home), ("XDG_RUNTIME_DIR", runtime.FullName), ("XDG_DATA_HOME", Path.Combine(Home, ".local", "share")), ("DBUS_SESSION_BUS_ADDRESS", BusAddress) })
            ringStart.Environment[k] = v;
        keyring = Process.Start(ringStart)!;
        keyring.StandardInput.Write("keyring-test-password");
        // The end of the stream tells the daemon that the password is complete.
        keyring.StandardInput.Close();
        // Reading both streams keeps the daemon from blocking on a full pipe and gives Open
        // something to quote. A null Data marks the end of a stream.
        keyring.OutputDataReceived += (_, e) => { if (e.Data != null) keyringOutput.Enqueue(e.Data); };
        keyring.ErrorDataReceived += (_, e) => { if (e.Data != null) keyringOutput.Enqueue(e.Data); };
        keyring.BeginOutputReadLine();
        keyring.BeginErrorReadLine();
    }

    /// <summary>
    /// Clears the home here because Dispose isn't called on an object whose constructor throws. A
    /// failed delete is swallowed so that the message about the tool still gets out.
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
    public SecretServiceStore Open()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (SecretServiceStore.TryOpen(BusAddress) is { } store) return store;
            // A keyring that has exited can't answer any more, so the loop ends at once and the
            // message gives its exit code instead of the 30 s.
            if (keyring is { HasExited: true }) break;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the keyring never answered on the bus '{BusAddress}'" +
            (keyring is { HasExited: true } ? $" (gnome-keyring-daemon exited with {keyring.ExitCode})" : " within 30 s") +
            "; it said: " + string.Join(" | ", keyringOutput));
    }

    /// <summary>Locks the default collection, as the desktop does after a while or on the screen lock.</summary>
    public void LockAll()
    {
        // Speaks to the service over a connection of its own: ReadAlias turns the name "default"
        // into the collection's object path, and Lock then takes that path.
        using var c = new Tmds.DBus.Protocol.DBusConnection(BusAddress);
        c.ConnectAsync().AsTask().Wait();
        string collection;
        using (var w = c.GetMessageWriter())
        {
            w.WriteMethodCallHeader("org.freedesktop.secrets", "/org/freedesktop/secrets", "org.freedesktop.Secret.Service", "ReadAlias", "s");
            w.WriteString("default");
            collection = c.CallMethodAsync(w.CreateMessage(), (m, _) => m.GetBodyReader().ReadObjectPathAsString()).Result;
        }
        using (var w = c.GetMessageWriter())
        {
            // The signature has to match the body written next: "ao" is an array of object paths,
            // here with one element.
            w.WriteMethodCallHeader("org.freedesktop.secrets", "/org/freedesktop/secrets", "org.freedesktop.Secret.Service", "Lock", "ao");
            w.WriteArray(new[] { new Tmds.DBus.Protocol.ObjectPath(collection) });
            c.CallMethodAsync(w.CreateMessage()).Wait();
        }
    }

    /// <summary>
    /// Tries the PATH folders in order and gives the first existing file, or null when no folder
    /// has it. The ':' separator is the Unix one.
    /// </summary>
    public static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // The keyring goes first because it is a client of the bus. Waiting up to 5 s for each
        // gives it time to let go of its files before the home is deleted.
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
    private static CredentialKey Key(string server = "https://a.example/", string account = "me@example.com") =>
        new(server + Guid.NewGuid().ToString("N")[..8] + "/", account);

    [SecretServiceFact]
    public void The_secret_service_stores_reads_replaces_and_removes()
    {
        // The first secret mixes Chinese and ASCII characters, so reading it back equal also
        // proves the text encoding.
        const string first = "密碼-one-" + "7f3a";
        const string second = "second-" + "c0de";
        using var guard = new LogSecretGuard(first, second);
        using var store = keyring.Open();
        var key = Key();

        Assert.Equal(CredentialRead.Missing, store.Read(key));
        Assert.True(store.Write(key, first));
        Assert.Equal(CredentialRead.Found(first), store.Read(key));
        Assert.True(store.Write(key, second));
        Assert.Equal(CredentialRead.Found(second), store.Read(key));
        // One Remove after two writes has to leave nothing, which shows that the second write
        // replaced the entry and didn't add another.
        store.Remove(key);
        Assert.Equal(CredentialRead.Missing, store.Read(key));
        guard.AssertClean();
    }

    [SecretServiceFact]
    public void Each_server_and_account_has_an_entry_of_its_own()
    {
        using var store = keyring.Open();
        var a = Key();
        // The second key differs from the first in the account alone and the third in the server
        // alone, so a store that ignored either part would overwrite an entry.
        CredentialKey[] keys = [a, a with { Account = "other@example.com" }, a with { Server = "https://b.example/" }];
        for (int i = 0; i < keys.Length; i++) Assert.True(store.Write(keys[i], "pw-" + i));
        for (int i = 0; i < keys.Length; i++) Assert.Equal(CredentialRead.Found("pw-" + i), store.Read(keys[i]));
        store.Remove(keys[1]);
        Assert.Equal(CredentialRead.Missing, store.Read(keys[1]));
        Assert.Equal(CredentialRead.Found("pw-0"), store.Read(keys[0]));
        Assert.Equal(CredentialRead.Found("pw-2"), store.Read(keys[2]));
        // The second key is already gone, so this also needs Remove to accept a key without an
        // entry.
        foreach (var k in keys) store.Remove(k);
    }

    [SecretServiceFact]
    public void A_keyring_that_stays_locked_reads_as_locked_after_its_prompt()
    {
        // a keyring of its own, so locking it leaves the other tests' one open
        using var own = new PrivateKeyring();
        using var store0 = own.Open();
        var key = Key();
        // Written before the lock, so that there is an entry whose state can read as locked and
        // not as missing.
        Assert.True(store0.Write(key, "locked-away"));
        own.LockAll();
        // No desktop prompter on the private bus: the service's prompt ends dismissed (or is given up on).
        using var store = SecretServiceStore.TryOpen(own.BusAddress)!;
        // Limits how long the read may wait for a prompt that nobody answers.
        store.PromptTimeout = TimeSpan.FromSeconds(20);
        Assert.Equal(CredentialRead.Locked, store.Read(key));
    }

    [SecretServiceFact]
    public void Opening_on_linux_prefers_the_secret_service()
    {
        string data = Path.Combine(keyring.Home, "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        using var service = keyring.Open(); // waits for the keyring to answer
        // Attached before CredentialStores.Open, whose log line is checked below.
        using var capture = CaptureLogSink.Attach();
        var store = CredentialStores.Open(data, busAddress: keyring.BusAddress);
        Assert.IsType<SecretServiceStore>(store);
        Assert.True(store.CanRemember);
        Assert.Contains(capture.Lines, l => l.StartsWith("credential store: Secret Service over D-Bus"));
        ((IDisposable)store).Dispose();
    }
}
