using System.Security.Cryptography;
using System.Text;

namespace Brimwell.ContentServer;

/// <summary>Password hashes, login tokens, secret comparison and signed media URLs.</summary>
internal static class Secrets
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>"pbkdf2-sha256$iterations$salt$hash" with base64 salt and hash.</summary>
    public static string HashPassword(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool VerifyPassword(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try { salt = Convert.FromBase64String(parts[2]); expected = Convert.FromBase64String(parts[3]); }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Burns the same work as a real check, so an unknown e-mail answers as slowly as a wrong password.</summary>
    public static void DummyVerify(string password, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), new byte[SaltBytes], iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>A random 256-bit token as 64 lowercase hexadecimal characters.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>Tokens are stored only as their SHA-256, so a copy of the database cannot log anyone in.</summary>
    public static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool FixedTimeEquals(string? a, string? b)
    {
        if (a is null || b is null) return false;
        // Hashing first makes the comparison independent of where the texts differ and of their lengths.
        return MatchesHash(a, Hash(b));
    }

    /// <summary>The SHA-256 of a text's UTF-8 bytes, for <see cref="MatchesHash"/>.</summary>
    public static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary><see cref="FixedTimeEquals"/> against a text whose <see cref="Hash"/> was taken once.</summary>
    public static bool MatchesHash(string? text, byte[] hash) =>
        text is not null && CryptographicOperations.FixedTimeEquals(Hash(text), hash);

    /// <summary>The client secret check, on every request: the texts compared in time that depends on their length
    /// only, never on where they differ. The length is no secret (always 64 hexadecimal characters), and no copy or
    /// hash is made.</summary>
    public static bool MatchesSecret(string? given, string secret) =>
        given is not null && CryptographicOperations.FixedTimeEquals(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(given.AsSpan()), System.Runtime.InteropServices.MemoryMarshal.AsBytes(secret.AsSpan()));

    public static bool IsHexSecret(string? value) =>
        value is { Length: 64 } && value.All(Uri.IsHexDigit);

    public static string MediaSignature(byte[] key, string fileName, long expires)
    {
        var mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(fileName + "\n" + expires.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return Convert.ToHexStringLower(mac);
    }

    public static bool CheckMediaSignature(byte[] key, string fileName, string? expires, string? signature, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(signature) || !long.TryParse(expires, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var exp))
            return false;
        if (exp < now.ToUnixTimeSeconds()) return false;
        return FixedTimeEquals(MediaSignature(key, fileName, exp), signature);
    }
}
