/*
 * Checks how secrets are kept per server and account in the Windows and macOS stores, what happens
 * on Linux when no secret service answers, and the one-time pickup of a password from a plain
 * file. xUnit creates a new instance for each test, so each has its own temporary folder, removed
 * by Dispose. The keychain lies outside that folder, so its test uses a random server name and
 * cleans up after itself.
 */
using System.Runtime.Versioning;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.Platform.Tests.Security;

/// <summary>A fact for one system's own store: reported as skipped on the others.</summary>
public sealed class SystemStoreFactAttribute : FactAttribute
{
    public SystemStoreFactAttribute(string system)
    {
        // Setting Skip makes xUnit report the test as skipped with this reason; leaving it null
        // lets the test run.
        if (!OperatingSystem.IsOSPlatform(system)) Skip = "the " + system + " credential store runs on " + system + " only";
    }
}

public sealed class CredentialStoreTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("bw-cred").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Without_an_answering_secret_service_on_linux_nothing_is_remembered_and_nothing_is_written()
    {
        // Returning early counts as a pass on other systems, unlike the attribute above, which
        // reports a skip.
        if (!OperatingSystem.IsLinux()) return;
        // The socket is never created, so connecting fails whatever session bus the machine has.
        string bogus = "unix:path=" + Path.Combine(root, "no-bus");
        Assert.Null(SecretServiceStore.TryOpen(bogus));
        // Attached before Open, because the line checked at the end is logged while the store is
        // being chosen.
        using var capture = CaptureLogSink.Attach();
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var store = CredentialStores.Open(data, busAddress: bogus);
        Assert.IsType<NoCredentialStore>(store);
        Assert.False(store.CanRemember);
        var key = new CredentialKey("https://a.example/", "me@example.com");
        Assert.False(store.Write(key, "secret"));
        // Unavailable means the store cannot answer, as distinct from Missing, where it answers
        // that there is no entry.
        Assert.Equal(CredentialState.Unavailable, store.Read(key).State);
        // An empty folder shows that the refused write did not fall back to a file.
        Assert.Empty(Directory.GetFileSystemEntries(data));
        Assert.Contains(capture.Lines, l => l == "credential store: " + store.Description);
    }

    [Fact]
    public void A_password_left_in_the_plain_file_is_taken_once_and_the_file_removed()
    {
        string data = Path.Combine(root, "legacy");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, CredentialStores.LegacyFileName), "old-plain-密碼");
        using var guard = new LogSecretGuard("old-plain-密碼");
        Assert.Equal("old-plain-密碼", CredentialStores.TakeLegacySecret(data));
        Assert.False(File.Exists(Path.Combine(data, CredentialStores.LegacyFileName)));
        // With the file gone, a second take yields an empty string and does not throw.
        Assert.Equal("", CredentialStores.TakeLegacySecret(data));
        guard.AssertClean();
    }

    [SystemStoreFact("windows"), SupportedOSPlatform("windows")]
    public void The_data_protection_store_keeps_one_entry_per_server_and_account_and_nothing_in_clear()
    {
        const string secret = "dpapi-secret-7f3a";
        var store = new ProtectedDataStore(Path.Combine(root, ProtectedDataStore.FileName));
        var key = new CredentialKey("https://a.example/", "me@example.com");
        Assert.Equal(CredentialState.Missing, store.Read(key).State);
        Assert.True(store.Write(key, secret));
        Assert.Equal(CredentialRead.Found(secret), store.Read(key));
        // Reads the raw file, since a round trip through the store would pass even if the secret
        // were stored in clear.
        Assert.DoesNotContain(secret, File.ReadAllText(store.FilePath));
        // Changing one half of the key at a time shows that both server and account take part in
        // the lookup.
        Assert.Equal(CredentialState.Missing, store.Read(key with { Server = "https://b.example/" }).State);
        Assert.Equal(CredentialState.Missing, store.Read(key with { Account = "other@example.com" }).State);
        // Removing an entry that does not exist must neither throw nor touch the neighbouring one
        // for the same server.
        store.Remove(key with { Account = "other@example.com" });
        Assert.Equal(CredentialRead.Found(secret), store.Read(key));
        store.Remove(key);
        Assert.Equal(CredentialState.Missing, store.Read(key).State);
    }

    [SystemStoreFact("macos"), SupportedOSPlatform("macos")]
    public void The_keychain_keeps_one_entry_per_server_and_account()
    {
        var store = new KeychainStore();
        var key = new CredentialKey("https://test-" + Guid.NewGuid().ToString("N")[..8] + ".example/", "me@example.com");
        try
        {
            Assert.Equal(CredentialState.Missing, store.Read(key).State);
            Assert.True(store.Write(key, "first"));
            // Writing to an existing key must replace its value, so the read below expects
            // "second".
            Assert.True(store.Write(key, "second"));
            Assert.Equal(CredentialRead.Found("second"), store.Read(key));
            Assert.Equal(CredentialState.Missing, store.Read(key with { Account = "other@example.com" }).State);
        }
        finally
        {
            // Runs even when an assertion fails, so no test entry stays behind in the user's
            // keychain.
            store.Remove(key);
        }
        Assert.Equal(CredentialState.Missing, store.Read(key).State);
    }
}
