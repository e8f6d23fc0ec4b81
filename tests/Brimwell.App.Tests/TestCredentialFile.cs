using System.Text.Json.Nodes;
using Brimwell.App.Storage;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests;

/// <summary>
/// The tests' credential store: entries by server and account in a JSON file of the test's folder,
/// so a relaunch over the same folder finds them (no protected store is asked in these tests).
/// </summary>
public sealed class TestCredentialFile(string path) : ICredentialStore
{
    private readonly Lock gate = new();

    public string FilePath { get; } = Path.GetFullPath(path);

    /// <summary>Reads answer this state instead of what is stored (a locked or absent store).</summary>
    public CredentialState? Answer { get; set; }

    /// <summary>Calls of <see cref="Write"/> and <see cref="Remove"/> so far.</summary>
    public int Changes { get; private set; }

    public string Description => "test file " + FilePath;

    public bool CanRemember { get; set; } = true;

    public CredentialRead Read(CredentialKey key)
    {
        if (Answer is { } state) return new CredentialRead(state, "");
        lock (gate)
            return Entries().TryGetPropertyValue(Name(key), out var v) && v is not null ? CredentialRead.Found((string)v!) : CredentialRead.Missing;
    }

    public bool Write(CredentialKey key, string secret)
    {
        if (!CanRemember) return false;
        lock (gate)
        {
            Changes++;
            var o = Entries();
            o[Name(key)] = secret;
            try { Save(o); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            return true;
        }
    }

    public void Remove(CredentialKey key)
    {
        lock (gate)
        {
            Changes++;
            var o = Entries();
            if (o.Remove(Name(key))) Save(o);
        }
    }

    /// <summary>The one secret stored, whatever its key; empty when none; fails when there are several.</summary>
    public string Secret()
    {
        ConfigurationStore.Instance?.Flush(); // what the app queued is written first
        lock (gate)
        {
            var o = Entries();
            return o.Count switch { 0 => "", 1 => (string)o.First().Value!, _ => throw new InvalidOperationException("several entries: " + string.Join(", ", o.Select(e => e.Key))) };
        }
    }

    /// <summary>The keys stored, as "server account".</summary>
    public string[] Keys()
    {
        lock (gate) return [.. Entries().Select(e => e.Key)];
    }

    private static string Name(CredentialKey key) => key.Server + " " + key.Account;

    private JsonObject Entries() => File.Exists(FilePath) ? JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? [] : [];

    private void Save(JsonObject o)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, o.ToJsonString());
    }
}
