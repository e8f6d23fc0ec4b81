using Brimwell.App.Style;
using Brimwell.Platform.IO;

namespace Brimwell.App.Storage;

/// <summary>File-name stems taken from URLs, reduced to one safe path segment (empty when unsafe).</summary>
internal static class FileStem
{
    public static string OfUrl(string? url) => SafeName.Stem(TextTools.GetUrlFileName(url));
}
