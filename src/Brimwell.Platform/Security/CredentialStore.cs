using System.Text;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.Platform.Security;

/// <summary>Whom a remembered password belongs to: the server it logs in to and the account on it.</summary>
public readonly record struct CredentialKey(string Server, string Account)
{
    public bool IsEmpty => string.IsNullOrEmpty(Account);
}

/// <summary>What a read of the store found.</summary>
public enum CredentialState
{
    /// <summary>A secret is stored for the key.</summary>
    Found,

    /// <summary>Nothing is stored for the key.</summary>
    Missing,

    /// <summary>The store holds something but stayed locked (the user did not unlock it).</summary>
    Locked,

    /// <summary>The store could not be asked, or this machine has none.</summary>
    Unavailable,
}

/// <summary>The outcome of a read: its state and, when found, the secret.</summary>
public readonly record struct CredentialRead(CredentialState State, string Secret)
{
    public static readonly CredentialRead Missing = new(CredentialState.Missing, "");
    public static readonly CredentialRead Locked = new(CredentialState.Locked, "");
    public static readonly CredentialRead Unavailable = new(CredentialState.Unavailable, "");

    public static CredentialRead Found(string secret) => new(CredentialState.Found, secret);
}

/// <summary>
/// The system's protected store of remembered passwords, one entry per server and account. The calls
/// may block (a bus call, an unlock prompt): callers make them off the frame thread.
/// </summary>
public interface ICredentialStore
{
    /// <summary>Names the store for the log, never its content.</summary>
    string Description { get; }

    /// <summary>False where no protected store answers: then nothing is remembered.</summary>
    bool CanRemember { get; }

    /// <summary>The secret stored for <paramref name="key"/>; an unlock prompt may be shown first.</summary>
    CredentialRead Read(CredentialKey key);

    /// <summary>Stores <paramref name="secret"/> for <paramref name="key"/>, replacing any earlier one. False when it could not be stored.</summary>
    bool Write(CredentialKey key, string secret);

    /// <summary>Removes the secret of <paramref name="key"/>; nothing when there is none.</summary>
    void Remove(CredentialKey key);
}

/// <summary>Where no protected store answers: nothing is remembered, nothing is written anywhere.</summary>
public sealed class NoCredentialStore : ICredentialStore
{
    public string Description => "none (the password is not remembered)";

    public bool CanRemember => false;

    public CredentialRead Read(CredentialKey key) => CredentialRead.Unavailable;

    public bool Write(CredentialKey key, string secret) => false;

    public void Remove(CredentialKey key) { }
}

/// <summary>Chooses the credential store of this machine.</summary>
public static class CredentialStores
{
    /// <summary>The plain file earlier versions kept the password in; read once to move it, then removed.</summary>
    public const string LegacyFileName = "credential.dat";

    /// <summary>
    /// The store of this machine: the Data Protection API on Windows, the Keychain on macOS, the
    /// desktop's Secret Service on Linux when one answers on the session bus; otherwise none, and the
    /// password is not remembered. Writes one log line naming the store.
    /// </summary>
    public static ICredentialStore Open(string dataFolder, string? busAddress = null)
    {
        ICredentialStore store;
        if (OperatingSystem.IsWindows()) store = new ProtectedDataStore(Path.Combine(dataFolder, ProtectedDataStore.FileName));
        else if (OperatingSystem.IsMacOS()) store = new KeychainStore();
        else store = (ICredentialStore?)SecretServiceStore.TryOpen(busAddress) ?? new NoCredentialStore();
        Log.Info("credential store: " + store.Description);
        return store;
    }

    /// <summary>
    /// The password an earlier version left in plain text in the data folder, removed from the disk
    /// as it is read (the caller moves it to the protected store); empty when there was none.
    /// </summary>
    public static string TakeLegacySecret(string dataFolder)
    {
        var path = Path.Combine(dataFolder, LegacyFileName);
        try
        {
            if (!File.Exists(path)) return "";
            var secret = Encoding.UTF8.GetString(File.ReadAllBytes(path));
            Files.DeleteFile(path);
            Log.Info("credential store: removed the plain password file " + path);
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("credential store: cannot remove " + path + ": " + e.Message);
            return "";
        }
    }
}
