/*
 * Holds one credential at a time: Write puts a single JSON object in the file, whichever key was
 * there before. Read and Remove both go through Entry, which yields the sealed bytes only when the
 * stored server and account equal the key's. Read then unseals them with the entropy Write used.
 * The failures each method lists are logged by type name and become a result, not an exception.
 */
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.Platform.Security;

/// <summary>
/// Windows: the password encrypted for the signed-in user by the Data Protection API, in a file of
/// the data folder with the server and account it belongs to; they are also the encryption's extra
/// entropy, so a file copied to another entry does not decrypt.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class ProtectedDataStore(string path) : ICredentialStore
{
    public const string FileName = "credential.protected";

    public string FilePath { get; } = Path.GetFullPath(path);

    public string Description => "Data Protection API (" + FilePath + ")";

    public bool CanRemember => true;

    public CredentialRead Read(CredentialKey key)
    {
        try
        {
            // Missing covers no file, another server or account, and empty data; a failed read or
            // decryption gives Unavailable instead.
            if (Entry(key) is not { } sealedBytes) return CredentialRead.Missing;
            var plain = ProtectedData.Unprotect(sealedBytes, Entropy(key), DataProtectionScope.CurrentUser);
            return CredentialRead.Found(Encoding.UTF8.GetString(plain));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or FormatException)
        {
            Log.Info("credential store: cannot read " + FilePath + ": " + e.GetType().Name);
            return CredentialRead.Unavailable;
        }
    }

    public bool Write(CredentialKey key, string secret)
    {
        try
        {
            // Sealing comes before any disk work, so an encryption failure leaves the existing
            // file as it was.
            var sealedBytes = ProtectedData.Protect(Encoding.UTF8.GetBytes(secret), Entropy(key), DataProtectionScope.CurrentUser);
            var o = new JsonObject { ["server"] = key.Server, ["account"] = key.Account, ["data"] = Convert.ToBase64String(sealedBytes) };
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            Files.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(o.ToJsonString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Info("credential store: cannot write " + FilePath + ": " + e.GetType().Name);
            return false;
        }
    }

    public void Remove(CredentialKey key)
    {
        try
        {
            // Another key's credential stays. Nothing is decrypted here, so an entry that no
            // longer unseals can still be removed.
            if (Entry(key) is not null) Files.DeleteFile(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Info("credential store: cannot remove " + FilePath + ": " + e.GetType().Name);
        }
    }

    private byte[]? Entry(CredentialKey key)
    {
        if (!File.Exists(FilePath)) return null;
        var o = TolerantJson.ParseObject(File.ReadAllText(FilePath));
        // Comparing the readable names first makes another account's entry Missing rather than a
        // decryption failure.
        if (Text(o, "server") != key.Server || Text(o, "account") != key.Account) return null;
        return Text(o, "data") is { Length: > 0 } b64 ? Convert.FromBase64String(b64) : null;
    }

    /// <summary>
    /// An absent or non-string member reads as empty text instead of throwing.
    /// </summary>
    private static string Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>
    /// Changing the prefix, order or separators makes passwords already stored undecryptable.
    /// Server "s" and account "a" give three lines: Brimwell, s, a.
    /// </summary>
    private static byte[] Entropy(CredentialKey key) => Encoding.UTF8.GetBytes("Brimwell\n" + key.Server + "\n" + key.Account);
}
