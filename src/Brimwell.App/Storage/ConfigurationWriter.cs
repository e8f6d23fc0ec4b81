using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Security;

namespace Brimwell.App.Storage;

/// <summary>
/// Writes config.json and the remembered password on a worker, one write at a time: changes made
/// while a write runs are coalesced into the next one, which takes the latest text. The file is
/// written atomically; the password goes to the protected store only when it changed, and only
/// after the file that names its account was written.
/// </summary>
public sealed class ConfigurationWriter(string path, ICredentialStore passwords)
{
    private readonly Lock gate = new();
    private string? pendingText;
    private static readonly (CredentialKey Key, string Password) None = (new CredentialKey("", ""), "");
    private (CredentialKey Key, string Password) wanted = None;
    private (CredentialKey Key, string Password) stored = None;
    private Task running = Task.CompletedTask;
    private bool failed;
    private bool storeFailing;

    /// <summary>True while the last finished write of the file failed.</summary>
    public bool LastWriteFailed
    {
        get { lock (gate) return failed; }
    }

    /// <summary>Writes finished so far (for the tests: each may stand for several changes).</summary>
    public int Writes { get; private set; }

    /// <summary>What the store holds as read at launch, so the same password is not written back.</summary>
    public void KnowStored(CredentialKey key, string password)
    {
        lock (gate) stored = wanted = (key, password);
    }

    /// <summary>Queues <paramref name="text"/> and the password wanted for <paramref name="key"/> (empty: none).</summary>
    public void Queue(string text, CredentialKey key, string password)
    {
        lock (gate)
        {
            pendingText = text;
            wanted = (key, password);
            if (running.IsCompleted) running = Task.Run(Drain);
        }
    }

    /// <summary>Waits until everything queued so far is written.</summary>
    public void Flush()
    {
        Task task;
        lock (gate) task = running;
        task.Wait();
    }

    private void Drain()
    {
        while (true)
        {
            string text;
            (CredentialKey Key, string Password) want, had;
            lock (gate)
            {
                if (pendingText is null) return;
                text = pendingText;
                pendingText = null;
                want = wanted;
                had = stored;
            }
            var written = Files.TryWriteAllText(path, text, out var error);
            if (!written) Log.Info("config.json not written, the change stays in memory until the next one: " + error);
            var now = want == had ? had : StorePassword(had, want, written);
            lock (gate)
            {
                failed = !written;
                Writes++;
                stored = now;
            }
        }
    }

    // A password is forgotten whatever became of the file; a new one (or one for another account)
    // is stored only once the file that names its account was written (the session still logs in with the one in memory).
    // Returns what the store holds afterwards.
    private (CredentialKey Key, string Password) StorePassword((CredentialKey Key, string Password) had, (CredentialKey Key, string Password) want, bool written)
    {
        var forget = want.Password.Length == 0;
        if (had.Password.Length > 0 && (forget || (written && had.Key != want.Key)))
        {
            passwords.Remove(had.Key);
            had = None;
        }
        if (want.Password.Length == 0 || want.Key.IsEmpty) return had;
        if (!written) return had;
        if (passwords.Write(want.Key, want.Password))
        {
            storeFailing = false;
            return want;
        }
        if (!storeFailing) Log.Info("credential store: the password was not stored; it is kept for this session only");
        storeFailing = true;
        return had;
    }
}
