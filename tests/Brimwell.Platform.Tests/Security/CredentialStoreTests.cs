/*
 * Tests the credential store that keeps its secret in a file, and the choice of that store when no
 * secret service can be reached. Each test works under its own temporary root, opens a store
 * through CredentialStores or directly, and checks both what is read back and what was logged. The
 * permission test also uses the static hook Files.WriteFault to look at the folder in the middle
 * of a write.
 */
using System.Runtime.Versioning;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.Platform.Tests.Security;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets an empty folder and no stored secret
    /// carries over.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("bw-cred").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_fallback_file_stores_reads_replaces_and_removes_without_logging_the_secret()
    {
        const string first = "pässwörd-密碼-1";
        const string second = "second secret 2";
        // Created before the store is opened, so the lines logged on opening are captured and
        // checked too.
        using var guard = new LogSecretGuard(first, second);
        var store = CredentialStores.Open(Path.Combine(root, "data"), tryOsStore: false);

        Assert.Equal("", store.Read());
        Assert.True(store.Write(first));
        Assert.Equal(first, store.Read());
        Assert.True(store.Write(second));
        Assert.Equal(second, store.Read());
        // a new store over the same folder sees it: it is on disk
        Assert.Equal(second, new FileCredentialStore(Path.Combine(root, "data", CredentialStores.FileName)).Read());
        store.Remove();
        Assert.Equal("", store.Read());
        store.Remove(); // nothing stored: nothing happens
        Assert.True(store.Write(first));
        // Writing an empty secret succeeds and has the effect of a removal: the next read gives
        // the empty string.
        Assert.True(store.Write(""));
        Assert.Equal("", store.Read());

        Assert.Contains(guard.Capture.Lines, l => l.StartsWith("credential store: file ") && l.Contains(root));
        guard.AssertClean();
    }

    [UnixFact, UnsupportedOSPlatform("windows")]
    public void The_fallback_file_is_readable_by_the_user_alone_from_the_moment_it_is_created()
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var store = new FileCredentialStore(Path.Combine(root, "credential.dat"));
        // A file already there with wider rights: the secret must not pass through a file like it.
        File.WriteAllText(store.FilePath, "old");
        File.SetUnixFileMode(store.FilePath, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The write hook runs once the file that receives the secret is open and before a byte of it is written.
        var atCreation = new List<UnixFileMode>();
        // The hook is static and outlives the store, so the finally block below must clear it or
        // later writes would run it too. It returns null, and the write goes on to succeed.
        Files.WriteFault = target =>
        {
            if (target == store.FilePath)
                atCreation.AddRange(Directory.GetFiles(root, "*.tmp").Select(File.GetUnixFileMode));
            return null;
        };
        try { Assert.True(store.Write("secret")); }
        finally { Files.WriteFault = null; }
        // One temporary file existed at that moment and already had owner-only rights, although
        // the file being replaced was readable by group and others.
        Assert.Equal([ownerOnly], atCreation);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(store.FilePath));
        Assert.Empty(Directory.GetFiles(root, "*.tmp", SearchOption.AllDirectories));

        // a copy with looser rights is tightened before use
        File.SetUnixFileMode(store.FilePath, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("secret", store.Read());
        Assert.Equal(ownerOnly, File.GetUnixFileMode(store.FilePath));
    }

    [Fact]
    public void Without_an_answering_secret_service_the_file_store_is_used()
    {
        // No socket exists at this path, so the attempt to reach a bus fails whether or not the
        // machine has a real one.
        string bogus = "unix:path=" + Path.Combine(root, "no-bus");
        Assert.Null(SecretServiceStore.TryOpen(busAddress: bogus));
        using var capture = CaptureLogSink.Attach();
        var store = CredentialStores.Open(Path.Combine(root, "data"), busAddress: bogus);
        Assert.IsType<FileCredentialStore>(store);
        Assert.Contains(capture.Lines, l => l == "credential store: " + store.Description);
    }
}
