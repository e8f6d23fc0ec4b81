using System.Globalization;
using System.Text;

namespace Brimwell.ContentServer;

/// <summary>E-mail addresses as members type them: one normal form, so look-alikes cannot make a second account.</summary>
internal static class EmailAddress
{
    public const int MaxLength = 254;

    /// <summary>NFKC (a full-width letter becomes its ASCII twin), without invisible format characters
    /// (zero-width space, joiners, BOM), trimmed, in lower case. Text with no normal form (U+FFFE, U+FFFF, a lone
    /// surrogate) is not an address a member could have typed: <see cref="ClientInputException"/> (400).</summary>
    public static string Normalise(string text) => TryNormalise(text) ?? throw new ClientInputException(AccountEndpoints.BadEmail);

    /// <summary><see cref="Normalise"/>, or null for text with no normal form.</summary>
    public static string? TryNormalise(string text)
    {
        string folded;
        try { folded = text.Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException) { return null; }
        var sb = new StringBuilder(folded.Length);
        foreach (var ch in folded)
            if (CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.Format) sb.Append(ch);
        return sb.ToString().Trim().ToLowerInvariant();
    }

    /// <summary>The lookup key of an address (the normal form).</summary>
    public static string Key(string text) => Normalise(text);

    /// <summary>A normalised address with a local part and a dotted domain of non-empty labels, no spaces, one "@".</summary>
    public static bool IsValid(string normalised)
    {
        if (normalised.Length is 0 or > MaxLength) return false;
        var at = normalised.IndexOf('@');
        if (at <= 0 || at != normalised.LastIndexOf('@')) return false;
        foreach (var ch in normalised)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) return false;
        var domain = normalised[(at + 1)..];
        var labels = domain.Split('.');
        return labels.Length >= 2 && labels.All(l => l.Length > 0);
    }
}
