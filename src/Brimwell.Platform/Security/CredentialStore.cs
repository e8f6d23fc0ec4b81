using System.Text;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.Platform.Security;

/// <summary>Protected storage for the app's one secret (the remembered password).</summary>
public interface ICredentialStore
{
    /// <summary>Names the store for the log, never its content.</summary>
    string Description { get; }

    /// <summary>The stored secret, or empty text when there is none or it cannot be read.</summary>
    string Read();

    /// <summary>Stores <paramref name="secret"/>, replacing any earlier one; empty text removes it. False when it could not be stored.</summary>
    bool Write(string secret);

    /// <summary>Removes the stored secret; nothing when there is none.</summary>
    void Remove();
}

/// <summary>The rule every store shares: writing empty text removes the secret.</summary>
public abstract class CredentialStoreBase : ICredentialStore
{
    public abstract string Description { get; }

    public abstract string Read();

    public bool Write(string secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            Remove();
            return true;
        }
        return Store(secret);
    }

    public abstract void Remove();

    /// <summary>Stores a secret that is not empty; false when it could not be stored.</summary>
    protected abstract bool Store(string secret);
}

/// <summary>Chooses the credential store of this machine.</summary>
public static class CredentialStores
{
    public const string FileName = "credential.dat";

    /// <summary>
    /// The store of this machine: the desktop's Secret Service when one answers on the session bus
    /// (a secret left in the fallback file is moved there), otherwise a file in the data folder
    /// readable by the user alone. Writes one log line naming the store.
    /// </summary>
    public static ICredentialStore Open(string dataFolder, bool tryOsStore = true, string? busAddress = null)
    {
        var file = new FileCredentialStore(Path.Combine(dataFolder, FileName));
        ICredentialStore store = file;
        if (tryOsStore && OperatingSystem.IsLinux() && SecretServiceStore.TryOpen(busAddress: busAddress) is { } service)
        {
            store = service;
            if (File.Exists(file.FilePath))
            {
                string left = file.Read();
                if (left.Length == 0 || service.Read().Length > 0 || service.Write(left)) file.Remove();
            }
        }
        Log.Info("credential store: " + store.Description);
        return store;
    }
}

/// <summary>
/// The secret in a file of its own, created with mode 0600 on Unix (owner read and write only)
/// and written atomically. Used where no OS credential service answers.
/// </summary>
public sealed class FileCredentialStore(string path) : CredentialStoreBase
{
    public string FilePath { get; } = Path.GetFullPath(path);

    // Every saving change stores the password again: a store that keeps failing is logged once, not on every change.
    private bool writeFailing;

    public override string Description => "file " + FilePath + (OperatingSystem.IsWindows() ? "" : " (mode 0600)");

    public override string Read()
    {
        try
        {
            if (!File.Exists(FilePath)) return "";
            Restrict();
            var bytes = File.ReadAllBytes(FilePath);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("credential store: cannot read " + FilePath + ": " + e.Message);
            return "";
        }
    }

    protected override bool Store(string secret)
    {
        try
        {
            string folder = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(folder);
            Files.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(secret), Files.OwnerOnlyFile);
            Restrict();
            writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailing) Log.Info("credential store: cannot write " + FilePath + ": " + e.Message + "; the password is kept for this session only");
            writeFailing = true;
            return false;
        }
    }

    public override void Remove()
    {
        try { Files.DeleteFile(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("credential store: cannot remove " + FilePath + ": " + e.Message);
        }
    }

    // A file copied in with looser rights is tightened before it is trusted with a secret.
    private void Restrict()
    {
        if (OperatingSystem.IsWindows()) return;
        if (File.GetUnixFileMode(FilePath) != Files.OwnerOnlyFile) File.SetUnixFileMode(FilePath, Files.OwnerOnlyFile);
    }
}
