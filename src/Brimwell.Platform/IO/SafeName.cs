namespace Brimwell.Platform.IO;

/// <summary>Turns names that come from outside (URL file-name stems) into safe single path segments.</summary>
public static class SafeName
{
    private const int MaxLength = 120;

    private static readonly HashSet<string> ReservedOnWindows = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// A file-name stem that is safe as one path segment on every platform, or empty text when it
    /// cannot be made safe (callers treat empty as a missing file). Separators, ":", control
    /// characters, "." and ".." and reserved device names make a stem unsafe; the characters
    /// &lt; &gt; " | ? * become "_".
    /// </summary>
    public static string Stem(string? stem)
    {
        if (string.IsNullOrEmpty(stem) || stem.Length > MaxLength) return "";
        Span<char> buffer = stackalloc char[stem.Length];
        for (int i = 0; i < stem.Length; i++)
        {
            char c = stem[i];
            if (c is '/' or '\\' or ':' || char.IsControl(c) || char.IsSurrogate(c) && !IsPairedSurrogate(stem, i)) return "";
            buffer[i] = c is '<' or '>' or '"' or '|' or '?' or '*' ? '_' : c;
        }
        var safe = new string(buffer);
        if (safe.Trim().Length == 0 || safe.Contains("..") || safe.EndsWith('.') || safe.EndsWith(' ') || safe.StartsWith(' ')) return "";
        string device = safe.Split('.')[0];
        if (ReservedOnWindows.Contains(device)) return "";
        return safe;
    }

    private static bool IsPairedSurrogate(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
        : i > 0 && char.IsHighSurrogate(s[i - 1]);
}
