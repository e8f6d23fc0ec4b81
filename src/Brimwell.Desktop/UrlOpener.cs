using Brimwell.Platform.Logging;

namespace Brimwell.Desktop;

/// <summary>
/// Hands web and mail addresses to the system. Addresses come from the server, so anything that could make
/// the system run a program or open a local file (file:, custom schemes) is refused.
/// </summary>
internal static class UrlOpener
{
    private static readonly string[] Allowed = ["https", "http", "mailto", "tel"];

    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (!Allowed.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if ((u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>A local file (full path, existing, not a folder) as a file: address for the system's opener.</summary>
    public static bool OpenFile(string path, Func<string, bool> open)
    {
        if (string.IsNullOrEmpty(path) || path.Any(char.IsControl) || !Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            Log.Error($"open file: refused '{path}'");
            return false;
        }
        var uri = new Uri(path).AbsoluteUri;
        var ok = open(uri);
        if (!ok) Log.Error($"open file: the system could not open '{path}'");
        return ok;
    }

    public static bool Open(string url, Func<string, bool> open)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Error($"open url: refused '{url}'");
            return false;
        }
        var ok = open(uri!.AbsoluteUri);
        if (!ok) Log.Error($"open url: the system could not open '{uri.AbsoluteUri}'");
        return ok;
    }
}
