namespace Brimwell.App.Style;

/// <summary>Text helpers shared by every screen: no-break titles and file names taken from URLs.</summary>
public static class TextTools
{
    /// <summary>U+00A0, put in place of every space of a displayed text so a label never breaks a line there.</summary>
    public const string NoBreakSpace = "\u00A0";

    public static string ReplaceSpace(string? context) =>
        string.IsNullOrEmpty(context) ? string.Empty : context.Replace(" ", NoBreakSpace, StringComparison.Ordinal);

    /// <summary>The part after the last "/" (all of it when there is none; empty when it ends in "/").</summary>
    public static string GetUrlFileNameAndAtt(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        var slash = url.LastIndexOf('/');
        return slash < 0 ? url : url[(slash + 1)..];
    }

    /// <summary>The file-name stem: the last segment up to its first ".".</summary>
    public static string GetUrlFileName(string? url)
    {
        var name = GetUrlFileNameAndAtt(url);
        var dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }
}
