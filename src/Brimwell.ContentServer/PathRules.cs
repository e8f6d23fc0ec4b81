using System.Text;

namespace Brimwell.ContentServer;

internal static class PathRules
{
    /// <summary>Clients join a base address ending in "/" with paths beginning with "/", so "//api/v1/..." is normal.</summary>
    public static string CollapseSlashes(string path)
    {
        if (!path.Contains("//", StringComparison.Ordinal)) return path;
        var sb = new StringBuilder(path.Length);
        foreach (var ch in path)
        {
            if (ch == '/' && sb.Length > 0 && sb[^1] == '/') continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }
}
